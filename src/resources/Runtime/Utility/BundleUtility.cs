/*
 * Turns bundle names, hashes, manifest names and versions into the addresses and paths under which
 * content is found, and asset paths into bundle names. Nothing here opens a file or sends a
 * request; the results are plain strings. Remote addresses are composed by Start, which puts the
 * content root into one shared builder that the caller extends and reads, while local paths are
 * simple concatenations. The root, the platform and the settings are read anew on a call, so a
 * result reflects their values at that moment.
 */
using System;
using System.Globalization;
using System.IO;
using System.Text;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>Content addresses, local content paths, bundle names and the framework's string hash.</summary>
public static class BundleUtility
{
    public const string BundleSaveName = "AssetBundles";
    public const string MainSourceName = "Main";
    public const string VideoSaveName = "Video";
    public const string DynamicBundleSaveName = "DynamicLoadAssetBundles";
    public const string SourceManifest = "SourceManifest";
    public const string StreamedAbExt = ".__streamed.ab";
    public const string InstallTimeAssetPackName = "MainAssetPack";
    public const string InstallTimeVideoPackName = "VideoAssetPack";

    /// <summary>The engine's file extension for stored object templates.</summary>
    public const string PrefabExtension = "prefab";

    /// <summary>
    /// Shared by the methods that go through Start: text in it lasts only until the next Start, so
    /// take the string before calling another of them.
    /// </summary>
    private static readonly StringBuilder sBuilder = new();
    private static string? sManifestCache;

    public static string LogoLoadingPrefabName => "LogoLoading." + PrefabExtension + ".ab";

    /// <summary>The manifest cache folder; follows the persistent-data folder (tests start the engine on fresh folders).</summary>
    public static string ManifestCache
    {
        get
        {
            string path = Application.PersistentDataPath + "/ManifestCache";
            if (!string.Equals(sManifestCache, path, StringComparison.Ordinal)) sManifestCache = path;
            return path;
        }
    }

    /// <summary>The content root: the one set at run time, else the settings' root.</summary>
    public static string? AssetRootPath => AssetManager.AssetRootPath;

    /// <summary>
    /// Null for other platforms; the address builders append that null as nothing.
    /// </summary>
    public static string? GetPlatformForAssetBundles(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.WindowsPlayer => "win32",
        RuntimePlatform.IPhonePlayer => "ios",
        RuntimePlatform.Android => "android",
        _ => null,
    };

    public static string? GetPlatformName() => GetPlatformForAssetBundles(Application.Platform);

    /// <summary>
    /// With root "R", Android and hash "ab12cd" the result is "R/android/content/ab/ab12cd". The
    /// bundle name appears only in the error message, since content is addressed by its hash. A
    /// null or empty hash is logged and gives an empty string, which callers must test for.
    /// </summary>
    public static string GetBundleUrl(string bundleName, string? bundleHash)
    {
        if (string.IsNullOrEmpty(bundleHash))
        {
            ResLog.Error($"Bundle hash not found for bundle: {bundleName}");
            return string.Empty;
        }
        var sb = Start(AssetRootPath ?? BundleSaveName);
        sb.Append(GetPlatformName()).Append('/').Append("content").Append('/');
        // The first two characters of the hash name a subfolder; Math.Min keeps a one-character
        // hash from throwing.
        sb.Append(bundleHash.AsSpan(0, Math.Min(2, bundleHash.Length))).Append('/').Append(bundleHash);
        return sb.ToString();
    }

    public static string GetBundleUrl(string bundleName) => GetBundleUrl(bundleName, BundleManager.GetBundleHash(bundleName));

    /// <summary>
    /// A missing part gives an empty string without a log entry. The overload below passes
    /// AssetRootPath as it is, so a null root ends here too, whereas GetBundleUrl falls back to
    /// BundleSaveName.
    /// </summary>
    public static string GetBundleManifestPath(string? rootPath, string? manifestName, string? version)
    {
        if (string.IsNullOrEmpty(rootPath) || string.IsNullOrEmpty(manifestName) || string.IsNullOrEmpty(version)) return string.Empty;
        var sb = Start(rootPath);
        return sb.Append(GetPlatformName()).Append('/').Append("manifest").Append('/').Append(manifestName).Append('/').Append(version).ToString();
    }

    public static string GetBundleManifestPath(string? manifestName, string? version) => GetBundleManifestPath(AssetRootPath, manifestName, version);

    public static string GetBundleManifestCachePath(string? manifestName, string? version) => ManifestCache + "/" + manifestName + "/" + version;

    public static string GetBundleManifestCachePath(string? manifestName) => ManifestCache + "/" + manifestName;

    public static string GetInternalPath(string path) => Application.PackagedDataPath + "/" + BundleSaveName + "/" + path;

    public static string GetDataPath(string path, bool remote) =>
        remote ? Start(AssetRootPath ?? "").Append(BundleSaveName).Append('/').Append(path).ToString() : BundleSaveName + "/" + path;

    public static string GetRemoteUrl(string relativePath) => Start(AssetRootPath ?? "").Append(relativePath).ToString();

    /// <summary>
    /// With resRoot "Assets/Res", "Assets/Res/UI/My Icon.png" becomes "ui.my_icon.png.ab". Merged,
    /// it is named after its folder: "ui.ab", or "ui.merge.ab" when a suffix is given, whose text
    /// itself is not used.
    /// </summary>
    public static string ConvertToBundleName(string assetPath, bool merge, string? mergeSuffix)
    {
        string s = assetPath;
        string dataPath = Application.PackagedDataPath;
        // Both prefixes must go before the separators turn into dots, or they would no longer
        // match.
        if (!string.IsNullOrEmpty(dataPath)) s = s.Replace(dataPath, "", StringComparison.Ordinal);
        string? resRoot = ResourceSettings.Instance.resRoot;
        if (!string.IsNullOrEmpty(resRoot)) s = s.Replace(resRoot, "", StringComparison.Ordinal);
        s = s.Replace('\\', '.').Replace('/', '.').Replace(' ', '_').ToLower(CultureInfo.CurrentCulture).TrimStart('.');
        if (!merge) return s + ".ab";
        var parts = s.Split('.');
        // Drops the file name and extension; Math.Max keeps at least one part, so "icon.png" still
        // yields "icon".
        string joined = string.Join(".", parts, 0, Math.Max(parts.Length - 2, 1));
        return joined + (string.IsNullOrEmpty(mergeSuffix) ? ".ab" : ".merge.ab");
    }

    public static string GetStreamedBundleName(string bundleName)
    {
        // The streamed ending itself ends in ".ab", so without this test a second call would
        // extend the name again.
        if (string.IsNullOrEmpty(bundleName) || IsStreamedAssetBundle(bundleName)) return bundleName;
        return bundleName.Replace(".ab", StreamedAbExt, StringComparison.Ordinal);
    }

    public static bool IsStreamedAssetBundle(string? bundleName) =>
        !string.IsNullOrEmpty(bundleName) && bundleName.EndsWith(StreamedAbExt, StringComparison.Ordinal);

    public static string GetTextAssetExt(string path) => path.EndsWith(".lua", StringComparison.Ordinal) ? ".bytes" : string.Empty;

    /// <summary>
    /// Repeating the call is harmless: "main.lua" becomes "main.lua.bytes", which no longer ends in
    /// ".lua".
    /// </summary>
    public static void FixTextAssetExt(ref string path)
    {
        string ext = GetTextAssetExt(path);
        if (ext.Length > 0) path += ext;
    }

    public static bool HasTextAssetExt(string path) => path.EndsWith(".lua.bytes", StringComparison.Ordinal);

    public static void TrimTextAssetExt(ref string path)
    {
        if (HasTextAssetExt(path)) path = path[..path.LastIndexOf('.')];
    }

    public static bool ConvertToAtlasName(string atlasPath, out string atlasName)
    {
        if (!atlasPath.EndsWith(".spriteatlas", StringComparison.Ordinal))
        {
            atlasName = string.Empty;
            return false;
        }
        atlasName = Path.GetFileNameWithoutExtension(atlasPath);
        // A path whose file name is just ".spriteatlas" leaves an empty name and so counts as no
        // atlas.
        return atlasName.Length > 0;
    }

    /// <summary>
    /// FNV-1a over UTF-16 units from the start value 3 (not the usual offset basis);
    /// letters are lower-cased invariantly unless case-sensitive.
    /// </summary>
    public static int CalculateHash(string input, bool caseSensitive)
    {
        // Empty input returns 3; "a" gives (3 ^ 97) * 16777619 = 1644206662. Changing the start
        // value or the multiplier changes the hashes, so stored ones would stop matching.
        uint h = 3;
        foreach (char ch in input)
        {
            char c = caseSensitive ? ch : char.ToLower(ch, CultureInfo.InvariantCulture);
            h = unchecked((h ^ c) * 16777619u);
        }
        return unchecked((int)h);
    }

    private static StringBuilder Start(string root)
    {
        sBuilder.Clear();
        sBuilder.Append(root);
        // "R" and "R/" both start as "R/", so callers append their first segment without a slash.
        if (!root.EndsWith('/')) sBuilder.Append('/');
        return sBuilder;
    }
}
