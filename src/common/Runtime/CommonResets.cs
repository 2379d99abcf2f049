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
        // The SDK adapters, their context and the queued SDK actions belong to the run that started them: a restarted
        // boot registers its own and must not call the last run's.
        ResetRegistry.Register("QEL.SDKManager", SDKManager.ResetState);
        // The tagging console handler was installed into the last run's console; the next run's console starts with
        // its own handler.
        ResetRegistry.Register("QEL.D", D.ResetState);
        // Settings assets are read from the run's packaged folder, which a test (or a restart with other folders)
        // changes: the next run reads them again.
        ResetRegistry.Register("QEL.Settings.ProjectSettings", ProjectSettings.ResetState);
        ResetRegistry.Register("QEL.Settings.SerializedUtils", SerializedUtils.ResetState);
        // The builder pools count builders lent out; a run that ended with one lent (an exception mid-format) would
        // otherwise leave the next run a smaller pool.
        ResetRegistry.Register("QEL.TStringBuilderCache", TStringBuilderCache.ResetState);
        ResetRegistry.Register("QEL.StringBuilderCache", StringBuilderCache.ResetState);
        // The stuck watcher's recorded units and frame count describe the last run's main thread.
        ResetRegistry.Register("QEL.StuckWatcher", StuckWatcher.ResetState);
        // Timers, frame-update lists and named routines call into the last run's objects; left registered they would
        // run against destroyed objects on the next run's frames.
        ResetRegistry.Register("QEL.TimerManager", TimerManager.ResetState);
        ResetRegistry.Register("QEL.FrameUpdateRegistry", FrameUpdateRegistry.ResetState);
        ResetRegistry.Register("QEL.CoroutineMgr", CoroutineMgr.ResetState);
    }
}
