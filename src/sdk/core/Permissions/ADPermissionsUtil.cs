/*
 * Decides which consents hold and reports them through one callback. RequestPermission tries the
 * cases in order: no country, a stored choice, a European Union country, anywhere else. Only the
 * European Union case may wait, since its answer comes back from the Android dialog through
 * OrvADPermissionsInterface. Choices are stored as comma-separated names, which GetPermissionTypes
 * turns back into flags.
 */
using System;
using System.Collections.Generic;

namespace ORV.Utils;

/// <summary>
/// Settles the player's ad and analytics consent: at once outside the European Union or when a choice is stored,
/// else through the Android consent dialog ("com.orv.sdk.permissions.OrvADPermissionsManager").
/// </summary>
public sealed class ADPermissionsUtil
{
    public const string ADStorageStr = "ad_storage";
    public const string AnalyticsStorageStr = "analytics_storage";
    public const string ADUserDataStr = "ad_user_data";
    public const string ADPersonalizationStr = "ad_personalization_signals";
    public const string _adPermissionKey = "ad_permission_key";

    private static readonly HashSet<string> sEu = new(StringComparer.OrdinalIgnoreCase)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU", "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE",
    };

    // One per engine run: its callback and activity are the run's.
    private static readonly Engine.RunState<ADPermissionsUtil> sRun = new(() => new ADPermissionsUtil());

    /// <summary>
    /// Resolves through the run state on each use, so no static field here keeps an instance beyond
    /// its run.
    /// </summary>
    private static ADPermissionsUtil _instance => sRun.Current;
    /// <summary>
    /// Holds one callback: a new request replaces it, and a dialog still open then answers the
    /// newer one.
    /// </summary>
    private Action<ADPermissionType>? _callback;
    private Android.AndroidJavaObject? _mEngineActivity;

    private ADPermissionsUtil() { }

    public static void RequestPermission(string? countryCode, Action<ADPermissionType>? callback)
    {
        LogUtil.I?.Log("Start RequestADPermission", "");
        // Set before any branch, because each branch may answer at once through this field.
        _instance._callback = callback;
        // Checked before the stored choice, and nothing is saved here, so a later call with a
        // country still goes through the full decision.
        if (string.IsNullOrEmpty(countryCode))
        {
            LogUtil.I?.Log("RequestADPermission failed, countryCode is null or empty", "");
            _instance.Answer(ADPermissionType.None);
            return;
        }
        // Comes before the country check: a player who has already chosen is not asked again, in
        // the European Union or elsewhere.
        string stored = SdkPrefs.GetString(_adPermissionKey, "");
        if (!string.IsNullOrEmpty(stored))
        {
            _instance.Answer(GetPermissionTypes(stored));
            return;
        }
        if (IsEU(countryCode))
        {
            // Without the Android dialog (the desktop, a missing library) there is no one to ask: no consent, answered now.
            if (!_instance.RequestAndroidPermission()) _instance.Answer(ADPermissionType.None);
            return;
        }
        // Saved in the same format as the dialog's answer, so the next call takes the stored
        // branch and reads back all four flags, 1 + 2 + 4 + 8 = 15.
        SdkPrefs.SetString(_adPermissionKey, string.Join(",", ADStorageStr, AnalyticsStorageStr, ADUserDataStr, ADPersonalizationStr));
        SdkPrefs.Save();
        _instance.Answer(ADPermissionType.ADStorage | ADPermissionType.AnalyticsStorage | ADPermissionType.ADUserData | ADPermissionType.ADPersonalization);
    }

    private void Answer(ADPermissionType types) => _callback?.Invoke(types);

    /// <summary>
    /// Combines the flags of the names found: "ad_storage,ad_user_data" gives 1 | 4 = 5. Parts must
    /// match exactly, without trimming, and unknown ones add nothing.
    /// </summary>
    public static ADPermissionType GetPermissionTypes(string? text)
    {
        var result = ADPermissionType.None;
        if (string.IsNullOrEmpty(text)) return result;
        foreach (var part in text.Split(','))
        {
            result |= part switch
            {
                ADStorageStr => ADPermissionType.ADStorage,
                AnalyticsStorageStr => ADPermissionType.AnalyticsStorage,
                ADUserDataStr => ADPermissionType.ADUserData,
                ADPersonalizationStr => ADPermissionType.ADPersonalization,
                _ => ADPermissionType.None,
            };
        }
        return result;
    }

    /// <summary>
    /// Expects a two-letter code in either case, so "de" and "DE" both match; null or empty is
    /// false.
    /// </summary>
    public static bool IsEU(string? countryCode) => !string.IsNullOrEmpty(countryCode) && sEu.Contains(countryCode);

    /// <summary>Shows the consent dialog; false when it cannot be shown.</summary>
    public bool RequestAndroidPermission()
    {
        if (Engine.Application.Platform != Engine.RuntimePlatform.Android) return false;
        try
        {
            using var manager = new Android.AndroidJavaObject("com.orv.sdk.permissions.OrvADPermissionsManager");
            // True means only that the call went through. The answer comes later through the
            // proxy, which holds this instance and so reaches the callback stored in it.
            manager.CallStatic("show", EngineActivity(), new OrvADPermissionsInterface(this));
            return true;
        }
        catch (Exception e)
        {
            LogUtil.I?.LogError("Show ad permission dialog failed: " + e.Message);
            return false;
        }
    }

    public Android.AndroidJavaObject? EngineActivity()
    {
        // Only a found activity is kept; after a failure the field stays null and the next call
        // tries again.
        if (_mEngineActivity != null) return _mEngineActivity;
        try { _mEngineActivity = Android.AndroidActivity.Current; }
        catch (Exception e) { LogUtil.I?.LogError("mEngineActivity error: " + e.Message); }
        return _mEngineActivity;
    }

    /// <summary>Java "com.orv.sdk.permissions.OrvADPermissionsInterface": the dialog's answer.</summary>
    public sealed class OrvADPermissionsInterface : Android.AndroidJavaProxy
    {
        private readonly ADPermissionsUtil mOwner;

        internal OrvADPermissionsInterface(ADPermissionsUtil owner) : base("com.orv.sdk.permissions.OrvADPermissionsInterface") => mOwner = owner;

        /// <summary>
        /// Stores the choice before answering, so it is kept even if the game's callback throws.
        /// Such an exception is logged here and does not pass back to the Java caller.
        /// </summary>
        public void adPermissionsCallback(string? permissions)
        {
            try
            {
                LogUtil.I?.Log("permission callback value = " + permissions, "");
                string value = string.IsNullOrEmpty(permissions) ? ADStorageStr : permissions;
                SdkPrefs.SetString(_adPermissionKey, value);
                SdkPrefs.Save();
                mOwner.Answer(GetPermissionTypes(value));
            }
            catch (Exception e)
            {
                LogUtil.I?.LogError("Ad permission callback failed: " + e.Message);
            }
        }
    }
}
