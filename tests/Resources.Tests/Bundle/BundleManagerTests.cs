/*
 * Checks BundleManager from the list of changed bundles, through batched upgrades, to loading and
 * sweeping bundle handles. ReleaseWorld supplies a local server and a packaged release; the
 * helpers build manifests and install them as BundleSourceMgr.Remote, which the upgrade compares
 * with the local bundles. The upgrade tests set the batch size and try count first, then judge the
 * result by error callbacks, by the requests the server logged and by what BundleCache holds. The
 * loading tests work on handles directly and follow their references, marks and dependencies.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using Engine;
using QEL.ResourceManagement;
using Resources.Tests.Support;

namespace Resources.Tests.Bundle;

public class BundleManagerTests : IDisposable
{
    private readonly ReleaseWorld mWorld = new(publishVersion2: false);

    public void Dispose()
    {
        // The override is static, and a test that fails while offline would otherwise leave later
        // tests without a network.
        Application.ReachabilityOverride = null;
        mWorld.Dispose();
    }

    /// <summary>
    /// Gives a well-formed lower-case MD5 hex string for a seed. No content is published under it,
    /// so a download of a record built with it fails at the server.
    /// </summary>
    private static string Hash(string seed) =>
        Convert.ToHexString(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(seed))).ToLowerInvariant();

    /// <summary>
    /// Builds one source whose bundles are 10 bytes each according to the manifest, which makes
    /// expected total sizes easy to count. The records carry no CRC and no dependencies.
    /// </summary>
    private static BundleSource Source(UpdateType type, params (string Name, string Hash)[] records)
    {
        var m = new BundleManifest();
        foreach (var (name, hash) in records)
            m.Datas[name] = new BundleData { bundleName = name, bundleHash = hash, bundleSize = 10, bundleDependencies = Array.Empty<string>() };
        var s = new BundleSource { name = "S" + records.Length, version = "1", update_type = type };
        s.UseManifests(new List<BundleManifest> { m });
        return s;
    }

    /// <summary>
    /// Replaces the whole remote list, so sources from an earlier call do not linger. Their order
    /// matters, since a later source can override a record of an earlier one.
    /// </summary>
    private void UseRemote(params BundleSource[] sources)
    {
        var list = new BundleSourceManifest();
        list.sources.AddRange(sources);
        BundleSourceMgr.Remote = list;
    }

    [Fact]
    public void Changed_list_takes_later_absent_records_and_ignores_packaged_ones_by_exact_hash()
    {
        mWorld.Run(AssetManager.Initialize);
        string tables = BundleManager.LocalBundles["tables.ab"];
        // Each record tests one rule. x.ab occurs twice, and the later hash wins while the name
        // keeps its first place. tables.ab has the packaged hash and is left out. ui.textures.ab
        // has the same hash in upper case, and since the comparison is exact it counts as changed.
        // game.ab is left out because its source updates in the game.
        UseRemote(
            Source(UpdateType.UpdateInLogo, ("x.ab", Hash("x1")), ("tables.ab", tables), ("ui.textures.ab", BundleManager.LocalBundles["ui.textures.ab"].ToUpperInvariant())),
            Source(UpdateType.UpdateInGame, ("game.ab", Hash("g"))),
            Source(UpdateType.UpdateInLogo, ("x.ab", Hash("x2")), ("y.ab", Hash("y"))));
        var changed = BundleManager.GetChangedList();
        Assert.Equal(new[] { "x.ab", "ui.textures.ab", "y.ab" }, changed.Keys);
        Assert.Equal(Hash("x2"), changed["x.ab"].bundleHash);
        // Three bundles of 10 bytes each; x.ab is counted once although two sources list it.
        Assert.Equal(30, BundleManager.GetChangedBundleSize());
    }

    [Fact]
    public void Batches_stop_after_the_first_failing_one_and_the_rest_is_never_attempted()
    {
        ResourceSettings.Instance.concurrentDownloadCount = 3;
        // A try count of 0 still gives each bundle one attempt, as the three requests and three
        // errors below show.
        ResourceSettings.Instance.downloadTryCount = 0;
        UseRemote(Source(UpdateType.UpdateInLogo, Enumerable.Range(0, 7).Select(i => ("b" + i + ".ab", Hash("b" + i))).ToArray()));
        var errors = new List<RetrieveResult>();
        bool ok = mWorld.Run(() => BundleManager.UpgradeChangedBundles(null, r =>
        {
            errors.Add(r);
            return Task.CompletedTask;
        }));
        Assert.False(ok);
        // The seven bundles form batches of 3, 3 and 1. All three of the first batch fail, each
        // with its own callback, and the other four are never asked for.
        Assert.Equal(3, errors.Count);
        Assert.Equal(3, mWorld.Requests("/win32/content/").Count);
    }

    [Fact]
    public void A_failure_in_a_later_batch_ends_that_batch_then_stops_and_keeps_what_came_in()
    {
        ResourceSettings.Instance.concurrentDownloadCount = 3;
        ResourceSettings.Instance.downloadTryCount = 1;
        // With diff upgrade off and a single try, each bundle that is started costs one content
        // request, which the exact count at the end relies on.
        ResourceSettings.Instance.enableDiffUpgrade = false;
        var manifest = new BundleManifest();
        var records = new List<BundleData>();
        for (int i = 0; i < 7; i++)
        {
            byte[] data = ContentWorld.RandomBytes(5000 + i, 40 + i);
            string hash = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(data)).ToLowerInvariant();
            // The second bundle of the second batch is missing on the server.
            if (i != 4) mWorld.World.PublishContent(hash, data);
            // The CRC is taken from the real data, so the published bundles pass the check and the
            // only failure is the missing file.
            var record = new BundleData { bundleName = "p" + i + ".ab", bundleHash = hash, bundleSize = data.Length, bundleCrc = System.IO.Hashing.Crc32.HashToUInt32(data), bundleDependencies = Array.Empty<string>() };
            manifest.Datas[record.bundleName] = record;
            records.Add(record);
        }
        var source = new BundleSource { name = "P", version = "1", update_type = UpdateType.UpdateInLogo };
        source.UseManifests(new List<BundleManifest> { manifest });
        UseRemote(source);
        var errors = new List<RetrieveResult>();

        bool ok = mWorld.Run(() => BundleManager.UpgradeChangedBundles(null, r =>
        {
            errors.Add(r);
            return Task.CompletedTask;
        }));

        Assert.False(ok);
        // Only p4.ab fails, so the callback runs once; p3.ab and p5.ab of the same batch are not
        // reported as errors.
        Assert.Equal(ErrorCode.Unknown, Assert.Single(errors).Code);
        bool[] cached = records.Select(r => BundleCache.IsVersionCached(r.bundleHash, r.bundleHash128)).ToArray();
        // The first batch, and the rest of the failing one, came in; the last batch never started.
        Assert.Equal(new[] { true, true, true, true, false, true, false }, cached);
        // Three requests for each of the two started batches make 6, the missing bundle included;
        // p6.ab would have been the seventh.
        Assert.Equal(6, mWorld.World.Requests("/win32/content/", 6).Count);
    }

    /// <summary>Publishes <paramref name="count"/> bundles (each with its CRC in the manifest) and makes them the remote's boot-screen changes.</summary>
    private List<BundleData> PublishChanged(int count, int seed, Func<int, uint, uint>? crcOf = null)
    {
        var manifest = new BundleManifest();
        var records = new List<BundleData>();
        for (int i = 0; i < count; i++)
        {
            byte[] data = ContentWorld.RandomBytes(5000 + i, seed + i);
            string hash = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(data)).ToLowerInvariant();
            mWorld.World.PublishContent(hash, data);
            uint crc = System.IO.Hashing.Crc32.HashToUInt32(data);
            // The optional crcOf receives the index and the true CRC and returns the value to put
            // in the manifest. A test can thus spoil one record while the file on the server stays
            // intact; without crcOf the true value is used.
            var record = new BundleData { bundleName = "q" + i + ".ab", bundleHash = hash, bundleSize = data.Length, bundleCrc = crcOf?.Invoke(i, crc) ?? crc, bundleDependencies = Array.Empty<string>() };
            manifest.Datas[record.bundleName] = record;
            records.Add(record);
        }
        var source = new BundleSource { name = "Q", version = "1", update_type = UpdateType.UpdateInLogo };
        source.UseManifests(new List<BundleManifest> { manifest });
        UseRemote(source);
        return records;
    }

    /// <summary>
    /// Content is stored in folders named by the first two digits of the hash, so a hash starting
    /// with 3f is requested as /win32/content/3f/3f… and so on.
    /// </summary>
    private static string PathOf(BundleData d) => "/win32/content/" + d.bundleHash[..2] + "/" + d.bundleHash;

    [Fact]
    public void The_next_batch_goes_out_when_the_last_of_the_batch_before_has_come_in_without_waiting_for_a_frame()
    {
        ResourceSettings.Instance.concurrentDownloadCount = 3;
        ResourceSettings.Instance.downloadTryCount = 1;
        ResourceSettings.Instance.enableDiffUpgrade = false;
        var records = PublishChanged(7, 70);

        // Started on the main thread, and no frame runs: only the transfer threads can send the later batches.
        var upgrade = BundleManager.UpgradeChangedBundles(null, null);
        var early = mWorld.World.Requests("/win32/content/", 7);
        Assert.Equal(7, early.Count);
        // A batch, then the next: in the order received, each batch whole before the next.
        var received = early.OrderBy(r => r.ReceivedUtc).Select(r => r.Path).ToList();
        // Each pair is a start index and a length: 0 to 2, 3 to 5, then 6 alone. Both sides are
        // sorted because the order inside a batch is left open; only the order between batches is
        // checked.
        foreach (var (from, count) in new[] { (0, 3), (3, 3), (6, 1) })
            Assert.Equal(records.Skip(from).Take(count).Select(PathOf).Order(), received.Skip(from).Take(count).Order());
        // All files have been requested, yet the upgrade task is still open, since finishing it
        // takes frames on the main thread and none has run.
        Assert.False(upgrade.IsCompleted);

        Assert.True(mWorld.World.Await(upgrade));
        Assert.All(records, r => Assert.True(BundleCache.IsVersionCached(r.bundleHash, r.bundleHash128)));
        // Counted again after the end, to show that completing the upgrade on the main thread does
        // not send any batch a second time.
        Assert.Equal(7, mWorld.World.Requests("/win32/content/", 7).Count);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("crc")]
    public void A_failing_bundle_keeps_the_next_batch_unsent_even_when_the_rest_of_its_batch_came_in(string fault)
    {
        ResourceSettings.Instance.concurrentDownloadCount = 3;
        ResourceSettings.Instance.downloadTryCount = 1;
        ResourceSettings.Instance.enableDiffUpgrade = false;
        // The last of the first batch fails: gone from the server, or its data does not match the manifest's CRC.
        var records = PublishChanged(7, 90, (i, crc) => i == 2 && fault == "crc" ? crc ^ 1 : crc);
        // The file is deleted after publishing, so the manifest still lists it with a correct hash
        // and CRC, and the server simply has nothing to send.
        if (fault == "missing") System.IO.File.Delete(System.IO.Path.Combine(mWorld.World.ContentRoot, "win32", "content", records[2].bundleHash[..2], records[2].bundleHash));
        int errors = 0;

        bool ok = mWorld.Run(() => BundleManager.UpgradeChangedBundles(null, _ =>
        {
            errors++;
            return Task.CompletedTask;
        }));

        Assert.False(ok);
        // Only the third bundle fails, so there is one callback in both cases.
        Assert.Equal(1, errors);
        // A fourth request, had one gone out, is logged within the look.
        Assert.Equal(records.Take(3).Select(PathOf).Order(), mWorld.World.RequestsAndNoMore("/win32/content/", 3).Select(r => r.Path).Order());
        // In the crc case the third file did arrive, but it must not count as cached: data that
        // fails its check is not kept as a valid version.
        Assert.Equal(new[] { true, true, false, false, false, false, false }, records.Select(r => BundleCache.IsVersionCached(r.bundleHash, r.bundleHash128)));
    }

    [Fact]
    public void An_error_callback_that_throws_ends_the_held_batches_unsent_instead_of_leaving_them_waiting()
    {
        ResourceSettings.Instance.concurrentDownloadCount = 2;
        ResourceSettings.Instance.downloadTryCount = 1;
        ResourceSettings.Instance.enableDiffUpgrade = false;
        var records = PublishChanged(6, 110);
        // Batches hold two bundles here, so removing the second one makes the very first batch
        // fail while the four bundles of the later batches are still held back.
        System.IO.File.Delete(System.IO.Path.Combine(mWorld.World.ContentRoot, "win32", "content", records[1].bundleHash[..2], records[1].bundleHash));

        var upgrade = BundleManager.UpgradeChangedBundles(null, _ => throw new InvalidOperationException("handler broke"));
        mWorld.World.PumpUntil(() => upgrade.IsCompleted);
        // GetResult rethrows the callback's own exception and not an AggregateException, so type
        // and message can be checked directly.
        Assert.Equal("handler broke", Assert.Throws<InvalidOperationException>(() => upgrade.GetAwaiter().GetResult()).Message);

        // The later batches' downloads end and let go of their shared tasks; none of them was sent.
        mWorld.World.PumpUntil(() => records.Skip(2).All(r =>
        {
            // A shared download is identified by its URL together with its cache file path, so
            // both are rebuilt from the record exactly as the download would have them. A held
            // batch that was never let go would keep its entry, and the pump would not end.
            string url = BundleUtility.GetBundleUrl(r.bundleName, r.bundleHash);
            return !DownloadTask.IsShared(url, DownloadUtil.GetCacheFilePath(url, r.bundleHash128));
        }));
        Assert.Equal(records.Take(2).Select(PathOf).Order(), mWorld.World.RequestsAndNoMore("/win32/content/", 2).Select(r => r.Path).Order());
    }

    [Fact]
    public void An_offline_try_waits_for_the_network_before_the_next_try_but_not_after_the_last()
    {
        ResourceSettings.Instance.downloadTryCount = 2;
        ResourceSettings.Instance.enableDiffUpgrade = false;
        UseRemote(Source(UpdateType.UpdateInLogo, ("b.ab", Hash("b"))));
        int errors = 0;
        // The network is taken away before the upgrade starts, so the first try fails without
        // reaching the server.
        Application.ReachabilityOverride = NetworkReachability.NotReachable;
        var upgrade = BundleManager.UpgradeChangedBundles(null, _ =>
        {
            errors++;
            return Task.CompletedTask;
        });
        mWorld.World.PumpUntil(() => errors == 1);
        // Thirty frames pass while still offline. If the upgrade did not wait, the second and last
        // try would fail in this time and the task would be complete.
        mWorld.World.Host.Step(30);
        Assert.False(upgrade.IsCompleted);
        Application.ReachabilityOverride = null;
        Assert.False(mWorld.World.Await(upgrade));
        // The network is back for the second try, but the server has no such file, so that try
        // fails too and the result is false after two callbacks.
        Assert.Equal(2, errors);

        ResourceSettings.Instance.downloadTryCount = 1;
        Application.ReachabilityOverride = NetworkReachability.NotReachable;
        // With a single try there is nothing left to wait for, so the upgrade must end while still
        // offline; if it waited here, this call could not return a result. It also shows that a
        // null error callback is accepted.
        Assert.False(mWorld.Run(() => BundleManager.UpgradeChangedBundles(null, null)));
    }

    [Fact]
    public void Root_loads_share_one_handle_and_the_sweep_keeps_only_marked_handles()
    {
        mWorld.Run(AssetManager.Initialize);
        var logo = BundleManager.LoadBundle("LogoLoading.prefab.ab", isRoot: true);
        // After a root load, the loading chain holds the names visited on the way through its
        // dependencies. The next root load of another bundle starts a new chain, so the same
        // question is answered with false below.
        Assert.True(BundleManager.IsInDependenciesLoadingChain("ui.textures.ab"));
        Assert.Same(logo, BundleManager.LoadBundle("LogoLoading.prefab.ab", isRoot: true));
        // The second root load returns the existing handle and adds a reference to it, so two
        // loads count as 2.
        Assert.Equal(2, logo.references);
        Assert.Null(logo.error);
        var textures = Assert.Single(logo.dependencies);
        Assert.Equal("ui.textures.ab", textures.name);
        BundleManager.LoadBundle("tables.ab", isRoot: true);
        Assert.False(BundleManager.IsInDependenciesLoadingChain("ui.textures.ab"));

        logo.GCMark();
        // Marking a handle marks its dependencies too; otherwise the sweep would take the textures
        // away from a logo that is still in use.
        Assert.True(textures.markAlive);
        // The sweep goes by marks and not by reference counts: tables.ab is dropped although its
        // load was never released. Survivors lose their mark, so they must be marked again before
        // each following sweep.
        BundleManager.Sweep();
        Assert.Same(logo, BundleManager.FindBundle("LogoLoading.prefab.ab"));
        Assert.Null(BundleManager.FindBundle("tables.ab"));
        Assert.False(logo.markAlive);
        BundleManager.Sweep();
        Assert.Null(BundleManager.FindBundle("LogoLoading.prefab.ab"));
        // Sweeping the logo gives back the reference it held on its dependency.
        Assert.Equal(0, textures.references);
    }

    [Fact]
    public void Marking_a_dependency_cycle_ends()
    {
        // The two bundles depend on each other. Loading a.ab loads b.ab, which finds a.ab already
        // in the chain and does not link back to it, so the handles form no loop and marking comes
        // to an end.
        var m = new BundleManifest();
        m.Datas["a.ab"] = new BundleData { bundleName = "a.ab", bundleHash = Hash("a"), bundleInPack = true, bundleDependencies = new[] { "b.ab" } };
        m.Datas["b.ab"] = new BundleData { bundleName = "b.ab", bundleHash = Hash("b"), bundleInPack = true, bundleDependencies = new[] { "a.ab" } };
        BundleManager.MergeBundleManifest(m);
        using var log = new LogCapture();
        var a = BundleManager.LoadBundle("a.ab", true);
        var b = BundleManager.FindBundle("b.ab")!;
        Assert.Empty(b.dependencies); // "a.ab" is in the loading chain already
        a.GCMark();
        Assert.True(a.markAlive && b.markAlive);
    }

    [Fact]
    public void A_bundle_whose_fetch_keeps_failing_is_requested_a_bounded_number_of_times_with_one_begin_event()
    {
        var m = new BundleManifest();
        // The record is neither in the package nor published on the server, so every fetch of it
        // fails.
        m.Datas["far.ab"] = new BundleData { bundleName = "far.ab", bundleHash = Hash("far"), bundleDependencies = Array.Empty<string>() };
        BundleManager.MergeBundleManifest(m);
        var begun = new List<string>();
        Action<string> onBegin = begun.Add;
        BundleManager.OnBeginDownloadAssetBundle += onBegin;
        try
        {
            var handle = BundleManager.LoadBundleAsync("far.ab", true);
            mWorld.World.PumpUntil(() => handle.isDone);
            Assert.Null(handle.assetBundle);
        }
        finally
        {
            // The event is static, so the handler is removed even when an assertion fails;
            // otherwise later tests would keep adding to this list.
            BundleManager.OnBeginDownloadAssetBundle -= onBegin;
        }
        // The begin event fires once for the load as a whole and is not repeated for the
        // re-requests.
        Assert.Single(begun);
        // The first request plus at most MaxReRequests further ones; after that the handle is done
        // with a null bundle, so a caller waiting on isDone has to check assetBundle as well.
        Assert.Equal(1 + BundleAsync.MaxReRequests, mWorld.Requests("/win32/content/").Count);
    }
}
