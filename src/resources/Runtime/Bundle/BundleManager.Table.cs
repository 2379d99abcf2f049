/*
 * Keeps the loaded bundles in one table by name and answers lookups from the current manifest. A
 * load finds or creates the table entry, then calls Load on it; entries leave through a single
 * unload, a full unload or Sweep, which releases finished bundles that were not marked alive since
 * the sweep before. The lookups hold no state of their own: an addressable name is turned into an
 * asset path, the path into a bundle name, and that name into the bundle's record.
 */
using System;
using System.Collections.Generic;
using System.Text;
using System.Threading;
using Engine;

namespace QEL.ResourceManagement;

public static partial class BundleManager
{
    private static Dictionary<string, Bundle>? m_Bundles;
    /// <summary>
    /// Names asked for since the last root load. A name stays after its load returns, so membership
    /// means "requested under this root", not "still loading".
    /// </summary>
    private static HashSet<string> m_DependenciesLoadingChain = new(StringComparer.Ordinal);
    private static Action<string>? s_OnBeginDownloadAssetBundle;

    /// <summary>Raised with the bundle's address when an asynchronous handle finds that its bundle must be fetched.</summary>
    public static event Action<string>? OnBeginDownloadAssetBundle
    {
        add
        {
            Action<string>? current, next;
            do
            {
                // Delegates are immutable, so the combined one is swapped in only if the field
                // still holds the one read; when another thread got in between, the loop reads
                // again and neither subscription is lost.
                current = s_OnBeginDownloadAssetBundle;
                next = current + value;
            }
            while (Interlocked.CompareExchange(ref s_OnBeginDownloadAssetBundle, next, current) != current);
        }
        remove
        {
            Action<string>? current, next;
            do
            {
                current = s_OnBeginDownloadAssetBundle;
                next = current - value;
            }
            while (Interlocked.CompareExchange(ref s_OnBeginDownloadAssetBundle, next, current) != current);
        }
    }

    public static bool IsDynamicBundleInitialized { get; set; }

    /// <summary>The loaded bundles by name (read-only view for the mark phase and diagnostics).</summary>
    public static IReadOnlyDictionary<string, Bundle> Bundles => Table;

    /// <summary>
    /// Made on first use. Names compare by exact case here, while GetBundleAssets ignores case.
    /// </summary>
    private static Dictionary<string, Bundle> Table => m_Bundles ??= new Dictionary<string, Bundle>(StringComparer.Ordinal);

    public static Bundle LoadBundle(string bundleName, bool isRoot) => LoadBundle(bundleName, false, isRoot);

    public static Bundle LoadBundleAsync(string bundleName, bool isRoot) => LoadBundle(bundleName, true, isRoot);

    /// <summary>
    /// A root load starts a new dependency chain; dependencies must pass isRoot false, or they
    /// would wipe the chain of the load they belong to.
    /// </summary>
    public static Bundle LoadBundle(string bundleName, bool async, bool isRoot)
    {
        if (isRoot) m_DependenciesLoadingChain.Clear();
        m_DependenciesLoadingChain.Add(bundleName);
        if (!Table.TryGetValue(bundleName, out var bundle))
        {
            bool packaged = IsInternalBundle(bundleName);
            bundle = async
                ? (packaged ? new BundleInternalAsync(bundleName) : new BundleAsync(bundleName))
                : (packaged ? new BundleInternal(bundleName) : new Bundle(bundleName));
            // Entered before Initialize, so a request for the same name made during it finds this
            // entry instead of creating a second bundle.
            Table[bundleName] = bundle;
            bundle.Initialize();
        }
        else if (!async && !bundle.isDone)
        {
            // An earlier asynchronous load is still running, but a synchronous caller needs the
            // bundle complete on return.
            bundle.WaitForComplete();
        }
        bundle.Load();
        return bundle;
    }

    public static Bundle? FindBundle(string bundleName) => Table.TryGetValue(bundleName, out var b) ? b : null;

    public static bool IsInDependenciesLoadingChain(string bundleName) => m_DependenciesLoadingChain.Contains(bundleName);

    public static void UnloadAllBundles(bool unloadAllLoadedObjects)
    {
        foreach (var b in Table.Values) b.Dispose(unloadAllLoadedObjects);
        Table.Clear();
    }

    /// <summary>
    /// Passes false to Dispose, where Sweep passes true; a name not in the table is ignored.
    /// </summary>
    public static void UnloadAssetBundle(string bundleName)
    {
        if (Table.Remove(bundleName, out var b)) b.Dispose(false);
    }

    public static void UnloadUnusedBundles() => AssetManager.AssetLayer?.Collect();

    /// <summary>
    /// Say A is finished and marked, B finished and unmarked, C still loading: A stays but loses
    /// its mark, B is released, C is skipped with its mark untouched. Unless A is marked again, the
    /// next sweep releases it.
    /// </summary>
    public static void Sweep()
    {
        List<Bundle>? release = null;
        foreach (var b in Table.Values)
        {
            if (!b.isDone) continue;
            if (b.markAlive)
            {
                b.markAlive = false;
                continue;
            }
            (release ??= new List<Bundle>()).Add(b);
        }
        if (release == null) return;
        // Released after the walk, so the table is not changed while it is being enumerated.
        foreach (var b in release)
        {
            b.Dispose(true);
            Table.Remove(b.name);
        }
    }

    public static void FireBeginDownloadAssetBundle(string url) => s_OnBeginDownloadAssetBundle?.Invoke(url);

    public static Hash128 GetHash128(string bundleName) => s_Manifest.GetBundleData(bundleName)?.bundleHash128 ?? default;

    /// <summary>
    /// An unknown bundle gives 0, the same value as a record without a CRC.
    /// </summary>
    public static uint GetCrc32(string bundleName) => s_Manifest.GetBundleData(bundleName)?.bundleCrc ?? 0;

    public static string GetBundleHash(string bundleName) => s_Manifest.GetBundleData(bundleName)?.bundleHash ?? string.Empty;

    public static string[] GetBundleDependencies(string bundleName) => s_Manifest.GetBundleData(bundleName)?.bundleDependencies ?? Array.Empty<string>();

    /// <summary>
    /// A bundle the manifest doesn't list counts as not packaged, which decides the class
    /// LoadBundle creates.
    /// </summary>
    public static bool IsInternalBundle(string bundleName) => s_Manifest.GetBundleData(bundleName)?.bundleInPack ?? false;

    public static string GetAssetPath(string addressableName) => s_Manifest.GetAssetPath(addressableName);

    public static BundleName? GetBundleName(string addressableName) => s_Manifest.GetBundleName(GetAssetPath(addressableName));

    public static SpriteInfo? GetSpriteInfo(string addressableName) => s_Manifest.GetSpriteInfo(GetAssetPath(addressableName));

    /// <summary>
    /// When this returns false, spriteInfo may still be set: the sprite is known but has no atlas
    /// path.
    /// </summary>
    public static bool IsAtlasSprite(string addressableName, out SpriteInfo? spriteInfo)
    {
        spriteInfo = GetSpriteInfo(addressableName);
        return spriteInfo != null && !string.IsNullOrEmpty(spriteInfo.atlasPath);
    }

    /// <summary>
    /// Takes an addressable name, unlike GetBundleHash and its neighbours, which take a bundle
    /// name.
    /// </summary>
    public static BundleData? GetBundleData(string addressableName)
    {
        var name = GetBundleName(addressableName);
        return name == null ? null : s_Manifest.GetBundleData(name.bundleName);
    }

    public static string[] GetBundleGroups(string addressableName) => BundleData.GetGroups(GetBundleData(addressableName)?.groups);

    public static string GetAtlasPath(string atlasName) => s_Manifest.GetAtlasPath(atlasName);

    public static void GetBundleAssets(string bundleName, List<string> assets) => GetBundleAssets(bundleName, assets, null);

    /// <summary>
    /// Walks every name in the manifest on each call, and appends to the list without clearing it.
    /// </summary>
    public static void GetBundleAssets(string bundleName, List<string> assets, Func<string, bool>? filter)
    {
        foreach (var p in s_Manifest.Names)
        {
            if (!string.Equals(p.Value.bundleName, bundleName, StringComparison.OrdinalIgnoreCase)) continue;
            if (filter == null || filter(p.Key)) assets.Add(p.Key);
        }
    }

    public static void GetBundleAssets(string bundleName, HashSet<string> assets)
    {
        foreach (var p in s_Manifest.Names)
            if (string.Equals(p.Value.bundleName, bundleName, StringComparison.OrdinalIgnoreCase)) assets.Add(p.Key);
    }

    /// <summary>
    /// "UI/Login.prefab" becomes "assets.UI.Login.prefab.ab"; "Assets/UI/Login.prefab" already has
    /// the prefix and becomes "Assets.UI.Login.prefab.ab", its case kept.
    /// </summary>
    public static string ConvertEditorPathToBundleName(string editorPath)
    {
        var sb = new StringBuilder(256);
        if (!editorPath.StartsWith("assets", StringComparison.OrdinalIgnoreCase)) sb.Append("assets.");
        sb.Append(editorPath.Replace('/', '.')).Append(".ab");
        return sb.ToString();
    }

    public static string UsingVariant
    {
        get => BundleManifest.AddressGroup;
        set
        {
            // Setting the value already in use does not reach the manifest's setter.
            if (!string.Equals(value, BundleManifest.AddressGroup, StringComparison.Ordinal)) BundleManifest.AddressGroup = value;
        }
    }

    public static void ConstructVariantAddressableNames(string variantName)
    {
    }
}
