using System.Collections.Generic;

namespace ORV.Chat;

/// <summary>The pinned notices of a room (none when it has none).</summary>
public sealed class StickyAnnounceData
{
    public string? jid { get; set; }
    public List<StickyAnnounceMsg>? messages { get; set; }
}
