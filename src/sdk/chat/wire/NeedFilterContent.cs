using System.Collections.Generic;

namespace ORV.Chat;

/// <summary>The part of a user-defined message the game wants filtered and translated.</summary>
public sealed class NeedFilterContent
{
    public string? content { get; set; }
    public Dictionary<string, string>? contentTranslated { get; set; }
}
