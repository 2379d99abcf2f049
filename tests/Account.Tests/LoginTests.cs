/*
 * Drives login through the public SDKAuth calls against a dev account server and checks the answer
 * code, the form that was sent, and the session left behind. A test starts the SDK, puts a
 * FakeProxy in place of a platform's channel, and sets any server refusal before it logs in. Run
 * or PumpUntil then drives the host until the callback has answered. Session state sits in
 * singletons such as V3SDKManager.Instance, so tests read results from there as well as from the
 * callback. Time is moved by hand on Host.Clock, which makes the repeat guard testable to the
 * millisecond.
 */
using System.Collections.Generic;
using System.IO;
using System.Linq;
using ORV;
using ORV.Utils;
using Code = ORV.SDKAuth.AuthV3CallbackCode;
using Platform = ORV.Login.Platform;

namespace Account.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, so instance state does not carry over, while the
/// SDK singletons used below outlive the instance.
/// </summary>
public sealed class LoginTests : AccountTestBase
{
    public LoginTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// Builds a new parameter object on each call, so two logins never share one. The test of the
    /// sent form compares the password with AccountSettings.DefaultAnonymousPassword, not with the
    /// one given here.
    /// </summary>
    private static SDKAuthInitparameter Anonymous() => new() { Platform = Platform.Anonymous, Udid = "udid-1", Account = "guest1", Password = "guest-pass-77" };

    /// <summary>
    /// StartSdk is left out on purpose of the case: the channel is registered, yet its argument
    /// list stays empty, so the refusal must come before the channel is asked.
    /// </summary>
    [Fact]
    public void Login_before_sdk_start_answers_115_without_touching_the_channel()
    {
        var proxy = new FakeProxy(Platform.Facebook);
        var answer = Run(cb => SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.Facebook, Udid = "u" }, cb, false));
        Assert.Equal(Code.AUTH_SDK_INIT_ERROR, answer.Code);
        Assert.Equal("Fail InitAndLoginV3,None init?", answer.Message);
        Assert.Empty(proxy.LoginArguments);
    }

    /// <summary>
    /// Covers the whole path of a guest login: the form that reaches the authorise endpoint first,
    /// then the token, last platform and current platform that the singletons hold afterwards.
    /// </summary>
    [Fact]
    public void Anonymous_login_sends_the_default_password_and_stores_the_account()
    {
        StartSdk();
        var proxy = new FakeProxy(Platform.Anonymous, "guest1", token: null!);
        // The channel hands over no token at all, and the login must still succeed, because a
        // guest is authorised by the user and password fields of the form.
        proxy.TokenOnLogin = null;
        var answer = Run(cb => SDKAuth.InitAndLoginV3(Anonymous(), cb, false));
        Assert.Equal(Code.AUTH_SUCCESS, answer.Code);
        var form = LastForm("/auth2/authorize");
        // Comparing the keys as a sequence pins their order as well as their presence, so an
        // added, missing or moved field fails here.
        Assert.Equal(new[] { "client_id", "user", "password", "scope", "device_id", "udid", "iso_country_code", "bundle_id", "revoke_old_refresh_tokens" }, form.Select(p => p.Key));
        // ToDictionary throws on a repeated key; the sequence check above has already ruled that
        // out.
        var fields = form.ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal("g1:1.0", fields["client_id"]);
        // The user field is a prefix plus the account: guest1 is sent as anonymous:guest1.
        Assert.Equal("anonymous:guest1", fields["user"]);
        Assert.Equal(AccountSettings.DefaultAnonymousPassword, fields["password"]);
        Assert.Equal("auth,pay,message", fields["scope"]);
        Assert.Equal("udid-1", fields["udid"]);
        Assert.Equal("false", fields["revoke_old_refresh_tokens"]);
        Assert.StartsWith("acc-", V3SDKManager.Instance.AccountToken);
        Assert.Equal("Anonymous", V3SDKManager.Instance.LastLoginPalform);
        Assert.Equal(Platform.Anonymous, SDKAuthImplement.Instance.CurrentPlatform);
    }

    /// <summary>
    /// The identity 13800000000 given by the channel must be sent as phone:13800000000, with the
    /// phone prefix and not one made from the platform's own name.
    /// </summary>
    [Fact]
    public void One_click_identity_is_authorised_as_a_phone_user()
    {
        StartSdk();
        new FakeProxy(Platform.OneClickLogin, "13800000000");
        Auth.AccountFor("phone:13800000000", out _);
        var answer = Run(cb => SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.OneClickLogin, Udid = "u" }, cb, false));
        Assert.Equal(Code.AUTH_SUCCESS, answer.Code);
        // Single throws when the user field is missing or sent twice, so this line checks the
        // count as well as the value.
        Assert.Equal("phone:13800000000", LastForm("/auth2/authorize").Single(p => p.Key == "user").Value);
    }

    /// <summary>
    /// Gathers the text from the console, the log file, the batch file and both kinds of upload,
    /// then searches it for the account token, refresh token, character token and channel token of
    /// one complete login.
    /// </summary>
    [Fact]
    public void A_full_login_leaves_no_token_or_password_in_logs_or_event_records()
    {
        var console = new List<string>();
        // The event can be raised on other threads, hence the lock around the list. The delegate
        // is kept in a variable so that the same one can be removed at the end.
        Engine.LogCallback listener = (condition, _, _) => { lock (console) console.Add(condition); };
        Engine.Debug.MessageReceivedThreaded += listener;
        try
        {
            // Both logs are switched on before StartSdk, so lines written during start-up are
            // searched too.
            LogUtil.SetInternalLogEnable(true);
            LogUtil.SetCollectLogEnable(true);
            StartSdk();
            var proxy = new FakeProxy(Platform.Facebook, "fb-user", "fb-channel-token-5511");
            var answer = Run(cb => SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.Facebook, Udid = "u", Permissions = "email" }, cb, true));
            Assert.Equal(Code.AUTH_SUCCESS, answer.Code);
            var info = new SDKCharacterInfo { CharacterId = "1001" };
            Assert.Equal(Code.AUTH_SET_CHARACTER_SUCCESS, Run(cb => SDKAuth.SetCharacterInfo(info, cb)).Code);
            Host.Step(10, 0.1);
            string jwt = V3SDKManager.Instance.AccountToken;
            string refresh = V3SDKManager.Instance.RefreshToken;
            string character = GlobalUtil.sCharacterJwtToken;
            // The search below proves something only if the login really issued these three
            // values, so their presence is checked first.
            Assert.False(string.IsNullOrEmpty(jwt) || string.IsNullOrEmpty(refresh) || string.IsNullOrEmpty(character));
            // The log file is read from disk, so the flush has to finish first. Pumping instead of
            // blocking keeps the host running while it completes.
            var flush = LogCache.Instance.Flush();
            Assert.True(PumpUntil(() => flush.IsCompleted));
            string logFile = File.ReadAllText(LogCache.Instance.CurrentPath);
            // The batch file need not exist at this point; a missing one counts as empty text
            // instead of failing the read.
            string batchFile = File.Exists(GlobalUtil.sLogInfoPath) ? File.ReadAllText(GlobalUtil.sLogInfoPath) : "";
            // Shows that logging really took place. Without it, an empty log would pass the search
            // for secrets.
            Assert.Contains("PrivateAuthorize", logFile);
            string everything = string.Join("\n", console) + logFile + batchFile + string.Join("\n", Dev.LogUploads) + string.Join("\n", Dev.BatchRecords);
            Assert.Contains("PrivateAuthorize", everything);
            foreach (var secret in new[] { jwt, refresh, character, "fb-channel-token-5511" })
                Assert.DoesNotContain(secret, everything);
        }
        finally
        {
            // Runs even when an assertion fails; otherwise the listener would stay on the static
            // event and go on collecting lines from later tests.
            Engine.Debug.MessageReceivedThreaded -= listener;
        }
    }

    /// <summary>
    /// The limit is inclusive: gaps of 150 and 200 ms are refused, and 201 ms is the first value
    /// that passes.
    /// </summary>
    [Theory]
    [InlineData(150, Code.AUTH_API_IN_PROGRESS)]
    [InlineData(200, Code.AUTH_API_IN_PROGRESS)]
    [InlineData(201, Code.AUTH_SUCCESS)]
    public void Repeat_guard_refuses_a_second_login_within_200_ms(int gapMs, Code expected)
    {
        StartSdk();
        new FakeProxy(Platform.Facebook);
        var first = new Answers();
        SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.Facebook, Udid = "u" }, first.Callback, false);
        // Dividing by 1000.0 keeps the fraction: 150 becomes 0.15 s, where integer division would
        // give 0 and every row would test the same gap.
        Host.Clock.Advance(gapMs / 1000.0);
        var second = new Answers();
        SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.Facebook, Udid = "u" }, second.Callback, false);
        // Both callbacks are awaited together, since the refused call has to answer too. Single
        // then throws if the second call answered more than once.
        Assert.True(PumpUntil(() => first.Count == 1 && second.Count == 1));
        Assert.Equal(expected, second.Single.Code);
        if (expected == Code.AUTH_API_IN_PROGRESS) Assert.Equal("current api request is in progress", second.Single.Message);
    }

    /// <summary>
    /// The clock is not advanced between the two calls, a gap that would be refused for one
    /// platform. The guest login must succeed all the same, so the guard has to keep a separate
    /// time for each platform.
    /// </summary>
    [Fact]
    public void Repeat_guard_keys_by_platform()
    {
        StartSdk();
        new FakeProxy(Platform.Facebook);
        new FakeProxy(Platform.Anonymous);
        var facebook = new Answers();
        var anonymous = new Answers();
        SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.Facebook, Udid = "u" }, facebook.Callback, false);
        SDKAuth.InitAndLoginV3(Anonymous(), anonymous.Callback, false);
        Assert.True(PumpUntil(() => facebook.Count == 1 && anonymous.Count == 1));
        Assert.Equal(Code.AUTH_SUCCESS, anonymous.Single.Code);
    }

    /// <summary>
    /// The same server code can mean different things: 6014 is a password error for one-click
    /// login, but an unknown error without logout for Facebook. The two ban codes, 9006 and 9011,
    /// have their own answers and log the channel out.
    /// </summary>
    [Theory]
    [InlineData(5005, Platform.Phone, Code.AUTH_PHONE_LOGIN_PASSWORD_INVALID, true)]
    [InlineData(5006, Platform.Email, Code.AUTH_MAILBOX_LOGIN_PASSWORD_INVALID, true)]
    [InlineData(6014, Platform.OneClickLogin, Code.AUTH_ONE_CLICK_LOGIN_PASSWORD_INVALID, true)]
    [InlineData(6014, Platform.Facebook, Code.AUTH_UNKNOWN_ERROR, false)]
    [InlineData(9006, Platform.Facebook, Code.AUTH_DEVICE_BANNED_ERROR, true)]
    [InlineData(9011, Platform.Twitter, Code.AUTH_ACCOUNT_BANNED_ERROR, true)]
    public void Authorisation_errors_map_by_code_and_platform(int serverCode, Platform platform, Code expected, bool logsOut)
    {
        StartSdk();
        var proxy = new FakeProxy(platform);
        // The refusal must be in place before the login starts, because the authorise request is
        // sent during Run.
        Auth.ErrorCode("/auth2/authorize", serverCode, "refused");
        // Phone number and mail address are both filled in, so one parameter object serves the
        // phone row and the email row.
        var parameter = new SDKAuthInitparameter { Platform = platform, Udid = "u", Phone = "138", MailAddress = "a@b.c" };
        var answer = Run(cb => SDKAuth.InitAndLoginV3(parameter, cb, false));
        Assert.Equal(expected, answer.Code);
        // An unmapped error keeps the server's number in its text, for example "ORV login failed,
        // code:6014,message:".
        if (expected == Code.AUTH_UNKNOWN_ERROR) Assert.StartsWith("ORV login failed, code:" + serverCode + ",message:", answer.Message);
        // A mapped error logs out of the channel exactly once; an unknown error must leave the
        // channel session alone.
        Assert.Equal(logsOut ? 1 : 0, proxy.Logouts);
        Assert.NotNull(SDKAuth.AuthResultInfo);
    }

    /// <summary>
    /// The two outputs are checked against each other: the callback must carry the server's message
    /// unchanged, while the console lines about the same failure must hide registered credentials.
    /// </summary>
    [Theory]
    // A registered credential that the server's message happens to contain: the game reads the message as sent.
    [InlineData(6014, "refused-for-device-8841", "refused-for-device-8841")]
    // A 5-digit verification code of an earlier phone login equal to the error code: never registered.
    [InlineData(73519, "refused", "73519")]
    public void Failure_messages_reach_the_game_unmasked_while_the_log_masks_credentials(int serverCode, string serverMessage, string registered)
    {
        var console = new List<string>();
        Engine.LogCallback listener = (condition, _, _) => { lock (console) console.Add(condition); };
        Engine.Debug.MessageReceivedThreaded += listener;
        try
        {
            LogUtil.SetInternalLogEnable(true);
            StartSdk();
            new FakeProxy(Platform.Facebook);
            // Registered before the login, so that the masker already knows the text when the
            // failure is logged.
            TokenMask.Register(registered);
            Auth.ErrorCode("/auth2/authorize", serverCode, serverMessage);
            var answer = Run(cb => SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.Facebook, Udid = "u" }, cb, false));
            Assert.Equal(Code.AUTH_UNKNOWN_ERROR, answer.Code);
            Assert.StartsWith("ORV login failed, code:" + serverCode + ",message:", answer.Message);
            Assert.Contains(serverMessage, answer.Message, System.StringComparison.Ordinal);
            string[] lines;
            // Where is lazy, so ToArray has to run inside the lock; otherwise the list would be
            // read after the lock was released.
            lock (console) lines = console.Where(l => l.Contains("ORV login failed", System.StringComparison.Ordinal)).ToArray();
            // Assert.All has nothing to check in an empty array, so at least one matching log line
            // is required first.
            Assert.NotEmpty(lines);
            // The expected result follows the masker's own minimum length. A registered text that
            // long must be absent from the log lines; a shorter one must still be there, as 73519
            // is part of the failure text through "code:73519".
            bool registeredIsSecret = registered.Length >= Engine.SecretMasker.MinimumRegisteredLength;
            Assert.All(lines, l => Assert.Equal(!registeredIsSecret, l.Contains(registered, System.StringComparison.Ordinal)));
        }
        finally
        {
            // Unsubscribes on failure too, since the event is static and outlives this test.
            Engine.Debug.MessageReceivedThreaded -= listener;
        }
    }

    /// <summary>
    /// The sub code decides here: the main code is 5100, and 10003 in the sub code gives the region
    /// limit answer.
    /// </summary>
    [Fact]
    public void Region_limit_answers_10003()
    {
        StartSdk();
        new FakeProxy(Platform.Facebook);
        Auth.ErrorCode("/auth2/authorize", 5100, "region", subErrorCode: 10003);
        Assert.Equal(Code.AUTH_REGION_LIMIT_ERROR, Run(cb => SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.Facebook, Udid = "u" }, cb, false)).Code);
    }

    /// <summary>
    /// Error 9011 is planted in the account record, then the server answers 503 with an empty body.
    /// If the old record were read again, the answer would be a banned account instead of an
    /// unknown error.
    /// </summary>
    [Fact]
    public void A_transport_failure_does_not_reuse_an_earlier_reply_error()
    {
        StartSdk();
        new FakeProxy(Platform.Facebook);
        SDKAuth.SetAuthAccountInfo("{\"error_code\":9011}");
        Auth.Scenarios["/auth2/authorize"] = new DevServer.Account.AccountDevState.Scenario(503, new Dictionary<string, object?>());
        var answer = Run(cb => SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.Facebook, Udid = "u" }, cb, false));
        Assert.Equal(Code.AUTH_UNKNOWN_ERROR, answer.Code);
    }

    /// <summary>
    /// The first login stores a refresh token and the second uses it: the channel's count of logins
    /// stays at one, and the last authorise form carries refresh_token.
    /// </summary>
    [Fact]
    public void Returning_user_is_logged_in_with_the_refresh_token_without_a_channel_login()
    {
        StartSdk();
        var proxy = new FakeProxy(Platform.Facebook);
        Assert.Equal(Code.AUTH_SUCCESS, Run(cb => SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.Facebook, Udid = "u" }, cb, false)).Code);
        // Moves past the 200 ms repeat guard, which would otherwise refuse the second login on the
        // same platform.
        Host.Clock.Advance(1);
        Assert.Single(proxy.LoginArguments);
        var answer = Run(cb => SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.Facebook, Udid = "u" }, cb, false));
        Assert.Equal(Code.AUTH_SUCCESS, answer.Code);
        Assert.Single(proxy.LoginArguments);
        Assert.Contains(LastForm("/auth2/authorize"), p => p.Key == "refresh_token");
    }

    /// <summary>
    /// Three separate conditions each rule out the refresh token: the "disable" parameter, the
    /// switch given to StartSdk, and a last login on another platform. In all three the channel's
    /// silent renewal must still lead to success.
    /// </summary>
    [Theory]
    [InlineData("disable", "Facebook")]
    [InlineData("switch", "Facebook")]
    [InlineData("platform", "GooglePlusV3")]
    public void Skipped_refresh_still_runs_the_silent_channel_relogin(string rule, string lastPlatform)
    {
        StartSdk(refreshSwitch: rule != "switch");
        if (rule == "disable") SDKAuthParameterTool.Instance.SetValueWhenFirstLoad("disable_orv_refresh_token", "TRUE");
        // The silent renewal is set to succeed, so a success further down can come from it without
        // LoginArguments gaining an entry.
        var proxy = new FakeProxy(Platform.Facebook) { RefreshAnswer = ORV.Login.ResultCode.OK };
        V3SDKManager.Instance.RefreshToken = "rt-stored-token-1";
        V3SDKManager.Instance.LastLoginPalform = lastPlatform;
        var answer = Run(cb => SDKAuth.RefreshTokenV3(Platform.Facebook, cb, null));
        Assert.Equal(Code.AUTH_SUCCESS, answer.Code);
        // A stored token exists, so a form without refresh_token shows that it was passed over and
        // not merely missing.
        Assert.DoesNotContain(LastForm("/auth2/authorize"), p => p.Key == "refresh_token");
        Assert.Empty(proxy.LoginArguments);
    }

    /// <summary>
    /// For these codes the answer has the same number as the server's error, which is why the
    /// expected value is a plain cast.
    /// </summary>
    [Theory]
    [InlineData(6018)]
    [InlineData(9006)]
    [InlineData(9011)]
    public void Revoked_or_banned_refresh_logs_everything_out(int serverCode)
    {
        StartSdk();
        var proxy = new FakeProxy(Platform.Facebook);
        // A stored token and a matching last platform are both set up; a different last platform
        // would skip the refresh, and the server's refusal would not be met on this path.
        V3SDKManager.Instance.RefreshToken = "rt-stored-token-2";
        V3SDKManager.Instance.LastLoginPalform = "Facebook";
        Auth.ErrorCode("/auth2/authorize", serverCode);
        var answer = Run(cb => SDKAuth.RefreshTokenV3(Platform.Facebook, cb, null));
        Assert.Equal((Code)serverCode, answer.Code);
        Assert.Equal(1, proxy.Logouts);
        // The stored token must be wiped as well, so that the next login cannot send the refused
        // one again.
        Assert.Equal("", V3SDKManager.Instance.RefreshToken);
    }

    /// <summary>
    /// A switch goes through the channel's login once, sends no request for characters, and marks
    /// its events as Switch rather than as a plain login.
    /// </summary>
    [Fact]
    public void Switching_accounts_skips_the_refresh_and_the_character_check()
    {
        StartSdk();
        var proxy = new FakeProxy(Platform.Facebook);
        var events = new List<AuthEvent>();
        AuthEventManager.AddAuthEventHandler(e => events.Add(e));
        var answer = Run(cb => SDKAuth.SwitchAccountV3(new SDKAuthInitparameter { Platform = Platform.Facebook, Udid = "u" }, cb));
        Assert.Equal(Code.AUTH_SUCCESS, answer.Code);
        Assert.Single(proxy.LoginArguments);
        Assert.Empty(Server.Requests.ForPath("/gateway/characters"));
        // Without this check the next line would pass even if no event had been raised.
        Assert.NotEmpty(events);
        Assert.All(events, e => Assert.Equal(AuthType.Switch, e.Type));
    }

    /// <summary>
    /// An empty list is an error only when the caller asked for the character check. A text where a
    /// list belongs is treated like an empty list.
    /// </summary>
    [Theory]
    [InlineData("[]", true, Code.AUTH_EMPTY_CHARACTER)]
    [InlineData("[]", false, Code.AUTH_SUCCESS)]
    [InlineData("\"none\"", true, Code.AUTH_EMPTY_CHARACTER)]
    public void Character_check_follows_the_query_flag(string characters, bool query, Code expected)
    {
        StartSdk();
        new FakeProxy(Platform.Twitter);
        // The row's text is parsed to a JSON element so that the reply holds a real array or
        // string; sent as plain text, "[]" would arrive as a quoted string.
        Auth.Scenarios["/gateway/characters"] = new DevServer.Account.AccountDevState.Scenario(200,
            new Dictionary<string, object?> { ["characters"] = System.Text.Json.JsonSerializer.Deserialize<System.Text.Json.JsonElement>(characters) });
        var answer = Run(cb => SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.Twitter, Udid = "u" }, cb, query));
        Assert.Equal(expected, answer.Code);
    }

    /// <summary>
    /// The message is compared in full, with its spaces and line breaks, so the channel's data must
    /// arrive unmasked.
    /// </summary>
    [Fact]
    public void A_channel_failure_reaches_the_game_with_the_channels_data_as_sent()
    {
        StartSdk();
        new FakeProxy(Platform.Facebook) { LoginAnswer = ORV.Login.ResultCode.Error, LoginMessage = "boom", LoginData = "{\"access_token\":\"fb-at-77\"}" };
        string? message = null;
        // Calls the layer below SDKAuth, whose callback passes the channel's failure text directly
        // instead of an answer code.
        SDKAuthImplement.Instance.Init_V3(Platform.Facebook, (ok, m, _) => message = m);
        Assert.True(PumpUntil(() => message != null));
        Assert.Equal("Facebook login error : \n message -> boom \n data -> {\"access_token\":\"fb-at-77\"}", message);
    }

    /// <summary>
    /// A cancel can arrive as its own result code or as an error whose message is "user canceled".
    /// The last case, an error with another message, shows that other errors are still reported as
    /// channel errors.
    /// </summary>
    [Fact]
    public void Channel_cancel_and_user_canceled_message_both_answer_5()
    {
        StartSdk();
        var proxy = new FakeProxy(Platform.Facebook) { LoginAnswer = ORV.Login.ResultCode.Error, LoginMessage = "user canceled" };
        Assert.Equal(Code.AUTH_USER_CANCEL, Run(cb => SDKAuth.LoginV3(Platform.Facebook, cb, (object?)null)).Code);
        proxy.LoginAnswer = ORV.Login.ResultCode.Cancel;
        Assert.Equal(Code.AUTH_USER_CANCEL, Run(cb => SDKAuth.LoginV3(Platform.Facebook, cb, (object?)null)).Code);
        proxy.LoginAnswer = ORV.Login.ResultCode.Error;
        proxy.LoginMessage = "boom";
        Assert.Equal(Code.AUTH_THIRD_CHANNEL_LOGIN_ERROR, Run(cb => SDKAuth.LoginV3(Platform.Facebook, cb, (object?)null)).Code);
    }

    /// <summary>
    /// No FakeProxy is registered for this platform. The code is the same as for an SDK that was
    /// not started, so only the message tells the two apart.
    /// </summary>
    [Fact]
    public void Unregistered_hub_platforms_answer_as_a_missing_channel()
    {
        StartSdk();
        var answer = Run(cb => SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.AndroidGlobal, Udid = "u" }, cb, false));
        Assert.Equal(Code.AUTH_SDK_INIT_ERROR, answer.Code);
        Assert.Contains("method does not exist", answer.Message);
    }
}
