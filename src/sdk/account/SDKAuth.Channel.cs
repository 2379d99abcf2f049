/*
 * Answers questions about login channels by asking the channel that owns the answer. User-info
 * calls go on to SDKAuthImplement, while device and one-click queries reach the registered proxy
 * by class and method name through reflection. The last login platform and the configuration
 * values come from different places for domestic and global builds, chosen by
 * OrvSdk.IsDomesticChannel. Most queries turn a missing channel or an unusable result into false,
 * null or Unknown, so such an answer does not prove that the channel was asked.
 */
using System;
using ORV.Utils;
using static ORV.Utils.AccountLog;

namespace ORV;

/// <summary>Reads that go to the login channels: the channel user, the last channel login, configuration and device queries.</summary>
public partial class SDKAuth
{
    /// <summary>
    /// The class and method names are plain text here, so renaming the channel class or one of its
    /// methods breaks these calls without a compile error.
    /// </summary>
    private const string OneClickClass = "ORV.OneClickLogin";
    private const string NoOneClick = "NONE one click login platform registered.";

    /// <summary>
    /// The platform is that of the last login; when none is known, the request still goes on with
    /// Platform.Unknown.
    /// </summary>
    public static void GetChannelUserInfo(AuthCallBack? callback, object? extension)
    {
        var platform = GetChannelLoginPlatform();
        Log("To get latest login channel user info.{0}", platform);
        GetChannelUserInfo(platform, callback, extension);
    }

    public static void GetChannelUserInfo(ORV.Login.Platform platform, AuthCallBack? callback, object? extension) =>
        SDKAuthImplement.Instance.GetUserInfoWithThirdChannel(platform, callback, extension);

    public static ORV.Login.Platform GetChannelLoginPlatform()
    {
        if (OrvSdk.IsDomesticChannel())
        {
            string? type;
            try
            {
                type = InternalSDK.GetInternalCacheLoginType();
            }
            catch (Exception e)
            {
                // This query never throws to the game: a channel that cannot be asked has no known platform.
                Log("Exception get internal cache login type.e={0}", e.Message);
                return ORV.Login.Platform.Unknown;
            }
            // The match is case-sensitive: "Facebook" is accepted, "facebook" gives Unknown.
            // TryParse also accepts any number as text, so IsDefined is needed to turn away
            // numbers that belong to no platform.
            return !string.IsNullOrWhiteSpace(type) && Enum.TryParse<ORV.Login.Platform>(type, false, out var p) && Enum.IsDefined(p) ? p : ORV.Login.Platform.Unknown;
        }
        var result = ReflectionUtils.GetInstance().ExecuteReflection(ORV.Login.Proxy.P(ORV.Login.Platform.AndroidGlobal), "ORV.AndroidGlobalLogin", "GetLastLoginPlatform");
        // The pattern match covers a null result as well as one of another type; both become
        // Unknown.
        var platform = result is ORV.Login.Platform found ? found : ORV.Login.Platform.Unknown;
        Log("Get channel login platform from AndroidGlobalLogin.{0}", platform);
        return platform;
    }

    public static void RefreshThirdChannelUserInfo(ORV.Login.Platform platform, AuthCallBack? callback)
    {
        SDKAuthInitparameter parameter;
        switch (platform)
        {
            case ORV.Login.Platform.Facebook:
                parameter = new SDKAuthInitparameter { Platform = platform, Permissions = "public_profile;email" };
                break;
            case ORV.Login.Platform.GooglePlusV3:
                // The client id is looked up in the configuration and can be null or "" when none
                // is found; the refresh is still started with that value.
                parameter = new SDKAuthInitparameter { Platform = platform, AppKey = GetChannelCustomParams(AuthParameterKey.GoogleClientId.ToParameterString()) };
                break;
            // Other platforms are answered at once and return here, before the device id is read
            // and before SDKAuthImplement is involved.
            default:
                Log("RefreshThirdChannelUserInfo not support platform:{0}", platform);
                callback?.Invoke(AuthV3CallbackCode.AUTH_NOT_SUPPORT_ERROR, "RefreshThirdChannelUserInfo only support GooglePlusV3 and Facebook platform.", "");
                return;
        }
        parameter.Udid = Foundation.GetUDID();
        RefreshThirdChannelUserInfo(parameter, callback);
    }

    public static void RefreshThirdChannelUserInfo(SDKAuthInitparameter? parameter, AuthCallBack? callback) =>
        SDKAuthImplement.Instance.RefreshThirdChannelUserInfo(parameter, callback);

    /// <summary>A channel configuration value: the SDK's parameter store first, then the channel SDK's.</summary>
    public static string? GetChannelCustomParams(string? key)
    {
        try
        {
            // A blank value in the parameter store counts as not set, so the channel SDK is asked
            // next. A non-blank one wins over whatever the channel SDK holds.
            string value = SDKAuthParameterTool.Instance.GetValueWithKey(key);
            // Logs only whether a value was found, not the value itself; keep it so, as
            // configuration can hold keys.
            Log("Get channel custom params key={0} found={1}", key, !string.IsNullOrWhiteSpace(value));
            if (!string.IsNullOrWhiteSpace(value)) return value;
            return OrvSdk.IsDomesticChannel() ? OrvSdk.GetCustomParams(key) : GlobalSDK.Instance.GetCustomParams(key);
        }
        catch (Exception e)
        {
            Log("Exception get channel custom params.e=" + e.Message + " key=" + key);
            // An error gives "", while the value of the channel SDK is passed on as it comes, so
            // callers should test for null and blank alike.
            return "";
        }
    }

    public static void VerifySelfNumberToken(int timeout, SDKLogin.LoginCallBack? callback)
    {
        var proxy = ORV.Login.Proxy.P(ORV.Login.Platform.OneClickLogin);
        // The check comes first because the callback has to be answered even without a channel;
        // the reflection call would have no proxy to pass it to. Once the call is made, answering
        // is left to the channel method.
        if (proxy == null) { callback?.Invoke(ORV.Login.ResultCode.Error, NoOneClick, null); return; }
        ReflectionUtils.GetInstance().ExecuteReflection(proxy, OneClickClass, "VerifySelfNumberToken", timeout, callback);
    }

    public static void HideLoginLoading() => OneClick("HideLoginLoading");

    public static void CancelLogin(bool animate, SDKLogin.LoginCallBack? callback)
    {
        var proxy = ORV.Login.Proxy.P(ORV.Login.Platform.OneClickLogin);
        if (proxy == null) { callback?.Invoke(ORV.Login.ResultCode.Error, NoOneClick, null); return; }
        ReflectionUtils.GetInstance().ExecuteReflection(proxy, OneClickClass, "CancelLogin", animate, callback);
    }

    /// <summary>
    /// Comparing with true turns null and results of other types into false, so false means "no
    /// card" or "could not be asked".
    /// </summary>
    public static bool IsInsertedSimCard() => OneClick("IsInsertedSimCard") is true;

    /// <summary>
    /// Null when the channel gives no text, whatever the reason.
    /// </summary>
    public static string? GetCurrentCarrierName() => OneClick("GetCurrentCarrierName") as string;

    public static string? GetCurrentMobileNetworkName() => OneClick("GetCurrentMobileNetworkName") as string;

    public static bool IsDeviceCellularDataEnable() => OneClick("IsDeviceCellularDataEnable") is true;

    public static bool IsWechatAppInstalled()
    {
        try
        {
            var proxy = ORV.Login.Proxy.P(ORV.Login.Platform.OpenWeixin);
            var type = ReflectionUtils.FindType("ORV.WechatLoginProxy");
            // The type check makes sure that the method found by name is invoked on an instance of
            // its own class; a proxy of another class under the same platform gives false instead
            // of an exception.
            if (proxy == null || type == null || !type.IsInstanceOfType(proxy)) return false;
            // A missing method yields null through the conditional call, which the comparison
            // turns into false.
            return type.GetMethod("IsWechatAppInstalled")?.Invoke(proxy, null) is true;
        }
        catch (Exception e)
        {
            Log("Exception check IsWechatAppInstalled.e=" + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Shared path of the one-click queries without arguments. Those that take a callback do their
    /// own proxy check instead, since here nobody would be told that the channel is missing.
    /// </summary>
    private static object? OneClick(string method) =>
        ReflectionUtils.GetInstance().ExecuteReflection(ORV.Login.Proxy.P(ORV.Login.Platform.OneClickLogin), OneClickClass, method);
}
