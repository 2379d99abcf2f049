/*
 * Identifies a message by conversation and server id; Type is free text that is not checked here.
 */
using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>Like or unlike of one message.</summary>
public sealed class WsLikeOrUnlikeMessage
{
    [JsonPropertyName("jid")] public string? Jid { get; set; }
    [JsonPropertyName("type")] public string? Type { get; set; }
    [JsonPropertyName("dbid")] public long Dbid { get; set; }
}
