/*
 * Clears the manifest, download, cache and streaming state held in statics, so that one test's
 * bundles, groups or settings do not reach the next test in the same process.
 */
using QEL.ResourceManagement;

namespace Resources.Tests.Support;

/// <summary>Puts the process-wide resource state back to a first start.</summary>
public static class ContentState
{
    public static void Reset()
    {
        BundleManager.UnloadAllBundles(false);
        BundleManager.ResetManifest();
        BundleManager.ResetTimeout();
        BundleManager.UsingVariant = string.Empty;
        BundleSourceMgr.Reset();
        BundleManifestDownloader.Dispose();
        BsDiffDownloader.ResetForTests();
        BsDiffDatas.ResetInLogo();
        AssetManager.ResetRootPath();
        AssetManager.AssetLayer = null;
        CacheWatcher.Release();
        // A new instance drops whatever values a test set on the old one.
        ResourceSettings.Instance = new ResourceSettings();
        StreamingManager.Reset();
        QEL.StreamingSettings.Instance = new QEL.StreamingSettings();
        Engine.Application.ReachabilityOverride = null;
    }
}
