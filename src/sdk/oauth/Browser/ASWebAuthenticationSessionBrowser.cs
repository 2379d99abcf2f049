namespace ORV.OAuth.Browser;

/// <summary>
/// Shows the login page in the iOS system authentication session and takes its callback URL as the redirect.
/// Off iOS the session cannot start: the answer is <see cref="BrowserStatus.UnknownError"/>, "Browser could not be started.".
/// </summary>
public sealed class ASWebAuthenticationSessionBrowser : NativeSessionBrowser<ASWebAuthenticationSessionError>
{
    /// <summary>Handed to each session: a private browsing session that shares no cookies with the system browser.</summary>
    public bool prefersEphemeralWebBrowserSession { get; set; }

    protected override NativeAuthenticationSession<ASWebAuthenticationSessionError> CreateSession(string loginUrl, string callbackUrlScheme) =>
        new ASWebAuthenticationSession(loginUrl, callbackUrlScheme, AuthenticationSessionCompletionHandler)
        {
            prefersEphemeralWebBrowserSession = prefersEphemeralWebBrowserSession,
        };

    protected override BrowserResult ResultOf(string callbackUrl, ASWebAuthenticationSessionError error) => error.code switch
    {
        ASWebAuthenticationSessionErrorCode.None => new BrowserResult(BrowserStatus.Success, callbackUrl),
        ASWebAuthenticationSessionErrorCode.CanceledLogin => new BrowserResult(BrowserStatus.UserCanceled, callbackUrl, error.message),
        _ => new BrowserResult(BrowserStatus.UnknownError, callbackUrl, error.message),
    };
}
