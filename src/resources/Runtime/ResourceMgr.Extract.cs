using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Engine;
using QEL.ResourceManagement;
using QEL.Utility;

namespace QEL;

// Extraction of text assets into files under the extract folder. A target is written as
// "<target>.tmp" and then moved, so a target is only ever replaced by a complete file.
public static partial class ResourceMgr
{
    private static readonly Dictionary<string, Task<bool>> m_RunningExtractions = new(StringComparer.Ordinal);

    public static string ExtractDirectory => Application.PersistentDataPath + "/extract";

    /// <summary>
    /// The file of an asset: with a bundle hash, a folder named after the asset holding "&lt;hash&gt;&lt;ext&gt;";
    /// without one, the asset path itself under the extract folder.
    /// </summary>
    public static string GetExtractPath(string assetPath)
    {
        string root = Settings.projectRoot ?? "";
        string r = root.Length > 0 ? assetPath.Replace(root, "", StringComparison.Ordinal) : assetPath;
        r = r.TrimStart('/');
        string? bundle = BundleManager.GetBundleName(assetPath)?.bundleName;
        string hash = bundle == null ? "" : BundleManager.GetBundleHash(bundle);
        if (hash.Length == 0) return ExtractDirectory + "/" + r;
        string ext = ExtensionOf(r);
        string folder = ext.Length > 0 ? r.Replace(ext, "", StringComparison.Ordinal) : r;
        return ExtractDirectory + "/" + folder + "/" + hash + ext;
    }

    private static string ExtensionOf(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash ? path[dot..] : "";
    }

    /// <summary>
    /// Whether a target stays inside the extract folder: no backslash, no ".." part, no drive letter,
    /// and its full form under the folder. Asset paths come from content and must not steer writes elsewhere.
    /// </summary>
    internal static bool IsUnderExtractDirectory(string? target)
    {
        if (string.IsNullOrEmpty(target)) return false;
        string root = ExtractDirectory;
        if (!target.StartsWith(root + "/", StringComparison.Ordinal)) return false;
        // Only the part below the folder comes from content; the folder itself may use any separator.
        string rest = target[(root.Length + 1)..];
        if (rest.Length == 0 || rest.Contains(':') || rest.Contains('\\')) return false;
        foreach (var part in rest.Split('/'))
            if (part == ".." || part == ".") return false;
        string full = Path.GetFullPath(target);
        return full.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>Prepares the target's place: an old file is deleted, and a hashed folder drops its older versions.</summary>
    public static string EnsureExtractPath(string assetPath, string? targetPath)
    {
        if (string.IsNullOrEmpty(targetPath)) targetPath = GetExtractPath(assetPath);
        if (!IsUnderExtractDirectory(targetPath))
            throw new ArgumentException("Extraction target outside the extract folder: " + targetPath, nameof(targetPath));
        if (File.Exists(targetPath))
        {
            File.Delete(targetPath);
            return targetPath;
        }
        string folder = Path.GetDirectoryName(targetPath)!;
        if (Directory.Exists(folder))
        {
            // Only a hashed path has a folder of its own; any other folder is shared with sibling assets.
            if (IsHashedPath(assetPath, targetPath))
                foreach (var file in Directory.GetFiles(folder, "*")) File.Delete(file);
        }
        else
        {
            Directory.CreateDirectory(folder);
        }
        return targetPath;
    }

    private static bool IsHashedPath(string assetPath, string targetPath)
    {
        string? bundle = BundleManager.GetBundleName(assetPath)?.bundleName;
        return bundle != null && BundleManager.GetBundleHash(bundle).Length > 0
            && string.Equals(targetPath, GetExtractPath(assetPath), StringComparison.Ordinal);
    }

    /// <summary>Extracts one text asset now; false on any failure (logged).</summary>
    public static bool Extract(string assetPath, string targetPath = "", bool localExistsOnly = true)
    {
        if (localExistsOnly && !Exists(assetPath, true)) return false;
        string target = string.IsNullOrEmpty(targetPath) ? GetExtractPath(assetPath) : targetPath;
        if (!IsUnderExtractDirectory(target))
        {
            ResLog.Error("[ResourceMgr] Extraction target outside the extract folder: " + target);
            return false;
        }
        var stream = LoadTextUnmanagedStream(assetPath);
        if (stream == null) return false;
        try
        {
            WriteThroughTemp(stream, EnsureExtractPath(assetPath, target));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ResLog.Error(string.Format("{0}\n{1}", e.Message, e.StackTrace));
            return false;
        }
        finally
        {
            stream.Dispose();
        }
    }

    /// <summary>Extracts one text asset, writing it on a worker thread.</summary>
    public static async Task<bool> ExtractAsync(string assetPath, string targetPath = "", bool safe = true)
    {
        string target = string.IsNullOrEmpty(targetPath) ? GetExtractPath(assetPath) : targetPath;
        if (!IsUnderExtractDirectory(target))
        {
            ResLog.Error("[ResourceMgr] Extraction target outside the extract folder: " + target);
            return false;
        }
        var stream = await LoadTextUnmanagedStreamAsync(assetPath);
        if (stream == null) return false;
        try
        {
            string t = EnsureExtractPath(assetPath, target);
            try
            {
                await EngineTask.RunOnThreadPool(() => WriteThroughTemp(stream, t));
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ResLog.Error(string.Format("{0}\n{1}", e.Message, e.StackTrace));
                if (safe) return false;
                throw;
            }
        }
        finally
        {
            await stream.DisposeAsync();
        }
    }

    private static void WriteThroughTemp(Stream source, string target)
    {
        string temp = target + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                source.Position = 0;
                source.CopyTo(file);
                file.Flush(true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ResLog.Warning("Cannot delete " + path + ": " + e.Message); }
    }

    /// <summary>
    /// Extracts every text asset of a bundle, one after the other; a second call while one runs
    /// awaits the running one and answers its result.
    /// </summary>
    public static Task<bool> ExtractBundleAsync(string bundleName, bool isStreamed = false, bool safe = true)
    {
        if (m_RunningExtractions.TryGetValue(bundleName, out var running)) return running;
        var task = RunBundleExtraction(bundleName, isStreamed, safe);
        if (!task.IsCompleted) m_RunningExtractions[bundleName] = task;
        return task;
    }

    private static async Task<bool> RunBundleExtraction(string bundleName, bool isStreamed, bool safe)
    {
        AddToExtracting(bundleName);
        bool result = true;
        var assets = ListPool<string>.Get();
        try
        {
            BundleManager.GetBundleAssets(bundleName, assets);
            foreach (var asset in assets)
            {
                string path = asset;
                if (isStreamed)
                {
                    int cut = path.LastIndexOf(".bytes", StringComparison.Ordinal);
                    if (cut >= 1) path = path[..cut];
                }
                result &= await ExtractAsync(path, "", safe);
            }
        }
        catch (Exception e) when (safe && e is not OutOfMemoryException)
        {
            ResLog.Error($"[ResourceMgr] Extraction of bundle {bundleName} failed", e);
            result = false;
        }
        finally
        {
            ListPool<string>.Release(assets);
            RemoveExtracting(bundleName);
            m_RunningExtractions.Remove(bundleName);
        }
        return result;
    }

    public static bool IsExtracting(string bundleName) => m_ExtractingBundles != null && m_ExtractingBundles.Contains(bundleName);

    public static void AddToExtracting(string bundleName) => (m_ExtractingBundles ??= new()).Add(bundleName);

    public static void RemoveExtracting(string assetPath) => m_ExtractingBundles?.Remove(assetPath);
}
