namespace ORV;

/// <summary>One channel identity bound to the account, as the account find reports it.</summary>
public class ChannelAccount
{
    public ORV.Login.Platform UserType { get; set; } = ORV.Login.Platform.Unknown;
    public string? UserTypeString { get; set; } = "";
    public string UserName { get; set; } = "";
    public string LastLogin { get; set; } = "";
    public string CreateTime { get; set; } = "";
    public string Email { get; set; } = "";
}
