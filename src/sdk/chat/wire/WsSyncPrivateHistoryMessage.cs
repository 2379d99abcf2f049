using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>One page request of the private-history synchronisation.</summary>
public sealed class WsSyncPrivateHistoryMessage
{
    [JsonPropertyName("start")] public long Start { get; set; }
    [JsonPropertyName("count")] public int Count { get; set; }
}
