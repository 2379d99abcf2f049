/*
 * Reads a third-party channel profile in two ways and translates the channel's result codes into
 * AuthV3CallbackCode. One asks the channel directly; the other runs SDKLogin.Init and, only when
 * that answers OK, SDKLogin.Login, handing the login data straight to the callback.
 */
using static ORV.SDKAuth;
using static ORV.Utils.AccountLog;

namespace ORV;

/// <summary>Channel profile reads.</summary>
public sealed partial class SDKAuthImplement
{
    /// <summary>
    /// Only ResultCode.Error becomes AUTH_UNKNOWN_ERROR; any other code is reported as
    /// AUTH_SUCCESS, with message and data passed through.
    /// </summary>
    public void GetUserInfoWithThirdChannel(ORV.Login.Platform platform, AuthCallBack? callback, object? extension) =>
        SDKLogin.GetUserInfoWithThirdChannel(platform, (code, message, data) =>
            callback?.Invoke(code == ORV.Login.ResultCode.Error ? AuthV3CallbackCode.AUTH_UNKNOWN_ERROR : AuthV3CallbackCode.AUTH_SUCCESS, message, data), extension);

    /// <summary>Signs in again with Facebook or Google only to refresh the profile; no account login follows.</summary>
    public void RefreshThirdChannelUserInfo(SDKAuthInitparameter? parameter, AuthCallBack? callback)
    {
        // A null parameter takes Platform.Default here and is turned away by the check below, so
        // the code after it can use parameter freely.
        var platform = parameter?.Platform ?? ORV.Login.Platform.Default;
        if (parameter == null || platform is not (ORV.Login.Platform.Facebook or ORV.Login.Platform.GooglePlusV3))
        {
            const string text = "RefreshThirdChannelUserInfo only support GooglePlusV3 and Facebook platform.";
            Error(text);
            callback?.Invoke(AuthV3CallbackCode.AUTH_NOT_SUPPORT_ERROR, text, "");
            return;
        }
        // Extension is shared state: LoginV3 later hands it to its channel, so this call replaces
        // what InitV3 stored there.
        Extension = platform == ORV.Login.Platform.Facebook ? parameter.Permissions : string.IsNullOrEmpty(parameter.AppKey) ? "" : parameter.AppKey;
        Log("Auth RefreshThirdChannelUserInfo, start SDKLogin.Init");
        SDKLogin.Init(platform, (code, message, data) =>
        {
            if (code != ORV.Login.ResultCode.OK)
            {
                callback?.Invoke(AuthV3CallbackCode.AUTH_SDK_INIT_ERROR, "RefreshThirdChannelUserInfo sdkInit error, msg:" + message, data);
                return;
            }
            parameter.InitSuccess = true;
            SDKLogin.Login(platform, (c, m, d) =>
                callback?.Invoke(c == ORV.Login.ResultCode.OK ? AuthV3CallbackCode.AUTH_SUCCESS : AuthV3CallbackCode.AUTH_UNKNOWN_ERROR, m, d), false, Utils.GlobalUtil.isJustAuth);
        }, null, null);
    }
}
