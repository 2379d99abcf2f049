using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.IO;

namespace ORV.Utils;

/// <summary>SDK-wide static state: file paths, the character token, device facts, shared texts and flags.</summary>
public static class GlobalUtil
{
    private static string sCharacterJwt = "";

    private static string Persistent => Engine.Application.PersistentDataPath;

    public static string sGplayCompletePaymentPath => Path.Combine(Persistent, "ORV_GPLAY_PATH");
    public static string sHmsCompletePaymentPath => Path.Combine(Persistent, "ORV_HMS_PATH");
    public static string sChannelCompletePaymentPath => Path.Combine(Persistent, "ORV_CHANNEL_PATH");
    public static string sPayOrderListPath => Path.Combine(Persistent, "ORV_ORDER_LIST");
    public static string sLogInfoPath => Path.Combine(Persistent, "ORV_LOG_INFO_LIST");
    public static string sHttpStatsPath => Path.Combine(Persistent, "ORV_HTTP_STATS_PATH");

    /// <summary>The character token of the last character authorisation (masked in every log line).</summary>
    public static string sCharacterJwtToken
    {
        get => sCharacterJwt;
        set
        {
            sCharacterJwt = value ?? "";
            TokenMask.Register(sCharacterJwt);
        }
    }

    public static object? sPayConfig;
    public static bool sGooglePlayServiceCheck;
    public static string sGoogleServiceNotAvailable = "Google Service Not Available";
    public static string sGoogleServiceDisconnected = "Service connection is disconnected";
    public static int sInitGoogleServiceConnectRetryCount;
    public const int GOOGLE_SERVICE_CONNECT_RETRY_MAX = 3;
    public static bool sIsGetProductListDisconnectRetry;
    public static bool sIsBuyItemDisconnectRetry;
    public static readonly ConcurrentDictionary<string, long> sApiInvokedTimeCache = new();

    /// <summary>The collector signing key; a setting, never part of the code.</summary>
    public static string sLogSecretKey => SdkSettings.LogSecretKey;

    public static string sDeviceInfo = "";
    public static string sDeviceId = "";
    public static string sBundleId = "";
    public static string sOSVersion = "";
    public static string sLocaleCountryCode = "";
    public static string sLocaleLanguageCode = "";
    public static Foundation.VPNConnectState sVPNConnectState = Foundation.VPNConnectState.Unknown;
    public static string sApiRequestInProgress = "current api request is in progress";
    public static readonly Dictionary<string, string> sGooglePayConsumeCache = new();
    public static string sAnonymousNotMatched = "Not matched";
    public static string sUdidStatus = "Undo";
    public static string ExtraCountryCode = "";
    public static volatile bool sIsMobileWebsocketChat;
    public static string isBind = "isBind";
    public static string isJustAuth = "isJustAuth";
    public static string sTargetInfo = "";

    /// <summary>The text as a decimal 64-bit integer, or the default.</summary>
    public static long StrToInt64(string? text, long defaultValue) =>
        text != null && long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : defaultValue;

    internal static void ResetState()
    {
        sCharacterJwt = "";
        sDeviceInfo = sDeviceId = sBundleId = sOSVersion = sLocaleCountryCode = sLocaleLanguageCode = "";
        sVPNConnectState = Foundation.VPNConnectState.Unknown;
        sUdidStatus = "Undo";
        sIsMobileWebsocketChat = false;
        sTargetInfo = "";
        sApiInvokedTimeCache.Clear();
    }
}
