/*
 * Tests the Twitter and VK login channels against fake Java bridges. The constructor registers
 * both bridges and boots both channels. A channel's Init hands its bridge a listener, and the
 * bridge's later login and logout answers go through that same listener, so Init must come before
 * them. Calls runs an SDKLogin operation and gathers its answers while stepping the engine; the
 * tests then compare them with the token kept on the channel's proxy. The two channels differ in
 * how they treat a login before init and what logout does to the token.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using Android;
using ORV;
using ORV.Login;

namespace Login.Tests;

public sealed class TwitterVkChannelTests : LoginTestBase
{
    /// <summary>
    /// Invokes the listener on a new thread, as a Java callback would, and waits for it. The bridge
    /// method therefore returns with the callback already made.
    /// </summary>
    private static void FromJavaThread(AndroidJavaProxy proxy, string method, params object?[] args)
    {
        var thread = new Thread(() => proxy.Invoke(method, args));
        thread.Start();
        thread.Join();
    }

    /// <summary>The Twitter bridge: static calls, answers on its own thread.</summary>
    private sealed class TwitterBridge : JavaClass
    {
        /// <summary>
        /// Set by Initialize and needed by Login, which has no listener parameter of its own.
        /// </summary>
        public AndroidJavaProxy? Listener;
        public (bool Success, string Message, string? Token) NextLogin = (true, "ok", "tw-access-token-42");
        public void Initialize(object? activity, string id, string redirect, string secret, AndroidJavaProxy listener)
        {
            Listener = listener;
            FromJavaThread(listener, "onInitResult", true, "init ok", "d");
        }
        public void Login() => FromJavaThread(Listener!, "onLoginResult", NextLogin.Success, NextLogin.Message, NextLogin.Token);
    }

    private sealed class VkBridge : JavaClass
    {
        public AndroidJavaProxy? Listener;
        public int NextCode;
        /// <summary>
        /// Counts calls that reach the bridge, so a test can tell a login stopped in the channel
        /// from one that went through and got no answer.
        /// </summary>
        public int Logins;
        public void initSDK(object? activity, AndroidJavaProxy listener) { Listener = listener; FromJavaThread(listener, "initCallback", 0, "vk ok"); }
        public void login() { Logins++; FromJavaThread(Listener!, "loginCallback", NextCode, "vk " + NextCode, "vk-user", "vk-token-99"); }
        public void logout() => FromJavaThread(Listener!, "onLogoutResult", 0, "bye");
    }

    private readonly TwitterBridge mTwitter = new();
    private readonly VkBridge mVk = new();

    public TwitterVkChannelTests(DevServerFixture fixture) : base(fixture)
    {
        JavaRegistry.Register(TwitterLogin.JavaClassName, mTwitter);
        JavaRegistry.Register(VKLogin.JavaClassName, mVk);
        TwitterLogin.BootstrapInit();
        VKLogin.BootstrapInit();
    }

    /// <summary>
    /// With expectAnswer false it does not wait for an answer; the three steps that follow are the
    /// time in which an unwanted one could show up. The same steps expose a duplicate answer when
    /// one is expected.
    /// </summary>
    private List<(ResultCode Code, string? Message)> Calls(Action<SDKLogin.LoginCallBack> operation, bool expectAnswer = true)
    {
        var answers = new List<(ResultCode, string?)>();
        operation((c, m, _) => { lock (answers) answers.Add((c, m)); });
        if (expectAnswer) Assert.True(PumpUntil(() => { lock (answers) return answers.Count > 0; }));
        Host.Step(3, 0.1);
        // Returns a copy, so a late callback cannot change the list while the test inspects it.
        lock (answers) return new List<(ResultCode, string?)>(answers);
    }

    private static void Record(Platform platform, string? id, string? key, string? redirect) =>
        SDKAuthImplement.Instance.RecordInitParameter(platform, new SDKAuthInitparameter { Platform = platform, AppId = id, AppKey = key, RedirectURL = redirect });

    /// <summary>
    /// The first missing value decides the message: the first row lacks all three and names AppId,
    /// the second lacks secret and redirect and names AppKey. Null and empty both count as missing.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, "Twitter Init error:AppId (Client Id) is Null")]
    [InlineData("id", "", null, "Twitter Init error:AppKey(Client Secret) is Null")]
    [InlineData("id", "secret", "", "Twitter Init error:RedirectURL is Null")]
    public void Twitter_init_checks_id_then_secret_then_redirect(string? id, string? secret, string? redirect, string message)
    {
        Record(Platform.Twitter, id, secret, redirect);
        Assert.Equal((ResultCode.Error, message), Assert.Single(Calls(cb => SDKLogin.Init(Platform.Twitter, cb, null, null))));
    }

    [Fact]
    public void Twitter_login_before_init_answers_error_and_after_init_stores_the_marker_user()
    {
        Assert.Equal((ResultCode.Error, "Twitter Login before Init."), Assert.Single(Calls(cb => SDKLogin.Login(Platform.Twitter, cb, false, ""))));
        Record(Platform.Twitter, "id", "tw-secret", "https://r");
        Assert.Equal((ResultCode.OK, "init ok"), Assert.Single(Calls(cb => SDKLogin.Init(Platform.Twitter, cb, null, null))));
        Assert.Equal((ResultCode.OK, "ok"), Assert.Single(Calls(cb => SDKLogin.Login(Platform.Twitter, cb, false, ""))));
        var proxy = Proxy.P(Platform.Twitter)!;
        // The bridge delivers a token but no user id, so the channel stores a fixed marker as the
        // user.
        Assert.Equal(("AUTH_BY_ACCESS_TOKEN", "tw-access-token-42"), (proxy.mUserId, proxy.mToken));
        // The fake bridge has no logout method, so this "success" comes from the channel itself,
        // and the token stays in place afterwards.
        Assert.Equal((ResultCode.OK, "success"), Assert.Single(Calls(cb => SDKLogin.Logout(Platform.Twitter, cb))));
        Assert.Equal("tw-access-token-42", proxy.mToken);
    }

    /// <summary>
    /// Code 0 is success, 1 is a cancel, and 7 represents other codes, which become Error.
    /// </summary>
    [Theory]
    [InlineData(0, ResultCode.OK)]
    [InlineData(1, ResultCode.Cancel)]
    [InlineData(7, ResultCode.Error)]
    public void Vk_login_codes(int code, ResultCode expected)
    {
        // Unlike Twitter, VK gives no answer at all to a login before init, and the call does not
        // reach the bridge. A caller waiting for the callback would wait on.
        Assert.Empty(Calls(cb => SDKLogin.Login(Platform.VK, cb, false, ""), expectAnswer: false));
        Assert.Equal(0, mVk.Logins);
        Record(Platform.VK, "vk-app", null, null);
        Assert.Equal(ResultCode.OK, Assert.Single(Calls(cb => SDKLogin.Init(Platform.VK, cb, null, null))).Code);
        mVk.NextCode = code;
        Assert.Equal((expected, "vk " + code), Assert.Single(Calls(cb => SDKLogin.Login(Platform.VK, cb, false, ""))));
        var proxy = Proxy.P(Platform.VK)!;
        // The bridge sends a token with every code, so an empty token here shows that the channel
        // ignores it unless the code is 0.
        Assert.Equal(code == 0 ? "vk-token-99" : "", proxy.mToken);
        Assert.Equal((ResultCode.OK, "bye"), Assert.Single(Calls(cb => SDKLogin.Logout(Platform.VK, cb))));
        // VK logout clears the stored token, where Twitter keeps it.
        Assert.Equal("", proxy.mToken);
    }
}
