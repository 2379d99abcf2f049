/*
 * Holds a pinned notice with its body already parsed into a Payload, unlike the wire record, where
 * the body is still text.
 */
using System.Globalization;
using System.Text.Json.Serialization;

namespace ORV.Chat;

/// <summary>The content of a pinned notice as the game sees it.</summary>
public sealed class StickyAnnounceContent
{
    public Payload? PayloadBody { get; set; }
    public string? Dbid { get; set; }
    [JsonPropertyName("message_speaker")] public string? MessageSpeaker { get; set; }
    public long Timestamp { get; set; }
    public long Like { get; set; }
    public long Unlike { get; set; }

    /// <summary>
    /// Formats numbers independently of the device's culture and accepts a null body, printing its
    /// kind and meta as empty.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "dbid={0},MessageSpeaker={1},like={2},unlike={3},bodyType={4},payload.meta={5}",
        Dbid, MessageSpeaker, Like, Unlike, PayloadBody?.payloadTypeInString ?? "", PayloadBody?.meta ?? "");
}
