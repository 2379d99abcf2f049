/*
 * Checks BundleSourceMgr, which holds the remote, cached and local source lists, through the
 * choice of valid remote sources, the expiry of cached manifests, saving and clearing. Sources are
 * either made already pulled, with manifests in memory, or stand as files in the manifest cache.
 * Init reads the cached list from disk, so a test that needs one must write it before calling
 * Init. The lists are static and are reset around each test.
 */
using System;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using QEL.ResourceManagement;
using Resources.Tests.Support;

namespace Resources.Tests.Source;

public class SourceManagerTests : IDisposable
{
    private readonly ContentWorld mWorld = new(startServer: false);

    public SourceManagerTests() => ContentState.Reset();

    public void Dispose()
    {
        ContentState.Reset();
        mWorld.Dispose();
    }

    private T Run<T>(Task<T> task)
    {
        Run((Task)task);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The condition is evaluated first and pumps the host, so the message beside it already sees
    /// the task's exception.
    /// </summary>
    private void Run(Task task) => Assert.True(mWorld.Pump(() => task.IsCompleted) && !task.IsFaulted, task.Exception?.ToString());

    private static BundleManifest Holding(string name, string hash)
    {
        var m = new BundleManifest();
        m.Datas[name] = new BundleData { bundleName = name, bundleHash = hash, bundleDependencies = Array.Empty<string>() };
        return m;
    }

    /// <summary>A source already pulled: complete when its one bundle is in the packaged table.</summary>
    private static BundleSource Pulled(string name, UpdateType type, bool complete, string version = "1")
    {
        // Derived from name, version and type, so version 1 and version 2 of one source have
        // different hashes, and one being on the device does not make the other complete.
        string hash = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(name + version + type))).ToLowerInvariant();
        if (complete) BundleManager.LocalBundles[name + ".ab"] = hash;
        var source = new BundleSource { name = name, version = version, update_type = type };
        // Hands over the manifest directly, so the source counts as pulled and needs no server.
        source.UseManifests(new() { Holding(name + ".ab", hash) });
        return source;
    }

    private static void WriteCachedList(BundleSourceManifest list)
    {
        string path = BundleSourceMgr.GetCachedSourceManifestPath();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        BundleSourceManifest.Serialize(path, list);
    }

    [Fact]
    public void The_valid_remote_list_keeps_complete_in_game_sources_or_their_complete_cached_version()
    {
        Run(BundleSourceMgr.Init());
        var remote = new BundleSourceManifest();
        remote.sources.Add(Pulled("A", UpdateType.UpdateInLogo, complete: false));
        remote.sources.Add(Pulled("B", UpdateType.UpdateDisabled, complete: true));
        remote.sources.Add(Pulled("C", UpdateType.UpdateInGame, complete: true));
        remote.sources.Add(Pulled("D", UpdateType.UpdateInGame, complete: false, version: "2"));
        remote.sources.Add(Pulled("E", UpdateType.UpdateInGame, complete: false));
        remote.sources.Add(Pulled("F", UpdateType.UpdateInGame, complete: false, version: "2"));
        BundleSourceMgr.Remote = remote;
        var cachedD = Pulled("D", UpdateType.UpdateInGame, complete: true);
        cachedD.manifests![0].Datas.Clear(); // complete: nothing to fetch
        // On the device, but its type is not UpdateInGame, so it may not stand in for the
        // incomplete remote F.
        var cachedF = Pulled("F", UpdateType.UpdateOnDemand, complete: true);
        BundleSourceMgr.Cached.sources.AddRange(new[] { cachedD, cachedF });

        var valid = Run(BundleSourceMgr.GetValidRemoteBundleSourceManifest());
        // A stays although incomplete, as its type is UpdateInLogo. B is disabled and C complete.
        // D at version 2 is incomplete, so its complete cached version takes its place. E has no
        // cached version, and the cached F has the wrong type, so both drop out.
        Assert.Equal(new[] { remote.sources[0], remote.sources[2], cachedD }, valid.sources);
    }

    [Fact]
    public void Expiry_deletes_versions_the_remote_list_lacks_and_old_lists_but_keeps_the_current_list()
    {
        void Cache(string source, string version)
        {
            string p = BundleUtility.GetBundleManifestCachePath(source, version);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, "m");
        }
        Cache("Main", "3");
        Cache("Main", "4");
        Cache("Main", "04");
        Cache("Gone", "1");
        // Names the cached versions and must be on disk before Init, which reads it.
        WriteCachedList(ReleaseWorld.RemoteList(("Main", "3;4;04", UpdateType.UpdateInLogo), ("Gone", "1", UpdateType.UpdateInGame)));
        string old = Path.Combine(BundleUtility.ManifestCache, "sourceManifest_0_9");
        File.WriteAllText(old, "old");
        Run(BundleSourceMgr.Init());
        BundleSourceMgr.Remote = ReleaseWorld.RemoteList(("Main", "4;5", UpdateType.UpdateInLogo));

        Run(BundleSourceMgr.ClearExpiredCacheFiles());

        // Versions are compared as text: "04" goes although it equals 4 in value. Version 5 is in
        // the remote list but was never cached, and expiry does not fetch it.
        Assert.Equal(new[] { "4" }, Directory.GetFiles(BundleUtility.GetBundleManifestCachePath("Main")).Select(Path.GetFileName));
        Assert.False(Directory.Exists(BundleUtility.GetBundleManifestCachePath("Gone")));
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(BundleSourceMgr.GetCachedSourceManifestPath()));
    }

    [Fact]
    public void Start_reads_the_cached_list_and_a_save_without_refresh_leaves_it()
    {
        Run(BundleSourceMgr.Init());
        // With no file on disk the lists are empty, not null.
        Assert.Empty(BundleSourceMgr.Cached.sources);
        Assert.Empty(BundleSourceMgr.Local.sources);

        WriteCachedList(ReleaseWorld.RemoteList(("Main", "1", UpdateType.UpdateInLogo)));
        Run(BundleSourceMgr.Init());
        var before = BundleSourceMgr.Cached;
        // Init reads the list only; the manifests of its sources are not pulled.
        Assert.Null(Assert.Single(before.sources).manifests);

        BundleSourceMgr.Remote = ReleaseWorld.RemoteList(("Main", "2", UpdateType.UpdateInLogo));
        Run(BundleSourceMgr.SaveRemoteSourceManifestToCache(false));
        // With false the new list goes to disk, while the list in memory stays the same object
        // with version 1.
        Assert.Same(before, BundleSourceMgr.Cached);
        Assert.Equal("2", BundleSourceManifest.Deserialize(BundleSourceMgr.GetCachedSourceManifestPath())!.sources[0].version);
    }

    [Fact]
    public void Clearing_the_cache_reads_the_cached_list_first_and_removes_its_manifests()
    {
        string p = BundleUtility.GetBundleManifestCachePath("Main", "1");
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, "m");
        WriteCachedList(ReleaseWorld.RemoteList(("Main", "1", UpdateType.UpdateInLogo)));
        // Init was not called, so the clearing has to read the list itself to learn which source
        // folders to remove; deleting the list first would leave them behind.
        Run(BundleSourceMgr.ClearCacheFilesAsync());
        Assert.False(Directory.Exists(BundleUtility.GetBundleManifestCachePath("Main")));
        Assert.False(File.Exists(BundleSourceMgr.GetCachedSourceManifestPath()));
        Assert.Empty(BundleSourceMgr.Cached.sources);
    }
}
