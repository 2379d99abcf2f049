/*
 * Prepares a login channel by storing its init parameters, running SDKLogin.Init and turning the
 * result into a callback code. LoginV3 reads the Extension set here, so init comes first, and
 * CurrentPlatform changes only once the channel answers OK. The older overload passes its
 * extension straight to SDKLogin.Init and neither records parameters nor sets Extension.
 */
using ORV.Utils;
using static ORV.SDKAuth;
using static ORV.Utils.AccountLog;

namespace ORV;

/// <summary>Initialising a login channel.</summary>
public sealed partial class SDKAuthImplement
{
    public void InitV3(SDKAuthInitparameter? parameter, AuthCallBack? callback)
    {
        var platform = parameter?.Platform ?? ORV.Login.Platform.Default;
        Log("Auth InitV3, platform:{0}", platform);
        Batch("sdk_login_init", parameter?.ToString(), platform.ToString());
        if (parameter != null)
        {
            // Phone and e-mail channels need either an address given now or a saved login.
            // Platform.Phone with a blank Phone and nothing saved stops here, before anything is
            // recorded; with a saved password it goes on.
            if (platform == ORV.Login.Platform.Phone && string.IsNullOrWhiteSpace(parameter.Phone) && !ChannelLoginStore.IsPhonePasswordSaved())
            {
                callback?.Invoke(AuthV3CallbackCode.AUTH_PHONE_LOGIN_NONE_CACHED_ERROR, F("Init Platform:{0}.phone is empty and none saved phone", platform), "");
                return;
            }
            if (platform == ORV.Login.Platform.Email && string.IsNullOrWhiteSpace(parameter.MailAddress) && !ChannelLoginStore.IsMailboxPasswordSaved())
            {
                callback?.Invoke(AuthV3CallbackCode.AUTH_MAILBOX_LOGIN_NONE_CACHED_ERROR, F("Init Platform:{0}.mail is empty and none saved mail", platform), "");
                return;
            }
            RecordInitParameter(platform, parameter);
            // Kept for the later login call: permissions for Facebook, Args as JSON for Android,
            // and for the rest the app key, where null becomes an empty string.
            Extension = platform switch
            {
                ORV.Login.Platform.Facebook => parameter.Permissions,
                ORV.Login.Platform.Android => MiniJSON.Serialize(parameter.Args),
                _ => string.IsNullOrEmpty(parameter.AppKey) ? "" : parameter.AppKey,
            };
        }
        Log("Auth InitV3, start SDKLogin.Init");
        // The null case is refused only here, after the batch entry and the logs, so such a call
        // still leaves a trace.
        if (parameter == null)
        {
            callback?.Invoke(AuthV3CallbackCode.AUTH_MISSING_PARAMTERS, "auth init miss necessary params", "");
            return;
        }
        SDKLogin.Init(platform, (code, message, data) =>
        {
            if (code == ORV.Login.ResultCode.OK)
            {
                CurrentPlatform = platform;
                parameter.InitSuccess = true;
                // Recorded a second time now that InitSuccess is set; the first record was made
                // before the channel had answered.
                RecordInitParameter(platform, parameter);
                SilentRequestLogDataAsync();
                callback?.Invoke(AuthV3CallbackCode.AUTH_SUCCESS, message, data);
            }
            else
            {
                callback?.Invoke(AuthV3CallbackCode.AUTH_SDK_INIT_ERROR, F("initV3 failed,platform:{0},msg:{1}", platform, message), data);
            }
        }, null, null);
    }

    /// <summary>The older init without a parameter record.</summary>
    public void InitV3(ORV.Login.Platform platform, AuthCallBack? callback, object? extension)
    {
        SDKLogin.Init(platform, (code, message, data) =>
        {
            if (code == ORV.Login.ResultCode.OK)
            {
                CurrentPlatform = platform;
                SilentRequestLogDataAsync();
                callback?.Invoke(AuthV3CallbackCode.AUTH_SUCCESS, message, data);
            }
            else
            {
                callback?.Invoke(AuthV3CallbackCode.AUTH_SDK_INIT_ERROR, message, data);
            }
        }, extension == null ? null : MiniJSON.ToText(extension), null);
    }
}
