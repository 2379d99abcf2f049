using System;
using System.Collections.Generic;

namespace ORV.Login;

/// <summary>
/// Base of every login channel. A channel registers one instance under its platform when its module
/// loads; the account layer reaches it through <see cref="SDKLogin"/> by platform. The base bodies
/// do nothing: a channel overrides what it supports and answers every call it takes exactly once,
/// on the main thread.
/// </summary>
public abstract class Proxy
{
    private static readonly object sGate = new();
    private static List<Proxy> sOrder => AccountRunState.Current.ProxyOrder;
    private static Dictionary<Platform, Proxy> sByPlatform => AccountRunState.Current.ProxyByPlatform;

    // Values of the last channel login, shared by all channels. Only the app link starts without a value.
    public static string? mIdToken { get => AccountRunState.Current.IdToken; set => AccountRunState.Current.IdToken = value; }
    public static string? mServerAuthCode { get => AccountRunState.Current.ServerAuthCode; set => AccountRunState.Current.ServerAuthCode = value; }
    public static string? mExpiresTime { get => AccountRunState.Current.ExpiresTime; set => AccountRunState.Current.ExpiresTime = value; }
    public static string? mRefreshToken { get => AccountRunState.Current.RefreshToken; set => AccountRunState.Current.RefreshToken = value; }
    public static string? mAppLinkUrl { get => AccountRunState.Current.AppLinkUrl; set => AccountRunState.Current.AppLinkUrl = value; }
    public static string? mEmail { get => AccountRunState.Current.Email; set => AccountRunState.Current.Email = value; }
    public static string? mUserName { get => AccountRunState.Current.UserName; set => AccountRunState.Current.UserName = value; }
    public static string? mAvatarURL { get => AccountRunState.Current.AvatarURL; set => AccountRunState.Current.AvatarURL = value; }
    public static string? mUserSex { get => AccountRunState.Current.UserSex; set => AccountRunState.Current.UserSex = value; }
    public static string? mUserProfile { get => AccountRunState.Current.UserProfile; set => AccountRunState.Current.UserProfile = value; }

    public static string? IdToken => mIdToken;
    public static string? ServerAuthCode => mServerAuthCode;
    public static string? ExpiresTime => mExpiresTime;
    public static string? RefreshToken => mRefreshToken;
    public static string? AppLinkUrl => mAppLinkUrl;
    public static string? Email => mEmail;
    public static string? UserName => mUserName;
    public static string? AvatarURL => mAvatarURL;
    public static string? UserSex => mUserSex;
    public static string? UserProfile => mUserProfile;

    protected Proxy(Platform mode) => this.mode = mode;

    /// <summary>The channel this proxy serves.</summary>
    public Platform mode { get; }

    /// <summary>Channel token of the last login of this channel (a secret: never logged).</summary>
    public string mToken { get; set; } = "";

    /// <summary>Channel user id of the last login of this channel.</summary>
    public string mUserId { get; set; } = "";

    public string Token => mToken;

    public string UserId => mUserId;

    /// <summary>The registered proxies in registration order.</summary>
    public static IReadOnlyList<Proxy> Proxies
    {
        get { lock (sGate) return sOrder.ToArray(); }
    }

    /// <summary>The proxy registered for the platform, or null.</summary>
    public static Proxy? P(Platform platform)
    {
        lock (sGate) return sByPlatform.TryGetValue(platform, out var proxy) ? proxy : null;
    }

    /// <summary>Adds a proxy under its mode; a second proxy for the same mode is an error.</summary>
    protected static void Register(Proxy proxy)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        lock (sGate)
        {
            if (sByPlatform.ContainsKey(proxy.mode)) throw new InvalidOperationException("A login proxy is already registered for " + proxy.mode + ".");
            sByPlatform[proxy.mode] = proxy;
            sOrder.Add(proxy);
        }
    }

    /// <summary>The text form of a parsed reply's member; "" when the map, the key or the value is absent.</summary>
    protected static string SafeGetString(System.Collections.Generic.IDictionary<string, object?>? dict, string key) => MiniJSON.SafeGetString(dict, key);

    // A channel that does not offer an operation still answers, once, so no caller waits for ever.
    public virtual void InitSDK(SDKLogin.ExitCallBack? callback) => callback?.Invoke(ResultCode.Error, Unsupported(nameof(InitSDK)));

    public virtual void Init(SDKLogin.LoginCallBack? callback, string? arg1, string? arg2, bool debug) => callback?.Invoke(ResultCode.Error, Unsupported(nameof(Init)), "");

    public virtual void Login(SDKLogin.LoginCallBack? callback, bool force, string? loginArgument) => callback?.Invoke(ResultCode.Error, Unsupported(nameof(Login)), "");

    public virtual void Logout(SDKLogin.LoginCallBack? callback) => callback?.Invoke(ResultCode.Error, Unsupported(nameof(Logout)), "");

    public virtual void RefreshAccessToken(SDKLogin.LoginCallBack? callback, bool force) => callback?.Invoke(ResultCode.Error, Unsupported(nameof(RefreshAccessToken)), "");

    public virtual void GetUserInfoWithThirdChannel(SDKLogin.LoginCallBack? callback, object? extension) => callback?.Invoke(ResultCode.Error, Unsupported(nameof(GetUserInfoWithThirdChannel)), "");

    private string Unsupported(string operation) => "Login channel " + mode + " does not support " + operation + ".";
}
