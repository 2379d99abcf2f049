/*
 * Runs a channel's token refresh or login and then passes control to PrivateAuthorize, whose
 * result goes to HandleInnerAuthorizeResult together with the caller's callback. Authorisation
 * starts only after the channel answers OK; a cancellation ends here. Both methods authorise under
 * the given platform itself, without the hub-to-identity step that LoginV3 takes.
 */
using static ORV.SDKAuth;
using static ORV.Utils.AccountLog;

namespace ORV;

/// <summary>The steps of the domestic login variant: channel refresh or channel login, then authorisation.</summary>
public sealed partial class SDKAuthImplement
{
    public void RefreshTokenV3Domestic(ORV.Login.Platform platform, AuthCallBack? callback, object? extension)
    {
        Log("Auth platform:{0} RefreshTokenV3", platform);
        SDKLogin.RefreshAccessToken(platform, (code, message, data) =>
        {
            if (code == ORV.Login.ResultCode.Cancel)
            {
                callback?.Invoke(AuthV3CallbackCode.AUTH_USER_CANCEL, message, data);
                return;
            }
            if (code == ORV.Login.ResultCode.OK)
            {
                PrivateAuthorize(platform, (ok, m, d) => HandleInnerAuthorizeResult(platform, ok, m, d, callback));
                return;
            }
            // A cancel can also arrive as a plain failure whose message is exactly "user
            // canceled", so the text is compared before the error is chosen.
            callback?.Invoke(message == "user canceled" ? AuthV3CallbackCode.AUTH_USER_CANCEL : AuthV3CallbackCode.AUTH_THIRD_CHANNEL_LOGIN_ERROR, message, data);
        }, false, extension);
    }

    public void LoginV3Domestic(ORV.Login.Platform platform, AuthCallBack? callback, object? extension)
    {
        Log("Auth Platform:{0} LoginV3Domestic", platform);
        SDKLogin.Login(platform, (code, message, data) =>
        {
            if (code == ORV.Login.ResultCode.Cancel)
            {
                callback?.Invoke(AuthV3CallbackCode.AUTH_USER_CANCEL, message, data);
                return;
            }
            if (code == ORV.Login.ResultCode.OK)
            {
                // Set before authorisation starts, so CurrentPlatform already names this channel
                // when PrivateAuthorize is called.
                CurrentPlatform = platform;
                PrivateAuthorize(platform, (ok, m, d) => HandleInnerAuthorizeResult(platform, ok, m, d, callback));
                return;
            }
            if (message == "user canceled")
            {
                callback?.Invoke(AuthV3CallbackCode.AUTH_USER_CANCEL, message, data);
                return;
            }
            if (platform == ORV.Login.Platform.Anonymous)
            {
                string text = MiniJSON.ToText(data) ?? "";
                // An anonymous failure goes to RespondsLoginError instead of the generic channel
                // error, after the channel's data has been stored as account info.
                ClearStaleError();
                SDKAuth.SetAuthAccountInfo(text);
                RespondsLoginError(platform, message, text, callback);
                return;
            }
            callback?.Invoke(AuthV3CallbackCode.AUTH_THIRD_CHANNEL_LOGIN_ERROR, message, data);
        }, false, Extension == null ? null : MiniJSON.ToText(Extension));
    }
}
