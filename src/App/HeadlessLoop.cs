/*
 * Runs engine frames on the calling thread, paced by a stopwatch, and shuts the engine down
 * however the loop ends, even by an exception.
 */
using System;
using System.Diagnostics;
using System.Threading;
using Engine;

namespace App;

/// <summary>The engine without a window on the real clock: frames at a steady rate until a limit, a quit or Ctrl+C.</summary>
public static class HeadlessLoop
{
    public static int Run(EngineOptions engine, int? maxFrames, double? exitAfterSeconds, int framesPerSecond = 60)
    {
        using var stop = new ManualResetEventSlim();
        // Cancel keeps the process alive for the shutdown below; the event also cuts short a wait
        // between frames.
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Set(); };
        Console.CancelKeyPress += onCancel;
        EngineRuntime.Initialize(engine);
        try
        {
            var clock = Stopwatch.StartNew();
            double frameSeconds = 1.0 / framesPerSecond;
            int frames = 0;
            while (!stop.IsSet)
            {
                PlayerLoop.RunFrame();
                frames++;
                if (Application.IsQuitting) break;
                if (maxFrames is int max && frames >= max) break;
                double elapsed = clock.Elapsed.TotalSeconds;
                if (exitAfterSeconds is double limit && elapsed >= limit) break;
                // Due times count from the start, so a late frame is caught up: at 60 per second,
                // after frame 30 (due at 0.5 s) it waits 0.05 s at 0.45 s, none at 0.6 s.
                double wait = frames * frameSeconds - elapsed;
                if (wait > 0) stop.Wait(TimeSpan.FromSeconds(wait));
            }
        }
        finally
        {
            EngineRuntime.Shutdown();
            Console.CancelKeyPress -= onCancel;
        }
        return 0;
    }
}
