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
        sQueue.Enqueue((sRunAction, action));
    }

    /// <summary>Work waiting in the main-thread queue.</summary>
    public static int PendingCount => sQueue.Count;

    internal static void Post(SendOrPostCallback callback, object? state) => sQueue.Enqueue((callback, state));

    /// <summary>Runs one frame. Hosts call this; it must be called on the main thread.</summary>
    public static void RunFrame()
    {
        if (!IsMainThread) throw new InvalidOperationException("Frames run on the main thread.");
        InFrame = true;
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
        {
            bool resumed;
            try { resumed = TaskLoop.RunReadyRound(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                resumed = true;
            }
            if (DrainQueue() == 0 && !resumed) return;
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
