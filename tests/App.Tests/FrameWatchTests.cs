using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using Engine;

namespace App.Tests;

/// <summary>
/// The frame watch reports a display that stopped answering only for a main thread that is in the display's calls and
/// not run at all: silent in the engine's own work, or woken again and again in the display, it reports nothing; once
/// the run's time limit has passed the shorter silence is enough.
/// </summary>
public sealed class FrameWatchTests
{
    private static readonly TimeSpan Silence = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan AfterTimeLimit = TimeSpan.FromMilliseconds(500);
    // The watch's own steps and a loaded machine.
    private static readonly TimeSpan Margin = TimeSpan.FromSeconds(4);

    /// <summary>Where the watched thread is, how it waits there, the run's time limit, and whether the watch reports (and by when at most).</summary>
    private static readonly Dictionary<string, (bool InDisplay, bool Woken, TimeSpan? TimeLimit, TimeSpan? ReportsWithin)> sCases = new()
    {
        ["silent in a display call"] = (true, false, null, Silence + Margin),
        ["woken every 50 ms in a display call"] = (true, true, null, null),
        ["silent in the engine's work"] = (false, false, null, null),
        // Well before the silence limit.
        ["silent in a display call past the time limit"] = (true, false, TimeSpan.Zero, AfterTimeLimit + TimeSpan.FromSeconds(3)),
    };

    public static TheoryData<string> Cases() => new(sCases.Keys);

    [LinuxTheory]
    [MemberData(nameof(Cases))]
    public void A_display_that_stopped_answering_is_one_whose_call_is_silent(string kind)
    {
        var (inDisplay, woken, timeLimit, reportsWithin) = sCases[kind];
        using var reported = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var since = new Stopwatch();
        FrameWatch? watch = null;
        using var ready = new ManualResetEventSlim();
        var main = new Thread(() =>
        {
            watch = new FrameWatch(Silence, AfterTimeLimit, timeLimit, reported.Set);
            if (inDisplay) watch.InDisplay();
            since.Start();
            ready.Set();
            if (woken) while (!release.Wait(TimeSpan.FromMilliseconds(50))) { }
            else release.Wait(TimeSpan.FromMinutes(1));
        });
        main.Start();
        try
        {
            ready.Wait();
            bool seen = reported.Wait(reportsWithin ?? Silence + Margin);
            TimeSpan took = since.Elapsed;
            if (reportsWithin is TimeSpan within)
            {
                Assert.True(seen, "not reported");
                Assert.True(took < within, "reported after " + took);
            }
            else Assert.False(seen, "reported after " + took);
        }
        finally
        {
            release.Set();
            main.Join();
            watch?.Dispose();
        }
    }
}
