/*
 * Exercises the static StreamingManager against a headless engine and an in-process content
 * server: which groups start, wait, get suspended, are saved and restored, finish or retry. Most
 * tests merge a manifest and run the manager's Init through Start, request groups, then step
 * frames, because group states are checked only after the manager has had frames to act. The
 * bundles Start lists are never published, so their groups stay unfinished while states are
 * compared. xUnit builds a new instance per case, so the constructor and Dispose reset the shared
 * static state around each one.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using QEL;
using QEL.ResourceManagement;
using Resources.Tests.Support;
using Tests.Shared;

namespace Resources.Tests.Streaming;

public class StreamingManagerTests : IDisposable
{
    private readonly ContentWorld mWorld = new();

    public StreamingManagerTests()
    {
        ContentState.Reset();
        // Must follow the reset, which puts the root path back. The field initialiser has already
        // started the server, so its address is known here.
        AssetManager.AssetRootPath = mWorld.BaseUrl;
    }

    public void Dispose()
    {
        ContentState.Reset();
        mWorld.Dispose();
    }

    /// <summary>A merged manifest with one missing bundle per group name (bundles never published, so runs keep going).</summary>
    private void Start(params string[] groups)
    {
        var m = new BundleManifest();
        foreach (var g in groups)
        {
            // The MD5 of the group name gives each group a distinct 32-digit hash that a test can
            // compute again to find the bundle's request path.
            string hash = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(g))).ToLowerInvariant();
            m.Datas[g + ".ab"] = new BundleData { bundleName = g + ".ab", bundleHash = hash, bundleSize = 10, groups = g, bundleDependencies = Array.Empty<string>() };
        }
        // Merged before Init, so that the groups named in the manifest are there once Init has
        // ended.
        BundleManager.MergeBundleManifest(m);
        var init = StreamingManager.Init(CancellationToken.None);
        mWorld.PumpUntil(() => init.IsCompleted);
        // Rethrows a failure of Init, which waiting for IsCompleted alone would hide.
        init.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Keeps the order of the names passed in, so expected arrays follow the argument order and not
    /// the order in which groups started.
    /// </summary>
    private static string[] Retrieving(params string[] groups) => groups.Where(g => StreamingManager.AllGroups[g].IsRetrieving).ToArray();

    [Fact]
    public void Background_groups_start_a_few_at_a_time_and_never_beside_an_immediate_one()
    {
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        var names = new[] { "g1", "g2", "g3", "g4", "g5", "g6", "now" };
        Start(names);
        StreamingManager.RetrieveGroup("now", RetrieveTiming.AnyTime, RetrieveType.Immediately);
        foreach (var g in names.Take(6)) StreamingManager.RetrieveGroup(g, RetrieveTiming.AnyTime, RetrieveType.Background);
        mWorld.Host.Step(3);
        // Six background groups were requested and network is there, yet the running immediate
        // group holds them all back.
        Assert.Equal(new[] { "now" }, Retrieving(names));
        Assert.Equal(RetrieveStatus.Waiting, StreamingManager.AllGroups["g1"].Status);

        StreamingManager.CancelGroup("now");
        mWorld.Host.Step(3);
        // With "now" gone, four of the six waiting groups start in request order; g5 and g6 stay
        // queued.
        Assert.Equal(new[] { "g1", "g2", "g3", "g4" }, Retrieving(names));
        Assert.True(StreamingManager.IsGroupWaiting("g5") && StreamingManager.IsGroupRetrieving("g1"));

        StreamingManager.CancelGroup("g2");
        mWorld.Host.Step(3);
        // Cancelling g2 leaves three running, so one place is free: g5 takes it and g6 goes on
        // waiting.
        Assert.Equal(new[] { "g1", "g3", "g4", "g5" }, Retrieving(names));
    }

    [Fact]
    public void Carrier_data_starts_only_any_time_groups_and_suspends_wifi_groups_until_wifi_returns()
    {
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Start("wifi", "maps", "any");
        var changes = new List<(NetworkReachability, NetworkReachability)>();
        // Subscribed after Start, so the list holds just the two switches made below, each as
        // (previous, current).
        StreamingManager.OnNetworkReachabilityChanged += (a, b) => changes.Add((a, b));
        StreamingManager.RetrieveGroup("wifi", RetrieveTiming.WifiAvailable, RetrieveType.Background);
        mWorld.Host.Step(2);
        Assert.True(StreamingManager.AllGroups["wifi"].IsRetrieving);

        Application.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        StreamingManager.RetrieveGroup("maps", RetrieveTiming.WifiAvailable, RetrieveType.Background);
        StreamingManager.RetrieveGroup("any", RetrieveTiming.AnyTime, RetrieveType.Background);
        mWorld.Host.Step(2);
        // "wifi" was already running when the network changed and becomes suspended; "maps",
        // requested on carrier data, never started and so merely waits.
        Assert.True(StreamingManager.IsGroupSuspended("wifi"));
        Assert.True(StreamingManager.IsGroupWaiting("maps"));
        Assert.True(StreamingManager.AllGroups["any"].IsRetrieving);

        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        mWorld.Host.Step(2);
        Assert.False(StreamingManager.IsGroupSuspended("wifi"));
        Assert.True(StreamingManager.AllGroups["maps"].IsRetrieving);
        Assert.Equal(new[] { (NetworkReachability.ReachableViaLocalAreaNetwork, NetworkReachability.ReachableViaCarrierDataNetwork), (NetworkReachability.ReachableViaCarrierDataNetwork, NetworkReachability.ReachableViaLocalAreaNetwork) }, changes);
    }

    [Fact]
    public void Requests_are_saved_at_pause_and_requested_again_after_a_restart()
    {
        Application.ReachabilityOverride = NetworkReachability.NotReachable;
        // The comma in "bad,name" is also the field separator of the saved records, so that group
        // cannot be written: it logs an error and the other two are still saved.
        Start("ui", "maps", "bad,name");
        StreamingManager.RetrieveGroup("ui", RetrieveTiming.AnyTime, RetrieveType.Immediately);
        StreamingManager.RetrieveGroup("maps", RetrieveTiming.WifiAvailable, RetrieveType.Background);
        StreamingManager.RetrieveGroup("bad,name", RetrieveTiming.AnyTime, RetrieveType.Background);
        using (var log = new LogCapture())
        {
            StreamingManager.OnApplicationPause();
            Assert.Contains(log.Errors, e => e.Contains("bad,name", StringComparison.Ordinal));
        }
        // Each record is group, timing and type joined by commas and closed by "|", in request
        // order here.
        Assert.Equal("ui,AnyTime,Immediately|maps,WifiAvailable,Background|", File.ReadAllText(StreamingManager.TaskCachePath));

        // Cancelling after the pause leaves the saved file alone, which is why the requests can
        // come back below.
        StreamingManager.CancelAllGroups();
        mWorld.Host.Step(2);
        StreamingManager.Reset();
        Start("ui", "maps");
        // No RetrieveGroup call follows the restart, so both states come from the file. Even
        // without a network the immediate any-time group counts as retrieving, while the wifi
        // group waits.
        Assert.True(StreamingManager.AllGroups["ui"].IsRetrieving);
        Assert.True(StreamingManager.IsGroupWaiting("maps"));
        // The file is emptied once its records have been taken over.
        Assert.Equal("", File.ReadAllText(StreamingManager.TaskCachePath));
    }

    [Fact]
    public void Damaged_task_records_are_skipped_and_an_unreadable_task_file_counts_as_none()
    {
        Application.ReachabilityOverride = NetworkReachability.NotReachable;
        // Four records: "a" is sound, "bad" lacks fields, "b" has an unknown timing, and "c" gives
        // its enum values as numbers, which is accepted. That makes two errors; the empty piece
        // after the last "|" is not one.
        File.WriteAllText(StreamingManager.TaskCachePath, "a,AnyTime,Background|bad|b,Sometimes,Immediately|c,1,1|");
        using (var log = new LogCapture())
        {
            Start("a", "b", "c");
            Assert.Equal(2, log.Errors.Count(e => e.StartsWith("Failed to restore streaming task: ", StringComparison.Ordinal)));
        }
        Assert.True(StreamingManager.IsGroupWaiting("a"));
        Assert.True(StreamingManager.IsGroupWaiting("c"));
        Assert.False(StreamingManager.IsGroupRetrieving("b"));

        StreamingManager.Reset();
        File.WriteAllText(StreamingManager.TaskCachePath, "a,AnyTime,Background|");
        using var log2 = new LogCapture();
        // FileShare.None makes another open of the file fail, and Start runs inside the using so
        // that the restore meets the lock.
        using (new FileStream(StreamingManager.TaskCachePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Start("a");
        Assert.Contains(log2.Errors, e => e.StartsWith("Failed to read tasks.", StringComparison.Ordinal));
        // The read failure is logged but does not stop initialisation.
        Assert.True(StreamingManager.IsGroupsInit);
    }

    [Fact]
    public void Completion_listeners_may_unregister_themselves_and_run_while_the_group_still_counts_as_retrieving()
    {
        var m = new BundleManifest();
        m.Datas["here.ab"] = new BundleData { bundleName = "here.ab", bundleHash = new string('5', 32), groups = "done", bundleDependencies = Array.Empty<string>() };
        // The local hash equals the manifest's, so the group has nothing left to fetch.
        BundleManager.LocalBundles["here.ab"] = new string('5', 32);
        BundleManager.MergeBundleManifest(m);
        var init = StreamingManager.Init(CancellationToken.None);
        mWorld.PumpUntil(() => init.IsCompleted);
        // Present at start: ready, so a request does nothing.
        Assert.True(StreamingManager.IsGroupReady("done"));
        // An unknown name counts as ready with size 0 instead of throwing.
        Assert.True(StreamingManager.IsGroupReady("no such group"));
        Assert.Equal(0, StreamingManager.GetGroupSize("no such group"));

        var data = ContentWorld.RandomBytes(2000, 7);
        // Unlike the bundles from Start, this one is published under the MD5 of its own bytes, so
        // its download can complete.
        var hash = Hash128.FromBytes(System.Security.Cryptography.MD5.HashData(data)).ToString();
        mWorld.PublishContent(hash, data);
        StreamingManager.AddGroup("late", new[] { new BundleData { bundleName = "late.ab", bundleHash = hash, bundleSize = 2000, bundleDependencies = Array.Empty<string>() } });
        var order = new List<string>();
        // Records the group's state at the moment of the event: "event:True" means it still
        // counted as retrieving.
        StreamingManager.OnGroupRetrieveCompleted += n => order.Add("event:" + StreamingManager.IsGroupRetrieving(n));
        StreamingManager.RegisterGroupRetrieveEvent("first", "late", null, () =>
        {
            order.Add("first");
            // Removes the listener while the listeners are being called. Were "second" skipped
            // because of it, the count would never reach 3 and the pump below would fail.
            StreamingManager.UnregisterGroupRetrieveEvent("first", "late");
        }, null);
        StreamingManager.RegisterGroupRetrieveEvent("second", "late", null, () => order.Add("second"), null);
        StreamingManager.RetrieveGroup("late", RetrieveTiming.AnyTime, RetrieveType.Immediately);
        mWorld.PumpUntil(() => order.Count == 3);
        Assert.Equal(new[] { "event:True", "first", "second" }, order);
    }
    /// <summary>Runs frames without moving the clock until <paramref name="done"/> holds or the real time runs out.</summary>
    private bool PumpStill(Func<bool> done, double seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before the time limit, so one that already holds gives true
        // whatever the limit.
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            // Zero frame seconds keep the engine clock still, while the short sleep gives the
            // server and the download real time to work.
            mWorld.Host.Step(1, frameSeconds: 0);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Runs once without a game handler and once with one that answers AppendRetry; the pace of
    /// requests must be the same.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failing_bundle_is_requested_at_most_once_a_second_of_clock_time(bool gameHandler)
    {
        Start("g");
        var asked = new List<string>();
        if (gameHandler)
            StreamingManager.DownloadErrorHandler = (group, _) =>
            {
                asked.Add(group);
                return Task.FromResult(DownloadErrorHandleStrategy.AppendRetry);
            };
        string hash = Convert.ToHexString(System.Security.Cryptography.MD5.HashData("g"u8)).ToLowerInvariant();
        // Content lies under the first two digits of its hash, the layout PublishContent also
        // uses. Nothing is published there, so each request fails.
        string path = "/win32/content/" + hash[..2] + "/" + hash;
        int Requests() => mWorld.World().Requests.ForPath(path).Count;

        StreamingManager.RetrieveGroup("g", RetrieveTiming.AnyTime, RetrieveType.Immediately);
        // Each pass waits for request number "tries", checks for 1.5 real seconds that no further
        // one comes while the clock stands, then moves the clock just past the retry interval so
        // that the next is due.
        for (int tries = 1; tries <= 3; tries++)
        {
            Assert.True(PumpStill(() => Requests() >= tries, Until.Silence), "try " + tries + " was not made");
            // Frames go on while the clock stands: the bundle is not asked for again.
            Assert.False(PumpStill(() => Requests() > tries, 1.5), "try " + tries + " was repeated within the second");
            mWorld.Host.Step(1, frameSeconds: StreamingGroup.AppendRetryInterval + 0.01);
        }
        Assert.True(StreamingManager.IsGroupRetrieving("g"));
        if (gameHandler)
        {
            // The server can log a request before the client has handled its failure, so the third
            // handler call may still be on its way.
            Assert.True(PumpStill(() => asked.Count >= 3, Until.Silence));
            Assert.All(asked, group => Assert.Equal("g", group));
        }
        // Ends the endless retries before the world is taken down.
        StreamingManager.CancelGroup("g");
    }
}
