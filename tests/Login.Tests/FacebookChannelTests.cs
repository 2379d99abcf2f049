/*
 * Drives the Facebook channel through SDKLogin with a fake library, and once through SDKAuth as a
 * web login against the emulated provider. FakeFacebook is put into FBLoginProxy.Sdk and calls
 * back from new threads, so Call pumps the host until an answer arrives. A login also needs a
 * recorded init parameter, which Record supplies; without it the channel answers an error. After a
 * login the tests read the token and user id from the platform's Proxy and the expiry and avatar
 * from SDKLogin.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;
using ORV;
using ORV.Login;
using ORV.OAuth.Clients;
using Code = ORV.SDKAuth.AuthV3CallbackCode;

namespace Login.Tests;

public sealed class FacebookChannelTests : LoginTestBase
{
    public FacebookChannelTests(DevServerFixture fixture) : base(fixture)
    {
        // The channel has to be registered for Platform.Facebook before any SDKLogin call can find
        // it.
        FBLoginProxy.BootstrapInit();
        StartSdk();
    }

    /// <summary>The Facebook library as the channel expects it: results on the library's own thread.</summary>
    private sealed class FakeFacebook : IFacebookSdk
    {
        public bool IsInitialized { get; set; } = true;
        public bool IsLoggedIn { get; set; }
        public IReadOnlyList<string> AppIds { get; set; } = new[] { "app-1" };
        public FacebookAccessToken? CurrentAccessToken { get; set; }
        /// <summary>
        /// Handed to both login and refresh callbacks. It is read when the callback thread runs, so
        /// it has to be set before the operation starts.
        /// </summary>
        public FacebookLoginResult NextResult = new(null, false, null);
        public List<IReadOnlyList<string>> Permissions = new();
        public int LogOuts;

        public void Init(Action onInitComplete, Action<bool> onHideUnity) => new Thread(() => { IsInitialized = true; onInitComplete(); }).Start();
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback)
        {
            Permissions.Add(permissions);
            new Thread(() => callback(NextResult)).Start();
        }
        /// <summary>
        /// Clearing IsLoggedIn means a login that follows a logout no longer sees a user who is
        /// already signed in.
        /// </summary>
        public void LogOut() { LogOuts++; IsLoggedIn = false; }
        public void RefreshCurrentAccessToken(Action<FacebookLoginResult> callback) => new Thread(() => callback(NextResult)).Start();
        /// <summary>
        /// The query is ignored and the same profile comes back each time; it has a first name but
        /// no last name.
        /// </summary>
        public void GraphGet(string query, Action<string?, IDictionary<string, object?>?> callback) =>
            new Thread(() => callback(null, new Dictionary<string, object?> { ["first_name"] = "Ann", ["email"] = "ann@example.test", ["id"] = "fb-1" })).Start();
    }

    /// <summary>
    /// Runs one operation and returns its only answer. The list is locked because the callback may
    /// come from another thread than the one pumping.
    /// </summary>
    private (ResultCode Code, string? Message, object? Data) Call(Action<SDKLogin.LoginCallBack> operation)
    {
        var answers = new List<(ResultCode, string?, object?)>();
        operation((c, m, d) => { lock (answers) answers.Add((c, m, d)); });
        Assert.True(PumpUntil(() => { lock (answers) return answers.Count > 0; }, 15));
        // Steps the host a little further after the first answer, so that a second, unwanted
        // callback would be caught by Assert.Single.
        Host.Step(2, 0.1);
        lock (answers) return Assert.Single(answers);
    }

    /// <summary>
    /// Stores the init record the login reads its permissions from. With null permissions the
    /// channel asks for its own default pair, public_profile and email.
    /// </summary>
    private static void Record(string? permissions = null) =>
        SDKAuthImplement.Instance.RecordInitParameter(Platform.Facebook, new SDKAuthInitparameter { Platform = Platform.Facebook, Permissions = permissions, InitSuccess = true });

    /// <summary>
    /// A fixed UTC time, so that the ticks expected in SDKLogin.ExpiresTime are the same on each
    /// run.
    /// </summary>
    private static readonly DateTime Expiry = new(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    /// <summary>
    /// The columns are: already logged in, library error, cancelled, token present, expected code,
    /// expected message. A token alone decides success once there is no error and no cancel: the
    /// fourth row has one and answers OK, the last has none and answers "without access token". The
    /// success messages end in "Error=" because the library's error is null there.
    /// </summary>
    public static TheoryData<bool, string?, bool, bool, ResultCode, string> LoginResults => new()
    {
        { true, null, false, true, ResultCode.OK, "FB normal login while already login,Error=" },
        { false, null, true, false, ResultCode.Error, "user canceled" },
        { false, "network", false, false, ResultCode.Error, "FB normal login, Unknown error=network" },
        { false, null, false, true, ResultCode.OK, "FB normal login,Error=" },
        { false, null, false, false, ResultCode.Error, "FB normal login without access token" },
    };

    [Theory]
    [MemberData(nameof(LoginResults))]
    public void Library_login_results_map_to_answers(bool loggedIn, string? error, bool cancelled, bool withToken, ResultCode code, string message)
    {
        var sdk = new FakeFacebook { IsLoggedIn = loggedIn, NextResult = new(error, cancelled, withToken ? new FacebookAccessToken("fb-access-token-77", "fb-1", Expiry) : null) };
        FBLoginProxy.Sdk = sdk;
        Record("public_profile");
        var answer = Call(cb => SDKLogin.Login(Platform.Facebook, cb, false, ""));
        Assert.Equal((code, message), (answer.Code, answer.Message));
        // Single also proves that the library was asked to log in just once, including in the row
        // where a user is already signed in.
        Assert.Equal(new[] { "public_profile" }, sdk.Permissions.Single());
        var proxy = Proxy.P(Platform.Facebook)!;
        // A failed login leaves the proxy's token as an empty string, not null.
        Assert.Equal(code == ResultCode.OK ? "fb-access-token-77" : "", proxy.mToken);
        // The expiry is published as the tick count in text, so the comparison uses the invariant
        // culture.
        if (code == ResultCode.OK) Assert.Equal(Expiry.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), SDKLogin.ExpiresTime);
    }

    [Fact]
    public void Two_app_ids_suffix_the_user_id_and_a_bind_logs_the_library_user_out_first()
    {
        var sdk = new FakeFacebook { IsLoggedIn = true, AppIds = new[] { "A", "B" }, NextResult = new(null, false, new FacebookAccessToken("t-9", "fb-1", Expiry)) };
        FBLoginProxy.Sdk = sdk;
        Record();
        // The login argument "isBind" makes the channel log the library's current user out before
        // it logs in, so LogOuts goes to 1.
        Assert.Equal(ResultCode.OK, Call(cb => SDKLogin.Login(Platform.Facebook, cb, false, "isBind")).Code);
        Assert.Equal(1, sdk.LogOuts);
        Assert.Equal(new[] { "public_profile", "email" }, sdk.Permissions.Single());
        // The user id is followed by a colon and the app ids joined with an underscore: "fb-1"
        // with A and B gives "fb-1:A_B".
        Assert.Equal("fb-1:A_B", Proxy.P(Platform.Facebook)!.mUserId);

        // The profile keeps the plain id; the stored avatar address carries no token.
        sdk.CurrentAccessToken = new FacebookAccessToken("t-9", "fb-1", Expiry);
        var profile = Call(cb => SDKLogin.GetUserInfoWithThirdChannel(Platform.Facebook, cb, null));
        var info = Assert.IsType<SDKAuthChannelUserInfo>(profile.Data);
        // The name is "Ann:" because the graph answer holds a first name only and the separator
        // stays.
        Assert.Equal(("fb-1", "Ann:", "ann@example.test"), (info.UserId, info.UserName, info.Email));
        Assert.DoesNotContain("t-9", info.AvatarURL);
        Assert.DoesNotContain("t-9", SDKLogin.AvatarURL);
        Assert.EndsWith("/fb-1/picture", info.AvatarURL);
    }

    [Fact]
    public void Without_an_init_record_or_an_access_token_the_answers_are_errors()
    {
        FBLoginProxy.Sdk = new FakeFacebook();
        Assert.Equal("FB login,Parameter is empty", Call(cb => SDKLogin.Login(Platform.Facebook, cb, false, "")).Message);
        Assert.StartsWith("Exception get normal fb user info.e=", Call(cb => SDKLogin.GetUserInfoWithThirdChannel(Platform.Facebook, cb, null)).Message);
        // Logging out succeeds even though no login took place.
        Assert.Equal(ResultCode.OK, Call(cb => SDKLogin.Logout(Platform.Facebook, cb)).Code);
    }

    [Fact]
    public void Desktop_facebook_web_login_through_the_account_layer()
    {
        // Both hosts point at the development server, so no request of the web login leaves the
        // machine.
        OAuthProviderSettings.FacebookWebHost = OAuthProviderSettings.FacebookGraphHost = Server.BaseUrl + "/facebook";
        // Plays the user's browser: HttpClient follows redirects by default, which carries the
        // login from the authorize page onwards. Task.Run lets the opener return at once, while
        // the test thread goes on pumping.
        Engine.Application.UrlOpener = url => Task.Run(async () => { using var client = new HttpClient(); await client.GetAsync(url); });
        var answers = new Answers();
        SDKAuth.InitAndLoginV3(new SDKAuthInitparameter
        {
            Platform = Platform.Facebook, Udid = "udid-f", AppId = Providers.ClientId, RedirectURL = Server.BaseUrl + "/facebook/js/redirect",
            Permissions = "public_profile;email", Args = new Dictionary<string, object?> { ["UrlScheme"] = "orvgame://fb" },
        }, answers.Callback, true);
        Assert.True(PumpUntil(() => answers.Count > 0, 15));
        Assert.Equal(Code.AUTH_SUCCESS, answers.Single.Code);
        var proxy = Proxy.P(Platform.Facebook)!;
        // These values come from the emulated provider; the user id has no app id suffix here.
        Assert.Equal("u-1001", proxy.mUserId);
        Assert.StartsWith("at-", proxy.mToken);
        Assert.Equal(ResultCode.OK, Call(cb => SDKLogin.Logout(Platform.Facebook, cb)).Code);
    }
}
