/*
 * Gives the SDK one static place for shared values, though little is stored here. Run-bound
 * properties read and write SdkRunState.Current on each access, so a value belongs to the run that
 * is current at that moment. File paths are built anew from the engine's persistent folder at each
 * read. The shared texts and the consume cache are true statics and outlive a run. Setters pass
 * the value straight on, except the one for the character token, which also registers it for
 * masking.
 */
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.IO;

namespace ORV.Utils;

/// <summary>SDK-wide statics: file paths, shared texts, and the character token, device facts and flags of this engine run (held in <see cref="SdkRunState"/>).</summary>
public static class GlobalUtil
{
    /// <summary>
    /// Asked for at each use and not kept, so the paths below follow the engine's current folder.
    /// </summary>
    private static string Persistent => Engine.Application.PersistentDataPath;

    /// <summary>
    /// Only builds the path; nothing is created or checked. The file names tie stored data to later
    /// runs, so renaming one leaves existing files unread.
    /// </summary>
    public static string sGplayCompletePaymentPath => Path.Combine(Persistent, "ORV_GPLAY_PATH");
    public static string sHmsCompletePaymentPath => Path.Combine(Persistent, "ORV_HMS_PATH");
    public static string sChannelCompletePaymentPath => Path.Combine(Persistent, "ORV_CHANNEL_PATH");
    public static string sPayOrderListPath => Path.Combine(Persistent, "ORV_ORDER_LIST");
    public static string sLogInfoPath => Path.Combine(Persistent, "ORV_LOG_INFO_LIST");
    public static string sHttpStatsPath => Path.Combine(Persistent, "ORV_HTTP_STATS_PATH");

    /// <summary>The character token of the last character authorisation (masked in every log line).</summary>
    public static string sCharacterJwtToken
    {
        get => SdkRunState.Current.CharacterJwt;
        set
        {
            // Null is stored as "", so readers need no null check.
            string token = value ?? "";
            SdkRunState.Current.CharacterJwt = token;
            // Assign tokens through this setter: writing CharacterJwt in the run state directly
            // would skip the registration, and the token would not be masked.
            TokenMask.Register(token);
        }
    }

    /// <summary>
    /// Untyped and null-capable, so a reader must test the type before use.
    /// </summary>
    public static object? sPayConfig { get => SdkRunState.Current.PayConfig; set => SdkRunState.Current.PayConfig = value; }
    /// <summary>
    /// While this is false, CommonUtil.isGooglePlayServicesAvailable answers true without asking
    /// Google Play services.
    /// </summary>
    public static bool sGooglePlayServiceCheck { get => SdkRunState.Current.GooglePlayServiceCheck; set => SdkRunState.Current.GooglePlayServiceCheck = value; }
    // Shared texts (fields of the public surface, never changed by the SDK): the same in every run.
    public static string sGoogleServiceNotAvailable = "Google Service Not Available";
    public static string sGoogleServiceDisconnected = "Service connection is disconnected";
    /// <summary>
    /// Only the number is kept here; the maximum below is not enforced by the setter.
    /// </summary>
    public static int sInitGoogleServiceConnectRetryCount { get => SdkRunState.Current.InitGoogleServiceConnectRetryCount; set => SdkRunState.Current.InitGoogleServiceConnectRetryCount = value; }
    /// <summary>
    /// A const is copied into assemblies that use it, so they must be rebuilt after a change.
    /// </summary>
    public const int GOOGLE_SERVICE_CONNECT_RETRY_MAX = 3;
    public static bool sIsGetProductListDisconnectRetry { get => SdkRunState.Current.IsGetProductListDisconnectRetry; set => SdkRunState.Current.IsGetProductListDisconnectRetry = value; }
    public static bool sIsBuyItemDisconnectRetry { get => SdkRunState.Current.IsBuyItemDisconnectRetry; set => SdkRunState.Current.IsBuyItemDisconnectRetry = value; }
    /// <summary>
    /// The live dictionary, not a copy. It makes single operations atomic, but CommonUtil's
    /// check-then-store needs its own lock around both.
    /// </summary>
    public static ConcurrentDictionary<string, long> sApiInvokedTimeCache => SdkRunState.Current.ApiInvokedTimeCache;

    /// <summary>The collector signing key; a setting, never part of the code.</summary>
    public static string sLogSecretKey => SdkSettings.LogSecretKey;

    public static string sDeviceInfo { get => SdkRunState.Current.DeviceInfo; set => SdkRunState.Current.DeviceInfo = value; }
    public static string sDeviceId { get => SdkRunState.Current.DeviceId; set => SdkRunState.Current.DeviceId = value; }
    /// <summary>
    /// A stored value, separate from CommonUtil.GetBundleId, which asks Foundation on each call and
    /// does not update this.
    /// </summary>
    public static string sBundleId { get => SdkRunState.Current.BundleId; set => SdkRunState.Current.BundleId = value; }
    public static string sOSVersion { get => SdkRunState.Current.OSVersion; set => SdkRunState.Current.OSVersion = value; }
    public static string sLocaleCountryCode { get => SdkRunState.Current.LocaleCountryCode; set => SdkRunState.Current.LocaleCountryCode = value; }
    public static string sLocaleLanguageCode { get => SdkRunState.Current.LocaleLanguageCode; set => SdkRunState.Current.LocaleLanguageCode = value; }
    public static Foundation.VPNConnectState sVPNConnectState { get => SdkRunState.Current.VPNConnectState; set => SdkRunState.Current.VPNConnectState = value; }
    public static string sApiRequestInProgress = "current api request is in progress";
    // Kept for games that read it; the SDK never fills it.
    public static readonly Dictionary<string, string> sGooglePayConsumeCache = new();
    public static string sAnonymousNotMatched = "Not matched";
    public static string sUdidStatus { get => SdkRunState.Current.UdidStatus; set => SdkRunState.Current.UdidStatus = value; }
    public static string ExtraCountryCode { get => SdkRunState.Current.ExtraCountryCode; set => SdkRunState.Current.ExtraCountryCode = value; }
    public static bool sIsMobileWebsocketChat { get => SdkRunState.Current.IsMobileWebsocketChat; set => SdkRunState.Current.IsMobileWebsocketChat = value; }
    public static string isBind = "isBind";
    public static string isJustAuth = "isJustAuth";
    /// <summary>
    /// CommonUtil.GenerateTargetInfo returns its text without storing it, so a caller has to assign
    /// it here.
    /// </summary>
    public static string sTargetInfo { get => SdkRunState.Current.TargetInfo; set => SdkRunState.Current.TargetInfo = value; }

    /// <summary>The text as a decimal 64-bit integer, or the default.</summary>
    public static long StrToInt64(string? text, long defaultValue) =>
        text != null && long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : defaultValue;
}
