using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

namespace Engine;

/// <summary>
/// Threads for transfers that block in the kernel for their whole length. A finished thread waits a while for
/// the next transfer: starting a thread per request cost more CPU than a small file's whole download. Each
/// waiting thread sleeps on a monitor of its own and is handed its next transfer directly: a shared counting
/// semaphore spun (and yielded the processor) before every sleep, many times per small file.
/// </summary>
internal static class BlockingTransferThreads
{
    private static readonly TimeSpan IdleLifetime = TimeSpan.FromSeconds(20);
    // Waiting threads, the latest to finish last: it is handed the next transfer while its caches are warm.
    private static readonly List<Worker> sIdle = new();

    /// <summary>Runs the work on a waiting thread, or on a new one when none waits; the task ends with it.</summary>
    public static Task Run(Action work) => Run(() => { work(); return true; });

    /// <summary>Runs the work on a waiting thread, or on a new one when none waits; the task gives its result.</summary>
    public static Task<T> Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Start(() =>
        {
            try { done.TrySetResult(work()); }
            catch (OperationCanceledException e) { done.TrySetCanceled(e.CancellationToken); }
            catch (Exception e) { done.TrySetException(e); }
        });
        return done.Task;
    }

    /// <summary>
    /// Runs the work on a waiting thread, or on a new one when none waits, with nothing to complete afterwards:
    /// the work reports its own end. An exception it lets out is a fault of the caller and ends the process.
    /// </summary>
    public static void Start(Action work)
    {
        Worker? worker = null;
        lock (sIdle)
        {
            if (sIdle.Count > 0)
            {
                worker = sIdle[^1];
                sIdle.RemoveAt(sIdle.Count - 1);
            }
        }
        if (worker == null)
        {
            new Thread(() => Serve(new Worker(), work)) { IsBackground = true, Name = "Web transfer" }.Start();
            return;
        }
        lock (worker)
        {
            worker.Next = work;
            Monitor.Pulse(worker);
        }
    }

    private static void Serve(Worker self, Action first)
    {
        Action? item = first;
        while (item != null)
        {
            item();
            item = self.WaitForNext();
        }
    }

    private sealed class Worker
    {
        public Action? Next;

        // The next transfer handed over, or null once the thread has idled for its lifetime unclaimed.
        public Action? WaitForNext()
        {
            lock (this)
            {
                // Listed while this monitor is held: a claimer sets the work only once the wait below has begun.
                lock (sIdle) sIdle.Add(this);
                while (Next == null)
                {
                    if (Monitor.Wait(this, IdleLifetime) || Next != null) continue;
                    lock (sIdle)
                    {
                        // Still listed: nobody claimed this thread, it may leave. Otherwise a claimer is on its way.
                        if (sIdle.Remove(this)) return null;
                    }
                }
                var next = Next;
                Next = null;
                return next;
            }
        }
    }
}
