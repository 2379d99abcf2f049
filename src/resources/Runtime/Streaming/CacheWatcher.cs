using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>
/// Process-wide index of the bundle cache: hashes with a complete "__data" and hashes with a
/// download under way. Built once per launch by a scan (on a worker by default); until it is valid
/// every question goes to the engine's cache or the file system. All set access is under one lock,
/// so a worker may ask while the main thread marks.
/// </summary>
public static class CacheWatcher
{
    public const string CollectSyncKey = "CacheWatcherCollectSync";

    private static readonly object sGate = new();
    private static bool m_isReady;
    private static bool m_isValid;
    private static string m_CachePath = "";
    private static CancellationTokenSource? m_TokenSource;
    private static HashSet<string>? m_Cached;
    private static HashSet<string>? m_Downloading;
    private static HashSet<string>? m_CachedTemp;
    private static HashSet<string>? m_DownloadingTemp;
    // Bumped by Release: a scan started before it publishes nothing.
    private static int sGeneration;

    public static bool Ready { get { lock (sGate) return m_isReady; } }

    public static bool Valid { get { lock (sGate) return m_isValid; } }

    /// <summary>Starts the index; the scan mode comes from the preference "CacheWatcherCollectSync" (1: on the main thread).</summary>
    public static Task Start(bool initFromCacheSync)
    {
        _ = initFromCacheSync;
        lock (sGate) m_CachePath = BundleCache.CachePath;
        if (Application.Platform == RuntimePlatform.IPhonePlayer)
        {
            lock (sGate)
            {
                m_isReady = true;
                m_isValid = false;
            }
            return Task.CompletedTask;
        }
        return Init();
    }

    public static bool IsVersionCached(string hash)
    {
        lock (sGate)
        {
            if (m_isValid && (m_Cached == null || !m_Cached.Contains(hash))) return false;
        }
        return BundleCache.IsVersionCached(hash, Hash128.Parse(hash));
    }

    /// <summary>
    /// The check before a version-cached download: true, nothing to fetch; false with
    /// <paramref name="dataExists"/>, the data file is there but the engine does not list it yet.
    /// </summary>
    public static bool IsVersionCached(string cacheFilePath, out string hash, out bool dataExists)
    {
        dataExists = false;
        hash = string.Empty;
        if (string.IsNullOrEmpty(cacheFilePath)) throw new ArgumentException("Invalid cache file path");
        hash = FolderName(cacheFilePath, false);
        bool valid;
        bool listed;
        lock (sGate)
        {
            valid = m_isValid;
            listed = m_Cached != null && m_Cached.Contains(hash);
        }
        if (!valid)
        {
            dataExists = BundleCache.IsVersionCached(hash, Hash128.Parse(hash));
            return dataExists;
        }
        if (!listed) return false;
        if (BundleCache.IsVersionCached(hash, Hash128.Parse(hash)))
        {
            dataExists = true;
            return true;
        }
        dataExists = File.Exists(cacheFilePath);
        if (!dataExists)
        {
            lock (sGate) m_Cached?.Remove(hash);
        }
        return false;
    }

    /// <summary>
    /// True when the index is valid and knows of neither data nor a download for the hash: nothing of the entry was
    /// on disk at the scan, and nothing has been written for it since. Safe from any thread.
    /// </summary>
    public static bool IsKnownAbsent(string hash)
    {
        lock (sGate)
            return m_isValid && m_Cached != null && !m_Cached.Contains(hash) && m_Downloading != null && !m_Downloading.Contains(hash);
    }

    /// <summary>Whether the hash has a complete data file; safe from any thread.</summary>
    public static bool Exists(string hash)
    {
        lock (sGate)
        {
            if (m_isValid) return m_Cached != null && m_Cached.Contains(hash);
        }
        return File.Exists(GetCacheFilePath(hash));
    }

    public static bool Contains(string hash)
    {
        lock (sGate)
        {
            if (!m_isValid) return true;
            return (m_Downloading != null && m_Downloading.Contains(hash)) || (m_Cached != null && m_Cached.Contains(hash));
        }
    }

    public static string GetCacheFilePath(string hash)
    {
        string root;
        lock (sGate) root = m_CachePath.Length > 0 ? m_CachePath : BundleCache.CachePath;
        return root + "/" + hash + "/" + hash + "/__data";
    }

    public static void MarkCached(string hash)
    {
        lock (sGate)
        {
            if (m_isValid)
            {
                m_Cached?.Add(hash);
                m_Downloading?.Remove(hash);
            }
            else
            {
                m_CachedTemp?.Add(hash);
                m_DownloadingTemp?.Remove(hash);
            }
        }
    }

    /// <summary>
    /// <see cref="MarkCached(string)"/> of a version hash; the text its download was marked under moves to the cached
    /// set, so no new string is made for it.
    /// </summary>
    public static void MarkCached(Hash128 hash)
    {
        Span<char> text = stackalloc char[32];
        hash.TryFormat(text);
        lock (sGate)
        {
            var downloading = m_isValid ? m_Downloading : m_DownloadingTemp;
            var cached = m_isValid ? m_Cached : m_CachedTemp;
            if (downloading == null && cached == null) return;
            string key = downloading != null && downloading.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(text, out var known) ? known : new string(text);
            cached?.Add(key);
            downloading?.Remove(key);
        }
    }

    public static void MarkDownloading(string hash)
    {
        lock (sGate)
        {
            if (m_isValid)
            {
                m_Downloading?.Add(hash);
                m_Cached?.Remove(hash);
            }
            else
            {
                m_DownloadingTemp?.Add(hash);
                m_CachedTemp?.Remove(hash);
            }
        }
    }

    public static void Stop()
    {
        CancellationTokenSource? source;
        lock (sGate)
        {
            source = m_TokenSource;
            m_TokenSource = null;
        }
        if (source == null) return;
        source.Cancel();
        source.Dispose();
    }

    public static void Release()
    {
        Stop();
        lock (sGate)
        {
            sGeneration++;
            m_isReady = false;
            m_isValid = false;
            m_Cached = m_Downloading = m_CachedTemp = m_DownloadingTemp = null;
        }
    }

    private static async Task Init()
    {
        int generation;
        CancellationToken token;
        lock (sGate)
        {
            if (m_isReady || m_TokenSource != null) return;
            m_Cached = new HashSet<string>(StringComparer.Ordinal);
            m_Downloading = new HashSet<string>(StringComparer.Ordinal);
            m_CachedTemp = new HashSet<string>(StringComparer.Ordinal);
            m_DownloadingTemp = new HashSet<string>(StringComparer.Ordinal);
            m_TokenSource = new CancellationTokenSource();
            token = m_TokenSource.Token;
            generation = sGeneration;
            // The engine forgets its listeners when it starts again, so subscribe on every start.
            Application.Quitting -= Release;
            Application.Quitting += Release;
        }

        var scan = await InitFromCache(token).ConfigureAwait(false);
        lock (sGate)
        {
            if (generation != sGeneration) return; // released meanwhile: the scan's findings are dropped
            if (scan != null)
            {
                m_Cached!.UnionWith(scan.Value.Cached);
                m_Downloading!.UnionWith(scan.Value.Downloading);
                SyncFromTempCache();
            }
            else
            {
                m_Cached!.Clear();
                m_Downloading!.Clear();
                m_CachedTemp = m_DownloadingTemp = null;
            }
            m_isReady = true;
            m_isValid = scan != null;
            m_TokenSource?.Dispose();
            m_TokenSource = null;
        }
    }

    private static async Task<(HashSet<string> Cached, HashSet<string> Downloading)?> InitFromCache(CancellationToken token)
    {
        try
        {
            await EngineTask.WaitUntil(() => BundleCache.Valid && BundleCache.Ready).ConfigureAwait(false);
            int sync = PlayerPrefs.GetInt(CollectSyncKey, 0);
            double started = Time.RealtimeSinceStartupAsDouble;
            string root;
            lock (sGate) root = m_CachePath;
            (HashSet<string>, HashSet<string>) found;
            if (sync == 1)
            {
                found = CollectFiles(root);
            }
            else
            {
                var work = Task.Run(() => CollectFiles(root), token);
                await EngineTask.WaitUntil(() => work.IsCompleted).ConfigureAwait(false);
                found = await work.ConfigureAwait(false);
            }
            long took = (long)((Time.RealtimeSinceStartupAsDouble - started) * 1000);
            ResLog.Debug($"[CacheWatcher] InitFromCache took {took} ms");
            return found;
        }
        catch (Exception e)
        {
            ResLog.Error("[CacheWatcher] InitFromCache failed.", e);
            return null;
        }
    }

    /// <summary>The scan: every "__data*" file below the cache; "__data" itself is complete, anything longer is partial.</summary>
    private static (HashSet<string> Cached, HashSet<string> Downloading) CollectFiles(string root)
    {
        var cached = new HashSet<string>(StringComparer.Ordinal);
        var downloading = new HashSet<string>(StringComparer.Ordinal);
        if (!Directory.Exists(root)) return (cached, downloading);
        foreach (var file in Directory.EnumerateFiles(root, "__data*", SearchOption.AllDirectories))
        {
            string folder = FolderName(file, true);
            if (file.EndsWith("__data", StringComparison.Ordinal)) cached.Add(folder);
            else downloading.Add(folder);
        }
        return (cached, downloading);
    }

    private static void SyncFromTempCache()
    {
        if (m_CachedTemp != null) m_Cached?.UnionWith(m_CachedTemp);
        m_CachedTemp = null;
        if (m_DownloadingTemp != null) m_Downloading?.UnionWith(m_DownloadingTemp);
        m_DownloadingTemp = null;
    }

    /// <summary>The name of the folder holding a file: the text between the last separator and the one before it.</summary>
    private static string FolderName(string path, bool bothSeparators)
    {
        int last = bothSeparators ? path.LastIndexOfAny(['/', '\\']) : path.LastIndexOf('/');
        if (last <= 0) return string.Empty;
        int before = bothSeparators ? path.LastIndexOfAny(['/', '\\'], last - 1) : path.LastIndexOf('/', last - 1);
        return path.Substring(before + 1, last - before - 1);
    }
}
