using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>Request of the count of new messages after a server id.</summary>
public sealed class WsNewChatCountMessage
{
    [JsonPropertyName("jid")] public string? Jid { get; set; }
    [JsonPropertyName("dbid")] public long Dbid { get; set; }
}
