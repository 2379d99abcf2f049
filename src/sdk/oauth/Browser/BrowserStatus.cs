/*
 * Tells how a browser login ended, as carried by BrowserResult.
 */
namespace ORV.OAuth.Browser;

public enum BrowserStatus
{
    Success = 0,
    UserCanceled = 1,
    UnknownError = 2,
}
