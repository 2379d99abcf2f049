using System;
using System.Collections;
using System.IO;
using System.Text;
using System.Threading.Tasks;
using Engine;
using QEL.ResourceManagement;

namespace QEL;

/// <summary>
/// The disk cache of web assets: one file per address in "WebAssets" under the persistent-data
/// folder, and the cache list "WebAssetsManifest" saved at quit. File work runs on the thread pool (a write as the
/// run's work, which its end waits for); byte reads hand their result to the main thread through the engine's queue.
/// Files and the list are written to a temporary file, flushed to the disk and renamed through the file layer, and the list changes only
/// after its file was written; the folder is flushed before the list is saved, so after a power cut the list never
/// names a file whose data or name the disk lacks (an unlisted file is fetched again).
/// </summary>
public static class WebAssetsCaching
{
    public const string ManifestName = "WebAssetsManifest";
    private const int MaxNameLength = 160;

    private static WebAssetsCachingManifest? m_Manifest;
    private static string? sCachingPath;
    // One save of the list at a time (the quit's and those of the writes that end after it).
    private static readonly object sListGate = new();
    // The run whose quit has saved the list.
    private static long sQuitRun = -1;

    public static string CachingPath => sCachingPath ??= Application.PersistentDataPath + "/WebAssets";

    internal static WebAssetsCachingManifest? Manifest => m_Manifest;

    public static IEnumerator Initialize()
    {
        var manifest = new WebAssetsCachingManifest();
        string file = CachingPath + "/" + ManifestName;
        if (File.Exists(file))
        {
            try
            {
                manifest.Read(File.ReadAllBytes(file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ResLog.Error("[WebAssetsManifest] Failed to read manifest: " + e.Message);
            }
        }
        m_Manifest = manifest;
        yield return null;
    }

    public static bool IsVersionCached(string url, string version) => m_Manifest != null && m_Manifest.IsVersionCached(url, version);

    public static void WriteCache(string? url, string? version, byte[]? bytes, Action? onFinished = null)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(version) || bytes == null)
        {
            ResLog.Error("[WebAssetsCaching] Illegal arguments.");
            return;
        }
        StartWrite(url, version, bytes, onFinished);
    }

    public static void WriteCache(string url, string version, string text, Action? onFinished = null) =>
        StartWrite(url, version, new UTF8Encoding(false).GetBytes(text ?? ""), onFinished);

    private static void StartWrite(string url, string version, byte[] bytes, Action? onFinished)
    {
        string? path = GetAssetPath(url);
        if (path == null) return;
        var manifest = m_Manifest;
        string folder = CachingPath;
        long run = EngineRuntime.RunNumber;
        var write = Task.Run(() =>
        {
            try
            {
                Directory.CreateDirectory(folder);
                WriteAtomically(path, bytes);
                if (manifest != null) List(manifest, folder, run, url, version);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ResLog.Error($"[WebAssetsCaching] Failed to write {url}: {e.Message}");
            }
            if (onFinished != null) PlayerLoop.Post(onFinished);
        });
        // The run's end waits for the write, so an asset loaded just before a quit is in the list the quit leaves.
        RunWorkers.Track("the web-asset cache write of " + url, write);
    }

    // Adds a written file to the list. A write that ends after its run ended (it missed the run's bound) stays out:
    // its file is fetched again. One that ends after the quit saved the list saves the list again.
    private static void List(WebAssetsCachingManifest manifest, string folder, long run, string url, string version)
    {
        lock (sListGate)
        {
            if (EngineRuntime.RunNumber != run) return;
            manifest.WriteCache(url, version);
            if (sQuitRun == run) WriteManifest(manifest, folder);
        }
    }

    private static void WriteAtomically(string path, byte[] bytes) => AtomicFile.WriteAllBytes(path, bytes);

    /// <summary>Reads an address's file on a worker and hands the bytes to the main thread; none when it cannot be read.</summary>
    public static void LoadFromCache(string url, Action<byte[]?> onLoad)
    {
        Task.Run(() =>
        {
            byte[]? bytes = ReadOrNull(url);
            PlayerLoop.Post(() => onLoad(bytes));
        });
    }

    /// <summary>Reads an address's file on the calling thread.</summary>
    public static byte[] LoadFromCache(string url) => File.ReadAllBytes(GetAssetPath(url) ?? throw new ArgumentException("Bad web-asset address", nameof(url)));

    private static byte[]? ReadOrNull(string url)
    {
        try
        {
            return LoadFromCache(url);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            ResLog.Error($"[WebAssetsCaching] Cannot read the cached file of {url}: {e.Message}");
            return null;
        }
    }

    public static void LoadTexture(string url, Action<Texture2D?> onLoad) =>
        LoadFromCache(url, bytes => onLoad(bytes == null ? null : WebAssetTexture.Decode(url, bytes)));

    /// <summary>Reads the file as text on a worker (UTF-8 unless a byte-order mark says otherwise) and calls back there.</summary>
    public static void LoadText(string url, Action<string?> onLoad)
    {
        Task.Run(() =>
        {
            byte[]? bytes = ReadOrNull(url);
            onLoad(bytes == null ? null : DecodeText(bytes));
        });
    }

    internal static string DecodeText(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public static void SaveManifest()
    {
        lock (sListGate)
            if (m_Manifest != null) WriteManifest(m_Manifest);
    }

    /// <summary>Saves the list as the run quits; the cache writes still running save it again as each ends.</summary>
    internal static void SaveManifestAtQuit()
    {
        lock (sListGate)
        {
            sQuitRun = EngineRuntime.RunNumber;
            SaveManifest();
        }
    }

    public static void WriteManifest(WebAssetsCachingManifest manifest)
    {
        lock (sListGate) WriteManifest(manifest, CachingPath);
    }

    private static void WriteManifest(WebAssetsCachingManifest manifest, string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            // The files the list names were renamed into this folder: those names reach the disk before the list does.
            FileOperations.Current.FlushFolder(folder);
            WriteAtomically(folder + "/" + ManifestName, manifest.Write());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ResLog.Error("[WebAssetsCaching] Failed to save the cache list: " + e.Message);
        }
    }

    /// <summary>Deletes every file of the cache folder, the list file included, then its empty sub-folders; the list in memory stays.</summary>
    public static void ClearCache()
    {
        if (!Directory.Exists(CachingPath)) return;
        foreach (var file in Directory.GetFiles(CachingPath)) FileOperations.Current.Delete(file);
        foreach (var dir in Directory.GetDirectories(CachingPath)) Directory.Delete(dir);
    }

    /// <summary>Deletes the file of every listed entry and empties the list; the argument has no effect.</summary>
    public static void ClearCache(int expiration)
    {
        if (m_Manifest == null) return;
        foreach (var entry in m_Manifest.Snapshot())
        {
            string? path = GetAssetPath(entry.url);
            if (path != null && File.Exists(path)) FileOperations.Current.Delete(path);
        }
        m_Manifest.Clear();
    }

    /// <summary>Deletes one address's file and its list entry.</summary>
    public static void ClearCache(string url)
    {
        string? path = GetAssetPath(url);
        if (path != null && File.Exists(path)) FileOperations.Current.Delete(path);
        m_Manifest?.Remove(url);
    }

    internal static void Reset()
    {
        m_Manifest = null;
        sCachingPath = null;
    }

    internal static void DropEntry(string url) => m_Manifest?.Remove(url);

    /// <summary>The cache file of an address, or none for a name that would leave the cache folder.</summary>
    public static string? GetAssetPath(string url)
    {
        string name = URLToName(url);
        if (name.Length == 0 || name == "." || name == ".." || name == ManifestName) return null;
        return CachingPath + "/" + name;
    }

    /// <summary>
    /// A file name for an address: characters outside [A-Za-z0-9._-] become '.', and a short hash of the
    /// whole address follows, so two addresses never share a file and no name leaves the folder.
    /// </summary>
    public static string URLToName(string url)
    {
        url ??= "";
        var sb = new StringBuilder(Math.Min(url.Length, MaxNameLength) + 9);
        foreach (char c in url.Length > MaxNameLength ? url[^MaxNameLength..] : url)
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-' ? c : '.');
        uint hash = System.IO.Hashing.Crc32.HashToUInt32(Encoding.UTF8.GetBytes(url));
        sb.Append('_').Append(hash.ToString("x8"));
        return sb.ToString();
    }
}
