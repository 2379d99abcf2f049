/*
 * Asks for a conversation's history from a starting point, in a direction and up to a count.
 */
using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>History request by time or server id.</summary>
public sealed class WsGetHistoryMessage
{
    [JsonPropertyName("jid")] public string? Jid { get; set; }
    /// <summary>
    /// Starts at -1, like Dbid, so the starting point the caller leaves unset goes out as -1, not
    /// 0.
    /// </summary>
    [JsonPropertyName("timestamp")] public long Timestamp { get; set; } = -1;
    [JsonPropertyName("dbid")] public long Dbid { get; set; } = -1;
    [JsonPropertyName("direction")] public string? Direction { get; set; }
    [JsonPropertyName("count")] public int Count { get; set; }
}
