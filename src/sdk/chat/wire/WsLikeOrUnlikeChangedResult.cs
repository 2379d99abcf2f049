using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>Push of a message's new like counts.</summary>
public sealed class WsLikeOrUnlikeChangedResult
{
    [JsonPropertyName("like")] public long LikeNum { get; set; }
    [JsonPropertyName("unlike")] public long UnlikeNum { get; set; }
    [JsonPropertyName("dbid")] public long Dbid { get; set; }
}
