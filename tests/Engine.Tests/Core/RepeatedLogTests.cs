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
        var log = new RepeatedLog(lines.Add, (cause, more) => cause + " x" + more);

        Assert.True(log.Report("full", "full 1"));
        Assert.True(log.Report("denied", "denied 1"));
        Assert.False(log.Report("full", "full 2"));
        Assert.False(log.Report("full", "full 3"));
        log.Flush();
        Assert.Equal(new[] { "full 1", "denied 1", "full x2" }, lines);

        // After a flush a cause is new again, and a flush with nothing repeated writes nothing.
        Assert.True(log.Report("full", "full 4"));
        log.Flush();
        log.Flush();
        Assert.Equal(new[] { "full 1", "denied 1", "full x2", "full 4" }, lines);
    }

    [Fact]
    public void ReportsFromManyThreadsAreAllCounted()
    {
        var lines = new List<string>();
        var log = new RepeatedLog(line => { lock (lines) lines.Add(line); }, (cause, more) => cause + " x" + more);
        Parallel.For(0, 1000, _ => log.Report("full", "first"));
        log.Flush();
        Assert.Equal(new[] { "first", "full x999" }, lines);
    }
}
