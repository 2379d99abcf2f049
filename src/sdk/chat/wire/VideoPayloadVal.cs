namespace ORV.Chat;

/// <summary>A video message.</summary>
public sealed class VideoPayloadVal : PayloadValueBase
{
    public string? mediaUrl { get; set; }
}
