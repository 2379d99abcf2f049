using System;
using System.Threading;
using Engine;

namespace App;

/// <summary>
/// A test's hold on the main thread, set by the environment variable APP_TEST_HOLD_MAIN_THREAD, so that a test sends
/// a stop signal while the main thread is where it wants it, on purpose rather than by the machine's timing:
/// "start" holds the program's first step until a stop signal comes (before it reads its options), "frame" holds it at the end of the second frame (as a call that never returns would), "closing-line" holds the
/// shutdown after its closing line, "closing-line-until-signal" holds it there until a stop signal comes, and
/// "run-end" holds it once the run is over, before the process exits; "stop-watch" holds no thread but turns the stop
/// signal's watch off, so that another end overtakes the signal for certain. Each hold says so in a line ("Test hold: …"),
/// and again when a stop signal comes; it lasts at most <see cref="Longest"/>, and nothing else changes. Unset (as
/// always outside the tests), nothing is held.
/// </summary>
internal static class TestHold
{
    public const string Variable = "APP_TEST_HOLD_MAIN_THREAD";

    private static readonly TimeSpan Longest = TimeSpan.FromMinutes(2);

    private static readonly string? sHold = Environment.GetEnvironmentVariable(Variable);

    public static void Install(CancellationToken stop)
    {
        switch (sHold)
        {
            case "frame":
                EngineRuntime.Initialized += () => PlayerLoop.AddHook(LoopPhase.EndOfFrame, () =>
                {
                    if (Time.FrameCount == 2) Hold("the main thread is held after frame 2", stop, untilSignal: false);
                });
                break;
            // After the closing line's handler (installed before this one).
            case "closing-line":
                EngineRuntime.ShuttingDown += () => Hold("the shutdown is held after its closing line", stop, untilSignal: false);
                break;
            case "closing-line-until-signal":
                EngineRuntime.ShuttingDown += () => Hold("the shutdown waits for a stop signal after its closing line", stop, untilSignal: true);
                break;
        }
    }

    /// <summary>The program has begun: nothing but its stop signals and its console are set up.</summary>
    public static void AtStart(CancellationToken stop)
    {
        if (sHold == "start") Hold("the program has begun and waits for a stop signal", stop, untilSignal: true);
    }

    /// <summary>Whether the stop signal's watch is off ("stop-watch"), said in a line.</summary>
    public static bool StopWatchOff()
    {
        if (sHold != "stop-watch") return false;
        Console.Out.WriteLine("Test hold: the stop signal's watch is off.");
        return true;
    }

    /// <summary>The run is over and the process about to exit.</summary>
    public static void AtRunEnd(CancellationToken stop)
    {
        if (sHold == "run-end") Hold("the run is over; the main thread is held before the exit", stop, untilSignal: false);
    }

    private static void Hold(string where, CancellationToken stop, bool untilSignal)
    {
        Console.Out.WriteLine("Test hold: " + where + ".");
        var held = System.Diagnostics.Stopwatch.StartNew();
        if (!stop.IsCancellationRequested) stop.WaitHandle.WaitOne(Longest);
        if (!stop.IsCancellationRequested || untilSignal) return;
        Console.Out.WriteLine("Test hold: the stop request came; the main thread stays held.");
        TimeSpan left = Longest - held.Elapsed;
        if (left <= TimeSpan.Zero) return;
        using var never = new ManualResetEventSlim();
        never.Wait(left);
    }
}
