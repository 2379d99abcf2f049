/*
 * Lets a catcher of AuthenticationException tell cancellation and time-out from other login
 * failures.
 */
namespace ORV.OAuth.OAuth2;

public enum AuthenticationError
{
    Other = 0,
    Cancelled = 1,
    Timeout = 2,
}
