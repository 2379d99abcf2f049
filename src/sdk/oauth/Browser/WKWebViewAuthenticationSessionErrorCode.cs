namespace ORV.OAuth.Browser;

/// <summary>How the iOS web-view authentication session ended.</summary>
public enum WKWebViewAuthenticationSessionErrorCode
{
    None = 0,
    CanceledLogin = 1,
    Other = 2,
}
