using System.Collections.Generic;
using QEL.ResourceManagement;

namespace QEL;

/// <summary>The streaming settings: background slots, the hotfix group and the groups requested at start-up.</summary>
public sealed class StreamingSettings
{
    public static StreamingSettings Instance { get; set; } = new();

    public int streamingThreshold = 4;
    public string hotfixGroup = "__Auto_Streaming__";
    public RetrieveTiming defaultRetrieveTiming = RetrieveTiming.AnyTime;

    /// <summary>Group name → how it is requested, in the order they are requested.</summary>
    public List<KeyValuePair<string, RetrieveSetting>> streamingGroups = new();
}
