/*
 * Tests the OAuth code flow from the authorization URL to token refresh, against provider
 * endpoints emulated by the DevServer. Small flow subclasses point at those endpoints,
 * FixedBrowser replaces the browser where its outcome matters, and full logins use
 * StandaloneBrowser with an HTTP client that follows the redirects. A flow must issue its
 * authorization URL first, since that creates the state and the PKCE verifier which the later code
 * exchange checks. Waiting is done by pumping the engine, whose clock also decides expiry and
 * time-outs. The redirect port, the provider hosts and the recorded pages are static and shared
 * between tests.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Security;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;
using System.Web;
using ORV.OAuth.Browser;
using ORV.OAuth.Clients;
using ORV.OAuth.OAuth2;
using ORV.OAuth.Utils;

namespace Login.Tests;

public sealed class OAuthFlowTests : LoginTestBase
{
    public OAuthFlowTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>A flow against the emulated Google endpoints, exposing the PKCE verifier.</summary>
    private sealed class TestPkceFlow : AuthorizationCodeFlowWithPkce
    {
        private readonly string mBase;
        public TestPkceFlow(Configuration configuration, string baseUrl) : base(configuration) => mBase = baseUrl;
        public override string authorizationUrl => mBase + "/google/o/oauth2/v2/auth";
        public override string accessTokenUrl => mBase + "/google/token";
        /// <summary>
        /// Lets a test compare the secret half of the PKCE pair with the challenge sent in the URL.
        /// </summary>
        public string Verifier => _codeVerifier;
    }

    /// <summary>A flow without PKCE against the same endpoints; it can take a state it never issued a URL for.</summary>
    private sealed class TestPlainFlow : AuthorizationCodeFlow
    {
        private readonly string mBase;
        public TestPlainFlow(Configuration configuration, string baseUrl) : base(configuration) => mBase = baseUrl;
        public override string authorizationUrl => mBase + "/google/o/oauth2/v2/auth";
        public override string accessTokenUrl => mBase + "/google/token";
    }

    /// <summary>A PKCE flow whose state was set by hand, so it holds a state but no verifier.</summary>
    private sealed class StateWithoutVerifierFlow : AuthorizationCodeFlowWithPkce
    {
        private readonly string mBase;
        /// <summary>
        /// Setting the state directly skips GetAuthorizationUrl, which would also create a
        /// verifier. The state check then passes and the missing verifier becomes the reason for
        /// the refusal.
        /// </summary>
        public StateWithoutVerifierFlow(Configuration configuration, string baseUrl) : base(configuration) { mBase = baseUrl; state = "attacker"; }
        public override string authorizationUrl => mBase + "/google/o/oauth2/v2/auth";
        public override string accessTokenUrl => mBase + "/google/token";
    }

    /// <summary>A browser that answers with a fixed result, or waits until cancelled.</summary>
    private sealed class FixedBrowser : IBrowser
    {
        private readonly BrowserResult? mResult;
        public FixedBrowser(BrowserResult? result) => mResult = result;
        public int Calls;
        public async Task<BrowserResult> StartAsync(string loginUrl, string redirectUrl, int port, string urlScheme, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Calls);
            if (mResult != null) return mResult;
            // An infinite delay ends only through the token, by throwing a cancellation exception,
            // so the statement after it is not reached.
            await Task.Delay(Timeout.Infinite, cancellationToken);
            throw new InvalidOperationException("unreachable");
        }
    }

    /// <summary>
    /// The redirect address is a DevServer page, not the loopback listener, so the port at the end
    /// of the state is what tells where the answer must go. Secret is empty by default, which
    /// leaves it out of the token request.
    /// </summary>
    private AuthorizationCodeFlow.Configuration Config(string secret = "") => new()
    {
        clientId = Providers.ClientId,
        clientSecret = secret,
        scope = "openid email profile",
        redirectUri = Server.BaseUrl + "/facebook/js/redirect",
    };

    /// <summary>
    /// GoogleAuth and FacebookAuth take no base URL from the test, so these static hosts must be
    /// set before such a login starts. The test flows above are given their base URL directly and
    /// do not need this call.
    /// </summary>
    private void PointProvidersAtDevServer()
    {
        OAuthProviderSettings.GoogleAccountsHost = Server.BaseUrl + "/google";
        OAuthProviderSettings.GoogleTokenHost = Server.BaseUrl + "/google";
        OAuthProviderSettings.GoogleApiHost = Server.BaseUrl + "/google";
        OAuthProviderSettings.FacebookWebHost = Server.BaseUrl + "/facebook";
        OAuthProviderSettings.FacebookGraphHost = Server.BaseUrl + "/facebook";
    }

    /// <summary>The "system browser": follows the authorize redirects to the loopback listener, as a real one would.</summary>
    private static readonly List<HttpResponseMessage> sPages = new();

    private static void UseFollowingBrowser() =>
        Engine.Application.UrlOpener = url => Task.Run(async () =>
        {
            using var client = new HttpClient();
            // GetAsync reads the whole body before it completes, so the content stays readable
            // after the client is disposed.
            var page = await client.GetAsync(url);
            // Added from a pool thread, so readers of the list take the same lock.
            lock (sPages) sPages.Add(page);
        });

    /// <summary>
    /// Pumps the engine until the task is done and only then takes its result, because blocking
    /// earlier would stop the steps the task may be waiting for.
    /// </summary>
    private T Await<T>(Task<T> task)
    {
        Assert.True(PumpUntil(() => task.IsCompleted, 15), "the task did not finish");
        return task.GetAwaiter().GetResult();
    }

    private TException AwaitFailure<TException>(Task task) where TException : Exception
    {
        Assert.True(PumpUntil(() => task.IsCompleted, 15), "the task did not finish");
        // GetResult rethrows the task's own exception without an AggregateException around it.
        // Assert.Throws wants exactly TException, so a derived type fails the test too.
        return Assert.Throws<TException>(() => task.GetAwaiter().GetResult());
    }

    [Fact]
    public void Pkce_challenge_is_the_rfc_7636_s256_digest()
    {
        // The challenge is the SHA-256 hash of the verifier's ASCII text in base64url without
        // padding. A known pair catches mistakes that comparing the code with itself would miss.
        Assert.Equal("E9Melhoa2OwvFrEMTJguCHaoeK1t8URWbuGJSstw-cM", AuthorizationCodeFlowWithPkce.CodeChallenge("dBjftJeZ4CVP-mB92K27uhbUJU1p1r_wW1gFWFOEjXk"));

        using var flow = new TestPkceFlow(Config(), Server.BaseUrl);
        var first = HttpUtility.ParseQueryString(new Uri(flow.GetAuthorizationUrl()).Query);
        string firstVerifier = flow.Verifier;
        // RFC 7636 allows 43 to 128 characters; 43 is what 32 bytes take in unpadded base64url.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", firstVerifier);
        Assert.Equal(AuthorizationCodeFlowWithPkce.CodeChallenge(firstVerifier), first["code_challenge"]);
        Assert.Equal("S256", first["code_challenge_method"]);
        // Each new URL replaces the verifier, so only the code from the latest URL can be
        // exchanged. The token parameters must carry that latest verifier.
        flow.GetAuthorizationUrl();
        Assert.NotEqual(firstVerifier, flow.Verifier);
        Assert.Equal(flow.Verifier, flow.GetAccessTokenParameters("c")["code_verifier"]);
    }

    [Fact]
    public void Authorization_url_carries_a_guid_state_with_the_process_port_and_drops_empty_fields()
    {
        // With an empty scope the parameter has to be absent from the query, not present without a
        // value; the key list below checks this and the order too.
        using var flow = new TestPkceFlow(Config() with { scope = "" }, Server.BaseUrl);
        string url = flow.GetAuthorizationUrl();
        int port = AuthorizationCodeFlow.port;
        Assert.InRange(port, 1024, 65535);
        Assert.DoesNotContain(port, PortHelper.CommonPorts);
        // The state is a GUID, an underscore and the port, so a port of 50123 gives a state ending
        // in "_50123".
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}_" + port + "$", flow.state);
        var query = HttpUtility.ParseQueryString(new Uri(url).Query);
        Assert.Equal(new[] { "response_type", "client_id", "redirect_uri", "state", "code_challenge", "code_challenge_method" }, query.AllKeys);
        Assert.Equal(Server.BaseUrl + "/facebook/js/redirect", query["redirect_uri"]);

        string firstState = flow.state;
        flow.GetAuthorizationUrl();
        Assert.NotEqual(firstState, flow.state);
        // A second URL gets a new state but the same port, which changes only after a browser
        // failure.
        Assert.Equal(port, AuthorizationCodeFlow.port);

        // An empty secret is not sent; the Basic credentials are then "client_id:".
        Assert.False(flow.GetAccessTokenParameters("c").ContainsKey("client_secret"));
    }

    [Fact]
    public void Port_is_never_a_common_port_nor_reused_and_changes_after_a_browser_failure()
    {
        var seen = new HashSet<int>();
        // There are 64512 ports from 1024 to 65535, so 2000 independent uniform draws would repeat
        // about 31 times. Passing without a repeat therefore needs a memory of the ports handed
        // out.
        for (int i = 0; i < 2000; i++)
        {
            int port = PortHelper.GetRandomAvailablePort();
            Assert.InRange(port, 1024, 65535);
            Assert.DoesNotContain(port, PortHelper.CommonPorts);
            Assert.True(seen.Add(port), "port handed out twice: " + port);
        }

        using var flow = new TestPkceFlow(Config(), Server.BaseUrl);
        flow.GetAuthorizationUrl();
        int before = AuthorizationCodeFlow.port;
        // The fixed result reports an unknown error, the kind of failure a taken port would also
        // cause, so the session moves on to another port.
        using var session = new AuthenticationSession(flow, new FixedBrowser(new BrowserResult(BrowserStatus.UnknownError, "", "broken")), "");
        var failure = AwaitFailure<AuthenticationException>(session.AuthenticateAsync(CancellationToken.None));
        Assert.Equal(AuthenticationError.Other, failure.error);
        Assert.Equal("broken", failure.Message);
        Assert.NotEqual(before, AuthorizationCodeFlow.port);
        // The replacement is also new to the 2000 ports drawn above, so both draw on the same
        // record of used ports.
        Assert.DoesNotContain(AuthorizationCodeFlow.port, seen);

        // A cancel by the user keeps the port.
        int kept = AuthorizationCodeFlow.port;
        using var cancelled = new AuthenticationSession(new TestPkceFlow(Config(), Server.BaseUrl), new FixedBrowser(new BrowserResult(BrowserStatus.UserCanceled, "", "closed")), "");
        Assert.Equal(AuthenticationError.Cancelled, AwaitFailure<AuthenticationException>(cancelled.AuthenticateAsync(CancellationToken.None)).error);
        Assert.Equal(kept, AuthorizationCodeFlow.port);
    }

    /// <summary>
    /// The letter S marks where the test puts the issued state. A known error code gives a typed
    /// exception with the decoded description, while an unknown one is treated like a redirect
    /// without a code. The last two rows carry a code but a wrong or missing state.
    /// </summary>
    public static TheoryData<string, Type, string> RedirectFailures => new()
    {
        { "?error=access_denied&error_description=The+user+said+no&state=S", typeof(AuthorizationCodeRequestException), "The user said no" },
        { "?error=made_up&state=S", typeof(InvalidOperationException), "Authorization code could not get." },
        { "?state=S", typeof(InvalidOperationException), "Authorization code could not get." },
        { "?code=abc&state=other", typeof(SecurityException), "Invalid state got: other" },
        { "?code=abc", typeof(SecurityException), "Invalid state got: " },
    };

    [Theory]
    [MemberData(nameof(RedirectFailures))]
    public void Redirect_errors_missing_codes_and_foreign_states_are_refused_before_any_token_request(string query, Type expected, string message)
    {
        using var flow = new TestPkceFlow(Config(), Server.BaseUrl);
        flow.GetAuthorizationUrl();
        // The state is known only after the URL has been issued, so it is filled in here. The row
        // with "state=other" is left unchanged and so keeps its mismatch.
        string url = "http://localhost:5000/" + query.Replace("state=S", "state=" + Uri.EscapeDataString(flow.state));
        var task = flow.ExchangeCodeForAccessTokenAsync(url, CancellationToken.None);
        Assert.True(PumpUntil(() => task.IsCompleted));
        var failure = Assert.IsAssignableFrom<Exception>(task.Exception?.InnerException);
        // The expected type varies by row, so the exception is taken from the task and its exact
        // type compared.
        Assert.IsType(expected, failure);
        Assert.Equal(message, failure.Message);
        if (failure is AuthorizationCodeRequestException refused) Assert.Equal(AuthorizationCodeRequestErrorCode.AccessDenied, refused.error.code);
        // The server's request log shows that the refusal came before the code was sent anywhere.
        Assert.DoesNotContain(Server.Requests.Snapshot(), r => r.Path.Contains("/token", StringComparison.Ordinal));
        Assert.Null(flow.accessTokenResponse);
    }

    /// <summary>
    /// None of these flows issued a URL. In the second row neither the flow nor the redirect has a
    /// state, so a bare equality test would accept the code. In the last row the states agree and
    /// the missing verifier stops the exchange.
    /// </summary>
    public static TheoryData<string, string, string> UnissuedExchanges => new()
    {
        { "plain", "?code=forged&state=attacker", "Invalid state got: attacker" },
        { "plain", "?code=forged", "Invalid state got: " },
        { "pkce", "?code=forged&state=attacker", "Invalid state got: attacker" },
        { "state without verifier", "?code=forged&state=attacker", "No code verifier was issued for this flow." },
    };

    [Theory]
    [MemberData(nameof(UnissuedExchanges))]
    public void A_flow_that_issued_no_authorization_refuses_every_code_before_any_token_request(string kind, string query, string message)
    {
        using AuthorizationCodeFlow flow = kind switch
        {
            "plain" => new TestPlainFlow(Config(), Server.BaseUrl),
            "pkce" => new TestPkceFlow(Config(), Server.BaseUrl),
            _ => new StateWithoutVerifierFlow(Config(), Server.BaseUrl),
        };
        // The check has to hold for the plain flow and the PKCE flow alike, so the base type is
        // used and only the message tells which rule refused.
        var failure = AwaitFailure<SecurityException>(flow.ExchangeCodeForAccessTokenAsync("http://localhost/" + query, CancellationToken.None));
        Assert.Equal(message, failure.Message);
        Assert.DoesNotContain(Server.Requests.Snapshot(), r => r.Path.Contains("/token", StringComparison.Ordinal));
        Assert.Null(flow.accessTokenResponse);
    }

    [Fact]
    public void Full_google_login_through_the_loopback_listener_then_user_info_and_refresh()
    {
        // The list is static and the Facebook login adds to it as well, so old pages would break
        // the single-page assertion below.
        lock (sPages) sPages.Clear();
        PointProvidersAtDevServer();
        UseFollowingBrowser();
        // Everything here is real except the provider and the person: the session opens the URL
        // through UrlOpener, and the redirects end at the listener on the process-wide port.
        using var session = new AuthenticationSession(new GoogleAuth(Config()), new StandaloneBrowser(), "orvgame://login");
        var token = Await(session.AuthenticateAsync(CancellationToken.None));
        Assert.StartsWith("at-", token.accessToken);
        Assert.True(token.HasRefreshToken());
        Assert.False(token.IsExpired());
        Assert.Equal("Bearer", Await(session.GetAuthenticationHeaderAsync()).Scheme);
        HttpResponseMessage page;
        // The browser stand-in records the answer page after the listener has sent it, which may be after the exchange.
        Assert.True(PumpUntil(() => { lock (sPages) return sPages.Count > 0; }, 15));
        lock (sPages) page = Assert.Single(sPages);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // The scheme given to the session must reach the page that the listener sends.
        Assert.Contains("url=orvgame://login\"", Await(page.Content.ReadAsStringAsync()), StringComparison.Ordinal);

        Assert.True(session.SupportsUserInfo());
        var user = Await(session.GetUserInfoAsync(CancellationToken.None))!;
        Assert.Equal(("u-1001", "Dev User", "dev.user@example.test"), (user.Id, user.Name, user.Email));

        // After expiry the stored reply is refreshed; a reply without a refresh token keeps the old one.
        string refresh = token.refreshToken!;
        // A single step of 3601 seconds moves the engine clock past the token's lifetime without
        // real waiting.
        Host.Step(1, 3601);
        Assert.True(token.IsExpired());
        var renewed = Await(session.GetOrRefreshTokenAsync(CancellationToken.None));
        // The first reply object still holds the old access token, so the renewal has produced a
        // separate reply.
        Assert.NotEqual(token.accessToken, renewed.accessToken);
        Assert.Equal(refresh, renewed.refreshToken);

        // The loopback listener stopped after its answer.
        using var late = new HttpClient();
        // With no listener on the port the connection is refused, which HttpClient reports as an
        // HttpRequestException.
        var probe = late.GetAsync("http://127.0.0.1:" + AuthorizationCodeFlow.port + "/");
        Assert.True(PumpUntil(() => probe.IsCompleted));
        Assert.IsType<HttpRequestException>(probe.Exception?.InnerException);
    }

    [Fact]
    public void Facebook_login_with_pkce_and_its_user_name_rule()
    {
        PointProvidersAtDevServer();
        UseFollowingBrowser();
        // This user has a one-word name. The login is expected to give "Solo " with a trailing
        // space and no picture.
        Providers.SignedInUser = new("fb-7", "Solo", "solo@example.test", "");
        using var session = new AuthenticationSession(new FacebookAuth(Config() with { scope = "public_profile email" }), new StandaloneBrowser(), "");
        Await(session.AuthenticateAsync(CancellationToken.None));
        var user = Await(session.GetUserInfoAsync(CancellationToken.None))!;
        Assert.Equal("fb-7", user.Id);
        Assert.Equal("Solo ", user.Name);
        Assert.Null(user.Picture);
    }

    [Fact]
    public void Token_endpoint_errors_become_token_request_exceptions_with_status()
    {
        using var flow = new TestPkceFlow(Config(), Server.BaseUrl);
        flow.GetAuthorizationUrl();
        // The state is correct, so the local checks pass and the refusal comes from the token
        // endpoint, which never issued this code.
        var failure = AwaitFailure<AccessTokenRequestException>(flow.ExchangeCodeForAccessTokenAsync("http://localhost:1/?code=never-issued&state=" + Uri.EscapeDataString(flow.state), CancellationToken.None));
        Assert.Equal(AccessTokenRequestErrorCode.InvalidGrant, failure.error!.code);
        // The message is the endpoint's own description, while the code and the HTTP status are
        // kept separately on the exception.
        Assert.Equal("unknown or used code", failure.Message);
        Assert.Equal(HttpStatusCode.BadRequest, failure.statusCode);

        // A wrong client secret: 401 with "invalid_client".
        using var wrong = new TestPkceFlow(Config("not-the-secret"), Server.BaseUrl);
        // The refresh token is unknown too, yet the reply is invalid_client, so the endpoint
        // judges the client first.
        var refused = AwaitFailure<AccessTokenRequestException>(wrong.RefreshTokenAsync("rt-x", CancellationToken.None));
        Assert.Equal(AccessTokenRequestErrorCode.InvalidClient, refused.error!.code);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.statusCode);
    }

    [Fact]
    public void Refresh_without_a_stored_reply_or_refresh_token_fails_with_invalid_grant()
    {
        using var flow = new TestPkceFlow(Config(), Server.BaseUrl);
        // The overload without a token looks for one in the stored reply. Nothing is stored, and
        // the null status shows that no HTTP answer was involved.
        var none = AwaitFailure<AccessTokenRequestException>(flow.RefreshTokenAsync(CancellationToken.None));
        Assert.Equal(("Authentication required.", AccessTokenRequestErrorCode.InvalidGrant, (HttpStatusCode?)null), (none.Message, none.error!.code, none.statusCode));
        // An empty token passed by the caller gets a message of its own, so the two cases can be
        // told apart.
        var empty = AwaitFailure<AccessTokenRequestException>(flow.RefreshTokenAsync("", CancellationToken.None));
        Assert.Equal("Refresh token does not exist.", empty.Message);
        // A flow that has never logged in reports both needs; callers cannot take
        // ShouldRefreshToken alone as a sign that a refresh can succeed.
        Assert.True(flow.ShouldRefreshToken());
        Assert.True(flow.ShouldRequestAuthorizationCode());
    }

    /// <summary>
    /// Only the exact lower-case "bearer" is turned into "Bearer"; other spellings and types stay
    /// as they came. A reply without a lifetime counts as expired at once, even though it was
    /// issued just now.
    /// </summary>
    public static TheoryData<string, long?, bool, string> Replies => new()
    {
        { "bearer", 60, false, "Bearer" },
        { "BEARER", 60, false, "BEARER" },
        { "mac", null, true, "mac" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Token_reply_expiry_and_header_scheme(string tokenType, long? expiresIn, bool expired, string scheme)
    {
        // Issued at the current engine time, so a lifetime of 60 seconds has not begun to run out.
        var reply = new AccessTokenResponse { accessToken = "a", tokenType = tokenType, expiresIn = expiresIn, issuedAt = Engine.Time.UtcNow };
        Assert.Equal(expired, reply.IsExpired());
        Assert.Equal(scheme, reply.GetAuthenticationHeader().Scheme);
        Assert.Equal(scheme, reply.tokenType);
        // The extension method accepts a null reply, which callers rely on before anything is
        // stored.
        Assert.True(((AccessTokenResponse?)null).IsNullOrExpired());
    }

    [Fact]
    public void Login_waiting_past_the_time_out_ends_as_timeout_and_a_caller_cancel_as_cancelled()
    {
        // The null result makes the browser wait for ever, so only the time-out of 30 seconds can
        // end this login.
        using var session = new AuthenticationSession(new TestPkceFlow(Config(), Server.BaseUrl), new FixedBrowser(null), "") { loginTimeout = TimeSpan.FromSeconds(30) };
        var waiting = session.AuthenticateAsync(CancellationToken.None);
        Host.Step(5, 1);
        Assert.False(waiting.IsCompleted);
        // After 5 seconds the login must still be waiting; 30 more bring the engine clock to 35,
        // past the limit.
        Host.Step(30, 1);
        var failure = AwaitFailure<AuthenticationException>(waiting);
        Assert.Equal((AuthenticationError.Timeout, "Operation timed out."), (failure.error, failure.Message));

        using var cancel = new CancellationTokenSource();
        using var second = new AuthenticationSession(new TestPkceFlow(Config(), Server.BaseUrl), new FixedBrowser(null), "");
        var pending = second.AuthenticateAsync(cancel.Token);
        // The browser sees a cancelled token in both halves of the test. The session has to tell
        // its own time-out from the caller's cancel and report a different error for each.
        cancel.Cancel();
        var cancelled = AwaitFailure<AuthenticationException>(pending);
        Assert.Equal((AuthenticationError.Cancelled, "Operation was cancelled."), (cancelled.error, cancelled.Message));
        Assert.IsAssignableFrom<OperationCanceledException>(cancelled.InnerException);
    }
}
