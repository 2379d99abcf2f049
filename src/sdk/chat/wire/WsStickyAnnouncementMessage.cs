using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>Request of a room's pinned notice.</summary>
public sealed class WsStickyAnnouncementMessage
{
    [JsonPropertyName("muc_jid")] public string? MucJid { get; set; }
}
