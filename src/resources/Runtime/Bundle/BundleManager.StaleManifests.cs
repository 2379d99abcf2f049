using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;

namespace QEL.ResourceManagement;

public static partial class BundleManager
{
    /// <summary>
    /// Fetches again, from the content network, each cached manifest of the remote boot-screen sources that lists a
    /// bundle of <paramref name="missingHashes"/> (hashes the network answered 404 for), and puts the fresh one in its
    /// place. True when at least one was fetched again and none of them failed; false leaves the sources as they were.
    /// </summary>
    private static async Task<bool> PullAgainCachedManifestsListing(IReadOnlySet<string> missingHashes)
    {
        var remote = BundleSourceMgr.Remote;
        if (remote == null || missingHashes.Count == 0) return false;
        var stale = new List<(BundleSource Source, int Index, string Version)>();
        foreach (var source in remote.sources)
        {
            if (source.update_type != UpdateType.UpdateInLogo || source.manifests == null || string.IsNullOrEmpty(source.name)) continue;
            // The source's pull keeps its manifests in the order of its sorted versions.
            string[] versions = source.SortedVersions();
            if (versions.Length != source.manifests.Count) continue;
            for (int i = 0; i < versions.Length; i++)
            {
                var manifest = source.manifests[i];
                if (manifest.FromCache && manifest.Datas.Values.Any(d => missingHashes.Contains(d.bundleHash))) stale.Add((source, i, versions[i]));
            }
        }
        if (stale.Count == 0) return false;
        var fresh = await Task.WhenAll(stale.Select(s => BundleManifestDownloader.PullAgainFromRemote(s.Source.name!, s.Version)));
        if (fresh.Any(m => m == null)) return false;
        for (int i = 0; i < stale.Count; i++)
        {
            ResLog.Warning($"[Logo] The content network lacks bundles of the cached manifest of {stale[i].Source.name} version {stale[i].Version}: fetched it again.");
            stale[i].Source.manifests![stale[i].Index] = fresh[i]!;
        }
        return true;
    }
}
