/*
 * Bundles the settings for channel initialisation, login and binding in one mutable object, of
 * which each channel needs only some. SDKAuth passes the same instance from the init step to the
 * bind step, so a change made on the way is seen by both. Its text form is written to the log by
 * the bind entry.
 */
using System.Collections.Generic;
using ORV.Utils;

namespace ORV;

/// <summary>What the game passes to initialise, log in or bind a login channel.</summary>
public class SDKAuthInitparameter
{
    /// <summary>
    /// BindAnonymousAccount overwrites this on the caller's own object.
    /// </summary>
    public ORV.Login.Platform Platform { get; set; } = ORV.Login.Platform.Default;
    public Dictionary<string, object?>? ClientInfo { get; set; }
    public string? Account { get; set; }
    public string? Password { get; set; }
    public string? Udid { get; set; }
    public string? AppId { get; set; }
    /// <summary>
    /// RefreshThirdChannelUserInfo puts the Google client id here for GooglePlusV3.
    /// </summary>
    public string? AppKey { get; set; }
    public string? IsoCountryCode { get; set; }
    /// <summary>
    /// Several permissions are joined with semicolons, as in "public_profile;email" for Facebook.
    /// </summary>
    public string? Permissions { get; set; }
    public bool InitSuccess { get; set; }
    public string? Phone { get; set; } = "";
    public string? Code { get; set; } = "";
    public string? MailAddress { get; set; }
    public string? BoundSns { get; set; } = "";
    public string? RedirectURL { get; set; } = "";
    public string? UniversalLink { get; set; } = "";
    /// <summary>
    /// Extras, Args and InitSuccess do not appear in the text form, so a log line does not show
    /// whether they were set.
    /// </summary>
    public Dictionary<string, string>? Extras { get; set; }
    public Dictionary<string, object?>? Args { get; set; }
    public bool RevokeOldRefreshTokens { get; set; }

    /// <summary>The log form: the password and the verification code are never written into it.</summary>
    public override string ToString() =>
        AccountLog.F("Platform: {0}, ClientInfo: {1}, Account: {2}, Password: {3}, ", Platform, Redact.Map(ClientInfo), Account, TokenMask.Mask)
        + "Udid: " + Udid + ", AppId: " + AppId + ", AppKey: " + AppKey + ", IsoCountryCode: " + IsoCountryCode + ", Permissions: " + Permissions + ", "
        + AccountLog.F("Phone: {0}, Code: {1}, MailAddress: {2}, BoundSns: {3}, RedirectURL: {4}, UniversalLink: {5},RevokeOldRefreshTokens: {6}",
            Phone, TokenMask.Mask, MailAddress, BoundSns, RedirectURL, UniversalLink, RevokeOldRefreshTokens ? "True" : "False");
}
