using System.Collections.Generic;

namespace ORV.Chat;

/// <summary>A text message with its translations by language code.</summary>
public sealed class TextPayloadVal : PayloadValueBase
{
    public string? content { get; set; }
    public string? sourceLanguage { get; set; }
    public Dictionary<string, string>? contentTranslated { get; set; }
}
