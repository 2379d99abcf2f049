/*
 * Tests ThreadMgr's two jobs: running workers under an id, and carrying actions from other threads
 * to the main one. Init makes the calling test thread the main thread, and queued actions run only
 * when a test calls FixedUpdate, which also forgets finished workers. ThreadMgr is static, so
 * Dispose calls DeInit to keep threads and queued actions from reaching the next test.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using Common.Tests.Support;
using Engine;
using QEL;

namespace Common.Tests.Utils;

public sealed class ThreadMgrTests : IDisposable
{
    private readonly HeadlessHost mHost = TestEngine.Start();
    private readonly ConsoleCapture mConsole = new ConsoleCapture();

    public void Dispose()
    {
        ThreadMgr.DeInit();
        mConsole.Dispose();
        mHost.Dispose();
    }

    [Fact]
    public void OpenThreadBeforeInitLogsAndAnswersZero()
    {
        ThreadMgr.DeInit();
        // 0 is the id that reports failure; the tests below rely on real ids being different from
        // it.
        Assert.Equal(0, ThreadMgr.OpenThread(() => { }, true));
        Assert.StartsWith("[ThreadMgr] Failed to create thread: ", Assert.Single(mConsole.OfType(LogType.Error)));
        Assert.Throws<InvalidOperationException>(() => ThreadMgr.RunInMainThread(() => { }));
    }

    [Fact]
    public void FinishedThreadsAreForgottenAtTheNextPump()
    {
        ThreadMgr.Init();
        // Starts as true so that false at the end proves both that the worker ran and that it was
        // not on the main thread.
        bool onMain = true;
        int a = ThreadMgr.OpenThread(() => onMain = ThreadMgr.IsMainThread(), true);
        int b = ThreadMgr.OpenThread(() => { }, false);
        Assert.NotEqual(0, a);
        Assert.NotEqual(0, b);
        Assert.NotEqual(a, b);
        Assert.True(ThreadMgr.IsMainThread());

        Assert.True(SpinWait.SpinUntil(() =>
        {
            // The count drops only inside FixedUpdate, so waiting without pumping would run into
            // the timeout.
            ThreadMgr.FixedUpdate();
            return ThreadMgr.ThreadCount == 0;
        }, 5000));
        Assert.False(onMain);
    }

    [Fact]
    public void ActionsFromManyThreadsRunOnTheMainThreadInQueueOrder()
    {
        ThreadMgr.Init();
        var ran = new List<(int Thread, int Value)>();
        var queued = new List<int>();
        var threads = new List<Thread>();
        for (int t = 0; t < 3; t++)
        {
            // The lambda needs its own copy, because the loop variable t is shared by the three
            // threads and goes on changing.
            int id = t;
            var thread = new Thread(() =>
            {
                for (int i = 0; i < 20; i++)
                {
                    int value = id * 100 + i;
                    // Recording the value and queuing the action form one step under the lock.
                    // Without it another thread could slip in between, and the two orders would
                    // differ although ThreadMgr had kept its own.
                    lock (queued)
                    {
                        queued.Add(value);
                        ThreadMgr.RunInMainThread(() => ran.Add((Environment.CurrentManagedThreadId, value)));
                    }
                }
            });
            threads.Add(thread);
            thread.Start();
        }
        foreach (Thread thread in threads)
            thread.Join();

        // All 60 actions are queued once the threads have joined, yet none has run, since queuing
        // does not execute anything.
        Assert.Empty(ran);
        ThreadMgr.FixedUpdate();
        Assert.Equal(queued, ran.ConvertAll(r => r.Value));
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
    }

    [Fact]
    public void ActionQueuedByAnActionRunsInTheSameDrainAndEmptyEntriesAreSkipped()
    {
        ThreadMgr.Init();
        var ran = new List<string>();
        // A null action is accepted and passed over during the drain; the actions behind it still
        // run.
        ThreadMgr.RunInMainThread(null);
        ThreadMgr.RunInMainThread(() =>
        {
            ran.Add("outer");
            ThreadMgr.RunInMainThread(() => ran.Add("inner"));
        });
        ThreadMgr.FixedUpdate();
        Assert.Equal(new[] { "outer", "inner" }, ran);
    }

    [Fact]
    public void RaisingActionEndsTheDrainAndTheRestWait()
    {
        ThreadMgr.Init();
        var ran = new List<string>();
        ThreadMgr.RunInMainThread(() => throw new InvalidOperationException("x"));
        ThreadMgr.RunInMainThread(() => ran.Add("later"));
        Assert.Throws<InvalidOperationException>(ThreadMgr.FixedUpdate);
        Assert.Empty(ran);
        // The failing action was taken off the queue before it ran, so this pump does not raise
        // again and goes straight to the waiting one.
        ThreadMgr.FixedUpdate();
        Assert.Equal(new[] { "later" }, ran);
    }

    [Fact]
    public void CloseThreadWakesAWaitingWorkerAndForgetsIt()
    {
        ThreadMgr.Init();
        using var ended = new ManualResetEventSlim();
        int id = ThreadMgr.OpenThread(() =>
        {
            try
            {
                Thread.Sleep(Timeout.Infinite);
            }
            finally
            {
                // The endless sleep can end only through an exception, so the signal has to be set
                // in a finally block.
                ended.Set();
            }
        }, true);
        // An unknown id is ignored and leaves the running worker alone.
        ThreadMgr.CloseThread(12345);
        Assert.Equal(1, ThreadMgr.ThreadCount);
        ThreadMgr.CloseThread(id);
        // CloseThread removes the entry itself, without a FixedUpdate in between.
        Assert.Equal(0, ThreadMgr.ThreadCount);
        Assert.True(ended.Wait(5000));
        Assert.Empty(mConsole.OfType(LogType.Error));
    }

    [Fact]
    public void FailingWorkerIsLoggedInsteadOfEndingTheProcess()
    {
        ThreadMgr.Init();
        ThreadMgr.OpenThread(() => throw new InvalidOperationException("worker broke"), true);
        Assert.True(SpinWait.SpinUntil(() => mConsole.OfType(LogType.Error).Count > 0, 5000));
        Assert.Contains("worker broke", mConsole.OfType(LogType.Error)[0]);
    }

    [Fact]
    public void WeakRefDoesNotKeepItsTargetAlive()
    {
        // The target is created in a separate method, so no local variable here holds it when the
        // collection runs.
        WeakRef reference = MakeReference();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(reference.IsAlive);
        Assert.Null(reference.Target);

        var kept = new object();
        var live = new WeakRef { Target = kept };
        Assert.True(live.IsAlive);
        Assert.Same(kept, live.Target);
        GC.KeepAlive(kept);
    }

    /// <summary>
    /// Inlining would move the new object into the caller's frame, where a leftover reference could
    /// keep it alive through the collections.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakRef MakeReference() => new WeakRef(new object());
}
