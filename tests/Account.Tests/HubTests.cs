/*
 * Drives the two Android hubs from registration to the final answer. The global hub lets the
 * player pick a platform in a selector, and the domestic hub takes the identity from the channel
 * framework's login listener. StartGlobalLogin opens the selector and Select answers it from
 * another thread, so the tests pump the main loop until the expected answer arrives. Timing rules
 * are checked by moving the host clock by hand.
 */
using System;
using System.Collections.Generic;
using Android;
using ORV;
using ORV.Utils;
using Code = ORV.SDKAuth.AuthV3CallbackCode;
using Platform = ORV.Login.Platform;
using ResultCode = ORV.Login.ResultCode;

namespace Account.Tests;

public sealed class HubTests : AccountTestBase
{
    private readonly HubFakes.GlobalInstance mGlobal;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts with a selector
    /// that has not been opened and with empty toast and option lists.
    /// </summary>
    public HubTests(DevServerFixture fixture) : base(fixture)
    {
        var global = new HubFakes.GlobalClass();
        JavaRegistry.Register("com.orv.framework.channel.global.GlobalSDK", global);
        mGlobal = global.Instance;
    }

    /// <summary>
    /// The engine platform is static, so leaving it on Android would carry over into later tests,
    /// such as the one that expects no hubs on the desktop.
    /// </summary>
    public override void Dispose()
    {
        Engine.Application.Platform = Engine.RuntimePlatform.WindowsPlayer;
        base.Dispose();
    }

    /// <summary>
    /// The platform must be Android before BootstrapInit, or no hub is registered and the login has
    /// nothing to open. Returns once the selector is open, with the login still pending, so the
    /// caller decides how it ends.
    /// </summary>
    private Answers StartGlobalLogin()
    {
        StartSdk();
        Engine.Application.Platform = Engine.RuntimePlatform.Android;
        AndroidGlobalLogin.BootstrapInit();
        var answers = new Answers();
        SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.AndroidGlobal, Udid = "u" }, answers.Callback, false);
        Assert.True(PumpUntil(() => mGlobal.Selector != null));
        return answers;
    }

    /// <summary>
    /// Code 2000 delivers a pick as JSON, and 2003 with empty data is a cancel. The selector must
    /// already be open.
    /// </summary>
    private void Select(int code, string data) => HubFakes.FromJavaThread(mGlobal.Selector!, "onSdkFinish", code, "selected", data);

    [Fact]
    public void A_platform_picked_in_the_selector_is_logged_in_and_authorised_as_that_identity()
    {
        var facebook = new FakeProxy(Platform.Facebook, "fb-7");
        var answers = StartGlobalLogin();
        Select(2000, "{\"platform\":\"Facebook\"}");
        Assert.True(PumpUntil(() => answers.Count == 1));
        Assert.Equal(Code.AUTH_SUCCESS, answers.Single.Code);
        // The server receives the picked platform and that proxy's user id, facebook:fb-7, rather
        // than an identity of the hub.
        Assert.Equal("facebook:fb-7", Assert.Single(Auth.ReceivedForms).Fields.Find(p => p.Key == "user").Value);
        Assert.Equal(1, mGlobal.Dismissed);
        Assert.Equal(Platform.Facebook, ((AndroidGlobalLogin)ORV.Login.Proxy.P(Platform.AndroidGlobal)!).GetLastLoginPlatform());
        Assert.Single(facebook.LoginArguments);
    }

    [Fact]
    public void Cancelling_the_selector_answers_5_without_a_toast()
    {
        var answers = StartGlobalLogin();
        Select(2003, "");
        Assert.True(PumpUntil(() => answers.Count == 1));
        Assert.Equal(Code.AUTH_USER_CANCEL, answers.Single.Code);
        Assert.Empty(mGlobal.Toasts);
    }

    /// <summary>
    /// No proxy is registered for these platforms. The refusal goes straight to the caller with the
    /// platform name appended, for example "Not support platform.Line".
    /// </summary>
    [Theory]
    [InlineData("Line")]
    [InlineData("Twitter")]
    [InlineData("Phone")]
    public void Unsupported_platforms_are_refused(string platform)
    {
        var answers = StartGlobalLogin();
        Select(2000, "{\"platform\":\"" + platform + "\"}");
        Assert.True(PumpUntil(() => answers.Count == 1));
        Assert.Equal(Code.AUTH_THIRD_CHANNEL_LOGIN_ERROR, answers.Single.Code);
        Assert.Equal("Not support platform." + platform, answers.Single.Message);
    }

    [Fact]
    public void A_second_selector_result_within_200_ms_is_dropped()
    {
        var answers = StartGlobalLogin();
        Select(2000, "{\"platform\":\"Line\"}");
        Assert.True(PumpUntil(() => answers.Count == 1));
        // The second pick comes 0.15 s after the first was answered, inside the 200 ms window. The
        // steps after it give an unwanted second answer time to appear before the count is
        // checked.
        Host.Clock.Advance(0.15);
        Select(2000, "{\"platform\":\"Line\"}");
        Host.Step(5, 0.01);
        Assert.Equal(1, answers.Count);
    }

    [Fact]
    public void A_failed_pick_toasts_and_keeps_the_selector_open_but_a_ban_dismisses_and_answers()
    {
        // The data holds no error_code, so this counts as an ordinary failure: the player sees a
        // toast and can pick again.
        var facebook = new FakeProxy(Platform.Facebook) { LoginAnswer = ResultCode.Error, LoginMessage = "provider down", LoginData = "{}" };
        var answers = StartGlobalLogin();
        Select(2000, "{\"platform\":\"Facebook\"}");
        // No answer is expected, so there is nothing to pump for; a fixed number of steps runs
        // instead.
        Host.Step(10, 0.1);
        Assert.Equal(0, answers.Count);
        Assert.Equal(new[] { "LoginFailed:provider down" }, mGlobal.Toasts);
        Assert.Equal(0, mGlobal.Dismissed);
        // The result code is still Error; error_code 9011 in the data is what turns the failure
        // into a ban, which closes the selector and answers the caller.
        facebook.LoginData = "{\"error_code\":9011}";
        // Moves past the 200 ms window, since otherwise the second pick would be dropped as a
        // repeat.
        Host.Clock.Advance(1);
        Select(2000, "{\"platform\":\"Facebook\"}");
        Assert.True(PumpUntil(() => answers.Count == 1));
        Assert.Equal(Code.AUTH_ACCOUNT_BANNED_ERROR, answers.Single.Code);
        Assert.Equal(1, mGlobal.Dismissed);
    }

    [Fact]
    public void Refresh_after_logout_reports_an_empty_last_login()
    {
        StartSdk();
        Engine.Application.Platform = Engine.RuntimePlatform.Android;
        AndroidGlobalLogin.BootstrapInit();
        var hub = ORV.Login.Proxy.P(Platform.AndroidGlobal)!;
        (ResultCode, string?)? answer = null;
        // Logout accepts a null callback. The refresh after it answers before returning, so no
        // pumping is needed, and its message shows the last platform as Unknown.
        hub.Logout(null);
        hub.RefreshAccessToken((c, m, _) => answer = (c, m), false);
        Assert.Equal((ResultCode.Error, "Fail refresh android channel access token,last login auth is empty.Unknown True True True"), answer);
    }

    [Fact]
    public void Hubs_are_not_registered_on_the_desktop()
    {
        // The platform has not been switched to Android here, so both calls must leave the proxy
        // table without a hub.
        AndroidGlobalLogin.BootstrapInit();
        AndroidLoginProxy.BootstrapInit();
        Assert.Null(ORV.Login.Proxy.P(Platform.AndroidGlobal));
        Assert.Null(ORV.Login.Proxy.P(Platform.Android));
    }

    [Fact]
    public void Domestic_channel_login_gives_the_vendor_identity_to_its_proxy()
    {
        var framework = new HubFakes.FrameworkClass();
        JavaRegistry.Register("com.orv.framework.OrvSdk", framework);
        Engine.Application.Platform = Engine.RuntimePlatform.Android;
        AndroidLoginProxy.BootstrapInit();
        var huawei = new FakeProxy(Platform.HuaweiHms);
        var answers = new List<(ResultCode, string?, object?)>();
        SDKLogin.Login(Platform.Android, (c, m, d) => answers.Add((c, m, d)), false, "");
        Assert.NotNull(framework.Instance.LoginListener);
        // The type is "Default" and the framework reports the channel huawei, and the identity
        // ends up on the HuaweiHms proxy. The caller gets the token as data.
        HubFakes.FromJavaThread(framework.Instance.LoginListener!, "onSuccess", new HubFakes.UserInfo { Type = "Default", Token = "hw-token-55", Uid = "hw-1" });
        Assert.True(PumpUntil(() => answers.Count == 1));
        Assert.Equal((ResultCode.OK, "login success", (object?)"hw-token-55"), answers[0]);
        Assert.Equal(("hw-1", "hw-token-55"), (huawei.mUserId, huawei.mToken));
        // The same listener is used again and the caller gets a second answer, so the login
        // callback is not limited to one call.
        HubFakes.FromJavaThread(framework.Instance.LoginListener!, "onCancel");
        Assert.True(PumpUntil(() => answers.Count == 2));
        Assert.Equal((ResultCode.Cancel, "login cancel", (object?)""), answers[1]);
    }

    [Fact]
    public void A_wechat_code_login_logs_the_code_exchange_answer_without_its_data()
    {
        var console = new List<string>();
        // Log messages can arrive on several threads, so the list is locked here and where it is
        // read.
        Engine.LogCallback listener = (condition, _, _) => { lock (console) console.Add(condition); };
        Engine.Debug.MessageReceivedThreaded += listener;
        try
        {
            // Internal logging is switched on before the login, as the line being looked for is an
            // internal one.
            LogUtil.SetInternalLogEnable(true);
            StartSdk();
            var framework = new HubFakes.FrameworkClass();
            JavaRegistry.Register("com.orv.framework.OrvSdk", framework);
            Engine.Application.Platform = Engine.RuntimePlatform.Android;
            AndroidLoginProxy.BootstrapInit();
            new FakeProxy(Platform.OpenWeixin);
            var answers = new List<(ResultCode, string?, object?)>();
            SDKLogin.Login(Platform.Android, (c, m, d) => answers.Add((c, m, d)), false, "");
            // For this type the Token field carries a code to be exchanged, not a finished token,
            // and Uid carries the app id.
            HubFakes.FromJavaThread(framework.Instance.LoginListener!, "onSuccess", new HubFakes.UserInfo { Type = "OpenWeixin", Token = "wx-code-31", Uid = "app7" });
            Assert.True(PumpUntil(() => answers.Count == 1));
            string? message = answers[0].Item2;
            string line;
            lock (console) line = Assert.Single(console, l => l.Contains("AndroidLogin WechatAuth BindAuthorize", StringComparison.Ordinal));
            // The $ makes the line end right after the message, so any exchange data appended to
            // it fails the match. The message is escaped because it may contain regex characters,
            // and either outcome of the exchange is accepted.
            Assert.Matches("AndroidLogin WechatAuth BindAuthorize success: (True|False), message: " + System.Text.RegularExpressions.Regex.Escape(message ?? "") + "$", line);
        }
        finally
        {
            // The event is static, so the handler must be removed even when an assertion fails, or
            // it would go on collecting messages from later tests.
            Engine.Debug.MessageReceivedThreaded -= listener;
        }
    }

    [Fact]
    public void Domestic_hub_without_its_java_side_answers_instead_of_waiting()
    {
        // No framework class is registered in this test. The hub still registers, and the login
        // must end with an Error answer rather than leave its caller waiting.
        Engine.Application.Platform = Engine.RuntimePlatform.Android;
        AndroidLoginProxy.BootstrapInit();
        Assert.NotNull(ORV.Login.Proxy.P(Platform.Android));
        (ResultCode, string?)? answer = null;
        SDKLogin.Login(Platform.Android, (c, m, _) => answer = (c, m), false, "");
        Assert.True(PumpUntil(() => answer != null));
        Assert.Equal((ResultCode.Error, "AndroidJavaObject null."), answer);
    }
}
