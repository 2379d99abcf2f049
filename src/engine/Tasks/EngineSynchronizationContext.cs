using System;
using System.Collections.Concurrent;
using System.Threading;

namespace Engine;

/// <summary>
/// The main thread's synchronization context: work posted from any thread runs on the main thread when the player
/// loop drains it (before and after the components' Update of every frame). Installed on the main thread when the
/// engine starts, so every <c>await</c> begun there continues there.
/// </summary>
public sealed class EngineSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> mQueue = new();

    internal EngineSynchronizationContext()
    {
    }

    /// <summary>The context of the running engine, or null before it starts.</summary>
    public static EngineSynchronizationContext? Main { get; internal set; }

    /// <summary>Work waiting for the next drain.</summary>
    public int PendingCount => mQueue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        mQueue.Enqueue((d, state));
    }

    /// <summary>Runs at once on the main thread; from another thread, waits until the main thread has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (PlayerLoop.IsMainThread)
        {
            d(state);
            return;
        }
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure != null)
            throw new InvalidOperationException("The main-thread callback failed.", failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call began; work queued meanwhile waits for the next drain.</summary>
    internal void Drain()
    {
        int count = mQueue.Count;
        for (int i = 0; i < count && mQueue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
