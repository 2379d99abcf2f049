/*
 * Pairs a pinned notice's addressing with its content; ToString prints null parts as empty and the
 * content through its own ToString.
 */
namespace ORV.Chat;

/// <summary>A pinned notice of a room.</summary>
public sealed class StickyAnnounceMsg
{
    public string? From { get; set; }
    public string? To { get; set; }
    public string? Type { get; set; }
    public StickyAnnounceContent? Content { get; set; }

    public override string ToString() => "StickyAnnounceMsg: from = " + From + "; to = " + To + "; Type=" + Type + ", Content = " + Content;
}
