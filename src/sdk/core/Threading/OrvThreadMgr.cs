using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The SDK's hand-over point to the main thread, drained by the SDK pump every 0.1 s, and a small
/// registry of background threads. The drain takes each entry under the lock and runs it outside,
/// so producers never wait for a running action. The queue and the threads belong to the engine
/// run: a new run starts with an empty queue, and the threads a run opened are asked to stop when
/// it ends, its shutdown waiting for them (bounded).
/// </summary>
public static class OrvThreadMgr
{
    public const int Undefine = -1;
    public const int KEY_CHAT_LOGIN_SUCCESS = 1;
    public const int KEY_CHAT_LOGIN_FAIL = 2;

    /// <summary>One queue entry; <see cref="Key"/> -1 means never merged.</summary>
    public sealed class Message
    {
        public long Key;
        public Action? Fun;
    }

    private sealed class Registered
    {
        public required Thread Thread;
        public required CancellationTokenSource Stop;
        public readonly TaskCompletionSource Ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>The queue and the thread registry of one engine run.</summary>
    private sealed class RunQueue : IRunWorker
    {
        public int MainThreadId = PlayerLoop.MainThreadId;
        public readonly Dictionary<int, Registered> Threads = new();
        public readonly LinkedList<Message> Queue = new();
        public readonly List<int> Ended = new();
        public int Queued;
        public bool WorkerAdded;

        public string Name => "the SDK's registered threads";

        /// <summary>Asks every thread of the run to stop; completes when they have ended.</summary>
        public Task StopAsync()
        {
            var ends = new List<Task>();
            lock (Threads)
            {
                foreach (var registered in Threads.Values)
                {
                    registered.Stop.Cancel();
                    ends.Add(registered.Ended.Task);
                }
                Threads.Clear();
            }
            return Task.WhenAll(ends);
        }
    }

    private static readonly RunState<RunQueue> sRun = new(() => new RunQueue());

    /// <summary>Fixes the calling thread as the main thread; the host calls it on the main thread at start.</summary>
    public static void Init() => sRun.Current.MainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread() => Environment.CurrentManagedThreadId == sRun.Current.MainThreadId;

    internal static int PendingCount { get { var queue = sRun.Current.Queue; lock (queue) return queue.Count; } }

    public static void RunInMainThread(Action? fun, bool checkMainThread = false, long key = Undefine)
    {
        if (fun == null) return;
        if (checkMainThread && IsMainThread())
        {
            try { fun(); }
            catch (Exception e)
            {
                LogUtil.I?.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "OrvThreadMgr:RunInMainThread onMainThread execute ex:{0}", e));
            }
            return;
        }
        var message = new Message { Key = key, Fun = fun };
        var run = sRun.Current;
        var queue = run.Queue;
        lock (queue)
        {
            if (key != Undefine)
            {
                for (var node = queue.First; node != null; node = node.Next)
                {
                    if (node.Value.Key == key)
                    {
                        node.Value.Fun = fun;
                        return;
                    }
                }
            }
            queue.AddLast(message);
            Volatile.Write(ref run.Queued, queue.Count);
        }
    }

    /// <summary>The pump step: sweeps ended threads, then runs queued actions (also those queued meanwhile).</summary>
    public static void FixedUpdate()
    {
        var run = sRun.Current;
        lock (run.Threads)
        {
            foreach (var pair in run.Threads)
                if (!pair.Value.Thread.IsAlive) run.Ended.Add(pair.Key);
            foreach (int id in run.Ended) run.Threads.Remove(id);
            run.Ended.Clear();
        }

        // An empty queue is seen without taking the lock, so a pump never holds up producers for nothing.
        var queue = run.Queue;
        while (Volatile.Read(ref run.Queued) > 0)
        {
            Message? next;
            lock (queue)
            {
                if (queue.First == null) { run.Queued = 0; break; }
                next = queue.First.Value;
                queue.RemoveFirst();
                Volatile.Write(ref run.Queued, queue.Count);
            }
            // An exception leaves the rest queued for the next pump; the pump logs it.
            next.Fun?.Invoke();
        }
        LogCache.FlushIfNeededIfCreated();
    }

    /// <summary>Starts a registered background thread; returns its managed id, 0 on failure.</summary>
    public static int OpenThread(Action threadFun, bool isBackground = true) => OpenThread(_ => threadFun(), isBackground);

    /// <summary>Starts a registered background thread whose body polls the token to stop when closed.</summary>
    public static int OpenThread(Action<CancellationToken> threadFun, bool isBackground = true)
    {
        try
        {
            var run = sRun.Current;
            var stop = new CancellationTokenSource();
            Registered? registered = null;
            var thread = new Thread(() =>
            {
                try { threadFun(stop.Token); }
                finally { registered!.Ended.TrySetResult(); }
            }) { IsBackground = true };
            registered = new Registered { Thread = thread, Stop = stop };
            lock (run.Threads)
            {
                run.Threads[thread.ManagedThreadId] = registered;
                if (!run.WorkerAdded)
                {
                    run.WorkerAdded = true;
                    RunWorkers.Add(run);
                }
            }
            thread.Start();
            return thread.ManagedThreadId;
        }
        catch (Exception e)
        {
            Engine.Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "线程创建失败，error = {0}, fun = {1}", e.Message, threadFun));
            return 0;
        }
    }

    /// <summary>Asks the thread to stop (cooperatively) and unregisters it at once.</summary>
    public static void CloseThread(int threadId)
    {
        var threads = sRun.Current.Threads;
        Registered? registered;
        lock (threads)
            if (!threads.Remove(threadId, out registered)) return;
        registered.Stop.Cancel();
    }

    public static void CloseThreadAll() => sRun.Current.StopAsync().Forget();

    internal static bool IsRegistered(int threadId)
    {
        var threads = sRun.Current.Threads;
        lock (threads) return threads.ContainsKey(threadId);
    }
}
