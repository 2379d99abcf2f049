namespace ORV.OAuth.Browser;

/// <summary>The error record of a finished web-view authentication session (code <c>None</c> when it succeeded).</summary>
public sealed record WKWebViewAuthenticationSessionError(WKWebViewAuthenticationSessionErrorCode code, string message);
