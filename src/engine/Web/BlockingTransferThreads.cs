using System;
using System.Collections.Concurrent;
using System.Threading;
using System.Threading.Tasks;

namespace Engine;

/// <summary>
/// Threads for transfers that block in the kernel for their whole length. A finished thread waits a while for
/// the next transfer: starting a thread per request cost more CPU than a small file's whole download.
/// </summary>
internal static class BlockingTransferThreads
{
    private static readonly TimeSpan IdleLifetime = TimeSpan.FromSeconds(20);
    private static readonly ConcurrentQueue<Action> sWork = new();
    private static readonly SemaphoreSlim sWake = new(0);
    // Waiting threads not yet claimed by a queued transfer; every claim is one release of sWake.
    private static int sIdle;

    /// <summary>Runs the work on a waiting thread, or on a new one when none waits; the task ends with it.</summary>
    public static Task Run(Action work) => Run(() => { work(); return true; });

    /// <summary>Runs the work on a waiting thread, or on a new one when none waits; the task gives its result.</summary>
    public static Task<T> Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Action item = () =>
        {
            try { done.TrySetResult(work()); }
            catch (OperationCanceledException e) { done.TrySetCanceled(e.CancellationToken); }
            catch (Exception e) { done.TrySetException(e); }
        };
        while (true)
        {
            int idle = Volatile.Read(ref sIdle);
            if (idle <= 0)
            {
                new Thread(() => Serve(item)) { IsBackground = true, Name = "Web transfer" }.Start();
                break;
            }
            if (Interlocked.CompareExchange(ref sIdle, idle - 1, idle) == idle)
            {
                sWork.Enqueue(item);
                sWake.Release();
                break;
            }
        }
        return done.Task;
    }

    private static void Serve(Action first)
    {
        Action? item = first;
        while (item != null)
        {
            item();
            item = NextOrNone();
        }
    }

    // The next queued transfer, or null once the thread has idled for its lifetime and nobody claimed it.
    private static Action? NextOrNone()
    {
        Interlocked.Increment(ref sIdle);
        while (true)
        {
            if (sWake.Wait(IdleLifetime))
                return sWork.TryDequeue(out var item) ? item : throw new InvalidOperationException("A wake-up came without work.");
            int idle = Volatile.Read(ref sIdle);
            // Every count claimed means a wake-up is on its way: wait for it instead of leaving.
            if (idle > 0 && Interlocked.CompareExchange(ref sIdle, idle - 1, idle) == idle) return null;
        }
    }
}
