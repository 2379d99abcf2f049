using System;
using System.Collections.Generic;
using System.Threading;
using ORV.Utils;

namespace ORV;

/// <summary>
/// The SDK's hand-over point to the main thread, drained by the SDK pump every 0.1 s, and a small
/// registry of background threads. The drain takes each entry under the lock and runs it outside,
/// so producers never wait for a running action.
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
    }

    private static int mMainThreadId = Environment.CurrentManagedThreadId;
    private static readonly Dictionary<int, Registered> mThreadMap = new();
    private static readonly LinkedList<Message> mMainFunList = new();
    private static readonly List<int> mRemoveList = new();
    private static int sQueued;

    /// <summary>Fixes the calling thread as the main thread; the host calls it on the main thread at start.</summary>
    public static void Init() => mMainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread() => Environment.CurrentManagedThreadId == mMainThreadId;

    internal static int PendingCount { get { lock (mMainFunList) return mMainFunList.Count; } }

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
        lock (mMainFunList)
        {
            if (key != Undefine)
            {
                for (var node = mMainFunList.First; node != null; node = node.Next)
                {
                    if (node.Value.Key == key)
                    {
                        node.Value.Fun = fun;
                        return;
                    }
                }
            }
            mMainFunList.AddLast(message);
            Volatile.Write(ref sQueued, mMainFunList.Count);
        }
    }

    /// <summary>The pump step: sweeps ended threads, then runs queued actions (also those queued meanwhile).</summary>
    public static void FixedUpdate()
    {
        foreach (var pair in mThreadMap)
            if (!pair.Value.Thread.IsAlive) mRemoveList.Add(pair.Key);
        foreach (int id in mRemoveList) mThreadMap.Remove(id);
        mRemoveList.Clear();

        // An empty queue is seen without taking the lock, so a pump never holds up producers for nothing.
        while (Volatile.Read(ref sQueued) > 0)
        {
            Message? next;
            lock (mMainFunList)
            {
                if (mMainFunList.First == null) { sQueued = 0; break; }
                next = mMainFunList.First.Value;
                mMainFunList.RemoveFirst();
                Volatile.Write(ref sQueued, mMainFunList.Count);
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
            var stop = new CancellationTokenSource();
            var thread = new Thread(() => threadFun(stop.Token)) { IsBackground = true };
            mThreadMap[thread.ManagedThreadId] = new Registered { Thread = thread, Stop = stop };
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
        if (!mThreadMap.Remove(threadId, out var registered)) return;
        registered.Stop.Cancel();
    }

    public static void CloseThreadAll()
    {
        foreach (var registered in mThreadMap.Values) registered.Stop.Cancel();
        mThreadMap.Clear();
    }

    internal static bool IsRegistered(int threadId) => mThreadMap.ContainsKey(threadId);

    internal static void ResetState()
    {
        lock (mMainFunList)
        {
            mMainFunList.Clear();
            sQueued = 0;
        }
        CloseThreadAll();
        Init();
    }
}
