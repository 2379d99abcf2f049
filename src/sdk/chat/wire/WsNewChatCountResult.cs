using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>Count of new messages of a conversation.</summary>
public sealed class WsNewChatCountResult
{
    [JsonPropertyName("jid")] public string? Jid { get; set; }
    [JsonPropertyName("count")] public long Count { get; set; }
}
