using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>Reply to a room join or leave.</summary>
public sealed class WsPresenceMessageResult
{
    [JsonPropertyName("muc_jid")] public string? MucJid { get; set; }
    [JsonPropertyName("affiliation")] public AffiliationType Affiliation { get; set; }
}
