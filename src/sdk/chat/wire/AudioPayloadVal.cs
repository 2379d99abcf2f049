/*
 * Plain data for an audio message: media link and text, each beside its translations, and any may
 * be null.
 */
using System.Collections.Generic;

namespace ORV.Chat;

/// <summary>An audio message with its transcript.</summary>
public sealed class AudioPayloadVal : PayloadValueBase
{
    public string? mediaUrl { get; set; }
    public Dictionary<string, string>? mediaUrlTranslated { get; set; }
    public string? content { get; set; }
    public Dictionary<string, string>? contentTranslated { get; set; }
}
