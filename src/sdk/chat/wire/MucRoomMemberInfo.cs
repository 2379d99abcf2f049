namespace ORV.Chat;

/// <summary>A room member (never produced by this client's protocol).</summary>
public struct MucRoomMemberInfo
{
    public string? jid { get; set; }
    public string? nickname { get; set; }
    public string? affiliation { get; set; }
    public string? role { get; set; }
}
