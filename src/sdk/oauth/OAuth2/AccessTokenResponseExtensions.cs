/*
 * Accepts a null receiver, so ShouldRefreshToken needs no null check of its own.
 */
namespace ORV.OAuth.OAuth2;

public static class AccessTokenResponseExtensions
{
    public static bool IsNullOrExpired(this AccessTokenResponse? response) => response == null || response.IsExpired();
}
