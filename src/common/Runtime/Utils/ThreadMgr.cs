using System;
using System.Collections.Generic;
using System.Threading;
using QEL.Internal;

namespace QEL;

/// <summary>
/// The framework's registry of worker threads and its queue of actions for the main thread.
/// The game calls <see cref="Init"/> once and <see cref="FixedUpdate"/> from its fixed step.
/// </summary>
public static class ThreadMgr
{
    private static int m_MainThreadID = Environment.CurrentManagedThreadId;
    private static Dictionary<int, Thread>? m_ThreadMap;
    private static List<Thread>? m_Threads;
    private static Queue<Action?>? m_MainFuncList;

    // Threads asked to stop; a worker may poll CloseRequested to end early.
    private static readonly HashSet<int> sCloseRequested = new HashSet<int>();

    public static int MainThreadId => m_MainThreadID;

    /// <summary>Threads still registered; for diagnostics and tests.</summary>
    public static int ThreadCount => m_Threads?.Count ?? 0;

    /// <summary>Whether the calling worker has been closed and should return.</summary>
    public static bool CloseRequested
    {
        get
        {
            lock (sCloseRequested)
                return sCloseRequested.Contains(Environment.CurrentManagedThreadId);
        }
    }

    public static void Init()
    {
        m_MainThreadID = Environment.CurrentManagedThreadId;
        m_ThreadMap = new Dictionary<int, Thread>();
        m_Threads = new List<Thread>();
        m_MainFuncList = new Queue<Action?>();
    }

    public static void DeInit()
    {
        Queue<Action?>? queue = m_MainFuncList;
        if (queue != null)
        {
            lock (queue)
            {
                queue.Clear();
                m_MainFuncList = null;
            }
        }
        m_ThreadMap?.Clear();
        m_Threads?.Clear();
        m_ThreadMap = null;
    }

    public static bool IsMainThread() => Environment.CurrentManagedThreadId == m_MainThreadID;

    /// <summary>Starts a worker thread; its id, or 0 when it could not be started.</summary>
    public static int OpenThread(Action threadFun, bool isBackground)
    {
        try
        {
            Dictionary<int, Thread> map = m_ThreadMap ?? throw new InvalidOperationException("ThreadMgr.Init has not been called.");
            List<Thread> list = m_Threads!;
            Thread thread = new Thread(() => RunWorker(threadFun));
            int id = thread.ManagedThreadId;
            map[id] = thread;
            list.Add(thread);
            thread.IsBackground = isBackground;
            thread.Start();
            return id;
        }
        catch (Exception e)
        {
            EngineConsole.LogError("[ThreadMgr] Failed to create thread: " + e.Message + " \r\n " + e.StackTrace);
            return 0;
        }
    }

    public static void CloseThread(int threadId)
    {
        Dictionary<int, Thread> map = RequireMap();
        if (!map.TryGetValue(threadId, out Thread? thread))
            return;
        Stop(thread);
        map.Remove(threadId);
        m_Threads!.Remove(thread);
    }

    public static void CloseThreadAll()
    {
        Dictionary<int, Thread> map = RequireMap();
        List<Thread> list = m_Threads!;
        for (int i = 0; i < list.Count; i++)
            Stop(list[i]);
        list.Clear();
        map.Clear();
    }

    /// <summary>Queues an action for the main thread; any thread.</summary>
    public static void RunInMainThread(Action? fun)
    {
        Queue<Action?> queue = m_MainFuncList ?? throw new InvalidOperationException("ThreadMgr.Init has not been called.");
        lock (queue)
            queue.Enqueue(fun);
    }

    /// <summary>Forgets finished threads, then runs every queued action on the calling (main) thread.</summary>
    public static void FixedUpdate()
    {
        Dictionary<int, Thread> map = RequireMap();
        List<Thread> list = m_Threads!;
        for (int i = 0; i < list.Count;)
        {
            Thread thread = list[i];
            if (thread.IsAlive)
            {
                i++;
                continue;
            }
            list.RemoveAt(i);
            map.Remove(thread.ManagedThreadId);
        }

        Queue<Action?> queue = m_MainFuncList!;
        // Actions run under the lock (re-entrant), so an action may queue more for this drain.
        lock (queue)
        {
            while (queue.Count > 0)
            {
                Action? action = queue.Dequeue();
                action?.Invoke();
            }
        }
    }

    private static Dictionary<int, Thread> RequireMap() =>
        m_ThreadMap ?? throw new InvalidOperationException("ThreadMgr.Init has not been called.");

    // The platform has no forced stop: mark the thread closed and wake it if it waits.
    private static void Stop(Thread thread)
    {
        lock (sCloseRequested)
            sCloseRequested.Add(thread.ManagedThreadId);
        if (thread.IsAlive)
            thread.Interrupt();
    }

    private static void RunWorker(Action threadFun)
    {
        try
        {
            threadFun();
        }
        catch (ThreadInterruptedException) when (CloseRequested)
        {
            // Closed while waiting: the stop we asked for.
        }
        catch (Exception e)
        {
            // An escaping error would end the whole process.
            EngineConsole.LogError("[ThreadMgr] Thread failed: " + e.Message + " \r\n " + e.StackTrace);
        }
        finally
        {
            // Thread ids are reused: a later thread must not inherit this close request.
            lock (sCloseRequested)
                sCloseRequested.Remove(Environment.CurrentManagedThreadId);
        }
    }
}
