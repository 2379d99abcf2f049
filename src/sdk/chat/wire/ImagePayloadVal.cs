/*
 * Holds an image message's media address and captions; PayloadHelper.CreateImagePayloadValue fills
 * it and stamps the inherited kind fields.
 */
using System.Collections.Generic;

namespace ORV.Chat;

/// <summary>An image message.</summary>
public sealed class ImagePayloadVal : PayloadValueBase
{
    public string? mediaUrl { get; set; }
    public string? title { get; set; }
    public Dictionary<string, string>? titleTranslated { get; set; }
}
