using System.Diagnostics.CodeAnalysis;
using Engine;
using QEL.ResourceManagement;
using QEL.Settings;

namespace QEL;

/// <summary>
/// The streaming settings asset: background slots, the hotfix group and the groups requested at
/// start-up. Read like the resource settings: one set here, else the registry's asset, else the defaults.
/// </summary>
public sealed class StreamingSettings : QELProjectSetting<StreamingSettings>
{
    private static StreamingSettings? sOverride;
    private static StreamingSettings? sDefaults;
    private static bool sMissing;

    static StreamingSettings()
    {
        EngineRuntime.Initialized += () => sMissing = false;
        EngineRuntime.ShuttingDown += () => sOverride = null;
    }

    [AllowNull]
    public static new StreamingSettings Instance
    {
        get
        {
            if (IsAlive(sOverride)) return sOverride!;
            if (!sMissing)
            {
                StreamingSettings? loaded = LoadOrCreate();
                if (IsAlive(loaded)) return loaded!;
                sMissing = true;
            }
            return IsAlive(sDefaults) ? sDefaults! : sDefaults = new StreamingSettings();
        }
        set => sOverride = value;
    }

    public int streamingThreshold = 4;
    // Stored settings from before the rename still carry it as "defaultGroup".
    [FormerName("defaultGroup")]
    public string hotfixGroup = "__Auto_Streaming__";
    public RetrieveTiming defaultRetrieveTiming = RetrieveTiming.AnyTime;

    /// <summary>Group name → how it is requested, in the order they are requested.</summary>
    public StreamingGroups streamingGroups = new();
}
