using System.Runtime.CompilerServices;
using Engine;
using QEL.Settings;

namespace QEL;

/// <summary>The framework's process-wide state, reset by the engine at shutdown through its reset registry.</summary>
internal static class CommonResets
{
#pragma warning disable CA2255 // the library registers its own resets, before any caller can start the engine
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ResetRegistry.Register("QEL.SDKManager", SDKManager.ResetState);
        ResetRegistry.Register("QEL.D", D.ResetState);
        ResetRegistry.Register("QEL.Settings.ProjectSettings", ProjectSettings.ResetState);
        ResetRegistry.Register("QEL.Settings.SerializedUtils", SerializedUtils.ResetState);
        ResetRegistry.Register("QEL.TStringBuilderCache", TStringBuilderCache.ResetState);
        ResetRegistry.Register("QEL.StringBuilderCache", StringBuilderCache.ResetState);
        ResetRegistry.Register("QEL.StuckWatcher", StuckWatcher.ResetState);
        ResetRegistry.Register("QEL.TimerManager", TimerManager.ResetState);
        ResetRegistry.Register("QEL.FrameUpdateRegistry", FrameUpdateRegistry.ResetState);
        ResetRegistry.Register("QEL.CoroutineMgr", CoroutineMgr.ResetState);
    }
}
