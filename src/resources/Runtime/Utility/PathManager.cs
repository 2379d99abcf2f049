/*
 * Builds the full path of a content file from its source kind and a relative path. Base paths are
 * registered per source at run time, and GetFullPath looks the source up before it picks the
 * folder layout. Local content is rooted in the packaged data folder, while the two remote kinds
 * share Join and differ only in the folder name placed after the base path.
 */
using System.Collections.Generic;
using System.Text;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>Base paths of the content source kinds.</summary>
public static class PathManager
{
    public const string BundleSaveName = "AssetBundles";
    public const string VideoSaveName = "Video";
    public const string DynamicBundleSaveName = "DynamicLoadAssetBundles";

    private static Dictionary<AssetSource, string> m_AssetSourcePaths = new();
    /// <summary>
    /// Shared by all Join calls, which clear it first, so two calls must not overlap.
    /// </summary>
    private static readonly StringBuilder m_Builder = new();

    public static string LogoLoadingPrefabName => BundleUtility.LogoLoadingPrefabName;

    public static void Initialize() => m_AssetSourcePaths = new Dictionary<AssetSource, string>();

    public static void RegisterAssetSource(AssetSource source, string path)
    {
        if (m_AssetSourcePaths.ContainsKey(source)) ResLog.Error("[PathManager] Duplicate register asset source, replace it.");
        // A second registration is logged but still wins: the later path replaces the earlier one.
        m_AssetSourcePaths[source] = path;
    }

    public static string GetFullPath(AssetSource source, string relativePath)
    {
        // Local must be registered too, although its registered path is not used below; an
        // unregistered source gets the relative path back unchanged.
        if (!m_AssetSourcePaths.TryGetValue(source, out var basePath))
        {
            ResLog.Error($"[PathManager] Source path for {source} not found");
            return relativePath;
        }
        return source switch
        {
            AssetSource.Local => GetLocalFullPath(relativePath),
            AssetSource.RemoteMain => GetRemoteMainFullPath(basePath, relativePath),
            AssetSource.RemoteDynamic => GetRemoteDynamicFullPath(basePath, relativePath),
            _ => relativePath,
        };
    }

    public static string GetLocalFullPath(string relativePath) =>
        Application.PackagedDataPath + "/" + BundleSaveName + "/" + relativePath;

    public static string GetRemoteMainFullPath(string sourcePath, string relativePath) => Join(sourcePath, BundleSaveName, relativePath);

    public static string GetRemoteDynamicFullPath(string sourcePath, string relativePath) => Join(sourcePath, DynamicBundleSaveName, relativePath);

    private static string Join(string basePath, string folder, string relativePath)
    {
        m_Builder.Clear();
        m_Builder.Append(basePath);
        // Adds the slash only when it is missing, so bases "root" and "root/" both give
        // "root/AssetBundles/a" for the file "a".
        if (!basePath.EndsWith('/')) m_Builder.Append('/');
        return m_Builder.Append(folder).Append('/').Append(relativePath).ToString();
    }
}
