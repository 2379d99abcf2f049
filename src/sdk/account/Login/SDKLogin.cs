using System.Globalization;
using ORV.Login;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The channel dispatcher: every channel operation goes to the proxy registered for its platform.
/// Without a proxy the caller gets an <see cref="ResultCode.Error"/> answer at once; channel
/// failures are reported to the collector.
/// </summary>
public static class SDKLogin
{
    public delegate void LoginCallBack(ResultCode code, string? msg, object? data);

    /// <summary>The game's exit notification.</summary>
    public delegate void ExitCallBack(ResultCode code, string msg);

    /// <summary>The game's "logout requested" notice.</summary>
    public delegate void LogoutRequestedCallback();

    public static void Init(Platform platform, LoginCallBack? callback, string? arg1, string? arg2)
    {
        AccountLog.Log(Format("SDKLogin third sdk platform:{0} init", platform));
        var proxy = Proxy.P(platform);
        var wrapped = Reporting(callback, "channel_login_init", platform, _ => true);
        if (proxy == null)
        {
            wrapped(ResultCode.Error, Format("SDKLogin third sdk platform:{0} init error:method does not exist", platform), "");
            return;
        }
        proxy.Init(wrapped, arg1, arg2, false);
    }

    public static void Login(Platform platform, LoginCallBack? callback, bool force, string? loginArgument)
    {
        var proxy = Proxy.P(platform);
        var wrapped = Reporting(callback, "channel_login", platform, _ => true);
        if (proxy == null)
        {
            wrapped(ResultCode.Error, Format("SDKLogin third sdk platform:{0} Login error:method does not exist", platform), "");
            return;
        }
        proxy.Login(wrapped, force, loginArgument);
    }

    public static void Logout(Platform platform, LoginCallBack? callback = null, object? extension = null)
    {
        var proxy = Proxy.P(platform);
        var wrapped = Reporting(callback, "channel_logout", platform, _ => true);
        if (proxy == null)
        {
            wrapped(ResultCode.Error, Format("SDKLogin third sdk platform:{0} Logout error:method does not exist", platform), "");
            return;
        }
        proxy.Logout(wrapped);
    }

    public static void RefreshAccessToken(Platform platform, LoginCallBack? callback, bool force, object? extension = null)
    {
        var proxy = Proxy.P(platform);
        // Google answers "not supported" routinely and the anonymous channel "Not matched": neither is worth a report.
        var wrapped = Reporting(callback, "channel_refresh_token", platform,
            msg => platform != Platform.GooglePlusV3 && !(platform == Platform.Anonymous && msg == GlobalUtil.sAnonymousNotMatched));
        if (proxy == null)
        {
            wrapped(ResultCode.Error, Format("SDKLogin third sdk platform:{0} RefreshAccessToken error:method does not exist", platform), "");
            return;
        }
        proxy.RefreshAccessToken(wrapped, force);
    }

    public static void GetUserInfoWithThirdChannel(Platform platform, LoginCallBack? callback, object? extension)
    {
        var proxy = Proxy.P(platform);
        var wrapped = Reporting(callback, "channel_get_user_info", platform, _ => true);
        if (proxy == null)
        {
            wrapped(ResultCode.Error, Format("SDKLogin third sdk platform:{0} GetUserInfoWithThirdChannel error:method does not exist", platform), "");
            return;
        }
        proxy.GetUserInfoWithThirdChannel(wrapped, extension);
    }

    private static LoginCallBack Reporting(LoginCallBack? callback, string action, Platform platform, System.Func<string?, bool> report) =>
        (code, msg, data) =>
        {
            if (code == ResultCode.Error && report(msg)) AccountLog.Upload(action, code.ToString(), msg, platform.ToString());
            callback?.Invoke(code, msg, data);
        };

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
