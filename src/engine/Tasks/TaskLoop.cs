using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

namespace Engine;

/// <summary>
/// The player-loop side of the awaitables: next-frame waiters per phase, delays in game or unscaled time,
/// wait-until predicates and engine-time cancellations. All of it runs on the main thread; registration is safe
/// from any thread.
/// </summary>
internal static class TaskLoop
{
    private static readonly object sGate = new();
    private static List<FrameWaiter>[] sFrameWaiters = NewFrameTable();
    private static List<FrameWaiter>[] sSpare = NewFrameTable();
    private static List<FrameWaiter> sSteps = new();
    private static List<FrameWaiter> sSpareSteps = new();
    private static readonly PriorityQueue<TimedWaiter, double> sGameTimers = new();
    private static readonly PriorityQueue<TimedWaiter, double> sRealTimers = new();
    private static List<PredicateWaiter> sPredicates = new();
    private static List<PredicateWaiter> sSparePredicates = new();
    private static List<PredicateWaiter>? sKeptPredicates;
    private static SynchronizationContext? sPreviousContext;

    // Target is a pooled FrameWaiterSource, or a TaskCompletionSource when the wait can be cancelled.
    private readonly record struct FrameWaiter(int Frame, object Target);

    private sealed record TimedWaiter(TaskCompletionSource? Source, CancellationTokenSource? ToCancel, CancellationToken Token);

    private sealed record PredicateWaiter(Func<bool> Predicate, TaskCompletionSource Source, CancellationToken Token);

    /// <summary>Installs the main-thread context (the engine calls this at start-up); the player loop runs each phase's waits.</summary>
    public static void Install()
    {
        Reset();
        EngineSynchronizationContext.Main?.Stop();
        var context = new EngineSynchronizationContext();
        EngineSynchronizationContext.Main = context;
        SynchronizationContext? current = SynchronizationContext.Current;
        sPreviousContext = current is EngineSynchronizationContext ? sPreviousContext : current;
        SynchronizationContext.SetSynchronizationContext(context);
    }

    /// <summary>Drops every waiter (their tasks never finish) and gives the main thread its old context back.</summary>
    public static void Uninstall()
    {
        if (SynchronizationContext.Current is EngineSynchronizationContext && PlayerLoop.IsMainThread)
            SynchronizationContext.SetSynchronizationContext(sPreviousContext);
        EngineSynchronizationContext.Main?.Stop();
        EngineSynchronizationContext.Main = null;
        Reset();
    }

    private static void Reset()
    {
        lock (sGate)
        {
            sFrameWaiters = NewFrameTable();
            sSpare = NewFrameTable();
            sSteps = new List<FrameWaiter>();
            sSpareSteps = new List<FrameWaiter>();
            sGameTimers.Clear();
            sRealTimers.Clear();
            sPredicates.Clear();
            sSparePredicates.Clear();
            sCompactAt = MinCompactAt;
        }
    }

    public static ValueTask NextFrame(LoopPhase phase, CancellationToken token)
    {
        if (token.IsCancellationRequested)
            return ValueTask.FromCanceled(token);
        if (!token.CanBeCanceled)
        {
            FrameWaiterSource pooled = FrameWaiterSource.Rent();
            ValueTask task = pooled.Task;
            lock (sGate)
                sFrameWaiters[(int)phase].Add(new FrameWaiter(Time.FrameCount, pooled));
            return task;
        }
        var source = new TaskCompletionSource();
        lock (sGate)
            sFrameWaiters[(int)phase].Add(new FrameWaiter(Time.FrameCount, source));
        Watch(source, token);
        return new ValueTask(source.Task);
    }

    public static ValueTask NextStep(CancellationToken token)
    {
        if (token.IsCancellationRequested)
            return ValueTask.FromCanceled(token);
        if (!token.CanBeCanceled)
        {
            FrameWaiterSource pooled = FrameWaiterSource.Rent();
            ValueTask task = pooled.Task;
            lock (sGate)
                sSteps.Add(new FrameWaiter(Time.FrameCount, pooled));
            return task;
        }
        var source = new TaskCompletionSource();
        lock (sGate)
            sSteps.Add(new FrameWaiter(Time.FrameCount, source));
        Watch(source, token);
        return new ValueTask(source.Task);
    }

    public static Task Delay(double seconds, bool ignoreTimeScale, CancellationToken token)
    {
        if (token.IsCancellationRequested)
            return Task.FromCanceled(token);
        var source = new TaskCompletionSource();
        AddTimer(seconds, ignoreTimeScale, new TimedWaiter(source, null, token));
        Watch(source, token);
        return source.Task;
    }

    public static void CancelAfter(CancellationTokenSource target, double seconds, bool ignoreTimeScale) =>
        AddTimer(seconds, ignoreTimeScale, new TimedWaiter(null, target, target.Token));

    public static Task WaitUntil(Func<bool> predicate, CancellationToken token)
    {
        if (token.IsCancellationRequested)
            return Task.FromCanceled(token);
        var source = new TaskCompletionSource();
        lock (sGate)
            sPredicates.Add(new PredicateWaiter(predicate, source, token));
        Watch(source, token);
        return source.Task;
    }

    private static void AddTimer(double seconds, bool ignoreTimeScale, TimedWaiter waiter)
    {
        lock (sGate)
        {
            PriorityQueue<TimedWaiter, double> timers = ignoreTimeScale ? sRealTimers : sGameTimers;
            timers.Enqueue(waiter, (ignoreTimeScale ? Time.RealtimeSinceStartupAsDouble : Time.GameTimeAsDouble) + seconds);
            // Cancelled waits stay queued until their time comes; when many pile up (time-outs of work that
            // finished early), drop them.
            if (timers.Count >= sCompactAt)
            {
                Compact(timers);
                sCompactAt = Math.Max(MinCompactAt, timers.Count * 2);
            }
        }
    }

    private const int MinCompactAt = 1024;
    private static int sCompactAt = MinCompactAt;

    private static void Compact(PriorityQueue<TimedWaiter, double> timers)
    {
        var live = new List<(TimedWaiter, double)>(timers.Count);
        while (timers.TryDequeue(out TimedWaiter? waiter, out double due))
        {
            bool dead = waiter.Source != null ? waiter.Source.Task.IsCompleted : waiter.Token.IsCancellationRequested;
            if (!dead)
                live.Add((waiter, due));
        }
        timers.EnqueueRange(live);
    }

    // A cancelled waiter finishes at once; the loop drops its entry when it next meets it.
    private static void Watch(TaskCompletionSource source, CancellationToken token)
    {
        if (token.CanBeCanceled)
            token.UnsafeRegister(static (s, t) => ((TaskCompletionSource)s!).TrySetCanceled(t), source);
    }

    /// <summary>
    /// Resumes the waits due in <paramref name="phase"/>; the player loop calls this at the start of each phase, right
    /// before it drains the main-thread queue. No synchronization context is current meanwhile, so a continuation
    /// awaited with ConfigureAwait(false) (and each task it completes) runs right here on the main thread instead of
    /// on the thread pool; one that captured the main-thread context is queued and runs in the drain that follows.
    /// </summary>
    internal static void RunPhase(LoopPhase phase)
    {
        SynchronizationContext? context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            if (phase == LoopPhase.Update)
            {
                RunTimers();
                RunPredicates();
                RunSteps();
            }
            RunFrameWaiters(phase);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    /// <summary>
    /// One round of the frame's ready-work pass (<see cref="PlayerLoop"/>): the next steps asked for so far resume,
    /// under the same rules as <see cref="RunPhase"/>. False when none was waiting.
    /// </summary>
    internal static bool RunReadyRound()
    {
        SynchronizationContext? context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            return RunSteps();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    private static bool RunSteps()
    {
        List<FrameWaiter> due;
        lock (sGate)
        {
            due = sSteps;
            if (due.Count == 0)
                return false;
            sSteps = sSpareSteps;
        }
        foreach (FrameWaiter waiter in due)
        {
            if (waiter.Target is FrameWaiterSource pooled)
                pooled.Complete();
            else
                ((TaskCompletionSource)waiter.Target).TrySetResult();
        }
        due.Clear();
        lock (sGate)
            sSpareSteps = due;
        return true;
    }

    private static void RunFrameWaiters(LoopPhase phase)
    {
        List<FrameWaiter> due;
        lock (sGate)
        {
            due = sFrameWaiters[(int)phase];
            if (due.Count == 0)
                return;
            sFrameWaiters[(int)phase] = sSpare[(int)phase];
        }
        int frame = Time.FrameCount;
        List<FrameWaiter>? keep = null;
        // No context is current here (see RunPhase); a pooled wait sets the main-thread context itself for an
        // awaiter that asked for it.
        foreach (FrameWaiter waiter in due)
        {
            if (waiter.Frame >= frame)
                (keep ??= new List<FrameWaiter>()).Add(waiter);
            else if (waiter.Target is FrameWaiterSource pooled)
                pooled.Complete();
            else
                ((TaskCompletionSource)waiter.Target).TrySetResult();
        }
        due.Clear();
        lock (sGate)
        {
            if (keep != null)
                sFrameWaiters[(int)phase].AddRange(keep);
            sSpare[(int)phase] = due;
        }
    }

    private static void RunTimers()
    {
        RunTimers(sGameTimers, Time.GameTimeAsDouble);
        RunTimers(sRealTimers, Time.RealtimeSinceStartupAsDouble);
    }

    private static void RunTimers(PriorityQueue<TimedWaiter, double> timers, double now)
    {
        while (true)
        {
            TimedWaiter? waiter;
            lock (sGate)
            {
                if (!timers.TryPeek(out waiter, out double due) || due > now)
                    return;
                timers.Dequeue();
            }
            if (waiter.Source != null)
            {
                waiter.Source.TrySetResult();
                continue;
            }
            try
            {
                waiter.ToCancel!.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The owner disposed the source before its time-out; nothing to cancel.
            }
            catch (AggregateException e)
            {
                Debug.LogException(e);
            }
        }
    }

    private static void RunPredicates()
    {
        List<PredicateWaiter> pending;
        lock (sGate)
        {
            pending = sPredicates;
            if (pending.Count == 0)
                return;
            sPredicates = sSparePredicates;
        }
        // The waits still pending go back through a list kept from the last round: a new list per frame grew with
        // every wait that stayed pending (a batch of held downloads made one per frame). Taken while in use, in case a
        // continuation runs a round of its own.
        List<PredicateWaiter> keep = sKeptPredicates ?? new List<PredicateWaiter>();
        sKeptPredicates = null;
        foreach (PredicateWaiter waiter in pending)
        {
            if (waiter.Source.Task.IsCompleted)
                continue;
            bool done;
            try
            {
                done = waiter.Predicate();
            }
            catch (Exception e)
            {
                waiter.Source.TrySetException(e);
                continue;
            }
            if (done)
                waiter.Source.TrySetResult();
            else
                keep.Add(waiter);
        }
        pending.Clear();
        lock (sGate)
        {
            sPredicates.AddRange(keep);
            sSparePredicates = pending;
        }
        keep.Clear();
        sKeptPredicates = keep;
    }

    private static List<FrameWaiter>[] NewFrameTable()
    {
        var table = new List<FrameWaiter>[Enum.GetValues<LoopPhase>().Length];
        for (int i = 0; i < table.Length; i++)
            table[i] = new List<FrameWaiter>();
        return table;
    }
}
