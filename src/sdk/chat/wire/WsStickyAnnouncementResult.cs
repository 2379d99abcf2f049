/*
 * Receives a room's pinned notice, which is wrapped twice. The converter on Content parses the
 * "body_content" string into the nested record, but that record's Body is still JSON text and
 * needs a second parse to become a Payload.
 */
using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>A room's pinned notice (reply and push); its content is string-wrapped JSON.</summary>
public sealed class WsStickyAnnouncementResult
{
    [JsonPropertyName("muc_jid")] public string? RoomId { get; set; }
    [JsonPropertyName("exist")] public bool Exist { get; set; }

    /// <summary>
    /// Text that does not parse as the record fails the read of the whole result, not just this
    /// property.
    /// </summary>
    [JsonPropertyName("body_content")]
    [JsonConverter(typeof(GenericToStringConverterWsStickyAnnouncement))]
    public WsStickyAnnouncementResultContent? Content { get; set; }

    [JsonPropertyName("bodytype")] public string? Type { get; set; }

    /// <summary>
    /// Content may be null, in which case the dbid prints as empty.
    /// </summary>
    public override string ToString() =>
        "WsStickyAnnouncementResult: muc_jid=" + RoomId + ", exist=" + Exist + ", bodytype=" + Type + ", dbid=" + Content?.Dbid;

    /// <summary>The notice itself; "body" is the notice's Payload JSON.</summary>
    public sealed class WsStickyAnnouncementResultContent
    {
        /// <summary>
        /// Text here, although chat messages and like counts carry their dbid as a number.
        /// </summary>
        [JsonPropertyName("dbid")] public string? Dbid { get; set; }
        [JsonPropertyName("message_speaker")] public string? MessageSpeaker { get; set; }
        [JsonPropertyName("timestamp")] public long Timestamp { get; set; }
        [JsonPropertyName("body")] public string? Body { get; set; }
        [JsonPropertyName("like")] public long LikeNum { get; set; }
        [JsonPropertyName("unlike")] public long UnlikeNum { get; set; }
    }
}
