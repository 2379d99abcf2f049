using System;
using System.IO;
using System.Threading.Tasks;
using QEL.ResourceManagement;

namespace GameBootLogic;

/// <summary>What the boot asks of the content framework: start, cache clearing, the update, manifests and text loads.</summary>
public interface IBootResources
{
    AssetType LoadType { get; set; }

    string RootPath { get; set; }

    /// <summary>The source list saved by the last successful update, or null.</summary>
    BundleSourceManifest? CachedSources { get; }

    /// <summary>The remote source list of this run, replaced by the boot before the update.</summary>
    BundleSourceManifest? RemoteSources { get; set; }

    /// <summary>Raised with (manifest path, request result name, error text) when a remote manifest cannot be fetched.</summary>
    event Action<string, string, string?>? ManifestDownloadFailed;

    Task ClearCacheAsync();

    Task InitAsync();

    Task InitializeWebAssetsAsync();

    Task<UpdateResult> UpdateChanges(Func<long, Task<bool>> consent, Action<float, float> progress, Func<Task<bool>> downloadFailed, Func<RetrieveResult, Task> bundleError);

    Task<bool> PullManifest(params UpdateType[] types);

    void Refresh();

    void Collect();

    /// <summary>The asset's bytes; an empty array when it is missing.</summary>
    byte[] LoadTextBytes(string path);

    Task<byte[]> LoadTextBytesAsync(string path);

    /// <summary>
    /// Checks the file of the bundle that holds the asset (cached or packaged copy) against the manifest's hash of
    /// that bundle: null when they match, otherwise why not.
    /// </summary>
    string? CheckBundleOf(string path);

    /// <summary>A stream over a text asset's bytes, or null (logged) when it cannot be loaded.</summary>
    /// <remarks>A failed load keeps its reference on the asset's handle; see <see cref="ReleaseFailedLoad"/>.</remarks>
    Stream? LoadTextUnmanagedStream(string path);

    /// <summary>
    /// Gives back the reference a failed text load keeps on the asset's handle, so the next reclamation drops the
    /// failed handle and a load after the update looks the asset up again.
    /// </summary>
    void ReleaseFailedLoad(string path);
}
