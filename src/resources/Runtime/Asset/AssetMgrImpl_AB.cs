/*
 * Stateless adapter through which AssetManager reaches the static bundle and source managers; only
 * the update step adds a decision of its own.
 */
using System;
using System.Threading.Tasks;

namespace QEL.ResourceManagement;

/// <summary>The bundle backend: forwards to the bundle manager and the source manager.</summary>
public sealed partial class AssetMgrImpl_AB : IAssetMgrImpl
{
    public Task Initialize() => BundleManager.Initialize();

    public Task UsePackageManifest() => BundleManager.UsePackageManifest();

    public Task<bool> PullManifest(UpdateType[] updateTypes) => BundleManager.PullAndMergeBundleManifest(updateTypes);

    /// <summary>
    /// A result below 1 makes AssetManager.UpdateChanges report NoContent without calling the
    /// update below.
    /// </summary>
    public long GetChangedSize() => BundleManager.GetChangedBundleSize();

    public async Task<bool> UpdateChanges(Action<float, float>? onDownloading, Func<Task<bool>>? downloadFailHandler, Func<RetrieveResult, Task>? error)
    {
        bool ok = await BundleManager.UpgradeChangedBundles(onDownloading, error);
        if (!ok)
        {
            if (downloadFailHandler == null) return false;
            // True from the handler accepts the failed upgrade: nothing is retried here, and the
            // caller reports Success.
            if (!await downloadFailHandler()) return false;
        }
        // Reached only after success or an accepted failure; a false return skips this cleanup.
        await BundleSourceMgr.ClearExpiredCacheFiles();
        return true;
    }

    public Task ClearCacheAsync() => BundleSourceMgr.ClearCacheFilesAsync();
}
