using System;
using System.Collections.Concurrent;
using System.Threading;

namespace Engine;

/// <summary>
/// Runs frames on the main thread. One frame: time advance, PreUpdate (queue, hooks), scene loads, Start of new
/// behaviours, Update of behaviours, Update (queue, hooks), LateUpdate of behaviours, LateUpdate (queue, hooks),
/// EndOfFrame (queue, hooks), then the destroys that are due.
/// </summary>
/// <remarks>
/// There is one main-thread queue: <see cref="Post"/> and the main thread's
/// <see cref="EngineSynchronizationContext"/> both add to it. Each phase drains it once, at its start, right after the
/// engine's awaitables due in that phase have resumed.
/// The ready-work pass lets work whose inputs came in during the frame go on in the same frame instead of a frame
/// later: while the frame has run for less than <see cref="ReadyWorkBudget"/>, it resumes the next steps
/// (<see cref="EngineTask.NextStep"/>) and drains the queue, round after
/// round until a round finds nothing to do (at most <see cref="MaxReadyRounds"/> rounds).
/// </remarks>
public static class PlayerLoop
{
    private static readonly object sHookGate = new();
    private static Action[][] sHooks = NewHookTable();
    private static readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> sQueue = new();
    private static readonly SendOrPostCallback sRunAction = static state => ((Action)state!)();

    // Set by a post from another thread (or a move of the manual clock) while the main thread waits between frames
    // (sWaiting 1), so the wait ends when work comes in or when it is due.
    private static readonly ManualResetEventSlim sPosted = new(false);
    private static int sWaiting;

    // Posts from threads other than the main thread, ever: the wait between frames looks whether one came in.
    private static long sOtherThreadPosts;

    // Set when the rounds since the last frame used up their count with work still asking for more: that work waits
    // for the next frame, or for a post from another thread (one past sHeldAfterPosts), instead of starting rounds again.
    private static bool sHeld;
    private static long sHeldAfterPosts;

    public static int MainThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>True while a frame is running.</summary>
    public static bool InFrame { get; private set; }

    /// <summary>About half a frame at 60 frames a second: the rest is left for drawing.</summary>
    public static readonly TimeSpan DefaultReadyWorkBudget = TimeSpan.FromMilliseconds(8);

    /// <summary>Engine time a frame may run before its ready-work pass stops starting rounds; zero turns the pass off.</summary>
    public static TimeSpan ReadyWorkBudget { get; set; } = DefaultReadyWorkBudget;

    /// <summary>Rounds of one ready-work pass at most, so work that asks for a next step each time cannot hold the frame on a clock that stands still.</summary>
    public const int MaxReadyRounds = 32;

    /// <summary>Runs <paramref name="callback"/> every frame in <paramref name="phase"/>; dispose the result to stop.</summary>
    public static IDisposable AddHook(LoopPhase phase, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (sHookGate)
        {
            var table = (Action[][])sHooks.Clone();
            var list = table[(int)phase];
            var grown = new Action[list.Length + 1];
            list.CopyTo(grown, 0);
            grown[^1] = callback;
            table[(int)phase] = grown;
            sHooks = table;
        }
        return new Hook(phase, callback);
    }

    private static void RemoveHook(LoopPhase phase, Action callback)
    {
        lock (sHookGate)
        {
            var table = (Action[][])sHooks.Clone();
            var list = table[(int)phase];
            int i = Array.IndexOf(list, callback);
            if (i < 0) return;
            var shrunk = new Action[list.Length - 1];
            Array.Copy(list, 0, shrunk, 0, i);
            Array.Copy(list, i + 1, shrunk, i, list.Length - i - 1);
            table[(int)phase] = shrunk;
            sHooks = table;
        }
    }

    /// <summary>Queues an action for the main thread's next drain (any thread).</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Post(sRunAction, action);
    }

    /// <summary>True while the main thread waits between frames for work to come in (tests make a post land then).</summary>
    internal static bool WaitingForWork => Volatile.Read(ref sWaiting) == 1;

    /// <summary>Work waiting in the main-thread queue.</summary>
    public static int PendingCount => sQueue.Count;

    internal static void Post(SendOrPostCallback callback, object? state)
    {
        sQueue.Enqueue((callback, state));
        // The main thread cannot be waiting while it posts itself. The increment is a full fence, so a waiting main
        // thread either sees the new count or is woken.
        if (IsMainThread) return;
        Interlocked.Increment(ref sOtherThreadPosts);
        if (Volatile.Read(ref sWaiting) == 1) sPosted.Set();
    }

    /// <summary>The manual clock moved: a wait between frames looks again whether it is due.</summary>
    internal static void ClockMoved()
    {
        if (Volatile.Read(ref sWaiting) == 1) sPosted.Set();
    }

    /// <summary>Runs one frame. Hosts call this; it must be called on the main thread.</summary>
    public static void RunFrame()
    {
        if (!IsMainThread) throw new InvalidOperationException("Frames run on the main thread.");
        InFrame = true;
        sHeld = false;
        try
        {
            Time.BeginFrame();
            double started = Time.RealtimeSinceStartupAsDouble;
            var hooks = sHooks;
            BeginPhase(LoopPhase.PreUpdate);
            RunHooks(hooks[(int)LoopPhase.PreUpdate]);
            SceneManager.Step();
            World.RunStartsAndUpdates();
            BeginPhase(LoopPhase.Update);
            RunHooks(hooks[(int)LoopPhase.Update]);
            World.RunLateUpdates();
            BeginPhase(LoopPhase.LateUpdate);
            RunHooks(hooks[(int)LoopPhase.LateUpdate]);
            BeginPhase(LoopPhase.EndOfFrame);
            RunHooks(hooks[(int)LoopPhase.EndOfFrame]);
            RunReadyWork(started);
            World.RunDestroys();
        }
        finally
        {
            InFrame = false;
        }
    }

    // The phase's one drain point: the waits due in it resume, then the queue runs.
    private static void BeginPhase(LoopPhase phase)
    {
        try { TaskLoop.RunPhase(phase); }
        catch (Exception e) { Debug.LogException(e); }
        DrainQueue();
    }

    private static void RunReadyWork(double frameStarted)
    {
        double budget = ReadyWorkBudget.TotalSeconds;
        for (int round = 0; round < MaxReadyRounds && Time.RealtimeSinceStartupAsDouble - frameStarted < budget; round++)
            if (!RunReadyRound()) return;
    }

    // False when the round found nothing to do.
    private static bool RunReadyRound()
    {
        bool resumed;
        try { resumed = TaskLoop.RunReadyRound(); }
        catch (Exception e)
        {
            Debug.LogException(e);
            resumed = true;
        }
        return DrainQueue() > 0 || resumed;
    }

    /// <summary>
    /// The wait of a host between two frames, until engine real time reaches <paramref name="realtime"/> or
    /// <paramref name="stop"/> is cancelled: work that comes in meanwhile (a post to the main-thread queue, such as a
    /// continuation back from the thread pool, and the next steps it asks for) runs at once instead of at the next
    /// frame, so a chain of such steps is not held to one link a frame. Frame waits, wait-until predicates and delays
    /// still wait for their frame. Work that keeps asking for more (an action that posts itself again, a loop of
    /// <c>await Task.Yield()</c>) gets <see cref="MaxReadyRounds"/> rounds, then what it posted waits for the next frame
    /// or for a post from another thread, also in a later call before that frame. Main thread only; returns early when
    /// the wait times out with nothing coming in.
    /// </summary>
    public static void RunReadyWorkUntil(double realtime, CancellationToken stop)
    {
        if (!IsMainThread) throw new InvalidOperationException("Ready work runs on the main thread.");
        double started = Time.RealtimeSinceStartupAsDouble, budget = ReadyWorkBudget.TotalSeconds;
        while (!stop.IsCancellationRequested)
        {
            long seen = Interlocked.Read(ref sOtherThreadPosts);
            if (!sHeld || seen != sHeldAfterPosts)
            {
                sHeld = RunRoundsBetweenFrames(realtime, started, budget);
                sHeldAfterPosts = seen;
            }
            if (!WaitForPost(realtime, seen, stop)) return;
        }
    }

    // Rounds go on until the next frame is due, and for the budget when it is due already (a frame that ran long
    // leaves its ready work here, not to a frame of its own). True when the last round still found work: the rounds
    // were used up by work that asks for more each time.
    private static bool RunRoundsBetweenFrames(double realtime, double started, double budget)
    {
        for (int round = 0; round < MaxReadyRounds; round++)
        {
            double now = Time.RealtimeSinceStartupAsDouble;
            if ((now >= realtime && now - started >= budget) || !RunReadyRound()) return false;
        }
        return true;
    }

    // Waits until another thread has posted since the count was seen (true), or until the wait is due, times out in
    // real time or is stopped (false).
    private static bool WaitForPost(double realtime, long seen, CancellationToken stop)
    {
        while (true)
        {
            double left = realtime - Time.RealtimeSinceStartupAsDouble;
            if (left <= 0) return false;
            // A full fence before the count is looked at: a post either lands before the look or sees the flag.
            Interlocked.Exchange(ref sWaiting, 1);
            try
            {
                if (Interlocked.Read(ref sOtherThreadPosts) != seen) return true;
                // Whole milliseconds, rounded up: a wait of less than one would not wait at all.
                if (!sPosted.Wait(TimeSpan.FromMilliseconds(Math.Ceiling(left * 1000)), stop)) return false;
            }
            catch (OperationCanceledException)
            {
                return false;
            }
            finally
            {
                Volatile.Write(ref sWaiting, 0);
                sPosted.Reset();
            }
        }
    }

    // Returns how many items ran.
    private static int DrainQueue()
    {
        // Only what was queued before this drain started; work queued meanwhile waits for the next drain.
        int count = sQueue.Count;
        int ran = 0;
        for (; ran < count && sQueue.TryDequeue(out var item); ran++)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return ran;
    }

    private static void RunHooks(Action[] hooks)
    {
        for (int i = 0; i < hooks.Length; i++)
        {
            try { hooks[i](); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void Reset()
    {
        lock (sHookGate) sHooks = NewHookTable();
        ReadyWorkBudget = DefaultReadyWorkBudget;
        sQueue.Clear();
        sPosted.Reset();
        sHeld = false;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    private static Action[][] NewHookTable()
    {
        var table = new Action[Enum.GetValues<LoopPhase>().Length][];
        for (int i = 0; i < table.Length; i++) table[i] = Array.Empty<Action>();
        return table;
    }

    private sealed class Hook : IDisposable
    {
        private readonly LoopPhase mPhase;
        private Action? mCallback;

        public Hook(LoopPhase phase, Action callback)
        {
            mPhase = phase;
            mCallback = callback;
        }

        public void Dispose()
        {
            var cb = Interlocked.Exchange(ref mCallback, null);
            if (cb != null) RemoveHook(mPhase, cb);
        }
    }
}
