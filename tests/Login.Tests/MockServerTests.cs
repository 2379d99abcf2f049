/*
 * Runs MockServer as an engine component on a free loopback port and talks to it over real HTTP.
 * The constructor allows the server in this build, starts it and retries on another port if it
 * could not bind; Dispose undoes this. Most tests send an authorize request first, then post a
 * user name to the login form and trade the returned code at the token endpoint, which is the
 * order the server expects. One test runs that path through AuthenticationSession and
 * StandaloneBrowser instead of the plain client.
 */
using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;
using System.Web;
using ORV.OAuth.Browser;
using ORV.OAuth.Clients;
using ORV.OAuth.Mocking;
using ORV.OAuth.OAuth2;
using ORV.OAuth.Utils;

namespace Login.Tests;

public sealed class MockServerTests : LoginTestBase
{
    private readonly MockServer mServer;
    private readonly string mUrl;
    /// <summary>
    /// Redirects are not followed, so the tests can read the Location header; nothing listens at
    /// the addresses it names.
    /// </summary>
    private readonly HttpClient mClient = new(new HttpClientHandler { AllowAutoRedirect = false });

    public MockServerTests(DevServerFixture fixture) : base(fixture)
    {
        // This switch is process-wide and has to be on before the component starts; Dispose turns
        // it off again.
        MockServer.AllowedInThisBuild = true;
        // A free port can still be taken by another process before the server binds it: try another.
        for (int attempt = 0; ; attempt++)
        {
            mUrl = "http://localhost:" + FreeLoopbackPort.Next();
            mServer = StartServer(mUrl);
            // A missing ListenTask means the server did not start. After the fifth try, attempt 4,
            // the loop ends anyway and the assertion below reports the failure.
            if (mServer.ListenTask != null || attempt == 4) break;
            Engine.EngineObject.DestroyImmediate(mServer.GameObject);
        }
        Assert.NotNull(mServer.ListenTask);
    }

    /// <summary>
    /// The address and the users are set after AddComponent and before the engine steps, because
    /// the server starts listening during those steps. The first user gets normal tokens; the
    /// second can log in but has an error configured for the code exchange.
    /// </summary>
    private MockServer StartServer(string url)
    {
        var server = new Engine.GameObject("mock-auth").AddComponent<MockServer>();
        server.serverUrl = url + "/";
        server.accessTokenResponses.Add(new MockServerAccessTokenResponse { username = "alice" });
        server.accessTokenResponses.Add(new MockServerAccessTokenResponse { username = "bob+smith", accessTokenErrorEnabled = true, accessTokenError = AccessTokenRequestErrorCode.InvalidScope });
        Host.Step(2, 0.1);
        return server;
    }

    public override void Dispose()
    {
        mClient.Dispose();
        // The server is destroyed and the engine stepped once while the host still exists, before
        // the base class disposes its own state.
        Engine.EngineObject.DestroyImmediate(mServer.GameObject);
        Host.Step(1, 0.1);
        MockServer.AllowedInThisBuild = false;
        base.Dispose();
    }

    /// <summary>
    /// Steps the engine while waiting instead of blocking on the task, so that work depending on
    /// engine steps can go on. The result is read only after completion.
    /// </summary>
    private T Await<T>(Task<T> task)
    {
        Assert.True(PumpUntil(() => task.IsCompleted, 15), "the task did not finish");
        return task.GetAwaiter().GetResult();
    }

    private HttpResponseMessage Get(string path) => Await(mClient.GetAsync(mUrl + path));

    private HttpResponseMessage Post(string path, string body) =>
        Await(mClient.PostAsync(mUrl + path, new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded")));

    /// <summary>
    /// The redirect address is escaped so that its own punctuation cannot be read as part of this
    /// query. The state st_1 is what the tests expect to get back in the redirect.
    /// </summary>
    private string AuthorizeQuery(string redirect) => "/oauth/authorize?response_type=code&client_id=c&scope=s1&state=st_1&redirect_uri=" + Uri.EscapeDataString(redirect);

    [Fact]
    public void A_release_build_does_not_serve_unless_allowed()
    {
        MockServer.AllowedInThisBuild = false;
        var idle = new Engine.GameObject("idle").AddComponent<MockServer>();
        Host.Step(2, 0.1);
        // The component has been through its first steps here, so a null task means it declined to
        // listen, not that it was too early to tell.
        Assert.Null(idle.ListenTask);
        Engine.EngineObject.DestroyImmediate(idle.GameObject);
        MockServer.AllowedInThisBuild = true;
    }

    [Fact]
    public void Full_login_against_the_mock_server_and_a_refresh_without_a_new_refresh_token()
    {
        // The redirect goes to the process-wide port, which the test base set to a free one.
        var flow = new MockServerAuth(new AuthorizationCodeFlow.Configuration { clientId = "mock-client", scope = "profile", redirectUri = "http://localhost:" + AuthorizationCodeFlow.port + "/" }, mUrl);
        // The "user" reads the form, types a known name and submits it.
        Engine.Application.UrlOpener = url => Task.Run(async () =>
        {
            using var browser = new HttpClient();
            // Loading the form is also the authorize request; without it the server would refuse
            // the login post below.
            string page = await browser.GetStringAsync(url);
            Assert.Contains("<title>Mock Auth Server</title>", page);
            // This client follows redirects, so the post carries the code on to the loopback
            // listener and thereby ends the session's wait.
            await browser.PostAsync(mUrl + "/oauth/login", new StringContent("username=alice", System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"));
        });
        using var session = new AuthenticationSession(flow, new StandaloneBrowser(), "");
        var token = Await(session.AuthenticateAsync(CancellationToken.None));
        Assert.Equal(("Bearer", 3600L, "profile"), (token.tokenType, token.expiresIn!.Value, token.scope));
        Assert.NotEqual(token.accessToken, token.refreshToken);
        Assert.False(session.SupportsUserInfo());

        var renewed = Await(session.RefreshTokenAsync(CancellationToken.None));
        Assert.NotEqual(token.accessToken, renewed.accessToken);
        // The refresh reply brings no refresh token, so the earlier one must be carried over or a
        // second refresh would be impossible.
        Assert.Equal(token.refreshToken, renewed.refreshToken);
    }

    [Fact]
    public void Login_before_any_authorize_request_is_refused_and_the_server_keeps_serving()
    {
        Assert.Equal(HttpStatusCode.BadRequest, Post("/oauth/login", "username=alice").StatusCode);
        Assert.Equal(HttpStatusCode.OK, Get("/favicon.ico").StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, Get("/elsewhere").StatusCode);
        // A normal answer after three odd requests shows that none of them ended the listening
        // loop.
        Assert.Equal(HttpStatusCode.OK, Get(AuthorizeQuery("http://localhost:5555/cb")).StatusCode);
    }

    [Fact]
    public void Login_redirects_with_a_code_or_a_server_error_and_names_compare_encoded()
    {
        Get(AuthorizeQuery("http://127.0.0.1:5555/cb"));
        // The configured name is "bob+smith". A body with a literal space does not match it, while
        // the same text with a plus does, so names are compared in their encoded form, before the
        // plus is decoded.
        var unknown = HttpUtility.ParseQueryString(Post("/oauth/login", "username=bob smith").Headers.Location!.Query);
        Assert.Equal(("server_error", "st_1"), (unknown["error"], unknown["state"]));

        var known = Post("/oauth/login", "username=bob+smith").Headers.Location!;
        Assert.Equal("http://127.0.0.1:5555/cb", known.GetLeftPart(UriPartial.Path));
        string code = HttpUtility.ParseQueryString(known.Query)["code"]!;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", code);

        // This user's code grant is switched to an error.
        var refused = Post("/oauth/token", "grant_type=authorization_code&code=" + code + "&client_id=c");
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.Contains("\"error\":\"invalid_scope\"", Await(refused.Content.ReadAsStringAsync()));
        // The configured error applies to the code grant only, so a refresh still succeeds while
        // the same user is logged in.
        Assert.Equal(HttpStatusCode.OK, Post("/oauth/token", "grant_type=refresh_token&refresh_token=r").StatusCode);
    }

    public static TheoryData<string, string> TokenRefusals => new()
    {
        { "grant_type=authorization_code&code=wrong&client_id=c", "\"error\":\"invalid_grant\"" },
        { "grant_type=password&username=a", "\"error_description\":\"Unsupported grant type. Supported grant types are: \\u0027authorization_code\\u0027 and \\u0027refresh_token\\u0027\"" },
    };

    [Theory]
    [MemberData(nameof(TokenRefusals))]
    public void Token_requests_without_a_matching_login_or_grant_are_refused(string form, string expected)
    {
        // An authorize request is pending but nobody has logged in, so no valid code exists yet.
        Get(AuthorizeQuery("http://localhost:5555/cb"));
        var reply = Post("/oauth/token", form);
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Contains(expected, Await(reply.Content.ReadAsStringAsync()));
    }

    [Fact]
    public void Error_mode_redirects_with_error_and_state_only_and_never_to_a_foreign_host()
    {
        // Changed while the server is running, so the setting has to be read for each request.
        mServer.authorizationCodeErrorEnabled = true;
        mServer.authorizationCodeError = AuthorizationCodeRequestErrorCode.AccessDenied;
        var location = Get(AuthorizeQuery("http://localhost:5555/cb")).Headers.Location!;
        // The exact query shows that neither a code nor a description is added.
        Assert.Equal("?error=access_denied&state=st_1", location.Query);

        Assert.Equal(HttpStatusCode.BadRequest, Get(AuthorizeQuery("https://attacker.example.test/cb")).StatusCode);
        // The host is allowed here and 5555 passed above, so the port is checked as well.
        Assert.Equal(HttpStatusCode.BadRequest, Get(AuthorizeQuery("http://localhost:80/cb")).StatusCode);
    }
}
