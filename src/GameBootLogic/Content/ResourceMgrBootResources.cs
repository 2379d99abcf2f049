/*
 * Serves the boot's content interface from the static content framework, so most members forward
 * one call and keep no state of their own. Three do more work. The manifest-failure event hooks
 * the framework's event on behalf of its own subscribers, the web-asset start drives an enumerator
 * from async code, and the bundle check puts into words why a content path cannot be served. That
 * check goes from the manifest entry to the bundle's file on disk and ends by comparing the file's
 * MD5 with the manifest's hash.
 */
using System;
using System.Collections;
using System.IO;
using System.Security.Cryptography;
using System.Threading.Tasks;
using Engine;
using QEL;
using QEL.ResourceManagement;

namespace GameBootLogic;

/// <summary>The boot's content calls served by the content framework (<see cref="ResourceMgr"/>).</summary>
public sealed class ResourceMgrBootResources : IBootResources
{
    private Action<string, string, string?>? mManifestFailed;

    public AssetType LoadType
    {
        get => ResourceMgr.LoadType;
        set => ResourceMgr.LoadType = value;
    }

    public string RootPath
    {
        get => ResourceMgr.RootPath ?? "";
        set => ResourceMgr.RootPath = value;
    }

    public BundleSourceManifest? CachedSources => BundleSourceMgr.Cached;

    public BundleSourceManifest? RemoteSources
    {
        get => BundleSourceMgr.Remote;
        set => BundleSourceMgr.Remote = value;
    }

    public event Action<string, string, string?>? ManifestDownloadFailed
    {
        add
        {
            // Tested before the handler is added: the first subscriber hooks the framework, so one
            // failure is forwarded once however many handlers there are.
            if (mManifestFailed == null) BundleManifestDownloader.OnDownloadFailure += OnManifestFailure;
            mManifestFailed += value;
        }
        remove
        {
            mManifestFailed -= value;
            // Tested after the removal, so the framework is unhooked when the last handler has
            // gone.
            if (mManifestFailed == null) BundleManifestDownloader.OnDownloadFailure -= OnManifestFailure;
        }
    }

    private void OnManifestFailure(string path, WebRequestResult result, string error) => mManifestFailed?.Invoke(path, result.ToString(), error);

    public Task ClearCacheAsync() => ResourceMgr.ClearCacheAsync();

    public Task InitAsync() => ResourceMgr.Init();

    /// <summary>Runs the web-asset manager's initialisation routine to its end, one step at a time (several in a frame while it has budget left).</summary>
    public async Task InitializeWebAssetsAsync()
    {
        IEnumerator routine = WebAssetManager.Instance.Initialize();
        while (routine.MoveNext())
        {
            // A yielded task is awaited, so its exception surfaces here; any other value, null
            // included, waits for the next step.
            if (routine.Current is Task step) await step;
            else await EngineTask.NextStep();
        }
    }

    public Task<UpdateResult> UpdateChanges(Func<long, Task<bool>> consent, Action<float, float> progress, Func<Task<bool>> downloadFailed, Func<RetrieveResult, Task> bundleError) =>
        ResourceMgr.UpdateChanges(consent, progress, downloadFailed, bundleError);

    public Task<bool> PullManifest(params UpdateType[] types) => ResourceMgr.PullManifest(types);

    public void Refresh() => ResourceMgr.Refresh();

    public void Collect() => ResourceMgr.Collect();

    public byte[] LoadTextBytes(string path) => ResourceMgr.LoadTextBytes(path);

    public Task<byte[]> LoadTextBytesAsync(string path) => ResourceMgr.LoadTextBytesAsync(path);

    public Stream? LoadTextUnmanagedStream(string path) => ResourceMgr.LoadTextUnmanagedStream(path);

    public void ReleaseFailedLoad(string path) => ResourceMgr.Unload(path);

    /// <summary>
    /// Returns null when the bundle's file matches the manifest, otherwise the reason as text.
    /// LaunchHotfixAsync hands it to HotFixMgr.Initialize as a callback.
    /// </summary>
    public string? CheckBundleOf(string path)
    {
        BundleData? data = BundleManager.GetBundleData(path);
        if (data == null || string.IsNullOrEmpty(data.bundleName))
        {
            // No content at all is a setup to name, not a damaged release.
            return BundleManager.Datas.Count == 0
                ? "there is no content: the server " + RootPath + " offers no content release and nothing is packaged in '" + Path.GetFullPath(BundleUtility.GetInternalPath("")).TrimEnd('/', '\\') + "'"
                : "no bundle of the manifest holds " + path;
        }
        Hash128 hash = Hash128.Parse(data.bundleHash);
        if (!hash.IsValid) return "the manifest has no valid hash for bundle " + data.bundleName;
        // A packaged bundle is found by name alone; a downloaded one lies in the cache under a
        // path derived from its address and hash, so both must match what the manifest says.
        string file = BundleManager.IsInternalBundle(data.bundleName)
            ? BundleUtility.GetInternalPath(data.bundleName)
            : BundleCache.GetDataPath(BundleCache.NameOfUrl(BundleUtility.GetBundleUrl(data.bundleName, data.bundleHash)), hash);
        if (!File.Exists(file)) return "the file of bundle " + data.bundleName + " is missing";
        string actual;
        // Hashes from the stream, so a large bundle is not held in memory as a whole.
        using (FileStream stream = File.OpenRead(file))
            actual = Hash128.FromBytes(MD5.HashData(stream)).ToString();
        return string.Equals(actual, data.bundleHash, StringComparison.OrdinalIgnoreCase)
            ? null
            : "bundle " + data.bundleName + " does not match its manifest hash (" + data.bundleHash + ", file " + actual + ")";
    }
}
