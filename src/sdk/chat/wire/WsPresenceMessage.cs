using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>Join or leave request of a room.</summary>
public sealed class WsPresenceMessage
{
    [JsonPropertyName("muc_jid")] public string? MucJid { get; set; }
}
