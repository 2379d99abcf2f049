using System;
using System.Threading;
using Engine;

namespace App;

/// <summary>
/// A test's hold on the main thread, set by the environment variable APP_TEST_HOLD_MAIN_THREAD, so a test can send a
/// stop signal while the main thread is where it wants it, on purpose rather than by the machine's timing: "frame"
/// holds it at the end of the second frame (as a call that never returns would), "after-closing-line" holds the
/// shutdown after its closing line until a stop signal comes. Each hold says so in one line and lasts at most
/// <see cref="Longest"/>; nothing else changes. Unset (as always outside the tests), nothing is held.
/// </summary>
internal static class TestHold
{
    public const string Variable = "APP_TEST_HOLD_MAIN_THREAD";

    private static readonly TimeSpan Longest = TimeSpan.FromMinutes(2);

    public static void Install(CancellationToken stop)
    {
        string? hold = Environment.GetEnvironmentVariable(Variable);
        if (hold == "frame")
        {
            EngineRuntime.Initialized += () => PlayerLoop.AddHook(LoopPhase.EndOfFrame, () =>
            {
                if (Time.FrameCount != 2) return;
                Console.Out.WriteLine("Test hold: the main thread is held after frame 2.");
                using var never = new ManualResetEventSlim();
                never.Wait(Longest);
            });
        }
        else if (hold == "after-closing-line")
        {
            // After the closing line's handler (installed before this one).
            EngineRuntime.ShuttingDown += () =>
            {
                Console.Out.WriteLine("Test hold: the shutdown waits for a stop signal after its closing line.");
                stop.WaitHandle.WaitOne(Longest);
            };
        }
    }
}
