using System;
using System.IO;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>Path and size rules shared by the download layer and its callers.</summary>
public static class DownloadUtil
{
    public const string TmpSuffix = "_tmp";

    public static string GetTmpPath(string localPath) => localPath + TmpSuffix;

    public static ulong GetTempFileSize(string localPath)
    {
        var info = new FileInfo(GetTmpPath(localPath));
        return info.Exists ? (ulong)info.Length : 0;
    }

    public static ulong GetDownloadedSize(string localPath)
    {
        var info = new FileInfo(localPath);
        return info.Exists ? (ulong)info.Length : GetTempFileSize(localPath);
    }

    /// <summary>The cache entry folder of a bundle address; an address whose name is not a plain name is refused (<see cref="ArgumentException"/>).</summary>
    public static string GetCacheFolder(string url, Hash128 hash) => BundleCache.GetEntryFolderOfUrl(url, hash);

    public static string GetCacheFilePath(string url, Hash128 hash) =>
        IsWebAddress(url) ? GetCacheFolder(url, hash) + "/" + WebRequestHandlerAssetBundle.DataFileName : url;

    public static string GetCacheFileInfoPath(string url, Hash128 hash) =>
        IsWebAddress(url) ? GetCacheFolder(url, hash) + "/" + WebRequestHandlerAssetBundle.InfoFileName : url;

    /// <summary>The share of the last <paramref name="remainder"/> bytes of <paramref name="total"/> that <paramref name="downloaded"/> covers.</summary>
    public static float GetProgress(float remainder, float downloaded, float total)
    {
        if (remainder < float.Epsilon) return 1f;
        float covered = Math.Clamp(downloaded - (total - remainder), 0f, remainder);
        return covered / remainder;
    }

    /// <summary>Bytes per second as KB/s truncated to two decimals.</summary>
    public static float RoundSpeedInKbs(float bps)
    {
        float scaled = bps / 1024f * 100f;
        if (float.IsPositiveInfinity(scaled)) return -21474836f;
        return (float)Math.Truncate(scaled) / 100f;
    }

    public static void CheckDir(string filePath)
    {
        string? dir = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }

    /// <summary>
    /// Makes the folder of a file that is known not to exist yet, its parent first: each is then one successful
    /// creation, where creating the folder alone first fails for the missing parent and probes upwards.
    /// </summary>
    public static void CreateNewDir(string filePath)
    {
        string? dir = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(dir)) CreateNewFolder(dir);
    }

    /// <summary><see cref="CreateNewDir"/> for the folder itself.</summary>
    public static void CreateNewFolder(string folder) => DiskFileOperations.CreateFolder(folder, withParent: true);

    internal static bool IsWebAddress(string url) => url.StartsWith("http", StringComparison.Ordinal);
}
