/*
 * Supplies manifests by source name and version, and keeps the ones it finds in a table shared by
 * the whole process. Get looks in that table, then pulls from the package, the cache file or the
 * network, and stores what it found. Each pull also marks its bundles as packaged or not, which
 * later merging and comparing depend on. A remote pull parses the body, then writes the same bytes
 * to the cache for later runs. PullAgainFromRemote skips table and cache, while the Delete
 * methods, Clear and Dispose undo what was stored.
 */
using System;
using System.Globalization;
using System.IO;
using System.Threading.Tasks;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>
/// Fetches the manifest of one source version: packaged (no version), else from the manifest cache,
/// else from the content network (and caches the bytes). Found manifests are memoised for the run.
/// </summary>
public static class BundleManifestDownloader
{
    /// <summary>
    /// Guards the memo table and the failure handlers. It is held only for brief operations on
    /// them, since C# allows no await inside a lock.
    /// </summary>
    private static readonly object s_Gate = new();
    /// <summary>
    /// Keyed by source name, then by version text, with an empty version for the packaged manifest.
    /// It is null until first use and again after Dispose.
    /// </summary>
    private static MultiKeyDictionary<string, string, BundleManifest>? m_BundleManifests;
    private static Action<string, WebRequestResult, string>? s_OnDownloadFailure;

    /// <summary>Raised with (address, result code, error text) when a remote manifest cannot be fetched.</summary>
    public static event Action<string, WebRequestResult, string>? OnDownloadFailure
    {
        add { lock (s_Gate) s_OnDownloadFailure += value; }
        remove { lock (s_Gate) s_OnDownloadFailure -= value; }
    }

    /// <summary>
    /// Throws for a missing source name, while a pull that finds nothing gives null. Two callers
    /// that miss the memo together both pull, and the later store wins, so they may hold different
    /// instances.
    /// </summary>
    public static async Task<BundleManifest?> Get(string sourceName, string? version)
    {
        if (string.IsNullOrEmpty(sourceName)) throw new ArgumentException("sourceName cannot be null or empty.", nameof(sourceName));
        version ??= string.Empty;
        lock (s_Gate)
        {
            m_BundleManifests ??= new MultiKeyDictionary<string, string, BundleManifest>();
            if (m_BundleManifests.TryGetValue(sourceName, version, out var memo)) return memo;
        }
        BundleManifest? manifest;
        if (version.Length == 0) manifest = await PullBundleManifestFromStreamingAssets(sourceName);
        else manifest = await PullBundleManifestFromCache(sourceName, version) ?? await PullBundleManifestFromRemote(sourceName, version);
        // A null result is not stored, so the next call tries again.
        if (manifest != null)
        {
            lock (s_Gate)
            {
                // Dispose may have dropped the table while the pull was awaited, so it is created
                // again if needed.
                m_BundleManifests ??= new MultiKeyDictionary<string, string, BundleManifest>();
                m_BundleManifests[sourceName][version] = manifest;
            }
        }
        return manifest;
    }

    public static async Task<BundleManifest?> PullBundleManifestFromStreamingAssets(string manifestName)
    {
        string path = BundleUtility.GetInternalPath(manifestName);
        ResLog.Debug($"[BundleManager] Local AssetBundle manifest path: {path}");
        using var request = EngineWebRequest.Get(path);
        try
        {
            await request.SendWebRequest();
        }
        catch (Exception e)
        {
            // The exception is only logged here; the check of Result below decides whether to go
            // on.
            ResLog.Error($"{e.Message}\r\n{e.StackTrace}");
        }
        if (request.Result != WebRequestResult.Success)
        {
            ResLog.Error($"[BundleManager] Failed to load local AssetBundle manifest: {path}, {request.Error}");
            return null;
        }
        var body = request.DownloadHandler is DownloadHandlerBuffer buffer ? buffer.NativeData : request.DownloadHandler?.Data ?? Array.Empty<byte>();
        // Parsed before the request is disposed, as the body may be memory that belongs to its
        // download handler.
        var manifest = BundleManifest.Create(body);
        if (manifest == null) return null;
        // Marks the bundles as shipped with the application; Merge and Diff read this flag to
        // avoid fetching an unchanged bundle.
        foreach (var d in manifest.Datas.Values) d.bundleInPack = true;
        ResLog.Debug($"Pull bundle manifest from streamingAssets succeed: {path}");
        return manifest;
    }

    /// <summary>
    /// A null from here sends Get on to the remote pull. That covers a name that gives no path, a
    /// missing file, a version that is not a number and unreadable data.
    /// </summary>
    public static async Task<BundleManifest?> PullBundleManifestFromCache(string sourceName, string version)
    {
        try
        {
            string? path = GetCachePath(sourceName, version);
            if (path == null || !File.Exists(path)) return null;
            // Parsed before the file is opened, so a version such as "1.2" throws without costing
            // a read. A leading sign is accepted, but spaces and separators are not.
            long number = long.Parse(version, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            var manifest = await EngineTask.RunOnThreadPool(() => BundleManifest.CreateFromFile(path));
            if (manifest == null) return null;
            // Bundles start as not packaged; merging this manifest over the packaged one sets the
            // flag again where the hashes are equal.
            foreach (var d in manifest.Datas.Values) d.bundleInPack = false;
            manifest.Version = number;
            manifest.FromCache = true;
            ResLog.Debug($"Pull bundle manifest from cache succeed, source = {sourceName}, version = {version}");
            return manifest;
        }
        catch (Exception e)
        {
            ResLog.Error($"{e.Message}\r\n{e.StackTrace}");
            return null;
        }
    }

    public static async Task<BundleManifest?> PullBundleManifestFromRemote(string sourceName, string version)
    {
        string url = BundleUtility.GetBundleManifestPath(sourceName, version);
        ResLog.Debug($"Pull remote bundle manifest: {url}, name = {sourceName}, ver = {version}");
        if (string.IsNullOrEmpty(url))
        {
            ResLog.Error("Pull remote bundle manifest failed, path is null or empty");
            return null;
        }
        using var request = EngineWebRequest.Get(url);
        try
        {
            await request.SendWebRequest();
        }
        catch (Exception e)
        {
            ResLog.Error($"{e.Message}\r\n{e.StackTrace}");
        }
        if (request.Result != WebRequestResult.Success)
        {
            // Handlers hear of a failed request only, not of an empty url or a body that cannot be
            // parsed.
            Action<string, WebRequestResult, string>? handlers;
            // The delegate is copied under the lock but called outside it, so a slow handler does
            // not hold up Get or subscriptions on other threads.
            lock (s_Gate) handlers = s_OnDownloadFailure;
            handlers?.Invoke(url, request.Result, request.Error ?? string.Empty);
            ResLog.Error($"Failed to pull remote bundle manifest: {request.Error}, manifest url = {url}");
            return null;
        }
        ResLog.Debug($"Pull remote bundle manifest succeed, name = {sourceName}, ver = {version}");
        var body = request.DownloadHandler is DownloadHandlerBuffer buffer ? buffer.NativeData : request.DownloadHandler?.Data ?? Array.Empty<byte>();
        // Awaiting here, inside the scope of the request, keeps it undisposed until the worker has
        // parsed and saved the body.
        return await EngineTask.RunOnThreadPool(() =>
        {
            try
            {
                var manifest = BundleManifest.Create(body);
                if (manifest == null) return null;
                // Runs before the save, so bytes are not cached under a version that the cache
                // pull could not parse either.
                manifest.Version = long.Parse(version, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                foreach (var d in manifest.Datas.Values) d.bundleInPack = false;
                SaveBundleManifestToCache(body, sourceName, version);
                return manifest;
            }
            catch (Exception e)
            {
                ResLog.Error($"{e.Message}\r\n{e.StackTrace}");
                return null;
            }
        });
    }

    /// <summary>
    /// Fetches a version's manifest from the content network again, past the cached copy (which the answer replaces):
    /// the cached one names a bundle the network does not have, so the network's release under that version changed.
    /// </summary>
    public static async Task<BundleManifest?> PullAgainFromRemote(string sourceName, string version)
    {
        // The memo goes first, so a failed pull does not leave the outdated manifest in it. The
        // cache file is replaced only after a successful parse, so after a failure Get can still
        // read the old copy.
        lock (s_Gate) m_BundleManifests?.Remove(sourceName, version);
        var manifest = await PullBundleManifestFromRemote(sourceName, version);
        if (manifest != null)
        {
            lock (s_Gate)
            {
                m_BundleManifests ??= new MultiKeyDictionary<string, string, BundleManifest>();
                m_BundleManifests[sourceName][version] = manifest;
            }
        }
        return manifest;
    }

    /// <summary>Writes the raw bytes to the cache file via a temporary file; failures pass to the caller.</summary>
    public static void SaveBundleManifestToCache(byte[] bytes, string sourceName, string version)
    {
        string path = GetCachePath(sourceName, version) ?? throw new ArgumentException($"No cache path for source '{sourceName}', version '{version}'.");
        DownloadUtil.CheckDir(path);
        ContentFiles.WriteAtomic(path, bytes);
    }

    /// <summary>Writes bytes held by the platform; failures are logged.</summary>
    public static void SaveBundleManifestToCache(ReadOnlyMemory<byte> bytes, string sourceName, string version)
    {
        // A failed write costs only the cached copy: the remote pull still returns the manifest it
        // has parsed.
        try
        {
            string? path = GetCachePath(sourceName, version);
            if (path == null)
            {
                ResLog.Error($"No manifest cache path for source '{sourceName}', version '{version}'.");
                return;
            }
            DownloadUtil.CheckDir(path);
            ContentFiles.WriteAtomic(path, bytes);
        }
        catch (Exception e)
        {
            ResLog.Error($"{e.Message}\r\n{e.StackTrace}");
        }
    }

    public static void Delete(string sourceName)
    {
        lock (s_Gate) m_BundleManifests?.Remove(sourceName);
        // The folder is deleted with all its content, so a name that cannot be one path component
        // must stop here, before a path is built from it.
        if (!ContentFiles.IsSafeComponent(sourceName)) return;
        string folder = BundleUtility.GetBundleManifestCachePath(sourceName);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Forgets a single version, in memory and on disk; other versions of the source stay.
    /// </summary>
    public static void Delete(string sourceName, string version)
    {
        lock (s_Gate) m_BundleManifests?.Remove(sourceName, version);
        string? path = GetCachePath(sourceName, version);
        if (path != null && File.Exists(path)) File.Delete(path);
    }

    public static void Clear()
    {
        string folder = BundleUtility.ManifestCache;
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        // Comes after the files, so if deleting them throws, the memo is left as it was.
        Dispose();
    }

    /// <summary>
    /// Empties the memo but keeps the cache files. The class stays usable, because the next Get
    /// creates a new table.
    /// </summary>
    public static void Dispose()
    {
        lock (s_Gate)
        {
            m_BundleManifests?.Clear();
            m_BundleManifests = null;
        }
    }

    /// <summary>The cache file of a source version, or null when either text cannot be one path component.</summary>
    internal static string? GetCachePath(string? sourceName, string? version) =>
        ContentFiles.IsSafeComponent(sourceName) && ContentFiles.IsSafeComponent(version)
            ? BundleUtility.GetBundleManifestCachePath(sourceName, version)
            : null;
}
