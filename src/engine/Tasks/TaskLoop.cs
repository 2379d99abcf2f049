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
    private static readonly PriorityQueue<TimedWaiter, double> sGameTimers = new();
    private static readonly PriorityQueue<TimedWaiter, double> sRealTimers = new();
    private static List<PredicateWaiter> sPredicates = new();
    private static List<PredicateWaiter> sSparePredicates = new();
    private static readonly List<IDisposable> sHooks = new();
    private static SynchronizationContext? sPreviousContext;

    private readonly record struct FrameWaiter(int Frame, TaskCompletionSource Source, CancellationToken Token);

    private sealed record TimedWaiter(TaskCompletionSource? Source, CancellationTokenSource? ToCancel, CancellationToken Token);

    private sealed record PredicateWaiter(Func<bool> Predicate, TaskCompletionSource Source, CancellationToken Token);

    /// <summary>Installs the main-thread context and the loop hooks (the engine calls this at start-up).</summary>
    public static void Install()
    {
        Reset();
        var context = new EngineSynchronizationContext();
        EngineSynchronizationContext.Main = context;
        SynchronizationContext? current = SynchronizationContext.Current;
        sPreviousContext = current is EngineSynchronizationContext ? sPreviousContext : current;
        SynchronizationContext.SetSynchronizationContext(context);

        sHooks.Add(PlayerLoop.AddHook(LoopPhase.PreUpdate, () => RunPhase(LoopPhase.PreUpdate, context)));
        sHooks.Add(PlayerLoop.AddHook(LoopPhase.Update, () => RunPhase(LoopPhase.Update, context)));
        sHooks.Add(PlayerLoop.AddHook(LoopPhase.LateUpdate, () => RunPhase(LoopPhase.LateUpdate, null)));
        sHooks.Add(PlayerLoop.AddHook(LoopPhase.EndOfFrame, () => RunPhase(LoopPhase.EndOfFrame, null)));
    }

    /// <summary>Drops every waiter (their tasks never finish) and gives the main thread its old context back.</summary>
    public static void Uninstall()
    {
        if (SynchronizationContext.Current is EngineSynchronizationContext && PlayerLoop.IsMainThread)
            SynchronizationContext.SetSynchronizationContext(sPreviousContext);
        EngineSynchronizationContext.Main = null;
        Reset();
    }

    private static void Reset()
    {
        foreach (IDisposable hook in sHooks)
            hook.Dispose();
        sHooks.Clear();
        lock (sGate)
        {
            sFrameWaiters = NewFrameTable();
            sSpare = NewFrameTable();
            sGameTimers.Clear();
            sRealTimers.Clear();
            sPredicates.Clear();
            sSparePredicates.Clear();
        }
    }

    public static Task NextFrame(LoopPhase phase, CancellationToken token)
    {
        if (token.IsCancellationRequested)
            return Task.FromCanceled(token);
        var source = new TaskCompletionSource();
        lock (sGate)
            sFrameWaiters[(int)phase].Add(new FrameWaiter(Time.FrameCount, source, token));
        Watch(source, token);
        return source.Task;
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
            if (ignoreTimeScale)
                sRealTimers.Enqueue(waiter, Time.RealtimeSinceStartupAsDouble + seconds);
            else
                sGameTimers.Enqueue(waiter, Time.GameTimeAsDouble + seconds);
        }
    }

    // A cancelled waiter finishes at once; the loop drops its entry when it next meets it.
    private static void Watch(TaskCompletionSource source, CancellationToken token)
    {
        if (token.CanBeCanceled)
            token.UnsafeRegister(static (s, t) => ((TaskCompletionSource)s!).TrySetCanceled(t), source);
    }

    private static void RunPhase(LoopPhase phase, EngineSynchronizationContext? context)
    {
        context?.Drain();
        if (phase == LoopPhase.Update)
        {
            RunTimers();
            RunPredicates();
        }
        RunFrameWaiters(phase);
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
        foreach (FrameWaiter waiter in due)
        {
            if (waiter.Frame >= frame)
                (keep ??= new List<FrameWaiter>()).Add(waiter);
            else
                waiter.Source.TrySetResult();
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
        List<PredicateWaiter>? keep = null;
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
                (keep ??= new List<PredicateWaiter>()).Add(waiter);
        }
        pending.Clear();
        lock (sGate)
        {
            if (keep != null)
                sPredicates.AddRange(keep);
            sSparePredicates = pending;
        }
    }

    private static List<FrameWaiter>[] NewFrameTable()
    {
        var table = new List<FrameWaiter>[Enum.GetValues<LoopPhase>().Length];
        for (int i = 0; i < table.Length; i++)
            table[i] = new List<FrameWaiter>();
        return table;
    }
}
