/*
 * Covers two static caches that lend out string builders, one for StringBuilder and one for
 * TStringBuilder. The first hands back a releaser whose disposal returns the builder, while the
 * second takes the builder itself through Release. Both track at most five builders here, and
 * PooledCount and UsedCount show which loans are tracked. Since that state is static, each test
 * starts from a reset.
 */
using System.Text;
using Common.Tests.Support;
using QEL;
using QEL.Log;

namespace Common.Tests.GCOptmize;

public sealed class BuilderCacheTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the reset runs before every one.
    /// Without it, the counts would depend on the order of the tests.
    /// </summary>
    public BuilderCacheTests()
    {
        StringBuilderCache.ResetState();
        TStringBuilderCache.ResetState();
    }

    [Fact]
    public void StartBuilderIsHandedOutAndLargeRequestsAreNotKept()
    {
        using var host = TestEngine.Start();
        using var console = new ConsoleCapture();
        // The warning reaches the capture only once a log factory is registered and logging is
        // enabled. The finally block undoes this so that it does not outlast the test.
        LogManager.Registry(new EngineConsoleLogFactory());
        D.SetEnable(true, Level.ALL);
        try
        {
            var r1 = StringBuilderCache.Acquire(out StringBuilder first);
            Assert.Equal(256, first.Capacity);
            r1.Dispose();

            // The first builder is free again, yet a request for 600 gets a new builder outside
            // the pool, so PooledCount stays at 1. That loan causes the only log line; returning
            // the pooled builder logged nothing.
            var r2 = StringBuilderCache.Acquire(out StringBuilder large, 600);
            Assert.NotSame(first, large);
            Assert.Equal(1, StringBuilderCache.PooledCount);
            r2.Dispose();
            Assert.EndsWith("[WARN] QEL.D - StringBuilder not found in cache. capacity: " + large.Capacity, Assert.Single(console.Lines));
        }
        finally
        {
            D.DeInit();
        }
    }

    [Fact]
    public void SixRequestsKeepFiveAndTheSixthIsOutside()
    {
        // All six are held at once, so none can be reused. The sixth is usable but uncounted, and
        // disposing its releaser must not push UsedCount below zero.
        var releasers = new StringBuilderCache.Releaser[6];
        var builders = new StringBuilder[6];
        for (int i = 0; i < 6; i++)
            releasers[i] = StringBuilderCache.Acquire(out builders[i], 100);
        Assert.Equal(5, StringBuilderCache.PooledCount);
        Assert.Equal(5, StringBuilderCache.UsedCount);
        Assert.Equal(256, builders[0].Capacity);
        foreach (var r in releasers)
            r.Dispose();
        Assert.Equal(0, StringBuilderCache.UsedCount);
    }

    [Fact]
    public void ReleaserDisposedTwiceOrCopiedReleasesOnce()
    {
        var r1 = StringBuilderCache.Acquire(out StringBuilder a);
        // The copy stands for the same loan as r1. If each of the three disposals counted, b would
        // be marked free while still in use, and the next Acquire could hand it out twice.
        var copy = r1;
        var r2 = StringBuilderCache.Acquire(out StringBuilder b);
        Assert.Equal(2, StringBuilderCache.UsedCount);

        r1.Dispose();
        r1.Dispose();
        copy.Dispose();
        Assert.Equal(1, StringBuilderCache.UsedCount);

        // b is still out and must not be handed to anyone else.
        var r3 = StringBuilderCache.Acquire(out StringBuilder c);
        Assert.NotSame(b, c);
        r2.Dispose();
        r3.Dispose();
    }

    [Fact]
    public void AcquiredBuilderIsClearedAndGrownBuilderStaysPooled()
    {
        // The append grows the pooled builder past 900, so it can serve the second, larger
        // request. Its old text must be gone by then.
        using (StringBuilderCache.Acquire(out StringBuilder sb))
            sb.Append(new string('x', 1000));
        using (StringBuilderCache.Acquire(out StringBuilder again, 900))
        {
            Assert.Equal(0, again.Length);
            Assert.True(again.Capacity >= 900);
        }
        Assert.Equal(1, StringBuilderCache.PooledCount);
    }

    [Fact]
    public void TCacheKeepsAndThenGrowsTheSameBuilder()
    {
        TStringBuilder sb = TStringBuilderCache.Acquire(64);
        Assert.Equal(1, TStringBuilderCache.PooledCount);
        TStringBuilderCache.Release(sb);
        // The free builder is too small for 300, but it is enlarged instead of being replaced.
        TStringBuilder grown = TStringBuilderCache.Acquire(300);
        Assert.Same(sb, grown);
        Assert.True(grown.Capacity >= 300);
        TStringBuilderCache.Release(grown);
    }

    [Fact]
    public void StrictReleaseIgnoresStrangersAndRepeats()
    {
        TStringBuilder pooled = TStringBuilderCache.Acquire(64);
        TStringBuilderCache.Release(pooled);
        // The second release finds the builder already free and changes nothing.
        TStringBuilderCache.Release(pooled);
        Assert.Equal(0, TStringBuilderCache.UsedCount);

        // A strict release does not take in a builder that the cache never lent.
        TStringBuilderCache.Release(new TStringBuilder(32), true);
        Assert.Equal(1, TStringBuilderCache.PooledCount);

        // Disposal is a strict release.
        new TStringBuilder(32).Dispose();
        Assert.Equal(1, TStringBuilderCache.PooledCount);
    }

    [Fact]
    public void LenientReleaseAdoptsAStranger()
    {
        TStringBuilder a = TStringBuilderCache.Acquire(64);
        TStringBuilder b = TStringBuilderCache.Acquire(64);
        var stranger = new TStringBuilder(64);
        TStringBuilderCache.Release(stranger, false);

        // Both pooled builders were out: the stranger replaces the first and becomes free.
        Assert.Equal(2, TStringBuilderCache.PooledCount);
        Assert.Equal(1, TStringBuilderCache.UsedCount);
        // This takes UsedCount from 1 to 2. Releasing b brings it back to 1, and releasing a
        // changes nothing because the stranger took its slot, so the count ends at 1.
        Assert.Same(stranger, TStringBuilderCache.Acquire(64));
        TStringBuilderCache.Release(b);
        TStringBuilderCache.Release(a);
        Assert.Equal(1, TStringBuilderCache.UsedCount);
    }

    [Fact]
    public void BuilderGrownPastTheLimitIsIgnoredOnReturn()
    {
        TStringBuilder sb = TStringBuilderCache.Acquire(64);
        sb.EnsureCapacity(5000);
        TStringBuilderCache.Release(sb);
        // The oversized builder is not taken back, so its loan still counts as used after the
        // release.
        Assert.Equal(1, TStringBuilderCache.UsedCount);
    }

    [Fact]
    public void GetStringAndReleaseReturnsTextThatLaterUseCannotChange()
    {
        TStringBuilder sb = TStringBuilderCache.StartAppend("hello");
        string text = TStringBuilderCache.GetStringAndRelease(sb);
        TStringBuilder again = TStringBuilderCache.Acquire();
        again.Append("other");
        // The same builder is lent again and overwritten, so the returned text has to be a copy
        // that does not share the builder's buffer.
        Assert.Same(sb, again);
        Assert.Equal("hello", text);
        TStringBuilderCache.Release(again);
    }

    [Fact]
    public void PreserveFillsUpToFive()
    {
        // Four and three would make seven, but the pool stops at five without an error. A count or
        // capacity of zero is rejected instead.
        TStringBuilderCache.Preserve(4, 32);
        TStringBuilderCache.Preserve(3, 64);
        Assert.Equal(5, TStringBuilderCache.PooledCount);
        Assert.Throws<System.ArgumentOutOfRangeException>(() => TStringBuilderCache.Preserve(0, 1));
        var e = Assert.Throws<System.ArgumentOutOfRangeException>(() => TStringBuilderCache.Preserve(1, 0));
        Assert.Equal("capacity", e.ParamName);
    }
}
