namespace ORV.Chat;

/// <summary>Result of joining or leaving a room.</summary>
public sealed class RoomOptResult
{
    public string? roomId { get; set; }
    public bool success { get; set; }
    public string? errMsg { get; set; }
}
