/*
 * Takes each channel through init, login, refresh and logout, checking the answers, the requests
 * posted and what stays in SdkPrefs. Param records a parameter object that the channel reads again
 * on later calls, so tests change that same object to steer the next step. Call runs one operation
 * and insists on a single answer. Auth.Scenarios replaces the server's reply for a path until it
 * is overwritten or cleared. Phone and mailbox logins that verify a code need an anonymous login
 * first.
 */
using System.Collections.Generic;
using System.Linq;
using ORV;
using ORV.Login;
using ORV.Utils;
using Code = ORV.SDKAuth.AuthV3CallbackCode;

namespace Login.Tests;

/// <summary>The anonymous, phone and e-mail channels against the DevServer's auth service.</summary>
public sealed class OwnChannelTests : LoginTestBase
{
    /// <summary>
    /// StartSdk is left to the individual tests, since one of them runs without it.
    /// </summary>
    public OwnChannelTests(DevServerFixture fixture) : base(fixture)
    {
        AMLoginProxy.BootstrapInit();
        PhoneLoginProxy.BootstrapInit();
        MailboxLoginProxy.BootstrapInit();
    }

    /// <summary>
    /// Shared by successive Call runs in a test. Adding an answer and taking the final one both
    /// happen under its lock.
    /// </summary>
    private readonly List<(ResultCode Code, string? Message, object? Data)> mAnswers = new();

    private (ResultCode Code, string? Message, object? Data) Call(System.Action<SDKLogin.LoginCallBack> operation)
    {
        mAnswers.Clear();
        operation((code, msg, data) => { lock (mAnswers) mAnswers.Add((code, msg, data)); });
        Assert.True(PumpUntil(() => mAnswers.Count > 0));
        // Steps on after the first answer so that a second callback would be caught; Assert.Single
        // then fails on it.
        Host.Step(2, 0.1);
        lock (mAnswers) return Assert.Single(mAnswers);
    }

    /// <summary>The code checks are account requests: an anonymous account is logged in first.</summary>
    private void LoginAnonymously()
    {
        // Needs StartSdk to have run. The parameter is handed over directly, so Param is not used
        // here.
        var answers = new Answers();
        SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.Anonymous, Account = "guest-0", Password = "guest-pass-0001", Udid = "udid-0" }, answers.Callback, true);
        Assert.True(PumpUntil(() => answers.Count > 0));
        Assert.Equal(Code.AUTH_SUCCESS, answers.Single.Code);
    }

    /// <summary>
    /// Records the caller's own object, not a copy. A later change such as parameter.Code =
    /// "123456" is therefore seen by the next operation without recording it again.
    /// </summary>
    private static void Param(Platform platform, SDKAuthInitparameter parameter)
    {
        parameter.Platform = platform;
        SDKAuthImplement.Instance.RecordInitParameter(platform, parameter);
    }

    [Fact]
    public void Anonymous_login_posts_its_fields_in_order_and_stores_the_login_only_on_success()
    {
        StartSdk();
        var parameter = new SDKAuthInitparameter { Account = "guest-1", Password = "guest-pass-5566", Udid = "udid-9" };
        Param(Platform.Anonymous, parameter);
        Assert.Equal(ResultCode.OK, Call(cb => SDKLogin.Init(Platform.Anonymous, cb, null, null)).Code);
        // Set by hand before Login, because these tests call the channel operations directly
        // rather than through InitAndLoginV3.
        parameter.InitSuccess = true;

        // A success without "jwt" changes nothing.
        Auth.Scenarios["/auth2/authorize/anonymous"] = new DevServer.Account.AccountDevState.Scenario(200, new Dictionary<string, object?> { ["account_id"] = 1 });
        // The reply has status 200 but only an account_id, so the status alone does not make a
        // login. The token and the stored user must both stay empty.
        var refused = Call(cb => SDKLogin.Login(Platform.Anonymous, cb, false, ""));
        Assert.Equal(ResultCode.Error, refused.Code);
        Assert.StartsWith("ORV Request error ", refused.Message);
        Assert.Equal("", Proxy.P(Platform.Anonymous)!.mToken);
        Assert.Equal("", SdkPrefs.GetString(AMLoginProxy.UserKey, ""));

        // Removes the canned reply, so the same parameters now meet the server's normal handling
        // and succeed.
        Auth.Scenarios.Clear();
        var answer = Call(cb => SDKLogin.Login(Platform.Anonymous, cb, false, ""));
        Assert.Equal(ResultCode.OK, answer.Code);
        Assert.StartsWith("success ", answer.Message);
        // Compares a sequence, so the order of the fields matters as well as their names. Indexes
        // 3, 4 and 5 below are user, password and scope in this list.
        Assert.Equal(new[] { "client_id", "client_key", "device_id", "user", "password", "scope", "udid", "bundle_id" }, LastForm("/auth2/authorize/anonymous").Select(p => p.Key));
        Assert.Equal(("guest-1", "guest-pass-5566", "auth,pay,message"), (LastForm("/auth2/authorize/anonymous")[3].Value, LastForm("/auth2/authorize/anonymous")[4].Value, LastForm("/auth2/authorize/anonymous")[5].Value));
        Assert.Equal("guest-1", SdkPrefs.GetString(AMLoginProxy.UserKey, ""));
        Assert.Equal("guest-pass-5566", SdkPrefs.GetProtectedString(AMLoginProxy.TokenKey, out _));
        // Reads the same key without the protected accessor: the raw stored value must not be the
        // plain password.
        Assert.NotEqual("guest-pass-5566", Engine.PlayerPrefs.GetString(AMLoginProxy.TokenKey, ""));

        // The cache is good while the configured user and password are unchanged.
        Assert.Equal(ResultCode.OK, Call(cb => SDKLogin.RefreshAccessToken(Platform.Anonymous, cb, false)).Code);
        // The recorded object now differs from the cached "guest-pass-5566", which turns the
        // refresh that just succeeded into "Not matched".
        parameter.Password = "changed";
        var notMatched = Call(cb => SDKLogin.RefreshAccessToken(Platform.Anonymous, cb, false));
        Assert.Equal((ResultCode.Error, "Not matched"), (notMatched.Code, notMatched.Message));

        Assert.Equal(ResultCode.OK, Call(cb => SDKLogin.Logout(Platform.Anonymous, cb)).Code);
        Assert.Equal("", SdkPrefs.GetString(AMLoginProxy.UserKey, ""));
        // After logout the request still answers, as Call requires, but carries no data.
        Assert.Null(Call(cb => SDKLogin.GetUserInfoWithThirdChannel(Platform.Anonymous, cb, null)).Data);
    }

    /// <summary>
    /// Each row empties one field and fills the other two, so each message can come only from its
    /// own check. Null and "" both count as empty.
    /// </summary>
    public static TheoryData<string?, string?, string?, string> AnonymousInitFailures => new()
    {
        { null, "p", "u", "Anonymous init, account empty." },
        { "a", "", "u", "Anonymous init, password is empty." },
        { "a", "p", "", "Anonymous init, uuid is empty." },
    };

    [Theory]
    [MemberData(nameof(AnonymousInitFailures))]
    public void Anonymous_init_checks_its_parameter(string? account, string? password, string? udid, string message)
    {
        StartSdk();
        // Has to come before Param, while no parameter is recorded for the channel.
        Assert.Equal("Anonymous init, config is empty.", Call(cb => SDKLogin.Init(Platform.Anonymous, cb, null, null)).Message);
        Param(Platform.Anonymous, new SDKAuthInitparameter { Account = account, Password = password, Udid = udid });
        // The var pattern always matches; it only names the result so that two of its fields can
        // be compared, and default is never reached.
        Assert.Equal((ResultCode.Error, message), (Call(cb => SDKLogin.Init(Platform.Anonymous, cb, null, null)) is var a ? (a.Code, a.Message) : default));
    }

    /// <summary>
    /// Nothing is cached and the configured values are empty too, so "" equals "" and the
    /// comparison alone would pass. The separate check for an empty token is what refuses it.
    /// </summary>
    [Fact]
    public void Anonymous_refresh_with_matching_but_empty_values_is_refused()
    {
        Param(Platform.Anonymous, new SDKAuthInitparameter { Account = "", Password = "" });
        Assert.Equal("Token is empty", Call(cb => SDKLogin.RefreshAccessToken(Platform.Anonymous, cb, false)).Message);
    }

    [Fact]
    public void Phone_login_verifies_the_code_keeps_the_password_record_and_reuses_it()
    {
        StartSdk();
        LoginAnonymously();
        // The code starts empty to show init refusing it; filling it in on the same object then
        // lets init through.
        var parameter = new SDKAuthInitparameter { Phone = "13800000000", Code = "" };
        Param(Platform.Phone, parameter);
        Assert.Equal("Phone Login init, code is empty.", Call(cb => SDKLogin.Init(Platform.Phone, cb, null, null)).Message);
        parameter.Code = "123456";
        Assert.Equal(ResultCode.OK, Call(cb => SDKLogin.Init(Platform.Phone, cb, null, null)).Code);
        parameter.InitSuccess = true;

        // A password of blanks is a failure.
        Auth.Scenarios["/auth2/sms/verify/verification/code"] = new DevServer.Account.AccountDevState.Scenario(200, new Dictionary<string, object?> { ["phone_password"] = "   " });
        Assert.Equal(ResultCode.Error, Call(cb => SDKLogin.Login(Platform.Phone, cb, false, "")).Code);
        // The failed login must not leave a password record, or a later login could reuse it.
        Assert.False(PhoneLoginProxy.CheckPassWordIsSaved());

        Auth.Scenarios["/auth2/sms/verify/verification/code"] = new DevServer.Account.AccountDevState.Scenario(200, new Dictionary<string, object?> { ["phone_password"] = "pw\"é" });
        Assert.Equal(ResultCode.OK, Call(cb => SDKLogin.Login(Platform.Phone, cb, false, "")).Code);
        var proxy = Proxy.P(Platform.Phone)!;
        Assert.Equal("{\"password\":\"pw\\\"\\u00e9\"}", proxy.mToken);
        Assert.Equal("13800000000", proxy.mUserId);
        Assert.True(PhoneLoginProxy.CheckPassWordIsSaved());
        // A number is saved, so the "none" passed in is not what comes back.
        Assert.Equal("13800000000", PhoneLoginProxy.GetLastPhoneNumberSaved("none"));

        // With both given, refresh refuses; without a new code, the cache logs in.
        Assert.Equal("Phone Login refresh token,phone and code param is already set.", Call(cb => SDKLogin.RefreshAccessToken(Platform.Phone, cb, false)).Message);
        // Blanking both on the recorded object makes refresh and login fall back to the saved
        // record.
        parameter.Phone = parameter.Code = "";
        Assert.Equal(ResultCode.OK, Call(cb => SDKLogin.RefreshAccessToken(Platform.Phone, cb, false)).Code);
        // Empties the request log so that the check below sees only the next login. The canned
        // verify reply is still in place, so a repeated code check would succeed and show up only
        // in this log.
        Server.Requests.Clear();
        Assert.Equal(ResultCode.OK, Call(cb => SDKLogin.Login(Platform.Phone, cb, false, "")).Code);
        Assert.DoesNotContain(Server.Requests.Snapshot(), r => r.Path.Contains("verify", System.StringComparison.Ordinal));

        Assert.Equal(ResultCode.OK, Call(cb => SDKLogin.Logout(Platform.Phone, cb)).Code);
        Assert.False(PhoneLoginProxy.CheckPassWordIsSaved());
        // Phone and code are still blank and logout removed the record, so there is nothing left
        // to refresh from.
        Assert.Equal("Not Exit Local Phone Login Data", Call(cb => SDKLogin.RefreshAccessToken(Platform.Phone, cb, false)).Message);
    }

    /// <summary>
    /// The rows cover a domain without a dot, an address of blanks, and a valid address with dots
    /// and a plus sign. The valid one passes the address check and stops at the code, which is a
    /// blank in every row.
    /// </summary>
    [Theory]
    [InlineData("user@example", "Mailbox Login init, mail address is inValid.")]
    [InlineData("   ", "Mailbox Login init, mail address is empty.")]
    [InlineData("user.name+tag@mail.example.com", "Mailbox Login init, code is empty.")]
    public void Mailbox_init_checks_the_address(string address, string message)
    {
        StartSdk();
        Param(Platform.Email, new SDKAuthInitparameter { MailAddress = address, Code = " " });
        Assert.Equal(message, Call(cb => SDKLogin.Init(Platform.Email, cb, null, null)).Message);
    }

    [Fact]
    public void Mailbox_login_saves_the_record_and_blank_cached_values_are_no_login()
    {
        StartSdk();
        LoginAnonymously();
        // Blanks are planted directly in the cache while the parameter is empty, so init could go
        // on only by trusting them.
        SdkPrefs.SetString(MailboxLoginProxy.AddressKey, "  ");
        SdkPrefs.SetProtectedString(MailboxLoginProxy.PasswordKey, "  ");
        var parameter = new SDKAuthInitparameter { MailAddress = "", Code = "" };
        Param(Platform.Email, parameter);
        Assert.Equal("Mailbox Login init, mail address is empty.", Call(cb => SDKLogin.Init(Platform.Email, cb, null, null)).Message);
        Assert.False(MailboxLoginProxy.IsMailboxPasswordSaved());

        parameter.MailAddress = "dev@example.test";
        parameter.Code = "654321";
        // No init has succeeded in this test; Login is called with the flag set by hand.
        parameter.InitSuccess = true;
        Auth.Scenarios["/auth2/email/verify/verification/code"] = new DevServer.Account.AccountDevState.Scenario(200, new Dictionary<string, object?> { ["email_password"] = "mail-pass-1" });
        Assert.Equal(ResultCode.OK, Call(cb => SDKLogin.Login(Platform.Email, cb, false, "")).Code);
        Assert.Equal("{\"password\":\"mail-pass-1\"}", Proxy.P(Platform.Email)!.mToken);
        Assert.True(MailboxLoginProxy.IsMailboxPasswordSaved());
        // The address is still set in the parameter, so refresh refuses even though a password
        // record exists.
        Assert.Equal("email address has already set, please call normal login", Call(cb => SDKLogin.RefreshAccessToken(Platform.Email, cb, false)).Message);
        Assert.Equal(ResultCode.OK, Call(cb => SDKLogin.Logout(Platform.Email, cb)).Code);
        Assert.False(MailboxLoginProxy.IsMailboxPasswordSaved());
    }

    /// <summary>
    /// Uses InitAndLoginV3 for init and login together, so neither Param nor InitSuccess is set by
    /// the test.
    /// </summary>
    [Fact]
    public void Anonymous_login_through_the_account_layer_ends_in_a_character_login()
    {
        StartSdk();
        var answers = new Answers();
        SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.Anonymous, Account = "guest-7", Password = "guest-pass-7788", Udid = "udid-7" }, answers.Callback, true);
        Assert.True(PumpUntil(() => answers.Count > 0));
        Assert.Equal(Code.AUTH_SUCCESS, answers.Single.Code);
        var character = Run(cb => SDKAuth.SetCharacterInfo(new SDKCharacterInfo { CharacterId = "2001" }, cb));
        Assert.Equal(Code.AUTH_SET_CHARACTER_SUCCESS, character.Code);
        // Looks at the server's own state, so the character login is confirmed there as well as by
        // the client's answer.
        Assert.NotEmpty(Dev.CharacterTokens);
    }
}
