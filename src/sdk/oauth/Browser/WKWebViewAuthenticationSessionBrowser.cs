namespace ORV.OAuth.Browser;

/// <summary>
/// Shows the login page in an iOS web-view session and takes its callback URL as the redirect. Off iOS starting
/// fails with <see cref="System.NotImplementedException"/>: "Only iOS platform is supported.".
/// </summary>
public sealed class WKWebViewAuthenticationSessionBrowser : NativeSessionBrowser<WKWebViewAuthenticationSessionError>
{
    protected override NativeAuthenticationSession<WKWebViewAuthenticationSessionError> CreateSession(string loginUrl, string callbackUrlScheme) =>
        new WKWebViewAuthenticationSession(loginUrl, callbackUrlScheme, AuthenticationSessionCompletionHandler);

    protected override BrowserResult ResultOf(string callbackUrl, WKWebViewAuthenticationSessionError error) => error.code switch
    {
        WKWebViewAuthenticationSessionErrorCode.None => new BrowserResult(BrowserStatus.Success, callbackUrl),
        WKWebViewAuthenticationSessionErrorCode.CanceledLogin => new BrowserResult(BrowserStatus.UserCanceled, callbackUrl, error.message),
        _ => new BrowserResult(BrowserStatus.UnknownError, callbackUrl, error.message),
    };
}
