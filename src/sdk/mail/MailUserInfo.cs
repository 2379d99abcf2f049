namespace ORV;

/// <summary>A receiver or the sender of a composed mail.</summary>
public struct MailUserInfo
{
    public int userID;
    public int userType;
    public string? gameID;
    public string? serverID;
    public string? toUserName;
    public string? BIUserID;
    public string? NotifyAddress;
}
