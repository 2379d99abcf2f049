using System;
using System.Threading;

namespace Engine;

/// <summary>
/// The main thread's synchronization context, a thin adapter over the player loop's one main-thread queue: work
/// posted from any thread runs on the main thread when the loop drains the queue. Installed on the main thread when
/// the engine starts, so every <c>await</c> begun there continues there.
/// </summary>
public sealed class EngineSynchronizationContext : SynchronizationContext
{
    private readonly CancellationTokenSource mStopped = new();

    internal EngineSynchronizationContext()
    {
    }

    /// <summary>The context of the running engine, or null before it starts.</summary>
    public static EngineSynchronizationContext? Main { get; internal set; }

    /// <summary>Work waiting for the next drain (the whole main-thread queue).</summary>
    public int PendingCount => PlayerLoop.PendingCount;

    /// <summary>True once the engine this context belongs to has stopped.</summary>
    public bool IsStopped => mStopped.IsCancellationRequested;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        PlayerLoop.Post(d, state);
    }

    /// <summary>
    /// Runs at once on the main thread; from another thread, waits until the main thread has run it. Throws
    /// <see cref="InvalidOperationException"/> at once when the engine has stopped, or when it stops while waiting.
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (PlayerLoop.IsMainThread)
        {
            d(state);
            return;
        }
        if (IsStopped)
            throw new InvalidOperationException("The engine has stopped; nothing runs on its main thread any more.");
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        try
        {
            done.Wait(mStopped.Token);
        }
        catch (OperationCanceledException)
        {
            throw new InvalidOperationException("The engine stopped before the main thread ran the callback.");
        }
        if (failure != null)
            throw new InvalidOperationException("The main-thread callback failed.", failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>The engine stopped: a waiting <see cref="Send"/> gives up, later ones throw at once.</summary>
    internal void Stop() => mStopped.Cancel();
}
