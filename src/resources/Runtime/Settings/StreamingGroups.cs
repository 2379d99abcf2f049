using System;
using System.Collections.Generic;

namespace QEL;

/// <summary>
/// The groups retrieved at start-up: group name → how it is requested. Enumerates in the order the groups were
/// added (as read from the stored settings), which is the order they are requested in.
/// </summary>
[Serializable]
public sealed class StreamingGroups : SerializableDictionary<string, RetrieveSetting>
{
    public StreamingGroups() : base(StringComparer.Ordinal)
    {
    }

    public StreamingGroups(IDictionary<string, RetrieveSetting> groups) : base(groups, StringComparer.Ordinal)
    {
    }
}
