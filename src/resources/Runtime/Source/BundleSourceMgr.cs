/*
 * Keeps three source lists in static state: the packaged one, the cached one and the remote one,
 * which outside code assigns through Remote. Init fills the first two in turn, and a list that
 * cannot be read is logged and becomes empty. Saving filters the remote list by what is complete
 * on the device, writes it to a file named after the application version and can load that file
 * back as the cached list. Clearing compares the cached list with the remote one to find manifests
 * to delete.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>
/// Keeper of the packaged, cached and remote source lists: reads them at start, saves the valid remote
/// list after a content update and deletes cached manifests and lists that are no longer needed.
/// </summary>
public static class BundleSourceMgr
{
    public const string ManifestName = "manifest";
    public const string DataName = "content";
    public const string CachedListPrefix = "sourceManifest_";

    /// <summary>
    /// Null means not read yet. A finished read leaves a list here even when it failed, so null and
    /// empty differ for HasCached and ClearCacheFilesAsync.
    /// </summary>
    private static BundleSourceManifest? s_Local;
    private static BundleSourceManifest? s_Cached;

    public static BundleSourceManifest? Remote { get; set; }

    /// <summary>
    /// Before the first read each access builds a new empty list, so anything added to it is lost.
    /// </summary>
    public static BundleSourceManifest Local => s_Local ?? new BundleSourceManifest();

    public static BundleSourceManifest Cached => s_Cached ?? new BundleSourceManifest();

    internal static bool HasCached => s_Cached != null;

    public static async Task Init()
    {
        await ReadLocalBundleSourceManifest();
        await ReadCachedBundleSourceManifest();
    }

    /// <summary>
    /// The version from the settings wins over the application's own. Version 1.2.3 gives the file
    /// name sourceManifest_1_2_3, so a list saved under another version is not picked up.
    /// </summary>
    public static string GetCachedSourceManifestPath()
    {
        string? v = ResourceSettings.Instance.appVersion;
        if (string.IsNullOrEmpty(v)) v = Application.Version;
        string path = BundleUtility.ManifestCache + "/" + CachedListPrefix + v.Replace('.', '_');
        ResLog.Debug($"Cached bundleSource manifest path: {path}");
        return path;
    }

    public static Task ReadLocalBundleSourceManifest() =>
        ReadLocalBundleSourceManifest(BundleUtility.GetInternalPath(BundleUtility.SourceManifest));

    public static async Task ReadLocalBundleSourceManifest(string path)
    {
        BundleSourceManifest? list = null;
        try
        {
            using var request = EngineWebRequest.Get(path);
            await request.SendWebRequest();
            if (request.Result == WebRequestResult.Success)
            {
                // Parsing happens inside the try block, before the using declaration disposes the
                // request that supplied the bytes.
                var body = request.DownloadHandler is DownloadHandlerBuffer buffer ? buffer.NativeData : request.DownloadHandler?.Data ?? Array.Empty<byte>();
                list = BundleSourceManifest.Deserialize(body);
            }
            else
            {
                ResLog.Error($"Failed to load bundleSource manifest: {path}, {request.Error}");
            }
        }
        catch (Exception e)
        {
            ResLog.Error($"{e.Message}\r\n{e.StackTrace}");
        }
        // Runs after success and failure alike, so a failed reload replaces an earlier list with
        // an empty one.
        s_Local = list ?? new BundleSourceManifest();
    }

    public static Task ReadCachedBundleSourceManifest() => ReadCachedBundleSourceManifest(GetCachedSourceManifestPath());

    public static async Task ReadCachedBundleSourceManifest(string path)
    {
        if (!File.Exists(path))
        {
            s_Cached = new BundleSourceManifest();
            return;
        }
        ResLog.Debug($"Cached bundleSource manifest path: {path}");
        var list = await EngineTask.RunOnThreadPool(() =>
        {
            try
            {
                // The file can vanish between the first check and this worker; that gives null,
                // and so an empty list, without an error in the log.
                return File.Exists(path) ? BundleSourceManifest.Deserialize(path) : null;
            }
            catch (Exception e)
            {
                ResLog.Error($"{e.Message}\r\n{e.StackTrace}");
                return null;
            }
        });
        s_Cached = list ?? new BundleSourceManifest();
    }

    /// <summary>The remote sources that may be cached: complete in-game sources (or their complete cached version) and every other enabled one.</summary>
    public static async Task<BundleSourceManifest> GetValidRemoteBundleSourceManifest()
    {
        // SaveRemoteSourceManifestToCache catches this exception, so saving without a remote list
        // only logs and writes no file.
        var remote = Remote ?? throw new InvalidOperationException("No remote source list is set.");
        await remote.PullManifest(UpdateType.UpdateInGame);
        // Held in a local so that the instance whose manifests are pulled is also the one queried
        // in the loop.
        var cached = Cached;
        await cached.PullManifest(UpdateType.UpdateInGame);
        var result = new BundleSourceManifest(remote.sources.Count);
        foreach (var source in remote.sources)
        {
            switch (source.update_type)
            {
                case UpdateType.UpdateDisabled:
                    break;
                case UpdateType.UpdateInGame:
                    if (BundleManager.IsAllBundlesInPackOrCached(source))
                    {
                        result.sources.Add(source);
                    }
                    else
                    {
                        // If remote version 2 is incomplete but cached version 1 is complete, the
                        // version 1 entry goes into the result, and the saved list still names
                        // usable content. If neither is complete, the source is left out.
                        var old = cached.Get(source.name);
                        if (old != null && old.update_type == UpdateType.UpdateInGame && BundleManager.IsAllBundlesInPackOrCached(old))
                            result.sources.Add(old);
                    }
                    break;
                // On-demand, logo and store sources pass without a completeness check.
                default:
                    result.sources.Add(source);
                    break;
            }
        }
        return result;
    }

    public static async Task SaveRemoteSourceManifestToCache(bool refreshCached)
    {
        try
        {
            string path = GetCachedSourceManifestPath();
            var list = await GetValidRemoteBundleSourceManifest();
            await EngineTask.RunOnThreadPool(() =>
            {
                DownloadUtil.CheckDir(path);
                BundleSourceManifest.Serialize(path, list);
            });
            if (refreshCached)
            {
                await ReadCachedBundleSourceManifest(path);
                // The reread made a new list object, so manifests pulled on the previous one do
                // not carry over.
                await Cached.PullManifest();
            }
        }
        catch (Exception e)
        {
            ResLog.Error($"Save remote source manifest to cache failed: {e.Message}\r\n{e.StackTrace}");
        }
    }

    /// <summary>
    /// Call this before a save that refreshes the cached list: the versions to delete are found in
    /// the old list, which that refresh replaces.
    /// </summary>
    public static async Task ClearExpiredCacheFiles()
    {
        var cached = Cached;
        var remote = Remote;
        // The list of this application version is kept: it is replaced by the save that follows, and a
        // run cut off in between must still find the last good list.
        string current = GetCachedSourceManifestPath();
        await EngineTask.RunOnThreadPool(() =>
        {
            try
            {
                foreach (var c in cached.sources)
                {
                    if (!ContentFiles.IsSafeComponent(c.name)) continue;
                    var r = remote?.Get(c.name);
                    if (r != null && r.update_type != UpdateType.UpdateDisabled)
                    {
                        // With cached versions 1 and 2 and remote versions 2 and 3, only 1 is
                        // deleted. The seen set stops a version listed twice from being deleted
                        // twice.
                        var keep = new HashSet<string>(r.SplitVersions(), StringComparer.Ordinal);
                        var seen = new HashSet<string>(StringComparer.Ordinal);
                        foreach (var v in c.SplitVersions())
                        {
                            if (keep.Contains(v) || !seen.Add(v)) continue;
                            BundleManifestDownloader.Delete(c.name!, v);
                        }
                    }
                    else
                    {
                        // Reached when the source is disabled or missing remotely, and for each
                        // checked name when Remote is null.
                        BundleManifestDownloader.Delete(c.name!);
                    }
                }
                DeleteCachedLists(exceptCurrent: current);
            }
            catch (Exception e)
            {
                // One exception ends the whole pass, leaving the remaining sources and the old
                // list files in place.
                ResLog.Error($"Clear expired cache files failed: {e.Message}\r\n{e.StackTrace}");
            }
        });
    }

    public static async Task ClearCacheFilesAsync()
    {
        // The list supplies the names to delete; without this read, an unread list would count as
        // empty and the manifests would stay.
        if (s_Cached == null) await ReadCachedBundleSourceManifest();
        var cached = Cached;
        await EngineTask.RunOnThreadPool(() =>
        {
            foreach (var c in cached.sources)
                if (ContentFiles.IsSafeComponent(c.name)) BundleManifestDownloader.Delete(c.name!);
            DeleteCachedLists(exceptCurrent: null);
        });
        // Empty instead of null, so HasCached stays true and a second clear does not read the disk
        // again.
        s_Cached = new BundleSourceManifest();
        bool cleared = BundleCache.ClearCache();
        ResLog.Debug($"Clear cache files: {cleared}");
    }

    private static void DeleteCachedLists(string? exceptCurrent)
    {
        string folder = BundleUtility.ManifestCache;
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder, CachedListPrefix + "*", SearchOption.TopDirectoryOnly))
        {
            // Compares bare file names because the two paths may be written with different
            // separators.
            if (exceptCurrent != null && string.Equals(Path.GetFileName(file), Path.GetFileName(exceptCurrent), StringComparison.Ordinal)) continue;
            File.Delete(file);
        }
    }

    /// <summary>Forgets the lists (tests start each run afresh).</summary>
    internal static void Reset()
    {
        s_Local = null;
        s_Cached = null;
        Remote = null;
    }
}
