using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using System.Threading.Tasks.Sources;

namespace Engine;

/// <summary>
/// A pooled completion for <see cref="EngineTask.NextFrame"/>, so a loop that waits every frame does not allocate.
/// It completes on the main thread inside the loop; an awaiter on the main thread continues right there instead of
/// being posted to the next drain (which would cost it a frame).
/// </summary>
internal sealed class FrameWaiterSource : IValueTaskSource
{
    private const int MaxPooled = 4096;
    // The main thread, where nearly all frame waits happen, keeps its own pool without a lock.
    private static readonly Stack<FrameWaiterSource> sMainPool = new();
    private static readonly Stack<FrameWaiterSource> sPool = new();

    private ManualResetValueTaskSourceCore<bool> mCore;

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

    public void Complete() => mCore.SetResult(true);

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
        // Awaited on the main thread: it completes on the main thread too, so the continuation runs in place.
        if ((flags & ValueTaskSourceOnCompletedFlags.UseSchedulingContext) != 0 && PlayerLoop.IsMainThread && EngineSynchronizationContext.Main != null)
            flags &= ~ValueTaskSourceOnCompletedFlags.UseSchedulingContext;
        mCore.OnCompleted(continuation, state, token, flags);
    }
}
