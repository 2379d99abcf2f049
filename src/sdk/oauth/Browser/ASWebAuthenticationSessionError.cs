namespace ORV.OAuth.Browser;

/// <summary>The error record of a finished system authentication session (code <c>None</c> when it succeeded).</summary>
public sealed record ASWebAuthenticationSessionError(ASWebAuthenticationSessionErrorCode code, string message);
