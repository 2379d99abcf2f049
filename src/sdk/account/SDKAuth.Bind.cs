/*
 * Starts the binding of a channel identity to the account and leaves the work to SDKAuthImplement.
 * The platform overloads go there directly, while the parameter overload first initialises the
 * channel through InitV3 and binds only when that succeeds. Both mark the shared sAuthType as Bind
 * before any other step, so code that reads it during the operation sees the right kind.
 */
using ORV.Utils;
using static ORV.Utils.AccountLog;

namespace ORV;

/// <summary>Binding entries of the facade.</summary>
public partial class SDKAuth
{
    public static void BindAccount(ORV.Login.Platform platform, AuthCallBack? callback, string? extension) => BindAccountV3(platform, callback, extension);

    public static void BindAccountV3(ORV.Login.Platform platform, AuthCallBack? callback, string? extension)
    {
        sAuthType = AuthType.Bind;
        SDKAuthImplement.Instance.BindAccount(platform, callback, extension);
    }

    public static void BindAccountV3(SDKAuthInitparameter? parameter, AuthCallBack? callback)
    {
        Log("Auth BindAccountV3, param:{0}", parameter);
        sAuthType = AuthType.Bind;
        // The same parameter object serves both steps. If init does not give AUTH_SUCCESS, binding
        // is not attempted and the caller receives the init code, message and data unchanged.
        InitV3(parameter, (code, message, data) =>
        {
            Log("Auth BindAccountV3.InitV3 callback code:{0}, message:{1}, data:{2}", code, message, T(data));
            if (code == AuthV3CallbackCode.AUTH_SUCCESS) SDKAuthImplement.Instance.BindAccountV3(parameter, callback);
            else callback?.Invoke(code, message, data);
        });
    }

    internal static void BindAnonymousAccount(SDKAuthInitparameter parameter, AuthCallBack? callback)
    {
        Log("BindAnonymousAccount");
        // Set before the call because both the init and the bind step take the channel from the
        // parameter. The caller's object keeps the Anonymous platform afterwards.
        parameter.Platform = ORV.Login.Platform.Anonymous;
        BindAccountV3(parameter, callback);
    }

    /// <summary>Makes the global channel's cached binding its cached login; nothing without that channel.</summary>
    public static void SwitchBindCacheToLogin() =>
        ReflectionUtils.GetInstance().ExecuteReflection(ORV.Login.Proxy.P(ORV.Login.Platform.AndroidGlobal), "ORV.AndroidGlobalLogin", "SwitchBindCacheToLogin");
}
