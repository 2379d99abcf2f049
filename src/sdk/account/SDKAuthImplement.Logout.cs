using static ORV.SDKAuth;

namespace ORV;

/// <summary>Ending account logins.</summary>
public sealed partial class SDKAuthImplement
{
    /// <summary>The older logout: SDK state, the facade record, the channels and the play-time timer. Always false.</summary>
    public bool LogOut(ORV.Login.Platform platform)
    {
        V3SDKManager.Instance.Logout();
        SDKAuth.AuthResultInfo = null;
        if (platform == CurrentPlatform) SDKLogin.Logout(platform);
        LogOutEveryChannel(null);
        AntiAddictionManager.Instance.StopCheckTimer();
        return false;
    }

    /// <summary>Logs out the SDK state and every channel and drops the facade record.</summary>
    public void LogOutV3(AuthCallBack? callback)
    {
        V3SDKManager.Instance.Logout();
        SDKAuth.AuthResultInfo = null;
        LogOutEveryChannel(null);
        callback?.Invoke(AuthV3CallbackCode.AUTH_SUCCESS, "success", "");
    }

    /// <summary>Logs out the SDK state and every channel; the facade record stays readable (the error mapping's form).</summary>
    public void LogOutV3(AuthCallBack? callback, object? extension)
    {
        V3SDKManager.Instance.Logout();
        LogOutEveryChannel(extension);
        callback?.Invoke(AuthV3CallbackCode.AUTH_SUCCESS, "success", "");
    }

    /// <summary>Logs out the SDK state and, when it is the current one, the platform's channel.</summary>
    public void LogOutV3(ORV.Login.Platform platform, AuthCallBack? callback, object? extension)
    {
        V3SDKManager.Instance.Logout();
        if (platform != CurrentPlatform) return;
        SDKLogin.Logout(platform, (code, message, data) =>
            callback?.Invoke(code == ORV.Login.ResultCode.OK ? AuthV3CallbackCode.AUTH_SUCCESS : AuthV3CallbackCode.AUTH_LOGOUT_ERROR, message, data), extension);
    }

    private static void LogOutEveryChannel(object? extension)
    {
        foreach (var proxy in ORV.Login.Proxy.Proxies)
            SDKLogin.Logout(proxy.mode, null, extension);
    }
}
