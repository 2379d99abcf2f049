namespace ORV;

/// <summary>A LINE login: the profile and the access token (its ID token is JSON with "rawString").</summary>
public sealed record LineLoginResult(string UserId, string? DisplayName, string? PictureUrl, string? IdToken, long ExpiresIn, string? RefreshToken)
{
    // Tokens are secrets: the text form leaves them out.
    public override string ToString() => "LineLoginResult { UserId = " + UserId + " }";
}
