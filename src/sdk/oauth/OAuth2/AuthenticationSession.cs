/*
 * Drives a login from start to finish: the flow builds the authorization URL, the browser returns
 * the redirect, and the flow checks it and exchanges its code. The token reply is kept in the
 * flow, not here, so the refresh and header methods simply forward to it. They need a stored
 * reply, so a login normally comes first.
 */
using System;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using ORV.OAuth.Browser;

namespace ORV.OAuth.OAuth2;

/// <summary>One web login: the browser step, the code exchange, and the token's later refreshes.</summary>
public sealed class AuthenticationSession : IDisposable
{
    private readonly AuthorizationCodeFlow _client;
    private readonly IBrowser _browser;
    private readonly string _urlScheme;

    public AuthenticationSession(AuthorizationCodeFlow client, IBrowser browser, string urlScheme)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        _browser = browser ?? throw new ArgumentNullException(nameof(browser));
        _urlScheme = urlScheme ?? "";
    }

    /// <summary>
    /// Read once when AuthenticateAsync starts; a later change affects only the next login.
    /// </summary>
    public TimeSpan loginTimeout { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Browser failures and cancellations surface as AuthenticationException, while a
    /// SocketException and the errors of the code exchange, such as AccessTokenRequestException,
    /// pass through unchanged.
    /// </summary>
    public async Task<AccessTokenResponse> AuthenticateAsync(CancellationToken cancellationToken)
    {
        // The time-out runs on the engine clock (unscaled), so a paused game does not stretch it.
        using var timeout = Engine.EngineTask.CancelAfter(loginTimeout.TotalSeconds, true);
        Engine.Debug.Log("Making authorization request...");
        string redirectUri = _client.configuration.redirectUri ?? "";
        // Must run before StartAsync: it issues the state the redirect is checked against and
        // picks a port if none is set yet, and that port is passed to the browser below.
        string loginUrl = _client.GetAuthorizationUrl();
        Engine.Debug.Log("Getting authorization grant using browser login...");
        // Either the caller's token or the time-out ends the browser step.
        using var combined = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, timeout.Token);
        try
        {
            BrowserResult result;
            try
            {
                result = await _browser.StartAsync(loginUrl, redirectUri, AuthorizationCodeFlow.port, _urlScheme, combined.Token).ConfigureAwait(false);
            }
            catch (SocketException)
            {
                // The listener could not start or serve: the next attempt listens elsewhere.
                AuthorizationCodeFlow.RandomPort();
                throw;
            }
            switch (result.status)
            {
                case BrowserStatus.Success:
                    Engine.Debug.Log("Exchanging authorization code for access and refresh tokens...");
                    // Takes the caller's token rather than the combined one, so loginTimeout does
                    // not abort an exchange already under way.
                    return await _client.ExchangeCodeForAccessTokenAsync(result.redirectUrl, cancellationToken).ConfigureAwait(false);
                case BrowserStatus.UserCanceled:
                    throw new AuthenticationException(AuthenticationError.Cancelled, result.error);
                default:
                    // The port is shared by the whole process, so the next authorization URL of
                    // any flow uses the new one. A user's cancellation keeps the old port.
                    AuthorizationCodeFlow.RandomPort();
                    throw new AuthenticationException(AuthenticationError.Other, result.error);
            }
        }
        catch (OperationCanceledException e)
        {
            // Both causes arrive as the same exception type, so the time-out source is asked
            // first; if both have fired, Timeout is reported.
            if (timeout.IsCancellationRequested) throw new AuthenticationException(AuthenticationError.Timeout, "Operation timed out.");
            throw new AuthenticationException(AuthenticationError.Cancelled, "Operation was cancelled.", e);
        }
    }

    /// <summary>
    /// Refreshes first if the stored token has expired, so this may send a request; with no stored
    /// reply it throws an invalid_grant AccessTokenRequestException.
    /// </summary>
    public async Task<AuthenticationHeaderValue> GetAuthenticationHeaderAsync() =>
        (await _client.GetOrRefreshTokenAsync(CancellationToken.None).ConfigureAwait(false)).GetAuthenticationHeader();

    public Task<AccessTokenResponse> GetOrRefreshTokenAsync(CancellationToken cancellationToken) => _client.GetOrRefreshTokenAsync(cancellationToken);

    public Task<AccessTokenResponse> RefreshTokenAsync(CancellationToken cancellationToken) => _client.RefreshTokenAsync(cancellationToken);

    public Task<AccessTokenResponse> RefreshTokenAsync(string refreshToken, CancellationToken cancellationToken) => _client.RefreshTokenAsync(refreshToken, cancellationToken);

    public bool SupportsUserInfo() => _client is IUserInfoProvider;

    public async Task<IUserInfo?> GetUserInfoAsync(CancellationToken cancellationToken) =>
        _client is IUserInfoProvider provider ? await provider.GetUserInfoAsync(cancellationToken).ConfigureAwait(false) : null;

    /// <summary>
    /// Depends on the refresh token alone: an expired access token with a refresh token still gives
    /// false, as it can be renewed without the browser.
    /// </summary>
    public bool ShouldAuthenticate() => _client.ShouldRequestAuthorizationCode();

    /// <summary>
    /// The session disposes the flow it was given, and with it the flow's HttpClient; the browser
    /// is left to its owner.
    /// </summary>
    public void Dispose() => _client.Dispose();
}
