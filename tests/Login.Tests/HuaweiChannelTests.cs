/*
 * Drives the Huawei channel through SDKLogin over a fake of its Java bridge. HmsBridge is
 * registered under the class name the channel looks up; it keeps the listeners passed to init and
 * initialize and calls them back from a separate thread. Call pumps the host until the answer
 * arrives and checks that it is the only one. Initialization has to come before login and logout,
 * since the bridge answers those through the listener it received in initialize.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using Android;
using ORV;
using ORV.Login;

namespace Login.Tests;

public sealed class HuaweiChannelTests : LoginTestBase
{
    private static void FromJavaThread(AndroidJavaProxy proxy, string method, params object?[] args)
    {
        // Invokes the listener off the test thread, as a Java callback would arrive. Join makes
        // the order certain: the listener method has returned before the bridge call does.
        var thread = new Thread(() => proxy.Invoke(method, args));
        thread.Start();
        thread.Join();
    }

    private sealed class Account : JavaInstance
    {
        public string? Email = "hw@example.test";
        public string getEmail() => Email!;
        public string getIdToken() => "hw-id-token-1";
        public string getAuthorizationCode() => "hw-auth-code-2";
    }

    /// <summary>The HMS bridge: static calls, listener answers from its own thread.</summary>
    private sealed class HmsBridge : JavaClass
    {
        /// <summary>
        /// Receives the game-wide events and is set by init only, apart from Auth, which serves
        /// login and logout.
        /// </summary>
        public AndroidJavaProxy? Exit;
        public AndroidJavaProxy? Auth;
        public int LoginCode;
        public readonly Account User = new();
        public void init(object? activity, AndroidJavaProxy listener) => Exit = listener;
        /// <summary>
        /// The purpose is echoed in the message, so the "ready login" expected later shows that the
        /// channel initialized for "login".
        /// </summary>
        public void initialize(object? activity, string purpose, AndroidJavaProxy listener) { Auth = listener; FromJavaThread(listener, "onInitCallBack", 0, "ready " + purpose); }
        /// <summary>
        /// The account is passed along even with an error code, so the channel has to go by the
        /// code and not by the presence of a user.
        /// </summary>
        public void login() => FromJavaThread(Auth!, "onLoginCallBack", LoginCode, "signed " + LoginCode, User);
        public void signOut() => FromJavaThread(Auth!, "onLogoutCallBack", 0, "out");
    }

    private readonly HmsBridge mBridge = new();

    public HuaweiChannelTests(DevServerFixture fixture) : base(fixture)
    {
        // The bridge has to be registered before the channel makes its first Java call.
        JavaRegistry.Register(HmsLoginProxy.JavaClassName, mBridge);
        HmsLoginProxy.BootstrapInit();
    }

    private (ResultCode Code, string? Message, object? Data) Call(Action<SDKLogin.LoginCallBack> operation)
    {
        var answers = new List<(ResultCode, string?, object?)>();
        operation((c, m, d) => { lock (answers) answers.Add((c, m, d)); });
        Assert.True(PumpUntil(() => { lock (answers) return answers.Count > 0; }));
        // Gives a duplicate callback the chance to arrive before Assert.Single counts the answers.
        Host.Step(2, 0.1);
        lock (answers) return Assert.Single(answers);
    }

    /// <summary>
    /// The user id is the account's e-mail, an underscore and the app id, so a null app id leaves a
    /// trailing underscore. Code 3 stands for a bridge error, where no user is expected.
    /// </summary>
    [Theory]
    [InlineData(0, "app-9", "hw@example.test_app-9")]
    [InlineData(0, null, "hw@example.test_")]
    [InlineData(3, "app-9", null)]
    public void Login_builds_user_and_token_or_answers_the_bridge_error(int code, string? appId, string? user)
    {
        SDKAuthImplement.Instance.RecordInitParameter(Platform.HuaweiHms, new SDKAuthInitparameter { Platform = Platform.HuaweiHms, AppId = appId });
        Assert.Equal((ResultCode.OK, "ready login"), Call(cb => SDKLogin.Init(Platform.HuaweiHms, cb, null, null)) is var i ? (i.Code, i.Message) : default);
        mBridge.LoginCode = code;
        var answer = Call(cb => SDKLogin.Login(Platform.HuaweiHms, cb, false, ""));
        var proxy = Proxy.P(Platform.HuaweiHms)!;
        if (user == null)
        {
            // The bridge's own message is passed on, the data is an empty string and the token
            // stays empty.
            Assert.Equal((ResultCode.Error, "signed 3", (object?)""), answer);
            Assert.Equal("", proxy.mToken);
            return;
        }
        Assert.Equal((ResultCode.OK, "signed 0"), (answer.Code, answer.Message));
        Assert.NotNull(answer.Data);
        Assert.Equal(user, proxy.mUserId);
        // Both tokens travel as one JSON text in mToken, so the field order and the absence of
        // spaces matter to this comparison.
        Assert.Equal("{\"id_token\":\"hw-id-token-1\",\"authorization_code\":\"hw-auth-code-2\"}", proxy.mToken);
        Assert.Equal((ResultCode.OK, "out"), Call(cb => SDKLogin.Logout(Platform.HuaweiHms, cb)) is var o ? (o.Code, o.Message) : default);
        Assert.Equal("Not support refresh token.", Call(cb => SDKLogin.RefreshAccessToken(Platform.HuaweiHms, cb, false)).Message);
    }

    [Theory]
    [InlineData("onAntiAddiction", ResultCode.AntiAddiction)]
    [InlineData("onRejectPrivacyAgreement", ResultCode.RejectPrivacyProtocol)]
    [InlineData("onMustUpdateExit", ResultCode.MustUpdate)]
    public void Game_wide_events_reach_the_exit_callback(string callback, ResultCode code)
    {
        var exits = new List<(ResultCode, string)>();
        SDKLogin.InitSDK(Platform.HuaweiHms, (c, m) => { lock (exits) exits.Add((c, m)); });
        // InitSDK must have run first, because it is what hands the Exit listener to the bridge.
        FromJavaThread(mBridge.Exit!, callback);
        Assert.True(PumpUntil(() => { lock (exits) return exits.Count > 0; }));
        // The callback's name doubles as the message of the exit answer.
        lock (exits) Assert.Equal((code, callback), Assert.Single(exits));
    }
}
