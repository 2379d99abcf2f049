/*
 * Tests what follows a login: authorising a character, the hourly token refresh, binding a second
 * channel, account lookups, code requests and logout. LogIn prepares most tests by starting the
 * SDK and logging in an owner through a FakeProxy; server replies are then altered through Auth,
 * and Run or Answers collects the result. Bindings share the _notPermittedEnterBind lock on
 * SDKAuthImplement, so the binding tests check that it is released however the binding ends.
 * Time-dependent tests move Host.Clock forward by hand.
 */
using System.Collections.Generic;
using DevServer.Account;
using ORV;
using Code = ORV.SDKAuth.AuthV3CallbackCode;
using Platform = ORV.Login.Platform;

namespace Account.Tests;

public sealed class CharacterAndBindTests : AccountTestBase
{
    public CharacterAndBindTests(DevServerFixture fixture) : base(fixture) { }

    private void LogIn(Platform platform = Platform.Facebook)
    {
        StartSdk();
        new FakeProxy(platform, "owner");
        Assert.Equal(Code.AUTH_SUCCESS, Run(cb => SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = platform, Udid = "u" }, cb, false)).Code);
        // Binding by platform alone takes the device id from here, and without it answers that
        // parameters are missing.
        SDKAuthImplement.Instance.Udid = "u";
    }

    /// <summary>
    /// The server's code is not always enough: 5003 means a ban only with the message "character is
    /// forbidden". 5000 and 4000 give the general error, and 5021 reports the account token as
    /// invalid.
    /// </summary>
    [Theory]
    [InlineData(5003, "character is forbidden", Code.AUTH_CHARACTER_BANNED_ERROR)]
    [InlineData(5003, "other", Code.AUTH_SET_CHARACTER_ERROR)]
    [InlineData(5000, "character id is not belongs to account id in access token", Code.AUTH_SET_CHARACTER_ERROR)]
    [InlineData(5021, "token", Code.AUTH_ACCOUNT_TOKEN_IS_INVALID)]
    [InlineData(4000, "other", Code.AUTH_SET_CHARACTER_ERROR)]
    public void Character_authorisation_failures_map_to_codes(int serverCode, string message, Code expected)
    {
        LogIn();
        // Listening starts after LogIn, so the list holds only the character events; a server
        // failure still raises both START and FINISH.
        var events = new List<int>();
        AuthEventManager.AddAuthEventHandler(e => events.Add(e.EventCode));
        Auth.ErrorCode("/gateway/authorize/character", serverCode, message, status: 400);
        var answer = Run(cb => SDKAuth.SetCharacterInfo(new SDKCharacterInfo { CharacterId = "77" }, cb));
        Assert.Equal(expected, answer.Code);
        if (serverCode == 5000) Assert.Contains(" CharacterId:77 accountId:", answer.Message);
        Assert.Equal(new[] { AuthEvent.CHARACTER_AUTH_START, AuthEvent.CHARACTER_AUTH_FINISH }, events);
    }

    /// <summary>
    /// Two spaces count as no character. The call is refused before FINISH would be raised, unlike
    /// the server failures above, and without the SDK having been started.
    /// </summary>
    [Fact]
    public void Blank_character_answers_7_with_only_the_start_event()
    {
        var events = new List<int>();
        AuthEventManager.AddAuthEventHandler(e => events.Add(e.EventCode));
        var answer = Run(cb => SDKAuth.SetCharacterInfo(new SDKCharacterInfo { CharacterId = "  " }, cb));
        Assert.Equal(Code.AUTH_SET_CHARACTER_ERROR, answer.Code);
        Assert.Equal(new[] { AuthEvent.CHARACTER_AUTH_START }, events);
    }

    /// <summary>
    /// The SDK runs but nobody has logged in, so there is no account token; the code is the same as
    /// for a server reply of 5021.
    /// </summary>
    [Fact]
    public void Character_authorisation_without_account_token_answers_5021()
    {
        StartSdk();
        Assert.Equal(Code.AUTH_ACCOUNT_TOKEN_IS_INVALID, Run(cb => SDKAuth.SetCharacterInfo(new SDKCharacterInfo { CharacterId = "77" }, cb)).Code);
    }

    [Fact]
    public void Hourly_refresher_keeps_one_timer_and_sends_nothing_after_logout()
    {
        LogIn();
        Assert.Equal(Code.AUTH_SET_CHARACTER_SUCCESS, Run(cb => SDKAuth.SetCharacterInfo(new SDKCharacterInfo { CharacterId = "1001" }, cb)).Code);
        var first = SDKAuthRefreshManager.Instance.refreshTokenTimer;
        // A second Init must keep the running timer, as two timers would send two refreshes an
        // hour.
        SDKAuthRefreshManager.Instance.Init();
        Assert.Same(first, SDKAuthRefreshManager.Instance.refreshTokenTimer);
        string oldToken = V3SDKManager.Instance.AccountToken;
        Host.Clock.Advance(3600);
        Assert.True(PumpUntil(() => V3SDKManager.Instance.AccountToken != oldToken));
        // One request for one elapsed hour. The same total is expected after logout and a further
        // hour, so the logged-out hour adds none.
        Assert.Single(Server.Requests.ForPath("/auth2/refresh/token"));
        SDKAuth.LogOutV3(null);
        Host.Clock.Advance(3600);
        Host.Step(20, 0.1);
        Assert.Single(Server.Requests.ForPath("/auth2/refresh/token"));
    }

    [Fact]
    public void Binding_links_a_new_identity_and_answers_once()
    {
        LogIn();
        new FakeProxy(Platform.GooglePlusV3, "g-user", "google-token-123456");
        // An identity that already has characters is refused, so the list is emptied to let the
        // binding reach the link step.
        Auth.Scenarios["/gateway/characters"] = new AccountDevState.Scenario(200, new Dictionary<string, object?> { ["characters"] = new List<object?>() });
        var answer = Run(cb => SDKAuth.BindAccountV3(Platform.GooglePlusV3, cb, null));
        Assert.Equal(Code.AUTH_SUCCESS, answer.Code);
        Assert.Equal("BIND_SUCCESS!", answer.Message);
        Assert.Contains("\"platform\":\"GooglePlusV3\"", (string)answer.Data!);
        Assert.False(SDKAuthImplement.Instance._notPermittedEnterBind);
        Assert.Equal(AuthType.Bind, SDKAuth.sAuthType);
    }

    [Theory]
    [InlineData("has-characters", Code.AUTH_BIND_ACCOUNT_THIRD_CHANNEL_HAS_CHARACTERS)]
    [InlineData("taken", Code.AUTH_BIND_ACCOUNT_ALREADY_EXIST_PLATFORM)]
    [InlineData("no-token", Code.AUTH_BIND_ACCOUNT_THIRD_CHANNEL_AUTHORIZE_PARAMETER_ERROR)]
    [InlineData("authorize-fails", Code.AUTH_BIND_ACCOUNT_THIRD_CHANNEL_AUTHORIZE_ERROR)]
    [InlineData("link-fails", Code.AUTH_BIND_ACCOUNT_THIRD_CHANNEL_BIND_ERROR)]
    [InlineData("init-fails", Code.AUTH_BIND_ACCOUNT_THIRD_CHANNEL_INIT_ERROR)]
    public void Binding_failures_answer_their_code_and_release_the_lock(string scenario, Code expected)
    {
        LogIn();
        var google = new FakeProxy(Platform.GooglePlusV3, "g-user", "google-token-123456");
        var empty = new AccountDevState.Scenario(200, new Dictionary<string, object?> { ["characters"] = new List<object?>() });
        // The cases fail at successive steps: the channel's init, its login token, authorize, the
        // character list and the link. Both taken and link-fails need the empty list to get as far
        // as the link, where error 5000 means the identity is taken and error 1 is a plain
        // failure; has-characters relies on the DevServer's own list.
        switch (scenario)
        {
            case "has-characters": break;
            case "taken": Auth.Scenarios["/gateway/characters"] = empty; Auth.ErrorCode("/auth2/account_link", 5000); break;
            case "no-token": google.TokenOnLogin = ""; break;
            case "authorize-fails": Auth.ErrorCode("/auth2/authorize", 5004, "bad", status: 401); break;
            case "link-fails": Auth.Scenarios["/gateway/characters"] = empty; Auth.ErrorCode("/auth2/account_link", 1, "down", status: 500); break;
            case "init-fails": google.InitAnswer = ORV.Login.ResultCode.Error; break;
        }
        Assert.Equal(expected, Run(cb => SDKAuth.BindAccountV3(Platform.GooglePlusV3, cb, null)).Code);
        Assert.False(SDKAuthImplement.Instance._notPermittedEnterBind);
    }

    [Fact]
    public void A_second_bind_while_one_runs_answers_9011_and_the_time_out_ends_the_first()
    {
        // Replaces the 1000 days set by the base class, whose Dispose puts the earlier value back.
        ORV.Utils.AccountSettings.BindTimeout = System.TimeSpan.FromSeconds(120);
        LogIn();
        // HoldLogin keeps the channel login unanswered, so the first binding still holds the lock
        // when the second is tried.
        var google = new FakeProxy(Platform.GooglePlusV3, "g-user", "google-token-123456") { HoldLogin = true };
        var first = new Answers();
        SDKAuth.BindAccountV3(Platform.GooglePlusV3, first.Callback, null);
        var second = Run(cb => SDKAuth.BindAccountV3(new SDKAuthInitparameter { Platform = Platform.GooglePlusV3, Udid = "u" }, cb));
        Assert.Equal(Code.AUTH_ACCOUNT_BANNED_ERROR, second.Code);
        Assert.Equal(0, first.Count);
        // One second past the 120 ends the first binding. The late OK from the channel must then
        // change nothing: the count stays at one and the lock stays free.
        Host.Clock.Advance(121);
        Assert.True(PumpUntil(() => first.Count == 1));
        Assert.Equal(Code.AUTH_UNKNOWN_ERROR, first.Single.Code);
        google.HeldLogin!(ORV.Login.ResultCode.OK, "late", "");
        Host.Step(10, 0.1);
        Assert.Equal(1, first.Count);
        Assert.False(SDKAuthImplement.Instance._notPermittedEnterBind);
    }

    [Fact]
    public void Account_find_forms_differ_on_empty_and_missing_accounts()
    {
        LogIn();
        // The reply has ext_info but no accounts: AccountFind fails on it, while FindAccount still
        // returns the region. With the scenario cleared, the DevServer lists one Facebook account.
        Auth.Scenarios["/auth2/account/find"] = new AccountDevState.Scenario(200, new Dictionary<string, object?> { ["ext_info"] = new Dictionary<string, object?> { ["region"] = "eu" } });
        var find = Run(cb => SDKAuth.AccountFind(cb));
        Assert.Equal(Code.AUTH_UNKNOWN_ERROR, find.Code);
        var info = Run(cb => SDKAuth.FindAccount(cb));
        Assert.Equal(Code.AUTH_SUCCESS, info.Code);
        Assert.Equal("eu", ((AccountInfo)info.Data!).Region);
        Auth.Scenarios.Clear();
        var accounts = (List<ChannelAccount>)Run(cb => SDKAuth.AccountFind(cb)).Data!;
        Assert.Equal(Platform.Facebook, Assert.Single(accounts).UserType);
    }

    /// <summary>
    /// Error 5020 reports the request limit for both mailbox and phone; a reply with success false
    /// and no error code gives the unknown error, with a message that starts with a fixed text and
    /// goes on to the data.
    /// </summary>
    [Theory]
    [InlineData(false, 5020, Code.AUTH_GET_VERIFICATION_CODE_EXCEED_LIMIT)]
    [InlineData(true, 5020, Code.AUTH_GET_VERIFICATION_CODE_EXCEED_LIMIT)]
    [InlineData(false, null, Code.AUTH_UNKNOWN_ERROR)]
    public void Code_requests_map_their_replies(bool mailbox, int? errorCode, Code expected)
    {
        LogIn();
        var body = new Dictionary<string, object?> { ["success"] = false };
        if (errorCode != null) body["error_code"] = errorCode;
        Auth.Scenarios[mailbox ? "/auth2/email/verification/code" : "/auth2/sms/verification/code"] = new AccountDevState.Scenario(200, body);
        var answer = Run(cb => { if (mailbox) SDKAuth.GetMailboxCode("a@b.c", cb); else SDKAuth.RequestPhoneCode("138", cb); });
        Assert.Equal(expected, answer.Code);
        if (errorCode == null) Assert.StartsWith("Fail Request Phone Verification Code while not success. data=", answer.Message);
    }

    [Fact]
    public void Logout_forms_keep_or_drop_the_facade_record()
    {
        LogIn();
        // LogOut by platform drops SDKAuth.AuthResultInfo, whereas LogOutV3 called on
        // SDKAuthImplement keeps it and still empties the account token.
        Assert.False(SDKAuth.LogOut(Platform.Facebook));
        Assert.Null(SDKAuth.AuthResultInfo);
        Host.Clock.Advance(1);
        Assert.Equal(Code.AUTH_SUCCESS, Run(cb => SDKAuth.InitAndLoginV3(new SDKAuthInitparameter { Platform = Platform.Facebook, Udid = "u" }, cb, false)).Code);
        SDKAuthImplement.Instance.LogOutV3(null, null);
        Assert.NotNull(SDKAuth.AuthResultInfo);
        Assert.Equal("", V3SDKManager.Instance.AccountToken);
    }
}
