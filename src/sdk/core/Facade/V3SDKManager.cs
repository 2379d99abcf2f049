using ORV.Utils;

namespace ORV;

/// <summary>
/// The SDK facade: start parameters and login state every SDK part reads, the start against the
/// name service (see the Init file), the event hub and the notification broadcaster. One object per
/// engine run: a restarted engine starts with a fresh one, which reads the stored login again; the
/// run's end disposes the old one without touching what the player stored (only <see cref="Logout"/>
/// deletes that).
/// </summary>
public sealed partial class V3SDKManager : System.IDisposable
{
    public const string Version = "v5.6.19-1";

    private static readonly Engine.RunState<V3SDKManager> sRun = new(() => new V3SDKManager());

    public readonly string ORV_REFRESH_TOKEN_KEY = "ORV_REFRESH_TOKEN_KEY";
    public readonly string ORV_LAST_PLATFORM_KEY = "ORV_LAST_PLATFORM_KEY";

    private SDKAuthResultInfo? mAuthResultInfo;
    private SDKGateWayResultInfo? mGateWayResultInfo;
    private SDKCharacterInfo? mCharacterInfo;
    private SDKServiceStatus? mServiceStatus;
    private string? _refreshToekn;
    private string? _lastLoginPalform;

    private V3SDKManager() { }

    public static V3SDKManager Instance => sRun.Current;
    public static V3SDKManager Manager => sRun.Current;

    public bool isInit { get; private set; }

    public SDKAppInfo? appInfo { get; set; }

    /// <summary>Service requests always travel over the Android network manager.</summary>
    public bool UseNewNetworkLib => true;

    public SDKAuthResultInfo AuthResultInfo { get => mAuthResultInfo ??= new SDKAuthResultInfo(); set => mAuthResultInfo = value; }
    public SDKGateWayResultInfo GateWayResultInfo { get => mGateWayResultInfo ??= new SDKGateWayResultInfo(); set => mGateWayResultInfo = value; }
    public SDKCharacterInfo CharacterInfo { get => mCharacterInfo ??= new SDKCharacterInfo(); set => mCharacterInfo = value; }
    public SDKServiceStatus ServiceStatus { get => mServiceStatus ??= new SDKServiceStatus(); set => mServiceStatus = value; }

    public string AccountToken => AuthResultInfo.jwt;
    public string AccountId => AuthResultInfo.account_id_str;
    public string CharacterIdToken => GateWayResultInfo.character_id_token;

    /// <summary>
    /// The persisted refresh token, stored in protected form. A value an earlier version stored in
    /// plain is still read, and stored again in protected form at once.
    /// </summary>
    public string RefreshToken
    {
        get
        {
            if (!string.IsNullOrEmpty(_refreshToekn)) return _refreshToekn;
            string value = SdkPrefs.GetProtectedString(ORV_REFRESH_TOKEN_KEY, out bool wasPlain);
            if (wasPlain)
            {
                SdkPrefs.SetProtectedString(ORV_REFRESH_TOKEN_KEY, value);
                SdkPrefs.Save();
            }
            TokenMask.Register(value);
            _refreshToekn = value;
            return value;
        }
        set
        {
            _refreshToekn = value ?? "";
            TokenMask.Register(_refreshToekn);
            SdkPrefs.SetProtectedString(ORV_REFRESH_TOKEN_KEY, _refreshToekn);
            SdkPrefs.Save();
        }
    }

    public string LastLoginPalform
    {
        get
        {
            if (!string.IsNullOrEmpty(_lastLoginPalform)) return _lastLoginPalform;
            _lastLoginPalform = SdkPrefs.GetString(ORV_LAST_PLATFORM_KEY, "");
            return _lastLoginPalform;
        }
        set
        {
            _lastLoginPalform = value ?? "";
            SdkPrefs.SetString(ORV_LAST_PLATFORM_KEY, _lastLoginPalform);
            SdkPrefs.Save();
        }
    }

    public void Logout()
    {
        mAuthResultInfo = null;
        mGateWayResultInfo = null;
        mCharacterInfo = null;
        mServiceStatus = null;
        _refreshToekn = null;
        _lastLoginPalform = null;
        SdkPrefs.DeleteKey(ORV_REFRESH_TOKEN_KEY);
        SdkPrefs.DeleteKey(ORV_LAST_PLATFORM_KEY);
        SdkPrefs.Save();
    }

    /// <summary>The end of the run: its start time-out stops and its pump ends; the stored login stays as the player left it.</summary>
    public void Dispose()
    {
        mHasRegisterUpdate = false;
        _timeoutTimer?.Dispose();
        _timeoutTimer = null;
    }
}
