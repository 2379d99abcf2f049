using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using System.Threading.Tasks.Sources;

namespace Engine;

/// <summary>
/// A pooled completion for <see cref="EngineTask.NextFrame"/>, so a loop that waits every frame does not allocate.
/// It completes on the main thread inside the loop. An awaiter on the main thread continues right there, with the
/// main-thread context current only when it asked for the context: under that context the runtime does not inline
/// task continuations that did not ask for it, so a ConfigureAwait(false) chain would go on on the thread pool.
/// An awaiter on another thread continues on the main thread through the queue, also when the wait finished
/// before it registered (the core would otherwise hand such a continuation to the thread pool).
/// </summary>
internal sealed class FrameWaiterSource : IValueTaskSource
{
    private const int MaxPooled = 4096;
    // The main thread, where nearly all frame waits happen, keeps its own pool without a lock.
    private static readonly Stack<FrameWaiterSource> sMainPool = new();
    private static readonly Stack<FrameWaiterSource> sPool = new();

    private ManualResetValueTaskSourceCore<bool> mCore;
    private bool mResumeInMainContext;

    public static FrameWaiterSource Rent()
    {
        if (PlayerLoop.IsMainThread)
            return sMainPool.TryPop(out FrameWaiterSource? own) ? own : new FrameWaiterSource();
        lock (sPool)
        {
            if (sPool.TryPop(out FrameWaiterSource? pooled))
                return pooled;
        }
        return new FrameWaiterSource();
    }

    public ValueTask Task => new(this, mCore.Version);

    public void Complete()
    {
        // Read before the continuation runs: it may rent this source again at once.
        SynchronizationContext? context = mResumeInMainContext ? EngineSynchronizationContext.Main : null;
        mResumeInMainContext = false;
        SynchronizationContext? outer = SynchronizationContext.Current;
        if (outer == context)
        {
            mCore.SetResult(true);
            return;
        }
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            mCore.SetResult(true);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    public void GetResult(short token)
    {
        try
        {
            mCore.GetResult(token);
        }
        finally
        {
            mCore.Reset();
            if (PlayerLoop.IsMainThread)
            {
                if (sMainPool.Count < MaxPooled)
                    sMainPool.Push(this);
            }
            else
            {
                lock (sPool)
                {
                    if (sPool.Count < MaxPooled)
                        sPool.Push(this);
                }
            }
        }
    }

    public ValueTaskSourceStatus GetStatus(short token) => mCore.GetStatus(token);

    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
    {
        EngineSynchronizationContext? main = EngineSynchronizationContext.Main;
        if (main == null)
        {
            mCore.OnCompleted(continuation, state, token, flags);
            return;
        }
        if (PlayerLoop.IsMainThread)
        {
            // Awaited on the main thread: it completes on the main thread too, so the continuation runs in place.
            mResumeInMainContext = (flags & ValueTaskSourceOnCompletedFlags.UseSchedulingContext) != 0;
            mCore.OnCompleted(continuation, state, token, flags & ~ValueTaskSourceOnCompletedFlags.UseSchedulingContext);
            return;
        }
        // Another thread: the core posts the continuation to the main-thread context it captures here.
        SynchronizationContext? outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(main);
        try
        {
            mCore.OnCompleted(continuation, state, token, flags | ValueTaskSourceOnCompletedFlags.UseSchedulingContext);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
        }
    }
}
