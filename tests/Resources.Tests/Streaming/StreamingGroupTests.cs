/*
 * Runs StreamingGroup against a local content server and checks which bundles it requests, in what
 * order, and how a run ends. Bundle makes a record and may publish its data, Group collects
 * records and refreshes, and Start begins a run whose callbacks raise mCompleted or mFailed.
 * Nothing advances by itself: tests pump or step frames, then read the counters, the group's
 * status and the server's request log. The content managers are static, so they are reset before
 * and after each test.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Engine;
using QEL.ResourceManagement;
using Resources.Tests.Support;
using Tests.Shared;

namespace Resources.Tests.Streaming;

public class StreamingGroupTests : IDisposable
{
    private readonly ContentWorld mWorld = new();
    /// <summary>
    /// Raised by the run's callbacks. xUnit creates a new instance for each test, so both counters
    /// start at zero.
    /// </summary>
    private int mCompleted;
    private int mFailed;

    public StreamingGroupTests()
    {
        ContentState.Reset();
        AssetManager.AssetRootPath = mWorld.BaseUrl;
    }

    public void Dispose()
    {
        ContentState.Reset();
        mWorld.Dispose();
    }

    /// <summary>A bundle published on the server (or, with publish false, missing there).</summary>
    private BundleData Bundle(string name, int size, bool publish = true)
    {
        // String hash codes differ from one process to the next, so the data and its MD5 change
        // between runs but stay fixed within one. Expected paths therefore have to be derived from
        // the record, never written out.
        var data = ContentWorld.RandomBytes(size, name.GetHashCode(StringComparison.Ordinal));
        var hash = Hash128.FromBytes(System.Security.Cryptography.MD5.HashData(data));
        // Without publishing, the record is still complete and consistent, but the server has
        // nothing at its path, so each download of it fails.
        if (publish) mWorld.PublishContent(hash.ToString(), data);
        return new BundleData { bundleName = name, bundleHash = hash.ToString(), bundleSize = size, bundleCrc = Crc32.Compute(data), bundleDependencies = Array.Empty<string>() };
    }

    private StreamingGroup Group(params BundleData[] bundles)
    {
        var g = new StreamingGroup("g");
        foreach (var b in bundles) g.AddBundleData(b);
        g.Refresh();
        return g;
    }

    /// <summary>
    /// Leaving out the handler passes null, which selects the group's own retry behaviour.
    /// </summary>
    private void Start(StreamingGroup g, Func<RetrieveResult, Task<DownloadErrorHandleStrategy>>? handler = null) =>
        g.Retrieve(RetrieveTiming.AnyTime, null, () => mCompleted++, () => mFailed++, handler);

    /// <summary>
    /// Server path of a bundle: content is filed under the first two characters of its hash, so a
    /// hash starting "ab12" lies in the folder "ab".
    /// </summary>
    private string PathOf(BundleData b) => "/win32/content/" + b.bundleHash[..2] + "/" + b.bundleHash;

    [Fact]
    public void A_group_fetches_its_missing_bundles_and_is_ready_afterwards()
    {
        var a = Bundle("a.ab", 30_000);
        var b = Bundle("b.ab", 10_000);
        var g = Group(a, b);
        var progress = new List<(long, long)>();
        g.Retrieve(RetrieveTiming.AnyTime, (d, t) => progress.Add((d, t)), () => mCompleted++, () => mFailed++, null);
        // Waits for either outcome, so an unexpected failure shows up in the next assertion
        // instead of as a timeout.
        mWorld.PumpUntil(() => mCompleted + mFailed > 0);
        Assert.Equal((1, 0), (mCompleted, mFailed));
        Assert.Equal(RetrieveStatus.Completed, g.Status);
        // The last report must reach the full total, 30,000 + 10,000 bytes.
        Assert.Equal((40_000L, 40_000L), progress[^1]);
        Assert.True(g.IsReady(true));
        Assert.Equal(2, g.DownloadInfo.downloadBundleCount);
        g.Retrieve(RetrieveTiming.AnyTime, null, () => mCompleted++, () => mFailed++, null);
        Assert.Equal(1, mCompleted); // a ready group does nothing
    }

    /// <summary>
    /// x is missing on the server and b is not. AppendRetry puts x behind b, giving x, b, x;
    /// ImmediateRetry asks for x again before b, and the second failure ends the run so b is never
    /// requested; Interrupt stops after the first x.
    /// </summary>
    [Theory]
    [InlineData(DownloadErrorHandleStrategy.AppendRetry, new[] { "x", "b", "x" })]
    [InlineData(DownloadErrorHandleStrategy.ImmediateRetry, new[] { "x", "x" })]
    [InlineData(DownloadErrorHandleStrategy.Interrupt, new[] { "x" })]
    public void The_error_handler_chooses_when_a_failed_bundle_is_tried_again(DownloadErrorHandleStrategy strategy, string[] order)
    {
        var x = Bundle("x.ab", 1000, publish: false);
        var b = Bundle("b.ab", 1000);
        var g = Group(x, b);
        int failures = 0;
        Start(g, _ =>
        {
            // The first failure gets the strategy under test, the second ends the run.
            if (++failures == 2 || strategy == DownloadErrorHandleStrategy.Interrupt) return Task.FromResult(DownloadErrorHandleStrategy.Interrupt);
            return Task.FromResult(strategy);
        });
        mWorld.PumpUntil(() => mCompleted + mFailed > 0);
        mWorld.AllAnswered();
        var seen = mWorld.World().Requests.Snapshot().Where(r => r.Path.StartsWith("/win32/content/", StringComparison.Ordinal))
            .Select(r => r.Path == PathOf(x) ? "x" : "b").ToArray();
        Assert.Equal(order, seen);
        Assert.Equal(1, mFailed);
        // An interrupted run returns to None rather than to a failed status; the reason is kept in
        // Result.
        Assert.Equal(RetrieveStatus.None, g.Status);
        Assert.NotEqual(ErrorCode.Success, g.Result.Code);
    }

    [Fact]
    public void Without_a_handler_a_failing_bundle_is_retried_at_most_once_a_second()
    {
        var x = Bundle("x.ab", 1000, publish: false);
        var g = Group(x);
        Start(g);
        int Tries() => mWorld.World().Requests.ForPath(PathOf(x)).Count;
        // Steps a frame without moving the host's clock, so the group gets to work while no retry
        // can come due.
        void StillFrame() => mWorld.Host.Step(1, frameSeconds: 0);
        for (int tries = 1; tries <= 3; tries++)
        {
            // Frames go on while the clock stands: the try goes out and fails, and the bundle is not asked for again.
            Until.Done("try " + tries, () => Tries() >= tries, step: StillFrame);
            Assert.False(Until.TryDone(() => Tries() > tries, 1.5, StillFrame), "try " + tries + " was repeated while the clock stood");
            // Moves the clock just past the retry interval, which makes exactly the next try due.
            mWorld.Host.Step(1, frameSeconds: StreamingGroup.AppendRetryInterval + 0.01);
        }
        // The bundle can never succeed and no handler interrupts, so the run is ended by hand.
        g.CancelRetrieve();
    }

    [Fact]
    public void Cancelling_while_the_network_is_cut_ends_the_run_at_the_next_frame_with_one_error()
    {
        Application.ReachabilityOverride = NetworkReachability.NotReachable;
        var a = Bundle("a.ab", 1000);
        var g = Group(a);
        Start(g);
        // Ten frames without a network: the run stays open and waits, sending no request and
        // reporting no failure.
        mWorld.Host.Step(10);
        Assert.True(g.IsRetrieving);
        Assert.Empty(mWorld.World().Requests.ForPath("/win32/content/"));
        g.CancelRetrieve();
        // Cancelling clears IsRetrieving at once, but the failure callback comes only with later
        // frames. Code that relies on the callback must keep stepping after a cancel.
        Assert.Equal(0, mFailed);
        Assert.False(g.IsRetrieving);
        mWorld.Host.Step(2);
        Assert.Equal(1, mFailed);
        Assert.Equal((ErrorCode.UserCancel, "Player Cancelled.", "a.ab"), (g.Result.Code, g.Result.Error, g.Result.Target));
        Assert.Equal(RetrieveStatus.None, g.Status);
    }

    [Fact]
    public void Two_records_of_one_bundle_name_end_the_run_through_its_error_callback()
    {
        var a = Bundle("a.ab", 1000);
        // Same name as the first record but another hash and size, so the two contradict each
        // other.
        var twin = new BundleData { bundleName = "a.ab", bundleHash = new string('1', 32), bundleSize = 5, bundleDependencies = Array.Empty<string>() };
        var g = Group(a, twin);
        using var log = new LogCapture();
        Start(g);
        // The conflict has to arrive through the failure callback; an exception escaping from
        // Start would fail the test before this point.
        mWorld.PumpUntil(() => mFailed > 0);
        Assert.Equal(0, mCompleted);
        Assert.False(g.IsRetrieving);
    }
}
