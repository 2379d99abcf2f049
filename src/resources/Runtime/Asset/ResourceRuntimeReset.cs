using System.Runtime.CompilerServices;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>
/// Forgets the asset layer's process-wide state whenever the engine starts afresh: its objects and
/// folders belong to the previous run.
/// </summary>
internal static class ResourceRuntimeReset
{
#pragma warning disable CA2255 // The hook must be in place before any engine start, whoever touches this library first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Hook() => EngineRuntime.Initialized += Reset;

    private static void Reset()
    {
        AssetManager.ResetAssetTable();
        QEL.ResourceMgr.ResetState();
        ImageLoadSessionManager.Reset();
        QEL.WebAssetsCaching.Reset();
        BundleTextAssetExtractor.Reset();
        Displaykey.DisplayKeyExtension.ResetForTests();
    }
}
