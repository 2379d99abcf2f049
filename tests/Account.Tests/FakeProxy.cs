/*
 * Plays a login channel whose results a test scripts through properties. The constructor registers
 * the instance, so creating one is enough for the account layer to find it by platform. Callbacks
 * run before the method returns, except for a login kept back by HoldLogin.
 */
using System.Collections.Generic;
using ORV;
using ORV.Login;

namespace Account.Tests;

/// <summary>A login channel as the account layer expects one: answers each call once, on the calling (main) thread.</summary>
internal sealed class FakeProxy : Proxy
{
    public FakeProxy(Platform platform, string userId = "u1", string token = "channel-token-0123456789") : base(platform)
    {
        UserIdOnLogin = userId;
        TokenOnLogin = token;
        Register(this);
    }

    public string UserIdOnLogin { get; set; }
    public string? TokenOnLogin { get; set; }
    public ResultCode InitAnswer { get; set; } = ResultCode.OK;
    public ResultCode LoginAnswer { get; set; } = ResultCode.OK;
    public string LoginMessage { get; set; } = "login ok";
    public object? LoginData { get; set; } = "";
    /// <summary>
    /// Refresh fails by default, so a test that wants a silent renewal must set OK.
    /// </summary>
    public ResultCode RefreshAnswer { get; set; } = ResultCode.Error;
    public bool HoldLogin { get; set; }
    public SDKLogin.LoginCallBack? HeldLogin { get; private set; }
    public List<string?> LoginArguments { get; } = new();
    public int Logouts { get; private set; }

    public override void Init(SDKLogin.LoginCallBack? callback, string? arg1, string? arg2, bool debug) => callback?.Invoke(InitAnswer, "init", "");

    public override void Login(SDKLogin.LoginCallBack? callback, bool force, string? loginArgument)
    {
        // Recorded before the outcome is chosen, so failed and held logins count as well.
        LoginArguments.Add(loginArgument);
        if (LoginAnswer == ResultCode.OK)
        {
            // Set before the callback, which may read them; a failed login leaves the earlier
            // identity in place.
            mUserId = UserIdOnLogin;
            mToken = TokenOnLogin!;
        }
        // The test must invoke HeldLogin itself, and a second held login replaces the first. The
        // identity above is already set while the callback waits.
        if (HoldLogin) { HeldLogin = callback; return; }
        callback?.Invoke(LoginAnswer, LoginMessage, LoginData);
    }

    public override void Logout(SDKLogin.LoginCallBack? callback)
    {
        Logouts++;
        callback?.Invoke(ResultCode.OK, "logout", "");
    }

    public override void RefreshAccessToken(SDKLogin.LoginCallBack? callback, bool force)
    {
        if (RefreshAnswer == ResultCode.OK) { mUserId = UserIdOnLogin; mToken = TokenOnLogin!; }
        callback?.Invoke(RefreshAnswer, RefreshAnswer == ResultCode.OK ? "refreshed" : "not supported", "");
    }
}
