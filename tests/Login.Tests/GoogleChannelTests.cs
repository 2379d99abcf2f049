/*
 * Runs the Google web login from SDKAuth or SDKLogin down to the emulated provider. The
 * constructor registers the channel, points the Google hosts at the development server and
 * replaces the URL opener with an HTTP client that acts as the user's browser. The first test
 * follows a successful login into the account layer and on to a character login. The second calls
 * SDKLogin directly, feeds an error redirect to the loopback listener and checks the answers that
 * need no provider.
 */
using System.Collections.Generic;
using System.Linq;
using System.Net.Http;
using System.Threading.Tasks;
using ORV;
using ORV.Login;
using ORV.OAuth.Clients;
using Code = ORV.SDKAuth.AuthV3CallbackCode;

namespace Login.Tests;

/// <summary>The Google channel on the desktop: the web login against the emulated provider.</summary>
public sealed class GoogleChannelTests : LoginTestBase
{
    public GoogleChannelTests(DevServerFixture fixture) : base(fixture)
    {
        SDKAuthGoogle.BootstrapInit();
        OAuthProviderSettings.GoogleAccountsHost = OAuthProviderSettings.GoogleTokenHost = OAuthProviderSettings.GoogleApiHost = Server.BaseUrl + "/google";
        // The client follows the provider's redirects by itself, so one GET stands for the whole
        // visit. It runs on a pool thread, because the test thread has to keep pumping for the
        // login to finish.
        Engine.Application.UrlOpener = url => Task.Run(async () => { using var client = new HttpClient(); await client.GetAsync(url); });
    }

    /// <summary>
    /// Builds a fresh record on each call, so a test can change a field, such as AppKey, without
    /// touching another test's data.
    /// </summary>
    private SDKAuthInitparameter Parameter() => new()
    {
        Platform = Platform.GooglePlusV3,
        Udid = "udid-g",
        AppKey = Providers.ClientId,
        RedirectURL = Server.BaseUrl + "/facebook/js/redirect",
        Args = new Dictionary<string, object?> { ["ClientSecret"] = "", ["UrlScheme"] = "orvgame://login" },
    };

    [Fact]
    public void Desktop_google_login_through_the_account_layer_ends_in_a_character_login()
    {
        StartSdk();
        var answers = new Answers();
        SDKAuth.InitAndLoginV3(Parameter(), answers.Callback, true);
        Assert.True(PumpUntil(() => answers.Count > 0, 15));
        Assert.Equal(Code.AUTH_SUCCESS, answers.Single.Code);

        var proxy = Proxy.P(Platform.GooglePlusV3)!;
        // The user id is joined to the client id with "@", giving "u-1001@" and then the client
        // id.
        Assert.Equal("u-1001@" + Providers.ClientId, proxy.mUserId);
        // The proxy keeps the id token, not the access token, as the "idt-" prefix shows.
        Assert.StartsWith("idt-", proxy.mToken);
        Assert.Equal("dev.user@example.test", SDKLogin.Email);
        var info = ((SDKAuthGoogle)proxy).UserInfo!;
        Assert.Equal(("Dev User", "https://pictures.example.test/u-1001.png"), (info.UserName, info.AvatarURL));
        var form = LastForm("/auth2/authorize");
        // Looks for the token among the values of the last authorize form, which proves that it
        // was sent to the account server whatever its field name is.
        Assert.Contains(form, p => p.Value == proxy.mToken);

        var character = Run(cb => SDKAuth.SetCharacterInfo(new SDKCharacterInfo { CharacterId = "3001" }, cb));
        Assert.Equal(Code.AUTH_SET_CHARACTER_SUCCESS, character.Code);
    }

    [Fact]
    public void A_failed_web_login_answers_error_and_the_fixed_answers_hold()
    {
        StartSdk();
        var parameter = Parameter();
        parameter.AppKey = "unknown-client";
        // Recorded by hand, because this test skips InitAndLoginV3 and calls the channel's
        // operations directly.
        SDKAuthImplement.Instance.RecordInitParameter(Platform.GooglePlusV3, parameter);
        var results = new List<(ResultCode, string?, object?)>();
        SDKLogin.Logout(Platform.GooglePlusV3, (c, m, d) => results.Add((c, m, d)));
        // A logout before any init counts as success. The answer is read straight away, so it has
        // to come without pumping.
        Assert.Equal((ResultCode.OK, "None initialed.", (object?)""), results.Single());
        SDKLogin.Init(Platform.GooglePlusV3, (c, m, d) => results.Add((c, m, d)), "unknown-client", null);
        Assert.Equal(ResultCode.OK, results.Last().Item1);

        // The emulated provider refuses the unknown client at its authorize page: no redirect ever reaches the listener.
        Engine.Application.UrlOpener = url => Task.Run(async () =>
        {
            using var client = new HttpClient();
            var page = await client.GetAsync(url);
            // A failed assertion here ends the task before the loopback request, so the error
            // redirect below would not be sent.
            Assert.Equal(System.Net.HttpStatusCode.BadRequest, page.StatusCode);
            using var loopback = new HttpClient();
            // The port is read while the opener runs, so it is the one of the login in progress.
            // The plus sign decodes to a space, which gives the "unknown client" at the end of the
            // expected message.
            await loopback.GetAsync("http://localhost:" + ORV.OAuth.OAuth2.AuthorizationCodeFlow.port + "/?error=unauthorized_client&error_description=unknown+client");
        });
        results.Clear();
        // Only this callback takes the lock, as its answer is awaited by pumping while the other
        // calls here answer before they return.
        SDKLogin.Login(Platform.GooglePlusV3, (c, m, d) => { lock (results) results.Add((c, m, d)); }, false, "");
        Assert.True(PumpUntil(() => { lock (results) return results.Count > 0; }, 15));
        Assert.Equal((ResultCode.Error, "Google OAuth Login error unknown client"), (results[0].Item1, results[0].Item2));

        results.Clear();
        SDKLogin.RefreshAccessToken(Platform.GooglePlusV3, (c, m, d) => results.Add((c, m, d)), false);
        Assert.Equal((ResultCode.Error, "Not support refresh token."), (results[0].Item1, results[0].Item2));
        SDKLogin.GetUserInfoWithThirdChannel(Platform.GooglePlusV3, (c, m, d) => results.Add((c, m, d)), null);
        // Last is needed because the refresh answer is still in the list. The success carries no
        // data object.
        Assert.Equal((ResultCode.OK, "success", (object?)null), results.Last());
    }
}
