/*
 * Logs in on the domestic channels in three steps, each started from the callback of the one
 * before: SDKAuthImplement.InitV3, a token refresh, and the channel's own login if the refresh
 * fails. LoginDomestic runs the whole chain, while LoginV3Domestic starts at the refresh.
 */
using static ORV.Utils.AccountLog;

namespace ORV;

/// <summary>The login variant for the domestic Android channels: init, then the channel's silent refresh before its interactive login.</summary>
public partial class SDKAuth
{
    public static void LoginDomestic(SDKAuthInitparameter? parameter, AuthCallBack? callback)
    {
        var platform = parameter?.Platform ?? ORV.Login.Platform.Default;
        Log("Auth platform:{0} LoginDomestic", platform);
        if (!V3SDKManager.Instance.isInit)
        {
            callback?.Invoke(AuthV3CallbackCode.AUTH_SDK_INIT_ERROR, "Fail LoginDomestic,None init?", null);
            return;
        }
        SDKAuthImplement.Instance.InitV3(parameter, (code, message, data) =>
        {
            // A null parameter stops here even after a successful init, because the binding below
            // needs it.
            if (code != AuthV3CallbackCode.AUTH_SUCCESS || parameter == null)
            {
                callback?.Invoke(code, message, data);
                return;
            }
            LoginV3Domestic(platform, (c, m, d) =>
            {
                // Only HuaweiHms answers an empty character by binding an anonymous account, and
                // the binding then takes over the callback. Other platforms pass the code to the
                // caller.
                if (c == AuthV3CallbackCode.AUTH_EMPTY_CHARACTER && platform == ORV.Login.Platform.HuaweiHms) BindAnonymousAccount(parameter, callback);
                else callback?.Invoke(c, m, d);
            });
        });
    }

    public static void LoginV3Domestic(ORV.Login.Platform platform, AuthCallBack? callback)
    {
        Log("Auth platform:{0} LoginV3Domestic", platform);
        var impl = SDKAuthImplement.Instance;
        // Read once, so that the refresh and the later login work with the same extension.
        var extension = impl.Extension;
        impl.RefreshTokenV3Domestic(platform, (code, message, data) =>
        {
            // A rejected phone password goes back to the caller instead of falling through to the
            // login below.
            if (code == AuthV3CallbackCode.AUTH_PHONE_LOGIN_PASSWORD_INVALID && platform == ORV.Login.Platform.Phone)
            {
                callback?.Invoke(code, message, data);
                return;
            }
            if (code == AuthV3CallbackCode.AUTH_SUCCESS)
            {
                Log("Auth platform:{0} RefreshTokenV3Domestic success", platform);
                callback?.Invoke(code, message, data);
                return;
            }
            Log("Auth platform:{0} RefreshTokenV3 failed, start AuthImplement LoginV3", platform);
            impl.LoginV3Domestic(platform, callback, extension);
        }, extension);
    }
}
