using System;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Threading;
using Engine;

namespace App.Tests;

/// <summary>
/// The limit on a display call counts the calling thread's silence: a thread that waits without being woken runs
/// into the silence limit, one that keeps being woken (answers that come) runs until the overall limit, and a call
/// that returns in time ends nothing.
/// </summary>
public sealed class DisplayCallLimitTests
{
    private static readonly TimeSpan Silence = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Overall = TimeSpan.FromSeconds(4);
    // The limit's own steps and a loaded machine.
    private static readonly TimeSpan Margin = TimeSpan.FromSeconds(5);

    public static TheoryData<string> Calls() => new() { "waits without a word", "is woken every 50 ms", "returns at once" };

    [LinuxTheory]
    [MemberData(nameof(Calls))]
    public void The_limit_counts_silence_not_the_whole_call(string call)
    {
        var ends = new BlockingCollection<(string Line, TimeSpan At)>();
        using var release = new ManualResetEventSlim();
        var clock = new Stopwatch();
        var caller = new Thread(() =>
        {
            clock.Start();
            using (DisplayCallLimit.Start(Silence, Overall, "silent", "too long", line => ends.Add((line, clock.Elapsed))))
            {
                switch (call)
                {
                    case "waits without a word":
                        release.Wait(Overall + Margin + Margin);
                        break;
                    case "is woken every 50 ms":
                        while (!release.Wait(TimeSpan.FromMilliseconds(50))) { }
                        break;
                }
            }
        });
        caller.Start();
        try
        {
            bool ended = ends.TryTake(out var end, Overall + Margin);
            switch (call)
            {
                case "waits without a word":
                    Assert.True(ended, "no end");
                    Assert.Equal("silent", end.Line);
                    Assert.True(end.At < Silence + Margin, "ended after " + end.At);
                    break;
                case "is woken every 50 ms":
                    Assert.True(ended, "no end");
                    Assert.Equal("too long", end.Line);
                    Assert.True(end.At >= Overall, "ended after " + end.At + ", before the overall limit");
                    break;
                default:
                    Assert.False(ended, "ended with " + end.Line);
                    break;
            }
        }
        finally
        {
            release.Set();
            caller.Join();
        }
    }
}
