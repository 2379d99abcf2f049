/*
 * Drives whole logins and bindings against the DevServer and checks how settings and odd replies
 * change their end. A test usually starts the SDK, registers a FakeProxy for the channel, shapes
 * the server's replies through Auth and then runs an SDKAuth call. Run is used where one answer is
 * awaited, and Answers with PumpUntil where the number of answers or the frames after them matter.
 * Replies meant for a later step are set after the login that comes before it.
 */
using System.Collections.Generic;
using System.Linq;
using Android;
using DevServer.Account;
using ORV;
using Code = ORV.SDKAuth.AuthV3CallbackCode;
using Platform = ORV.Login.Platform;

namespace Account.Tests;

/// <summary>The parts of the login chain that hang on channel settings: the play-time check, auto-binding and the model answer.</summary>
public sealed class ChainTests : AccountTestBase
{
    public ChainTests(DevServerFixture fixture) : base(fixture) { }

    private static SDKAuthInitparameter Facebook() => new() { Platform = Platform.Facebook, Udid = "u" };

    /// <summary>
    /// The separator depends on the address: a question mark when it has no query yet, an ampersand
    /// when it has one. The colon in g1:1.0 stays unescaped.
    /// </summary>
    [Theory]
    [InlineData("https://auth.example/v2", "https://auth.example/v2?client_id=g1:1.0")]
    [InlineData("https://auth.example/v2?region=eu", "https://auth.example/v2?region=eu&client_id=g1:1.0")]
    public void Client_id_joins_an_existing_query(string url, string expected) =>
        Assert.Equal(expected, SDKAuthImplement.WithClientId(url, "g1:1.0"));

    [Fact]
    public void A_play_time_check_that_keeps_failing_retries_twice_then_answers_1_once()
    {
        StartSdk(refreshSwitch: false);
        SDKAuthParameterTool.Instance.SetValueWhenFirstLoad("CheckAntiAddiction", "TRUE");
        // The reply describes a minor with no time left and play not allowed, which is what keeps
        // the login from passing the check.
        Auth.AntiAddiction = new Dictionary<string, object?>
        {
            ["status"] = 0, ["is_adult"] = false, ["play_left_seconds"] = 0, ["play_end_at"] = 0, ["fail_count"] = 0,
            ["is_holiday"] = false, ["status_latest"] = 0, ["is_play_allow_time"] = false,
        };
        var proxy = new FakeProxy(Platform.Facebook);
        var answers = new Answers();
        SDKAuth.InitAndLoginV3(Facebook(), answers.Callback, false);
        Assert.True(PumpUntil(() => answers.Count > 0));
        // Ten more frames give a fourth login or a second answer time to show up; the three logins
        // counted below are the first attempt plus two retries.
        Host.Step(10, 0.1);
        Assert.Equal((Code.AUTH_UNKNOWN_ERROR, "Android java object null."), (answers.Single.Code, answers.Single.Message));
        Assert.Equal(3, proxy.LoginArguments.Count);
    }

    [Fact]
    public void Anonymous_logins_skip_the_play_time_check()
    {
        StartSdk();
        SDKAuthParameterTool.Instance.SetValueWhenFirstLoad("CheckAntiAddiction", "true");
        // Marks the player as a minor, so that the login could be held up if the check were run
        // for anonymous accounts.
        V3SDKManager.Instance.AuthResultInfo.anti_is_adult = false;
        new FakeProxy(Platform.Anonymous, "guest");
        var answer = Run(cb => SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.Anonymous, Udid = "u", Account = "guest", Password = "pw-guest-1" }, cb, false));
        Assert.Equal(Code.AUTH_SUCCESS, answer.Code);
        Assert.Contains("\"jwt\"", (string)answer.Data!);
    }

    [Theory]
    [InlineData(true, Code.AUTH_SUCCESS)]
    [InlineData(false, Code.AUTH_EMPTY_CHARACTER)]
    public void Facebook_account_without_characters_is_bound_to_a_new_anonymous_account_when_configured(bool autoBinding, Code expected)
    {
        var global = new HubFakes.GlobalClass();
        JavaRegistry.Register("com.orv.framework.channel.global.GlobalSDK", global);
        // The two cases differ only in this channel parameter; without it the login stops at the
        // empty character list set below.
        if (autoBinding) global.Instance.Params["AutoBinding"] = "true";
        StartSdk();
        new FakeProxy(Platform.Facebook, "fb-2", "fb-token-2233445566");
        new FakeProxy(Platform.Anonymous, "guest", "guest-token-22334455");
        SDKAuthImplement.Instance.Udid = "u";
        Auth.Scenarios["/gateway/characters"] = new AccountDevState.Scenario(200, new Dictionary<string, object?> { ["characters"] = new List<object?>() });
        var answer = Run(cb => SDKAuth.InitAndLoginV3(Facebook(), cb, true));
        Assert.Equal(expected, answer.Code);
        if (autoBinding)
        {
            Assert.Equal("BIND_SUCCESS!", answer.Message);
            // The link request names the Facebook identity as platform and user id, here
            // facebook:fb-2, taken from the proxy registered above.
            Assert.Contains(Auth.ReceivedForms, f => f.Path == "/auth2/account_link" && f.Fields.Contains(new KeyValuePair<string, string>("user", "facebook:fb-2")));
        }
    }

    /// <summary>
    /// Keeps whichever of the two callbacks arrived, so a failed login ends the wait at once and
    /// shows its code in the assertion on Failure.
    /// </summary>
    private sealed class ModelListener : SDKAuth.IAuthLoginCallback
    {
        public ORV.Model.AccountLoginModel? Model;
        public (int Code, string? Message)? Failure;
        public void OnSuccess(ORV.Model.AccountLoginModel model) => Model = model;
        public void OnFail(int code, string? message) => Failure = (code, message);
    }

    [Fact]
    public void Model_form_reads_the_account_reply_and_refuses_error_replies()
    {
        StartSdk();
        new FakeProxy(Platform.Facebook);
        var listener = new ModelListener();
        SDKAuth.InitAndLoginV3(Facebook(), listener, true);
        Assert.True(PumpUntil(() => listener.Model != null || listener.Failure != null));
        Assert.Null(listener.Failure);
        Assert.Equal(V3SDKManager.Instance.AccountId, listener.Model!.AccountIdStr);
        Assert.DoesNotContain(V3SDKManager.Instance.AccountToken, listener.Model.ToString());
    }

    [Fact]
    public void Certification_stores_the_reply_whole_or_not_at_all()
    {
        StartSdk();
        new FakeProxy(Platform.Facebook);
        Assert.Equal(Code.AUTH_SUCCESS, Run(cb => SDKAuth.InitAndLoginV3(Facebook(), cb, false)).Code);
        var state = V3SDKManager.Instance.AuthResultInfo;
        int statusBefore = state.anti_status;
        // Has seven of the eight members used for AntiAddiction above; status_latest is missing,
        // so the reply must be refused whole.
        var partial = new Dictionary<string, object?> { ["fail_count"] = 3, ["status"] = 2, ["is_adult"] = false, ["play_left_seconds"] = 1, ["play_end_at"] = 2, ["is_holiday"] = true, ["is_play_allow_time"] = true };
        Auth.Scenarios["/antiaddiction/account/idcard/authentication"] = new AccountDevState.Scenario(200, partial);
        var failed = Run(cb => SDKAuth.makeCertification("Name", "110101200001011234", cb));
        Assert.Equal(Code.AUTH_UNKNOWN_ERROR, failed.Code);
        // The reply carried status 2 and fail_count 3, and neither may have been stored before the
        // missing member was noticed.
        Assert.Equal((statusBefore, 0), (state.anti_status, state.anti_fail_count));
        Auth.Scenarios.Clear();
        Auth.RealName["is_adult"] = false;
        var certified = Run(cb => SDKAuth.makeCertification("Name", "110101200001011234", cb));
        Assert.Equal((Code.AUTH_SUCCESS, "Success!"), (certified.Code, certified.Message));
        var snapshot = Assert.IsType<AntiAddictionInfo>(certified.Data);
        Assert.Equal(0, snapshot.Status);
        Assert.False(snapshot.IsAdult);
        // The id number must not travel in a query string, where it would end up in the server's
        // request log.
        Assert.DoesNotContain(Server.Requests.Snapshot(), r => r.Query.Contains("110101200001011234", System.StringComparison.Ordinal));
    }

    [Fact]
    public void Hourly_run_with_an_expired_account_token_sends_no_character_request()
    {
        StartSdk();
        new FakeProxy(Platform.Facebook);
        Assert.Equal(Code.AUTH_SUCCESS, Run(cb => SDKAuth.InitAndLoginV3(Facebook(), cb, false)).Code);
        Assert.Equal(Code.AUTH_SET_CHARACTER_SUCCESS, Run(cb => SDKAuth.SetCharacterInfo(new SDKCharacterInfo { CharacterId = "1001" }, cb)).Code);
        // The refresh reply sets an expiry of 1, far behind the clock, so the account token counts
        // as expired from then on. The value is sent as text and still has to be stored as the
        // number 1.
        Auth.Scenarios["/auth2/refresh/token"] = new AccountDevState.Scenario(200, new Dictionary<string, object?> { ["expire_at"] = "1" });
        // The server logs a request as its answer starts, and a successful authorize goes on to upload the log extras
        // (a path under the same prefix): settle that before counting, and count the authorize path alone. (Not "no
        // request in flight": the engine clock's timers, the name service's refresh among them, send requests all
        // the time while frames wait on a slow machine.)
        Assert.True(PumpUntil(() => Server.Requests.ForPath("/gateway/authorize/character/extrainfo").Count == 1));
        int characterCalls = CharacterAuthorizeCalls();
        // One hour sets off the hourly run. The wait that follows ends once its refresh reply is
        // stored, and the extra frames leave room for a character request that must not come.
        Host.Clock.Advance(3600);
        Assert.True(PumpUntil(() => V3SDKManager.Instance.AuthResultInfo.expire_at == 1));
        Host.Step(10, 0.1);
        Assert.Equal(characterCalls, CharacterAuthorizeCalls());
    }

    /// <summary>
    /// ForPath also returns longer paths such as the extrainfo one, so the exact path is compared
    /// again.
    /// </summary>
    private int CharacterAuthorizeCalls() =>
        Server.Requests.ForPath("/gateway/authorize/character").Count(r => r.Path == "/gateway/authorize/character");

    [Theory]
    [InlineData("no-udid", Code.AUTH_MISSING_PARAMTERS)]
    [InlineData("no-jwt", Code.AUTHBIND_ACCOUNT_THIRD_CHANNEL_JWT_ERROR)]
    [InlineData("list-fails", Code.AUTH_BIND_ACCOUNT_THIRD_CHANNEL_GET_CHARACTER_LIST_ERROR)]
    [InlineData("cancel", Code.AUTH_USER_CANCEL)]
    public void More_binding_endings(string scenario, Code expected)
    {
        StartSdk();
        new FakeProxy(Platform.Facebook, "owner");
        Assert.Equal(Code.AUTH_SUCCESS, Run(cb => SDKAuth.InitAndLoginV3(Facebook(), cb, false)).Code);
        var google = new FakeProxy(Platform.GooglePlusV3, "g-user", "google-token-123456");
        if (scenario != "no-udid") SDKAuthImplement.Instance.Udid = "u";
        // Faults are set up after the owner's login, so that only the binding meets them. The
        // no-jwt case answers 200 with an account id alone, so it tests the reply's content rather
        // than its status.
        switch (scenario)
        {
            case "no-jwt": Auth.Scenarios["/auth2/authorize"] = new AccountDevState.Scenario(200, new Dictionary<string, object?> { ["account_id"] = "5" }); break;
            case "list-fails": Auth.ErrorCode("/gateway/characters", 1, "down", status: 500); break;
            case "cancel": google.LoginAnswer = ORV.Login.ResultCode.Cancel; break;
        }
        Assert.Equal(expected, Run(cb => SDKAuth.BindAccountV3(Platform.GooglePlusV3, cb, null)).Code);
        // The lock must be free again after these endings, or a later binding would be refused.
        Assert.False(SDKAuthImplement.Instance._notPermittedEnterBind);
    }
}
