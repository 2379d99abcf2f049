using System.Collections.Generic;
using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>History reply: the records of one conversation.</summary>
public sealed class WsGetHistoryMessageResult
{
    [JsonPropertyName("jid")] public string? Jid { get; set; }
    [JsonPropertyName("chat_record")] public List<WsChatMessageContent>? Messages { get; set; }
}
