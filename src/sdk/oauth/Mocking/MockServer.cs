using System;
using System.Collections.Generic;
using System.Collections.Specialized;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using System.Web;
using ORV.OAuth.OAuth2;
using ORV.OAuth.Utils;

namespace ORV.OAuth.Mocking;

/// <summary>
/// A small OAuth authorization server on a loopback port for trying the client without a provider.
/// A development aid: it starts only where <see cref="AllowedInThisBuild"/> holds, listens on
/// 127.0.0.1 only and redirects only to loopback addresses on ports 1024..65535.
/// </summary>
public sealed class MockServer : Engine.Behaviour
{
    public const string UsernameKey = "username";
    public const string LoginPath = "/oauth/login";
    public const string LoginPage =
        "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Mock Auth Server</title></head><body>" +
        "<form method=\"post\" action=\"login\"><label for=\"username\">Username:</label><input type=\"text\" id=\"username\" name=\"username\">" +
        "<br><br><input type=\"submit\" value=\"Login\"></form></body></html>";

    private static readonly JsonSerializerOptions sJson = new() { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };

    private readonly object mGate = new();
    private readonly List<MockServerAccessTokenResponse> _accessTokenResponses = new();
    private string _serverUrl = "http://localhost:8001/";
    private TcpListener? _httpListener;
    private Task? _listenTask;
    private volatile bool _runServer;
    private AuthorizationCodeRequest? _authorizationCodeRequest;
    private MockServerAccessTokenResponse? _accessTokenResponse;
    private string _authorizationCode = "";

    /// <summary>Debug builds, or an explicit ORV_OAUTH_MOCK_SERVER=1; release builds never serve by default.</summary>
    public static bool AllowedInThisBuild { get; set; } =
#if DEBUG
        true;
#else
        Environment.GetEnvironmentVariable("ORV_OAUTH_MOCK_SERVER") == "1";
#endif

    public string serverUrl { get => _serverUrl; set => _serverUrl = value ?? ""; }

    public bool authorizationCodeErrorEnabled { get; set; }

    public AuthorizationCodeRequestErrorCode authorizationCodeError { get; set; }

    public List<MockServerAccessTokenResponse> accessTokenResponses => _accessTokenResponses;

    /// <summary>The serving loop, for owners that need to wait for it.</summary>
    public Task? ListenTask => _listenTask;

    protected override void OnEnable() => _runServer = true;

    protected override void OnDisable() => _runServer = false;

    protected override void Start()
    {
        if (!AllowedInThisBuild)
        {
            Engine.Debug.LogWarning("[MockServer] Not available in this build.");
            return;
        }
        var address = new Uri(_serverUrl);
        _httpListener = new TcpListener(IPAddress.Loopback, address.Port);
        _httpListener.Start();
        _listenTask = ServeAsync(_httpListener);
        Engine.Debug.Log("[MockServer] Listening for connections on '" + _serverUrl + "'");
    }

    protected override void OnDestroy()
    {
        _runServer = false;
        _httpListener?.Stop();
        _httpListener?.Dispose();
        _httpListener = null;
    }

    private async Task ServeAsync(TcpListener listener)
    {
        while (_runServer)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            using (client)
            {
                try { await HandleAsync(client.GetStream()).ConfigureAwait(false); }
                catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
            }
        }
    }

    private async Task HandleAsync(NetworkStream stream)
    {
        var request = await MockHttpRequest.ReadAsync(stream).ConfigureAwait(false);
        if (request == null) return;
        Engine.Debug.Log("[MockServer] [" + request.Method + "] " + request.Path);
        MockHttpResponse response = (request.Method, request.Path) switch
        {
            ("GET", "/oauth/authorize") => Authorize(request),
            ("POST", LoginPath) => Login(request),
            ("POST", "/oauth/token") => Token(request),
            ("GET", "/favicon.ico") => MockHttpResponse.Empty(200),
            _ => Invalid(),
        };
        await response.WriteAsync(stream).ConfigureAwait(false);
    }

    private static MockHttpResponse Invalid()
    {
        Engine.Debug.LogWarning("[MockServer] Invalid request.");
        return MockHttpResponse.Empty(404);
    }

    private MockHttpResponse Authorize(MockHttpRequest request)
    {
        lock (mGate)
        {
            _authorizationCodeRequest = null;
            _accessTokenResponse = null;
            _authorizationCode = "";
            if (!JsonHelper.TryGetFromNameValueCollection<AuthorizationCodeRequest>(HttpUtility.ParseQueryString(request.Query), out var parsed))
            {
                Engine.Debug.LogWarning("[MockServer] No authorization code request data was sent with the query: '" + request.Query + "'");
                return MockHttpResponse.Empty(400);
            }
            _authorizationCodeRequest = parsed;
            if (authorizationCodeErrorEnabled)
            {
                var error = new AuthorizationCodeRequestError { code = authorizationCodeError, state = parsed.state };
                return Redirect(parsed.redirectUri, JsonHelper.ToDictionary(error));
            }
            return MockHttpResponse.Text(200, "text/html", LoginPage);
        }
    }

    private MockHttpResponse Login(MockHttpRequest request)
    {
        if (request.Body.Length == 0)
        {
            Engine.Debug.LogWarning("[MockServer] No body data was sent with the request.");
            return MockHttpResponse.Empty(400);
        }
        lock (mGate)
        {
            // A login without a preceding authorization request has nowhere to go back to.
            if (_authorizationCodeRequest == null) return MockHttpResponse.Empty(400);
            string name = "";
            foreach (string piece in Encoding.UTF8.GetString(request.Body).Split('&'))
            {
                string[] pair = piece.Split('=');
                if (pair[0] == UsernameKey) { name = pair.Length > 1 ? pair[1] : ""; break; }
            }
            _accessTokenResponse = _accessTokenResponses.Find(r => r.username == name);
            Dictionary<string, string> parameters;
            if (_accessTokenResponse != null)
            {
                _authorizationCode = Guid.NewGuid().ToString("D");
                parameters = JsonHelper.ToDictionary(new AuthorizationCodeResponse { code = _authorizationCode, state = _authorizationCodeRequest.state });
            }
            else
            {
                Engine.Debug.Log("[MockServer] User could not found: '" + name + "'");
                parameters = JsonHelper.ToDictionary(new AuthorizationCodeRequestError { code = AuthorizationCodeRequestErrorCode.ServerError, state = _authorizationCodeRequest.state });
            }
            return Redirect(_authorizationCodeRequest.redirectUri, parameters);
        }
    }

    private MockHttpResponse Token(MockHttpRequest request)
    {
        if (request.Body.Length == 0)
        {
            Engine.Debug.LogWarning("[MockServer] No body data was sent with the request.");
            return MockHttpResponse.Empty(400);
        }
        NameValueCollection form = HttpUtility.ParseQueryString(Encoding.UTF8.GetString(request.Body));
        lock (mGate)
        {
            if (form["grant_type"] == "authorization_code" && JsonHelper.TryGetFromNameValueCollection<AccessTokenRequest>(form, out var exchange))
            {
                if (_accessTokenResponse == null || exchange.code != _authorizationCode) return TokenError(AccessTokenRequestErrorCode.InvalidGrant, null);
                if (_accessTokenResponse.accessTokenErrorEnabled) return TokenError(_accessTokenResponse.accessTokenError, null);
                return Json(200, new AccessTokenResponse { accessToken = Guid.NewGuid().ToString("D"), refreshToken = Guid.NewGuid().ToString("D"), tokenType = "Bearer", expiresIn = 3600, scope = _authorizationCodeRequest?.scope });
            }
            if (form["grant_type"] == "refresh_token" && JsonHelper.TryGetFromNameValueCollection<RefreshTokenRequest>(form, out _))
            {
                if (_accessTokenResponse == null) return TokenError(AccessTokenRequestErrorCode.InvalidGrant, null);
                if (_accessTokenResponse.accessTokenErrorOnRefreshEnabled) return TokenError(_accessTokenResponse.accessTokenErrorOnRefresh, null);
                return Json(200, new AccessTokenResponse { accessToken = Guid.NewGuid().ToString("D"), tokenType = "Bearer", expiresIn = 3600, scope = _authorizationCodeRequest?.scope });
            }
            return TokenError(AccessTokenRequestErrorCode.UnsupportedGrantType, "Unsupported grant type. Supported grant types are: 'authorization_code' and 'refresh_token'");
        }
    }

    private static MockHttpResponse TokenError(AccessTokenRequestErrorCode code, string? description) =>
        Json(400, new AccessTokenRequestError { code = code, description = description });

    private static MockHttpResponse Json<T>(int status, T record) => MockHttpResponse.Text(status, "application/json", JsonSerializer.Serialize(record, sJson));

    /// <summary>Redirects only to a loopback address on a user port; anything else is refused.</summary>
    private static MockHttpResponse Redirect(string? target, Dictionary<string, string> parameters)
    {
        if (!IsLoopbackTarget(target)) return MockHttpResponse.Empty(400);
        return MockHttpResponse.Redirect(UrlBuilder.New(target!).SetQueryParameters(parameters).ToString());
    }

    internal static bool IsLoopbackTarget(string? target) =>
        Uri.TryCreate(target, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && (uri.Host == "localhost" || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip)))
        && uri.Port is >= 1024 and <= 65535;
}
