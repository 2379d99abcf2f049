/*
 * Checks that RepeatedLog writes the first report of a cause at once, only counts later ones, and
 * sums them up on Flush. Both tests collect the written lines in a list and compare it whole, so
 * an extra line fails as surely as a missing one.
 */
using System.Collections.Generic;
using System.Threading.Tasks;
using Engine;

namespace Engine.Tests.Core;

public sealed class RepeatedLogTests
{
    [Fact]
    public void EachCauseIsSaidOnceAndOnlyTheRepeatedOnesGetACountLine()
    {
        var lines = new List<string>();
        // The first delegate receives finished lines; the second builds the summary from the cause
        // and a ready phrase such as "2 more times".
        var log = new RepeatedLog(lines.Add, (cause, more) => cause + " " + more);

        Assert.True(log.Report("full", "full 1"));
        Assert.True(log.Report("denied", "denied 1"));
        // False means the text was not written: "full 2" and "full 3" appear nowhere and survive
        // only as the count of two.
        Assert.False(log.Report("full", "full 2"));
        Assert.False(log.Report("full", "full 3"));
        log.Flush();
        Assert.Equal(new[] { "full 1", "denied 1", "full 2 more times" }, lines);

        // After a flush a cause is new again, and a flush with nothing repeated writes nothing.
        Assert.True(log.Report("full", "full 4"));
        log.Flush();
        log.Flush();
        Assert.Equal(new[] { "full 1", "denied 1", "full 2 more times", "full 4" }, lines);

        // One repeat is one more time.
        Assert.True(log.Report("full", "full 5"));
        Assert.False(log.Report("full", "full 6"));
        log.Flush();
        Assert.Equal("full 1 more time", lines[^1]);
    }

    [Fact]
    public void ReportsFromManyThreadsAreAllCounted()
    {
        var lines = new List<string>();
        var log = new RepeatedLog(line => { lock (lines) lines.Add(line); }, (cause, more) => cause + " " + more);
        // One of the 1000 reports writes its line and the other 999 are counted. All pass the same
        // text, so it does not matter which thread comes first.
        Parallel.For(0, 1000, _ => log.Report("full", "first"));
        log.Flush();
        Assert.Equal(new[] { "first", "full 999 more times" }, lines);
    }
}
