using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

namespace Engine;

/// <summary>
/// Awaitables bound to the player loop. Frames, delays and time-outs count in engine time (the engine's clock), so
/// a manual clock steps them in tests. An <c>await</c> begun on the main thread continues on the main thread.
/// </summary>
public static class EngineTask
{
    // Awaits in here keep the caller's context on purpose: ConfigureAwait(false) under the main-thread context would
    // push continuations to the thread pool and off the frame they belong to.

    /// <summary>
    /// Completes in the given phase of the next frame. Without a cancellation token it does not allocate; like
    /// every <see cref="ValueTask"/> it is awaited once (use AsTask() to combine it).
    /// </summary>
    public static ValueTask NextFrame(LoopPhase phase = LoopPhase.Update, CancellationToken cancellationToken = default) =>
        TaskLoop.NextFrame(phase, cancellationToken);

    /// <summary>
    /// Completes when the loop next gets to it: in this frame's ready-work pass while the frame has budget left
    /// (<see cref="PlayerLoop.ReadyWorkBudget"/>), else at the next frame's update. For work that goes on step by step
    /// or polls for a result, where a frame's wait would only add latency; a wait that must let a frame be drawn
    /// first is <see cref="NextFrame"/>. Awaited once, like <see cref="NextFrame"/>.
    /// </summary>
    public static ValueTask NextStep(CancellationToken cancellationToken = default) => TaskLoop.NextStep(cancellationToken);

    /// <summary>Completes after <paramref name="frames"/> frames (at least one), in the given phase.</summary>
    public static async Task DelayFrames(int frames, LoopPhase phase = LoopPhase.Update, CancellationToken cancellationToken = default)
    {
        for (int i = 0; i < Math.Max(frames, 1); i++)
            await TaskLoop.NextFrame(phase, cancellationToken);
    }

    /// <summary>Completes once <paramref name="seconds"/> of game time (or of unscaled time) have passed, checked at each frame's update.</summary>
    public static Task Delay(double seconds, bool ignoreTimeScale = false, CancellationToken cancellationToken = default)
    {
        if (double.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds));
        return TaskLoop.Delay(Math.Max(seconds, 0), ignoreTimeScale, cancellationToken);
    }

    public static Task Delay(TimeSpan delay, bool ignoreTimeScale = false, CancellationToken cancellationToken = default) =>
        Delay(delay.TotalSeconds, ignoreTimeScale, cancellationToken);

    /// <summary>Completes at the first frame's update where <paramref name="predicate"/> holds (tested once per frame, on the main thread).</summary>
    public static Task WaitUntil(Func<bool> predicate, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return TaskLoop.WaitUntil(predicate, cancellationToken);
    }

    public static Task WaitWhile(Func<bool> predicate, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return TaskLoop.WaitUntil(() => !predicate(), cancellationToken);
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool, then continues on the main thread.</summary>
    public static async Task<T> RunOnThreadPool<T>(Func<T> work, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        try
        {
            return await Task.Run(work, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            await SwitchToMainThread();
        }
    }

    public static async Task RunOnThreadPool(Action work, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        try
        {
            await Task.Run(work, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            await SwitchToMainThread();
        }
    }

    public static async Task<T> RunOnThreadPool<T>(Func<Task<T>> work, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        try
        {
            return await Task.Run(work, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            await SwitchToMainThread();
        }
    }

    public static async Task RunOnThreadPool(Func<Task> work, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        try
        {
            await Task.Run(work, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            await SwitchToMainThread();
        }
    }

    /// <summary>Continues on the main thread (at once when already there).</summary>
    public static MainThreadAwaitable SwitchToMainThread() => default;

    /// <summary>Continues on a thread-pool thread.</summary>
    public static ThreadPoolAwaitable SwitchToThreadPool() => default;

    public static Task WhenAll(params Task[] tasks) => Task.WhenAll(tasks);

    public static Task WhenAll(IEnumerable<Task> tasks) => Task.WhenAll(tasks);

    public static Task<T[]> WhenAll<T>(params Task<T>[] tasks) => Task.WhenAll(tasks);

    public static Task<T[]> WhenAll<T>(IEnumerable<Task<T>> tasks) => Task.WhenAll(tasks);

    /// <summary>The index of the first task to finish.</summary>
    public static async Task<int> WhenAny(params Task[] tasks)
    {
        ArgumentNullException.ThrowIfNull(tasks);
        Task first = await Task.WhenAny(tasks);
        return Array.IndexOf(tasks, first);
    }

    /// <summary>The index and result of the first task to finish (its failure, if it failed).</summary>
    public static async Task<(int Index, T Result)> WhenAny<T>(params Task<T>[] tasks)
    {
        ArgumentNullException.ThrowIfNull(tasks);
        Task<T> first = await Task.WhenAny(tasks);
        return (Array.IndexOf(tasks, first), await first);
    }

    /// <summary>A completion source whose awaiters continue outside the completing call.</summary>
    /// <summary>
    /// The report of failures nobody awaits: forgotten tasks and tasks the collector finds unobserved end here.
    /// Logs the error to the console once, with its stack; a cancellation is not a failure and is not logged.
    /// </summary>
    public static void ReportUnobserved(Exception error)
    {
        if (error is null or OperationCanceledException)
            return;
        Debug.LogException(error);
    }

    public static TaskCompletionSource<T> CreateCompletionSource<T>() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static TaskCompletionSource CreateCompletionSource() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>A token source that the loop cancels once <paramref name="seconds"/> of engine time have passed.</summary>
    public static CancellationTokenSource CancelAfter(double seconds, bool ignoreTimeScale = false)
    {
        var source = new CancellationTokenSource();
        TaskLoop.CancelAfter(source, Math.Max(seconds, 0), ignoreTimeScale);
        return source;
    }

    /// <summary>Cancels an existing token source once <paramref name="seconds"/> of engine time have passed.</summary>
    public static CancellationTokenSource CancelAfterEngineTime(this CancellationTokenSource source, double seconds, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(source);
        TaskLoop.CancelAfter(source, Math.Max(seconds, 0), ignoreTimeScale);
        return source;
    }

    /// <summary>
    /// Waits for <paramref name="task"/> at most <paramref name="seconds"/> of engine time; a <see cref="TimeoutException"/>
    /// when the time runs out first.
    /// </summary>
    public static async Task<T> Timeout<T>(Task<T> task, double seconds, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(task);
        await Timeout((Task)task, seconds, ignoreTimeScale);
        return await task;
    }

    public static async Task Timeout(Task task, double seconds, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(task);
        using var cancel = new CancellationTokenSource();
        Task delay = Delay(seconds, ignoreTimeScale, cancel.Token);
        Task first = await Task.WhenAny(task, delay);
        if (first != task)
            throw new TimeoutException("The operation did not finish within " + seconds + " s of engine time.");
        cancel.Cancel();
        await task;
    }
}
