using QEL.Settings;

namespace QEL.InAppUpdate;

/// <summary>Settings of the in-app update, authored in the project; read outside this system.</summary>
public sealed class InAppUpdateConfig : QELProjectSetting<InAppUpdateConfig>
{
    public bool Enabled = true;
    public bool AllowAssetPackDeletion;
    public int ImmediateUpdatePriority = 4;
    public int FlexibleUpdatePriority = 1;
    public int FlexibleUpdateActivatedDays = 1;
    public int FlexibleSwitchToImmediateUpdateTriggerDays = 36500;
    public bool EnableCheckUpdateTick;
    public float CheckUpdateInterval = 30.0f;
    public float FlexibleUpdateWakeUpInterval = 21600.0f;
}
