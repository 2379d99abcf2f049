/*
 * Carries the identity and profile values of one channel login as plain settable properties, with
 * no checks and nothing derived. Text a channel does not supply stays null, so readers have to
 * allow for null in each text member; an unset LoginType reads as Platform.Default and an unset
 * LoginTimeStamp as 0.
 */
namespace ORV;

/// <summary>The identity and profile one channel login hands over.</summary>
public class SDKAuthChannelUserInfo
{
    public ORV.Login.Platform LoginType { get; set; } = ORV.Login.Platform.Default;
    public long LoginTimeStamp { get; set; }
    public string? Token { get; set; }
    public string? UserId { get; set; }
    public string? IdToken { get; set; }
    public string? ServerAuthCode { get; set; }
    public string? ExpiresTime { get; set; }
    public string? RefreshToken { get; set; }
    public string? AppLinkUrl { get; set; }
    public string? Email { get; set; }
    public string? UserName { get; set; }
    public string? FirstName { get; set; }
    public string? LastName { get; set; }
    public string? NickName { get; set; }
    public string? AvatarURL { get; set; }
    public string? UserSex { get; set; }
    public string? UserProfile { get; set; }
    public string? JsonString { get; set; }
}
