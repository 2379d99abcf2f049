using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>Request of the messages of a reply thread.</summary>
public sealed class WsGetReplyHistoryMessage
{
    [JsonPropertyName("jid")] public string? Jid { get; set; }
    [JsonPropertyName("tid")] public string? Tid { get; set; }
    [JsonPropertyName("page")] public int Page { get; set; }
    [JsonPropertyName("count")] public int Count { get; set; }
}
