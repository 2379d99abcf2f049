using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>Reply to a like or unlike.</summary>
public sealed class WsLikeOrUnlikeResult
{
    [JsonPropertyName("dbid")] public long Dbid { get; set; }
}
