using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>
/// Awaitable "next frame" for resource code: the returned task completes in the next frame's update
/// phase, on the main thread, and continuations awaited with ConfigureAwait(false) run right there
/// (also those of tasks that complete as a result).
/// </summary>
internal static class FrameWait
{
    private static readonly object sGate = new();
    private static List<TaskCompletionSource> sWaiting = new();
    private static IDisposable? sHook;
    private static bool sSubscribed;

    public static Task NextFrame()
    {
        var tcs = new TaskCompletionSource();
        lock (sGate)
        {
            EnsureHook();
            sWaiting.Add(tcs);
        }
        return tcs.Task;
    }

    /// <summary>Waits, testing once per frame, until <paramref name="done"/> holds.</summary>
    public static async Task Until(Func<bool> done)
    {
        while (!done()) await NextFrame().ConfigureAwait(false);
    }

    private static void EnsureHook()
    {
        if (!sSubscribed)
        {
            sSubscribed = true;
            // The engine drops every hook when it starts again; waiters of the old run are released.
            EngineRuntime.Initialized += () =>
            {
                List<TaskCompletionSource> stale;
                lock (sGate)
                {
                    sHook = null;
                    stale = sWaiting;
                    sWaiting = new();
                }
                foreach (var t in stale) t.TrySetCanceled();
            };
        }
        sHook ??= PlayerLoop.AddHook(LoopPhase.Update, Pump);
    }

    private static void Pump()
    {
        List<TaskCompletionSource> due;
        lock (sGate)
        {
            if (sWaiting.Count == 0) return;
            due = sWaiting;
            sWaiting = new();
        }
        // Continuations run inline only where no synchronization context would take them: clear it
        // while they run, so every resumed step (and each task it completes) stays on the main thread, now.
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            foreach (var t in due) t.TrySetResult();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }
}
