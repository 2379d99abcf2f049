/*
 * Checks how the static SDKLogin operations reach the channel registered for a platform, and what
 * they answer, log and report when the channel fails or is absent. ScriptedChannel registers
 * itself with Proxy on construction and answers on the caller's thread, so Dispatch can return the
 * answer without pumping. The constructor hooks the engine's log before it starts the SDK, and the
 * tests search the collected text in Console_ for log lines and for the "Upload log to server"
 * lines that mark a report. Dispose removes the hook again.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using ORV;
using ORV.Login;

namespace Login.Tests;

public sealed class DispatcherTests : LoginTestBase
{
    private readonly List<string> mConsole = new();
    private readonly Engine.LogCallback mListener;

    public DispatcherTests(DevServerFixture fixture) : base(fixture)
    {
        // The event is raised on whichever thread logs, so writes here and reads in Console_ share
        // one lock.
        mListener = (condition, _, _) => { lock (mConsole) mConsole.Add(condition); };
        Engine.Debug.MessageReceivedThreaded += mListener;
        ORV.Utils.LogUtil.SetInternalLogEnable(true);
        // Both log switches go on before StartSdk, because the assertions depend on internal log
        // lines and on the upload lines.
        ORV.Utils.LogUtil.SetCollectLogEnable(true);
        StartSdk();
    }

    public override void Dispose()
    {
        // The event is static and would keep this instance alive and collecting, so the same
        // delegate kept in mListener is removed.
        Engine.Debug.MessageReceivedThreaded -= mListener;
        base.Dispose();
    }

    /// <summary>A channel answering every call with a set result.</summary>
    private sealed class ScriptedChannel : Proxy
    {
        /// <summary>
        /// Registration happens in the constructor, so creating the object is enough to make
        /// SDKLogin find it; a second one for the same platform throws.
        /// </summary>
        public ScriptedChannel(Platform platform) : base(platform) => Register(this);
        /// <summary>
        /// Code and Message are read at each call, so a test can change the outcome of a channel
        /// that is already registered.
        /// </summary>
        public ResultCode Code = ResultCode.OK;
        public string Message = "m";
        public bool? DebugSeen;
        public override void Init(SDKLogin.LoginCallBack? callback, string? arg1, string? arg2, bool debug) { DebugSeen = debug; callback?.Invoke(Code, Message, ""); }
        public override void Login(SDKLogin.LoginCallBack? callback, bool force, string? loginArgument) => callback?.Invoke(Code, Message, "");
        public override void RefreshAccessToken(SDKLogin.LoginCallBack? callback, bool force) => callback?.Invoke(Code, Message, "");
    }

    private string Console_ { get { lock (mConsole) return string.Join("\n", mConsole); } }

    /// <summary>
    /// Returns null when the operation has not called back by the time it returns, so a comparison
    /// with an expected answer also proves that the answer came at once. With several answers the
    /// last one wins.
    /// </summary>
    private (ResultCode Code, string? Message, object? Data)? Dispatch(Action<SDKLogin.LoginCallBack> operation)
    {
        (ResultCode, string?, object?)? answer = null;
        operation((c, m, d) => answer = (c, m, d));
        return answer;
    }

    /// <summary>
    /// Each row holds the operation, the exact answer message and the action name of the report.
    /// The Init row spells "init" in lower case in its message, unlike the others, which repeat the
    /// method name.
    /// </summary>
    public static TheoryData<string, string, string> MissingChannel => new()
    {
        { "Init", "SDKLogin third sdk platform:OpenWeixin init error:method does not exist", "channel_login_init" },
        { "Login", "SDKLogin third sdk platform:OpenWeixin Login error:method does not exist", "channel_login" },
        { "Logout", "SDKLogin third sdk platform:OpenWeixin Logout error:method does not exist", "channel_logout" },
        { "RefreshAccessToken", "SDKLogin third sdk platform:OpenWeixin RefreshAccessToken error:method does not exist", "channel_refresh_token" },
        { "GetUserInfoWithThirdChannel", "SDKLogin third sdk platform:OpenWeixin GetUserInfoWithThirdChannel error:method does not exist", "channel_get_user_info" },
    };

    [Theory]
    [MemberData(nameof(MissingChannel))]
    public void A_platform_without_a_channel_answers_error_at_once_and_is_reported(string operation, string message, string action)
    {
        const Platform P = Platform.OpenWeixin;
        var answer = Dispatch(cb =>
        {
            switch (operation)
            {
                case "Init": SDKLogin.Init(P, cb, null, null); break;
                case "Login": SDKLogin.Login(P, cb, false, ""); break;
                case "Logout": SDKLogin.Logout(P, cb); break;
                case "RefreshAccessToken": SDKLogin.RefreshAccessToken(P, cb, false); break;
                default: SDKLogin.GetUserInfoWithThirdChannel(P, cb, null); break;
            }
        });
        Assert.Equal((ResultCode.Error, message, (object?)""), answer);
        Assert.Contains("Upload log to server. action:" + action + ", code:Error, msg:" + message, Console_);
    }

    [Fact]
    public void Answers_are_logged_ok_without_message_and_errors_reported_except_the_refresh_exemptions()
    {
        var channel = new ScriptedChannel(Platform.Twitter);
        Assert.Equal(ResultCode.OK, Dispatch(cb => SDKLogin.Init(Platform.Twitter, cb, "ext", null))!.Value.Code);
        // Init was called without asking for debug; DebugSeen would still be null, and this would
        // fail, if the channel had not been reached.
        Assert.False(channel.DebugSeen);
        SDKLogin.Login(Platform.Twitter, null, false, "");
        Assert.Contains("SDKLogin Platform:Twitter Login\n", Console_ + "\n");
        // The added line break anchors the match at the end of a line: the channel's message is
        // "m", so a line ending in "code:OK, msg:m" would not match.
        Assert.Contains("SDKLogin third sdk platform:Twitter Login finished, code:OK\n", Console_ + "\n");

        channel.Code = ResultCode.Error;
        channel.Message = "boom";
        // The null callback shows that logging and reporting do not depend on the caller
        // listening.
        SDKLogin.Login(Platform.Twitter, null, false, "");
        Assert.Contains("SDKLogin third sdk platform:Twitter Login finished, code:Error, msg:boom", Console_);
        Assert.Contains("action:channel_login, code:Error, msg:boom", Console_);

        var google = new ScriptedChannel(Platform.GooglePlusV3) { Code = ResultCode.Error, Message = "not supported" };
        var anonymous = new ScriptedChannel(Platform.Anonymous) { Code = ResultCode.Error, Message = "Not matched" };
        // Two failures go unreported on refresh: "not supported" from GooglePlusV3 and "Not
        // matched" from Anonymous. The same Anonymous channel is reported once its message becomes
        // "other".
        SDKLogin.RefreshAccessToken(Platform.GooglePlusV3, null, false);
        SDKLogin.RefreshAccessToken(Platform.Anonymous, null, false);
        Assert.DoesNotContain("action:channel_refresh_token", Console_);
        anonymous.Message = "other";
        // Keeps only code and message of the answer; a missing answer becomes the default tuple,
        // whose null message fails the comparison.
        Assert.Equal((ResultCode.Error, "other"), Dispatch(cb => SDKLogin.RefreshAccessToken(Platform.Anonymous, cb, false)) is { } a ? (a.Code, a.Message) : default);
        Assert.Contains("action:channel_refresh_token, code:Error, msg:other", Console_);
        GC.KeepAlive(google);
    }

    [Fact]
    public void A_second_channel_for_a_platform_is_refused_and_the_first_stays()
    {
        var first = new ScriptedChannel(Platform.Line);
        Assert.Throws<InvalidOperationException>(() => new ScriptedChannel(Platform.Line));
        Assert.Same(first, Proxy.P(Platform.Line));
        Assert.Single(Proxy.Proxies, p => p.mode == Platform.Line);
    }

    [Fact]
    public void Operations_a_channel_leaves_out_still_answer_error_and_init_sdk_reports_nothing()
    {
        new ScriptedChannel(Platform.VK);
        // ScriptedChannel does not override this operation or InitSDK, so the answers come from
        // the Proxy base class.
        var answer = Dispatch(cb => SDKLogin.GetUserInfoWithThirdChannel(Platform.VK, cb, null));
        Assert.Equal(ResultCode.Error, answer!.Value.Code);
        (ResultCode, string)? exit = null;
        SDKLogin.InitSDK(Platform.VK, (c, m) => exit = (c, m));
        Assert.Equal(ResultCode.Error, exit!.Value.Item1);
        SDKLogin.InitSDK(Platform.OpenWeixin, (c, m) => exit = (c, m));
        Assert.Equal((ResultCode.Error, "third sdk platform:OpenWeixin InitSDK error:method does not exist"), exit);
        // The search includes the ", logType" that follows a message in a report, so a plain log
        // line with the same message does not fail the test.
        Assert.DoesNotContain("InitSDK error:method does not exist, logType", Console_);
    }

    [Fact]
    public void Profile_values_start_empty_except_the_app_link()
    {
        Assert.Null(SDKLogin.AppLinkUrl);
        Assert.Equal(("", "", ""), (SDKLogin.Email, SDKLogin.UserName, SDKLogin.AvatarURL));
    }
}
