using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Engine;
using QEL.ResourceManagement;

namespace GameBootLogic;

/// <summary>
/// Content read from the bundles of one local folder, with nothing to update: every "*.bundle" file there is
/// opened at start and text assets are found by their path in any of them. Serves hosts without a content
/// network and tests.
/// </summary>
public sealed class BundleFolderResources : IBootResources
{
    private readonly string? mFolder;
    private readonly List<ContentBundle> mBundles = new();
    private string mRootPath = "";

    public BundleFolderResources(string? folder) => mFolder = folder;

    public AssetType LoadType
    {
        get => AssetType.RemoteBundle;
        set { }
    }

    public string RootPath
    {
        get => mRootPath;
        set
        {
            if (value == mRootPath) return;
            mRootPath = value;
            Debug.Log("Set resource root path: " + value);
        }
    }

    public BundleSourceManifest? CachedSources { get; private set; }

    public BundleSourceManifest? RemoteSources { get; set; }

    public event Action<string, string, string?>? ManifestDownloadFailed;

    public int ClearCacheCount { get; private set; }

    public Task ClearCacheAsync()
    {
        ClearCacheCount++;
        CachedSources = null;
        return Task.CompletedTask;
    }

    public Task InitAsync()
    {
        foreach (var b in mBundles) b.Unload(true);
        mBundles.Clear();
        if (mFolder != null && Directory.Exists(mFolder))
        {
            var files = Directory.GetFiles(mFolder, "*.bundle", SearchOption.AllDirectories);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (string file in files)
                if (ContentBundle.LoadFromFile(file) is { } bundle) mBundles.Add(bundle);
        }
        return Task.CompletedTask;
    }

    public Task InitializeWebAssetsAsync() => Task.CompletedTask;

    public Task<UpdateResult> UpdateChanges(Func<long, Task<bool>> consent, Action<float, float> progress, Func<Task<bool>> downloadFailed, Func<RetrieveResult, Task> bundleError) =>
        Task.FromResult(UpdateResult.NoContent);

    public Task<bool> PullManifest(params UpdateType[] types) => Task.FromResult(true);

    public void Refresh() { }

    public void Collect() { }

    /// <summary>Raises the manifest failure report (tests use it to stand in for a failed fetch).</summary>
    public void ReportManifestFailure(string path, string result, string? error) => ManifestDownloadFailed?.Invoke(path, result, error);

    private TextAsset? Find(string path)
    {
        foreach (var bundle in mBundles)
            if (bundle.Contains(path) && bundle.LoadAsset<TextAsset>(path) is { } asset) return asset;
        return null;
    }

    public byte[] LoadTextBytes(string path) => Find(path)?.Bytes ?? Array.Empty<byte>();

    public async Task<byte[]> LoadTextBytesAsync(string path)
    {
        TextAsset? asset = Find(path);
        if (asset == null) return Array.Empty<byte>();
        byte[] bytes = await EngineTask.RunOnThreadPool(() => asset.Bytes).ConfigureAwait(true);
        await EngineTask.SwitchToMainThread();
        return bytes;
    }

    /// <summary>Loads here take no references.</summary>
    public void ReleaseFailedLoad(string path) { }

    /// <summary>The folder is the host's own and has no manifest, so there is no content hash to hold its bundles to.</summary>
    public string? CheckBundleOf(string path) => null;

    public Stream? LoadTextUnmanagedStream(string path)
    {
        TextAsset? asset = Find(path);
        if (asset == null)
        {
            Debug.LogError("[ResourceMgr] Failed to load text asset: " + path + ".");
            return null;
        }
        return new MemoryStream(asset.Bytes, writable: false);
    }
}
