using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>
/// The static bundle manager: the merged manifest and the packaged-bundle table, the table of loaded
/// bundle handles, and the content update's changed list and upgrade.
/// </summary>
public static partial class BundleManager
{
    private static BundleManifest s_Manifest = new();

    /// <summary>The merged manifest of every source the application may load from.</summary>
    public static BundleManifest Manifest => s_Manifest;

    /// <summary>Bundle name → hash text of the packaged manifests.</summary>
    public static Dictionary<string, string> LocalBundles { get; } = new(StringComparer.Ordinal);

    public static IReadOnlyDictionary<string, BundleData> Datas => s_Manifest.Datas;

    public static async Task Initialize()
    {
        CacheWatcher.Start(false).Forget();
        SetCacheExpirationDelay();
        Reset();
        // The cache scan's start and the settings, then the source lists and the manifests as a step of their own
        // (in the same frame while it has budget left).
        await EngineTask.NextStep();
        await BundleSourceMgr.Init();
        await UseCachedManifest();
    }

    public static void Reset()
    {
        m_DependenciesLoadingChain = new HashSet<string>(StringComparer.Ordinal);
        m_Bundles ??= new Dictionary<string, Bundle>(StringComparer.Ordinal);
    }

    /// <summary>Sets the bundle cache's expiry from the days of the settings, computed in 64 bits and clamped.</summary>
    public static void SetCacheExpirationDelay()
    {
        try
        {
            long seconds = (long)ResourceSettings.Instance.cacheExpirationDelay * 86400L;
            BundleCache.ExpirationDelay = (int)Math.Clamp(seconds, 0L, int.MaxValue);
        }
        catch (Exception e)
        {
            ResLog.Error($"SetCacheExpirationDelay failed: {e.Message}");
        }
    }

    public static async Task UseCachedManifest()
    {
        var local = ReadLocalBundleManifests();
        var cached = ReadCachedBundleManifests();
        await Task.WhenAll(local, cached);
        var packaged = await local;
        s_Manifest = packaged.Merge(await cached);
    }

    public static async Task UsePackageManifest() => s_Manifest = await ReadLocalBundleManifests();

    public static async Task<BundleManifest> ReadLocalBundleManifests()
    {
        var pulls = new List<Task<BundleManifest?>>();
        foreach (var source in BundleSourceMgr.Local.sources)
            if (source.autoLoad && !string.IsNullOrEmpty(source.name)) pulls.Add(PullBundleManifestAsync(source.name, string.Empty));
        var results = await Task.WhenAll(pulls);
        var manifest = new BundleManifest();
        foreach (var m in results) manifest.Merge(m);
        LocalBundles.Clear();
        foreach (var d in manifest.Datas.Values) LocalBundles[d.bundleName] = d.bundleHash;
        return manifest;
    }

    public static async Task<BundleManifest> ReadCachedBundleManifests()
    {
        var sources = new List<BundleSource>();
        var pulls = new List<Task>();
        foreach (var source in BundleSourceMgr.Cached.sources)
        {
            if (source.update_type == UpdateType.UpdateOnDemand) continue;
            pulls.Add(PullQuietly(source));
            sources.Add(source);
        }
        await Task.WhenAll(pulls);
        var manifest = new BundleManifest();
        MergeBundleManifest(manifest, sources);
        return manifest;
    }

    public static void MergeBundleManifest(BundleManifest manifest) => s_Manifest.Merge(manifest);

    public static void MergeBundleManifest(IReadOnlyCollection<BundleSource>? sources) => MergeBundleManifest(s_Manifest, sources);

    public static void MergeBundleManifest(BundleManifest? bundleManifest, IReadOnlyCollection<BundleSource>? sources)
    {
        if (bundleManifest == null || sources == null || sources.Count == 0) return;
        var list = new List<BundleManifest>();
        foreach (var s in sources)
            if (s?.manifests != null) list.AddRange(s.manifests);
        foreach (var m in SortByVersion(list)) bundleManifest.Merge(m);
    }

    public static async Task<BundleManifest?> PullBundleManifestAsync(string manifestName, string? version)
    {
        var request = BundleManifestRequest.Get(manifestName, version);
        await request.Send();
        return request.data;
    }

    /// <summary>Several manifests merged by version into a new one; a pull that found nothing is skipped.</summary>
    public static async Task<BundleManifest> PullBundleManifestAsync(IReadOnlyDictionary<string, string> sourceToVersion)
    {
        var pulls = new List<Task<BundleManifest?>>(sourceToVersion.Count);
        foreach (var p in sourceToVersion) pulls.Add(PullBundleManifestAsync(p.Key, p.Value));
        var found = new List<BundleManifest>(pulls.Count);
        foreach (var r in await Task.WhenAll(pulls))
            if (r != null) found.Add(r);
        var manifest = new BundleManifest();
        foreach (var m in SortByVersion(found)) manifest.Merge(m);
        return manifest;
    }

    public static async Task<bool> PullAndMergeBundleManifest(UpdateType[] updateTypes)
    {
        var remote = BundleSourceMgr.Remote;
        if (remote == null) return false;
        var pulls = new Task<bool>[updateTypes.Length];
        for (int i = 0; i < updateTypes.Length; i++) pulls[i] = remote.PullManifest(updateTypes[i]);
        foreach (bool answer in await Task.WhenAll(pulls))
            if (!answer) return false;
        var taken = new List<BundleSource>();
        foreach (var source in remote.sources)
        {
            if (Array.IndexOf(updateTypes, source.update_type) < 0) continue;
            if ((source.update_type == UpdateType.UpdateInLogo || source.update_type == UpdateType.UpdateInGame) && !IsAllBundlesInPackOrCached(source))
            {
                var cached = BundleSourceMgr.Cached.Get(source.name);
                if (cached != null && cached.update_type == source.update_type && IsAllBundlesInPackOrCached(cached)) taken.Add(cached);
                continue;
            }
            taken.Add(source);
        }
        MergeBundleManifest(taken);
        return true;
    }

    public static bool IsBundleInPack(string bundleName, string? bundleHash) =>
        LocalBundles.TryGetValue(bundleName, out var hash) && string.Equals(hash, bundleHash, StringComparison.Ordinal);

    public static bool IsBundleInPackOrCached(string bundleName, string? bundleHash) =>
        IsBundleInPack(bundleName, bundleHash) || (!string.IsNullOrEmpty(bundleHash) && CacheWatcher.IsVersionCached(bundleHash));

    public static bool IsAllBundlesInPackOrCached(IReadOnlyDictionary<string, BundleData> datas)
    {
        foreach (var d in datas.Values)
            if (!IsBundleInPackOrCached(d.bundleName, d.bundleHash)) return false;
        return true;
    }

    public static bool IsAllBundlesInPackOrCached(BundleManifest? manifest) => manifest != null && IsAllBundlesInPackOrCached(manifest.Datas);

    public static bool IsAllBundlesInPackOrCached(BundleSource? source)
    {
        if (source?.manifests == null || source.manifests.Count == 0) return false;
        foreach (var m in source.manifests)
            if (!IsAllBundlesInPackOrCached(m)) return false;
        return true;
    }

    /// <summary>Adds the records of the remote sources of one type that pass <paramref name="predicate"/>, later ones replacing earlier ones.</summary>
    public static void GetRemoteBundleDatas(Dictionary<string, BundleData> datas, UpdateType updateType, Func<BundleData, bool>? predicate)
    {
        var remote = BundleSourceMgr.Remote;
        if (remote == null) return;
        foreach (var source in remote.sources)
        {
            if (source.update_type != updateType || source.manifests == null) continue;
            foreach (var m in source.manifests)
            {
                foreach (var d in m.Datas.Values)
                {
                    if (predicate != null && !predicate(d)) continue;
                    datas[d.bundleName] = d;
                }
            }
        }
    }

    /// <summary>Ascending by version as 64-bit values; a stable order keeps equal versions as listed.</summary>
    /// <remarks>Sorts the list in place with a plain insertion sort (a few manifests, on the boot's main thread).</remarks>
    private static List<BundleManifest> SortByVersion(List<BundleManifest> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            BundleManifest item = list[i];
            int j = i - 1;
            for (; j >= 0 && list[j].Version > item.Version; j--) list[j + 1] = list[j];
            list[j + 1] = item;
        }
        return list;
    }

    private static async Task PullQuietly(BundleSource source)
    {
        try
        {
            await source.PullBundleManifest();
        }
        catch (Exception e)
        {
            ResLog.Error($"{e.Message}\r\n{e.StackTrace}");
        }
    }

    /// <summary>Drops the merged manifest and the packaged table (tests start afresh).</summary>
    internal static void ResetManifest()
    {
        s_Manifest = new BundleManifest();
        LocalBundles.Clear();
    }
}
