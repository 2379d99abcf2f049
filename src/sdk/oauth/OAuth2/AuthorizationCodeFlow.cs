using System;
using System.Collections.Generic;
using System.Collections.Specialized;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Security;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Threading;
using System.Threading.Tasks;
using System.Web;
using ORV.OAuth.Utils;

namespace ORV.OAuth.OAuth2;

/// <summary>
/// The authorization-code grant against one provider: builds the authorization URL, checks the
/// redirect, exchanges the code and refreshes. Providers fix the endpoints in subclasses.
/// </summary>
public abstract class AuthorizationCodeFlow : IDisposable
{
    /// <summary>The caller's client registration; the secret is a setting of the caller and never logged.</summary>
    public sealed record Configuration
    {
        [JsonPropertyName("client_id"), JsonRequired] public string clientId { get; init; } = "";
        [JsonPropertyName("client_secret")] public string? clientSecret { get; init; }
        [JsonPropertyName("scope")] public string? scope { get; init; }
        [JsonPropertyName("redirect_uri")] public string? redirectUri { get; init; }
    }

    private static readonly JsonSerializerOptions sJson = new();
    // The loopback port of the whole process (see port): it stays across engine runs.
    private static int sPort;

    protected AuthorizationCodeFlow(Configuration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        this.configuration = configuration with { };
        httpClient = Engine.HttpHandlerFactory.CreateSharedClient();
        httpClient.DefaultRequestHeaders.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
    }

    /// <summary>The state of the last authorization URL; empty until one was built.</summary>
    public string state { get; protected set; } = "";

    /// <summary>The loopback port of the whole process; 0 until the first authorization URL.</summary>
    public static int port
    {
        get => Volatile.Read(ref sPort);
        internal set => Volatile.Write(ref sPort, value);
    }

    public Configuration configuration { get; }

    public AccessTokenResponse? accessTokenResponse { get; protected set; }

    public HttpClient httpClient { get; }

    public abstract string authorizationUrl { get; }

    public abstract string accessTokenUrl { get; }

    public virtual void Dispose()
    {
        httpClient.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A fresh state (GUID, "_", port) and the provider's authorization URL carrying it.</summary>
    public string GetAuthorizationUrl()
    {
        if (port == 0) RandomPort();
        state = Guid.NewGuid().ToString("D") + "_" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return UrlBuilder.New(authorizationUrl).SetQueryParameters(GetAuthorizationUrlParameters()).ToString();
    }

    public static void RandomPort() => port = PortHelper.GetRandomAvailablePort();

    public virtual Dictionary<string, string> GetAuthorizationUrlParameters() =>
        JsonHelper.ToDictionary(new AuthorizationCodeRequest
        {
            clientId = configuration.clientId,
            redirectUri = configuration.redirectUri,
            scope = configuration.scope,
            state = state,
        });

    public virtual Dictionary<string, string> GetAccessTokenParameters(string code) =>
        JsonHelper.ToDictionary(new AccessTokenRequest
        {
            code = code,
            clientId = configuration.clientId,
            clientSecret = configuration.clientSecret,
            redirectUri = configuration.redirectUri,
        });

    /// <summary>Checks the redirect (error, code, state) and exchanges its code; the reply is kept.</summary>
    public virtual async Task<AccessTokenResponse> ExchangeCodeForAccessTokenAsync(string redirectUrl, CancellationToken cancellationToken)
    {
        NameValueCollection query = HttpUtility.ParseQueryString(new Uri(redirectUrl).Query);
        if (JsonHelper.TryGetFromNameValueCollection<AuthorizationCodeRequestError>(query, out var authError))
            throw new AuthorizationCodeRequestException(authError);
        if (!JsonHelper.TryGetFromNameValueCollection<AuthorizationCodeResponse>(query, out var response))
            throw new InvalidOperationException("Authorization code could not get.");
        // A flow that never issued a state has nothing to match the redirect against: a redirect to it
        // is not the answer to our own authorization request, so no code of it is exchanged.
        if (string.IsNullOrEmpty(state) || state != response.state)
            throw new SecurityException("Invalid state got: " + response.state);
        var reply = await GetAccessTokenInternalAsync(GetAccessTokenParameters(response.code), cancellationToken).ConfigureAwait(false);
        accessTokenResponse = reply;
        return reply;
    }

    /// <summary>POSTs the form to the token endpoint with HTTP Basic client authentication.</summary>
    public async Task<AccessTokenResponse> GetAccessTokenInternalAsync(Dictionary<string, string> form, CancellationToken cancellationToken)
    {
        string credentials = Convert.ToBase64String(Encoding.UTF8.GetBytes(configuration.clientId + ":" + (configuration.clientSecret ?? "")));
        using var request = new HttpRequestMessage(HttpMethod.Post, accessTokenUrl) { Content = new FormUrlEncodedContent(form) };
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        request.Headers.Authorization = new AuthenticationHeaderValue("Basic", credentials);
        using var reply = await httpClient.SendAsync(request, cancellationToken).ConfigureAwait(false);
        string body = await reply.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        if (reply.IsSuccessStatusCode)
        {
            var token = JsonSerializer.Deserialize<AccessTokenResponse>(body, sJson) ?? throw new JsonException("The token reply is empty.");
            token.issuedAt = Engine.Time.UtcNow;
            return token;
        }
        AccessTokenRequestError? error = null;
        try { error = JsonSerializer.Deserialize<AccessTokenRequestError>(body, sJson); }
        catch (JsonException) { }
        catch (NotSupportedException) { }
        throw new AccessTokenRequestException(error, reply.StatusCode);
    }

    public async Task<AccessTokenResponse> RefreshTokenAsync(CancellationToken cancellationToken)
    {
        if (accessTokenResponse == null) throw AccessTokenRequestException.InvalidGrant("Authentication required.");
        return await RefreshTokenAsync(accessTokenResponse.refreshToken ?? "", cancellationToken).ConfigureAwait(false);
    }

    public async Task<AccessTokenResponse> RefreshTokenAsync(string refreshToken, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(refreshToken)) throw AccessTokenRequestException.InvalidGrant("Refresh token does not exist.");
        var form = JsonHelper.ToDictionary(new RefreshTokenRequest { refreshToken = refreshToken, scope = configuration.scope });
        var reply = await GetAccessTokenInternalAsync(form, cancellationToken).ConfigureAwait(false);
        if (string.IsNullOrEmpty(reply.refreshToken)) reply.refreshToken = refreshToken;
        accessTokenResponse = reply;
        return reply;
    }

    public async Task<AccessTokenResponse> GetOrRefreshTokenAsync(CancellationToken cancellationToken)
    {
        if (accessTokenResponse is { } stored && !stored.IsExpired()) return stored;
        return await RefreshTokenAsync(cancellationToken).ConfigureAwait(false);
    }

    public bool ShouldRefreshToken() => accessTokenResponse.IsNullOrExpired();

    public bool ShouldRequestAuthorizationCode() => accessTokenResponse == null || !accessTokenResponse.HasRefreshToken();
}
