/*
 * Routes each channel operation to the login proxy registered for the given platform. The public
 * methods share one path: log the request, look the proxy up with Proxy.P, wrap the caller's
 * callback, then either answer Error through that wrapper or hand the wrapper to the proxy. The
 * wrapper logs the outcome and forwards it, and for everything but InitSDK it also uploads errors.
 * No state is kept here: the token and profile properties read through to Proxy, whose values all
 * channels share. A channel has to register with Proxy before a call can reach it.
 */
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
    /// <summary>
    /// The type of data depends on who answers: this dispatcher passes "" when no proxy is
    /// registered, while SDKAuth.VerifySelfNumberToken passes null in the same case, so a listener
    /// has to accept both.
    /// </summary>
    public delegate void LoginCallBack(ResultCode code, string? msg, object? data);

    /// <summary>The game's exit notification.</summary>
    public delegate void ExitCallBack(ResultCode code, string msg);

    /// <summary>The game's "logout requested" notice.</summary>
    public delegate void LogoutRequestedCallback();

    /// <summary>
    /// Each read fetches what Proxy holds at that moment. The value is not tied to a platform, so a
    /// login on another channel can change it between two reads.
    /// </summary>
    public static string? IdToken => Proxy.IdToken;
    public static string? ServerAuthCode => Proxy.ServerAuthCode;
    public static string? ExpiresTime => Proxy.ExpiresTime;
    public static string? RefreshToken => Proxy.RefreshToken;
    public static string? AppLinkUrl => Proxy.AppLinkUrl;
    public static string? Email => Proxy.Email;
    public static string? UserName => Proxy.UserName;
    public static string? AvatarURL => Proxy.AvatarURL;
    public static string? UserSex => Proxy.UserSex;
    public static string? UserProfile => Proxy.UserProfile;

    /// <summary>
    /// Failures here are logged and passed on but not uploaded, because this method builds its own
    /// wrapper instead of using Reporting, whose callback type also carries data.
    /// </summary>
    public static void InitSDK(Platform platform, ExitCallBack? callback)
    {
        AccountLog.Log(Format("third sdk platform:{0} InitSDK", platform));
        // The wrapper is built before the proxy lookup so that the missing-proxy branch and the
        // channel answer through the same path. It forwards each answer it gets, so answering once
        // is up to the channel.
        ExitCallBack wrapped = (code, msg) =>
        {
            AccountLog.Log(FinishLine("third sdk platform:{0} InitSDK finished", platform, code, msg));
            callback?.Invoke(code, msg);
        };
        var proxy = Proxy.P(platform);
        if (proxy == null)
        {
            string message = Format("third sdk platform:{0} InitSDK error:method does not exist", platform);
            AccountLog.Log(message);
            wrapped(ResultCode.Error, message);
            return;
        }
        proxy.InitSDK(wrapped);
    }

    public static void Init(Platform platform, LoginCallBack? callback, string? arg1, string? arg2)
    {
        AccountLog.Log(Format("SDKLogin third sdk platform:{0} init", platform));
        var proxy = Proxy.P(platform);
        // The filter accepts every message, so each init answer with the code Error is uploaded as
        // "channel_login_init".
        var wrapped = Reporting(callback, "channel_login_init", "init", platform, _ => true);
        if (proxy == null)
        {
            string message = Format("SDKLogin third sdk platform:{0} init error:method does not exist", platform);
            AccountLog.Log(message);
            // The answer goes through the wrapper rather than straight to the callback, so a
            // missing channel is logged and uploaded like a failure of the channel itself. It
            // arrives before Init returns, so callers must be ready for a synchronous callback.
            wrapped(ResultCode.Error, message, "");
            return;
        }
        // The debug flag is fixed to false; callers of the dispatcher have no means to turn it on.
        proxy.Init(wrapped, arg1, arg2, false);
    }

    public static void Login(Platform platform, LoginCallBack? callback, bool force, string? loginArgument)
    {
        AccountLog.Log(Format("SDKLogin Platform:{0} Login", platform));
        var proxy = Proxy.P(platform);
        var wrapped = Reporting(callback, "channel_login", "Login", platform, _ => true);
        if (proxy == null)
        {
            string message = Format("SDKLogin third sdk platform:{0} Login error:method does not exist", platform);
            AccountLog.Log(message);
            wrapped(ResultCode.Error, message, "");
            // Without this return the null proxy would be dereferenced below, after the caller had
            // already been answered.
            return;
        }
        proxy.Login(wrapped, force, loginArgument);
    }

    public static void Logout(Platform platform, LoginCallBack? callback = null, object? extension = null)
    {
        AccountLog.Log(Format("SDKLogin Platform:{0} Logout", platform));
        var proxy = Proxy.P(platform);
        var wrapped = Reporting(callback, "channel_logout", "Logout", platform, _ => true);
        if (proxy == null)
        {
            string message = Format("SDKLogin third sdk platform:{0} Logout error:method does not exist", platform);
            AccountLog.Log(message);
            wrapped(ResultCode.Error, message, "");
            return;
        }
        proxy.Logout(wrapped);
    }

    public static void RefreshAccessToken(Platform platform, LoginCallBack? callback, bool force, object? extension = null)
    {
        AccountLog.Log(Format("SDKLogin third sdk platform:{0} RefreshAccessToken", platform));
        var proxy = Proxy.P(platform);
        // Google answers "not supported" routinely and the anonymous channel "Not matched": neither is worth a report.
        var wrapped = Reporting(callback, "channel_refresh_token", "RefreshAccessToken", platform,
            msg => platform != Platform.GooglePlusV3 && !(platform == Platform.Anonymous && msg == GlobalUtil.sAnonymousNotMatched));
        // The report filter covers this branch too: a missing Google proxy is answered and logged
        // but not uploaded, while a missing Anonymous proxy is uploaded, since its message differs
        // from sAnonymousNotMatched.
        if (proxy == null)
        {
            string message = Format("SDKLogin third sdk platform:{0} RefreshAccessToken error:method does not exist", platform);
            AccountLog.Log(message);
            wrapped(ResultCode.Error, message, "");
            return;
        }
        proxy.RefreshAccessToken(wrapped, force);
    }

    public static void GetUserInfoWithThirdChannel(Platform platform, LoginCallBack? callback, object? extension)
    {
        AccountLog.Log(Format("SDKLogin Platform:{0} GetUserInfoWithThirdChannel", platform));
        var proxy = Proxy.P(platform);
        var wrapped = Reporting(callback, "channel_get_user_info", "GetUserInfoWithThirdChannel", platform, _ => true);
        if (proxy == null)
        {
            string message = Format("SDKLogin third sdk platform:{0} GetUserInfoWithThirdChannel error:method does not exist", platform);
            AccountLog.Log(message);
            wrapped(ResultCode.Error, message, "");
            return;
        }
        proxy.GetUserInfoWithThirdChannel(wrapped, extension);
    }

    /// <summary>
    /// Builds the callback that channels receive. The operation name goes into the log line, the
    /// action name into the upload, and the report function decides from the message whether an
    /// Error is uploaded at all.
    /// </summary>
    private static LoginCallBack Reporting(LoginCallBack? callback, string action, string operation, Platform platform, System.Func<string?, bool> report) =>
        (code, msg, data) =>
        {
            AccountLog.Log(FinishLine("SDKLogin third sdk platform:{0} " + operation + " finished", platform, code, msg));
            // The caller is answered before the upload starts, and a null callback skips only this
            // step: the log line and the upload still happen.
            callback?.Invoke(code, msg, data);
            // Only the code Error is uploaded. For example, an Anonymous refresh that fails with
            // sAnonymousNotMatched stops at the filter, while the same refresh failing with
            // another message is sent.
            if (code == ResultCode.Error && report(msg)) AccountLog.Upload(action, code.ToString(), msg, platform.ToString());
        };

    // An OK line stops after the code.
    private static string FinishLine(string head, Platform platform, ResultCode code, string? msg) =>
        code == ResultCode.OK ? Format(head + ", code:{1}", platform, code) : Format(head + ", code:{1}, msg:{2}", platform, code, msg);

    /// <summary>
    /// The invariant culture keeps log and error texts the same on every device language. Channel
    /// messages must be passed as arguments, never joined into the format, because a brace in them
    /// would be read as a placeholder.
    /// </summary>
    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
