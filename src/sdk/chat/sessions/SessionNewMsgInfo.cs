namespace ORV.Chat;

/// <summary>Count of new messages of one conversation (-1: not counted) and its newest server id.</summary>
public sealed class SessionNewMsgInfo
{
    public string? Jid { get; set; }
    public long Count { get; set; } = -1;
    public string? NewestDbId { get; set; }
}
