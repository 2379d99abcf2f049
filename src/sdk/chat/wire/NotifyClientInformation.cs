namespace ORV.Chat;

/// <summary>A notification record for the game; the SDK does not read it.</summary>
public sealed class NotifyClientInformation : PayloadValueBase
{
    public string? NotifyType { get; set; }
    public string? MucRoomId { get; set; }
}
