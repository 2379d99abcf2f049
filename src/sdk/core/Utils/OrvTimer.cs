using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

namespace ORV.Utils;

/// <summary>
/// A one-shot or repeating timer on the engine's clock. Handlers run on a pool thread. Under a
/// manual clock (tests) the timer fires once the clock has been advanced past its due time. The
/// timers started in an engine run are a worker of that run: its end stops them, drops firings not
/// yet begun and waits for the handlers already running.
/// </summary>
public sealed class OrvTimer : IDisposable
{
    private static readonly object sGate = new();
    private static readonly List<OrvTimer> sActive = new();
    private static readonly Engine.RunState<RunTimers> sRun = new(() => new RunTimers());
    // One clock thread for the process: it idles while no timer runs.
    private static Thread? sThread;

    private readonly Action<OrvTimer> mHandler;
    private readonly double mIntervalSeconds;
    private readonly bool mRepeat;
    private double mDueSeconds;
    private bool mRunning;
    private RunTimers? mRun;

    public OrvTimer(double intervalMilliseconds, bool repeat, Action<OrvTimer> handler)
    {
        mIntervalSeconds = Math.Max(0, intervalMilliseconds) / 1000.0;
        mRepeat = repeat;
        mHandler = handler;
    }

    public bool IsRunning { get { lock (sGate) return mRunning; } }

    /// <summary>
    /// Starts a stopped timer: the first firing comes one interval from now. Starting a running
    /// timer changes nothing, so callers that start it on every event do not push its firing back.
    /// </summary>
    public void Start()
    {
        var run = sRun.Current;
        lock (sGate)
        {
            if (mRunning) return;
            mDueSeconds = Now() + mIntervalSeconds;
            mRunning = true;
            mRun = run;
            sActive.Add(this);
            if (!run.Registered)
            {
                run.Registered = true;
                Engine.RunWorkers.Add(run);
            }
            if (sThread == null)
            {
                sThread = new Thread(Run) { IsBackground = true, Name = "ORV timers" };
                sThread.Start();
            }
            Monitor.PulseAll(sGate);
        }
    }

    public void Stop()
    {
        lock (sGate)
        {
            mRunning = false;
            sActive.Remove(this);
        }
    }

    public void Dispose() => Stop();

    private static double Now() => Engine.Time.Clock.Seconds;

    private static void Run()
    {
        var due = new List<OrvTimer>();
        while (true)
        {
            lock (sGate)
            {
                // Idle while no timer runs (a start pulses); otherwise look at the clock every 5 ms (a manual clock moves in steps).
                Monitor.Wait(sGate, sActive.Count == 0 ? Timeout.Infinite : 5);
                double now = Now();
                foreach (var timer in sActive)
                {
                    if (timer.mDueSeconds > now) continue;
                    due.Add(timer);
                }
                foreach (var timer in due)
                {
                    if (timer.mRepeat) timer.mDueSeconds = now + Math.Max(timer.mIntervalSeconds, 0.001);
                    else { timer.mRunning = false; sActive.Remove(timer); }
                    timer.mRun!.InFlight++;
                }
            }
            foreach (var timer in due)
            {
                var t = timer;
                var run = timer.mRun!;
                ThreadPool.QueueUserWorkItem(_ =>
                {
                    try
                    {
                        if (!run.Stopped) t.mHandler(t);
                    }
                    catch (Exception e) { LogUtil.I?.LogError("Timer handler failed: " + e); }
                    finally { run.HandlerEnded(); }
                });
            }
            due.Clear();
        }
    }

    /// <summary>The timers of one engine run.</summary>
    private sealed class RunTimers : Engine.IRunWorker
    {
        private readonly TaskCompletionSource mIdle = new(TaskCreationOptions.RunContinuationsAsynchronously);

        // Under the class gate.
        public bool Registered;
        public int InFlight;
        public volatile bool Stopped;

        public string Name => "the SDK's timers";

        /// <summary>Stops the run's timers; completes when the handlers already running have ended.</summary>
        public Task StopAsync()
        {
            lock (sGate)
            {
                Stopped = true;
                foreach (var timer in sActive)
                    if (timer.mRun == this) timer.mRunning = false;
                sActive.RemoveAll(t => t.mRun == this);
                if (InFlight == 0) mIdle.TrySetResult();
            }
            return mIdle.Task;
        }

        public void HandlerEnded()
        {
            lock (sGate)
                if (--InFlight == 0 && Stopped) mIdle.TrySetResult();
        }
    }
}
