using System;
using System.Collections.Generic;
using System.Threading;

namespace ORV.Utils;

/// <summary>
/// A one-shot or repeating timer on the engine's clock. Handlers run on a pool thread. Under a
/// manual clock (tests) the timer fires once the clock has been advanced past its due time.
/// </summary>
public sealed class OrvTimer : IDisposable
{
    private static readonly object sGate = new();
    private static readonly List<OrvTimer> sActive = new();
    private static Thread? sThread;

    private readonly Action<OrvTimer> mHandler;
    private readonly double mIntervalSeconds;
    private readonly bool mRepeat;
    private double mDueSeconds;
    private bool mRunning;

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
        lock (sGate)
        {
            if (mRunning) return;
            mDueSeconds = Now() + mIntervalSeconds;
            mRunning = true;
            sActive.Add(this);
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
                // Idle while no timer runs; otherwise look at the clock every 5 ms (a manual clock moves in steps).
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
                }
            }
            foreach (var timer in due)
            {
                var t = timer;
                ThreadPool.QueueUserWorkItem(_ =>
                {
                    try { t.mHandler(t); }
                    catch (Exception e) { LogUtil.I?.LogError("Timer handler failed: " + e); }
                });
            }
            due.Clear();
        }
    }
}
