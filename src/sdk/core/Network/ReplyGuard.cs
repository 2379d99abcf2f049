using System;
using System.Collections.Generic;
using System.Threading;

namespace ORV.Network.Http;

/// <summary>
/// Watches the replies still awaited from the Android network manager and answers those past their
/// deadline with a local time-out. One shared sweep replaces a timer per request, which cost more than
/// the rest of the request's own work.
/// </summary>
internal static class ReplyGuard
{
    // Process-wide: an awaited reply belongs to its request, not to a run; its answer (a time-out at the latest)
    // goes to the main-thread queue, which drops it when the run that asked has ended.
    private static readonly object sGate = new();
    private static readonly HashSet<OrvHttpManager.AndroidNativeHttpResponse> sWaiting = new();
    private static Timer? sSweep;
    private static long sPeriodMs = long.MaxValue;

    public static void Add(OrvHttpManager.AndroidNativeHttpResponse reply, TimeSpan timeout)
    {
        // The sweep runs often enough that a time-out comes at most an eighth of it (at most 1 s) late.
        long period = Math.Clamp((long)(timeout.TotalMilliseconds / 8), 10, 1000);
        lock (sGate)
        {
            sWaiting.Add(reply);
            if (period < sPeriodMs)
            {
                sPeriodMs = period;
                if (sSweep == null) sSweep = new Timer(_ => Sweep(), null, period, period);
                else sSweep.Change(period, period);
            }
        }
    }

    public static void Remove(OrvHttpManager.AndroidNativeHttpResponse reply)
    {
        lock (sGate) sWaiting.Remove(reply);
    }

    private static void Sweep()
    {
        long now = Engine.Time.UptimeMilliseconds;
        List<OrvHttpManager.AndroidNativeHttpResponse>? expired = null;
        lock (sGate)
        {
            if (sWaiting.Count == 0) return;
            foreach (var reply in sWaiting)
                if (reply.Deadline <= now) (expired ??= new()).Add(reply);
            if (expired == null) return;
            foreach (var reply in expired) sWaiting.Remove(reply);
        }
        // Answered outside the lock, so an answer never holds up new requests.
        foreach (var reply in expired) reply.TimeOut();
    }
}
