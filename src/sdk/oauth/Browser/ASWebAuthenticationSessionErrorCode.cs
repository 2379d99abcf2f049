namespace ORV.OAuth.Browser;

/// <summary>How the iOS system authentication session ended.</summary>
public enum ASWebAuthenticationSessionErrorCode
{
    None = 0,
    CanceledLogin = 1,
    PresentationContextNotProvided = 2,
    PresentationContextInvalid = 3,
}
