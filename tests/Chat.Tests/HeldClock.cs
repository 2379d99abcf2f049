using System;
using System.Diagnostics;
using System.Threading;
using Engine;
using ORV;

namespace Chat.Tests;

/// <summary>
/// Waits that keep the engine clock where it is, so what a test awaits over the network cannot let a timer of the
/// client come due meanwhile, however long the machine takes. Both are bounded in real time: a fault fails instead
/// of hanging.
/// </summary>
internal static class HeldClock
{
    /// <summary>
    /// Frames that do not move the clock, with the SDK pump run by hand each time, until done: network work,
    /// hand-overs to the main thread and socket events go on; timers and time-outs wait.
    /// </summary>
    public static bool Settle(HeadlessHost host, Func<bool> done, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            Frame(host);
            Thread.Sleep(2);
        }
        return done();
    }

    /// <summary>One frame that does not move the clock, with the SDK pump run by hand.</summary>
    public static void Frame(HeadlessHost host)
    {
        host.Step(1, 0);
        OrvThreadMgr.FixedUpdate();
    }

    /// <summary>No frame at all: the clock and the main thread stand still while a timer's own thread acts.</summary>
    public static bool Frozen(Func<bool> done, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            Thread.Sleep(2);
        }
        return done();
    }
}
