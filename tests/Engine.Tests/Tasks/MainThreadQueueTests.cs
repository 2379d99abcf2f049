/*
 * Checks the queue that carries work to the engine's main thread, filled by PlayerLoop.Post and by
 * EngineSynchronizationContext alike. A worker thread queues work, the test thread steps the
 * headless host, and the drains inside that step run it. Where a worker must have queued its work
 * first, the test joins it or polls PendingCount before it steps or stops the host, so the outcome
 * does not depend on thread timing. xUnit makes a new instance for each test case, so each gets
 * its own host.
 */
using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using Engine.Tests.Support;

namespace Engine.Tests.Tasks;

public sealed class MainThreadQueueTests : IDisposable
{
    private readonly HeadlessHost mHost = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void Posts_and_the_synchronization_context_share_one_queue_in_posting_order()
    {
        var ran = new List<string>();
        SynchronizationContext context = EngineSynchronizationContext.Main!;
        var worker = new Thread(() =>
        {
            PlayerLoop.Post(() => ran.Add("post 1"));
            context.Post(_ => ran.Add("context 2"), null);
            PlayerLoop.Post(() => ran.Add("post 3"));
            context.Post(_ => ran.Add("context 4"), null);
        });
        worker.Start();
        // All four entries come from one thread and are queued before the step, so their order is
        // fixed.
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
        Assert.Equal(4, PlayerLoop.PendingCount);
        // Both counters give 4, not 2 and 2, because the two ways in feed the same queue.
        Assert.Equal(4, EngineSynchronizationContext.Main!.PendingCount);

        mHost.Step();
        Assert.Equal(new[] { "post 1", "context 2", "post 3", "context 4" }, ran);
    }

    [Fact]
    public void Work_queued_during_a_drain_runs_at_the_next_phase_not_in_a_loop()
    {
        var probe = new GameObject("probe").AddComponent<PhaseProbe>();
        // This is frame 1, so the post below runs in frame 2.
        mHost.Step();
        probe.Log.Clear();
        PlayerLoop.Post(() =>
        {
            probe.Log.Add("frame" + Time.FrameCount + ":first");
            // Queued while the drain before Update runs, so it waits for the drain between Update
            // and LateUpdate. An action that posts itself again therefore cannot keep one drain
            // going.
            PlayerLoop.Post(() => probe.Log.Add("frame" + Time.FrameCount + ":second"));
        });
        mHost.Step();
        Assert.Equal(new[] { "frame2:first", "frame2:Update", "frame2:second", "frame2:LateUpdate" }, probe.Log);
    }

    [Fact]
    public void Send_from_a_worker_after_the_engine_stopped_throws_at_once()
    {
        EngineSynchronizationContext context = EngineSynchronizationContext.Main!;
        // xUnit calls Dispose again after the test, so the host has to accept a second call.
        mHost.Dispose();
        Assert.IsType<InvalidOperationException>(SendOnWorker(context, before: null));
    }

    [Fact]
    public void Send_waiting_when_the_engine_stops_gives_up_with_an_error()
    {
        EngineSynchronizationContext context = EngineSynchronizationContext.Main!;
        using var queued = new ManualResetEventSlim();
        Exception? failure = null;
        // SendOnWorker blocks its caller in Join, so it gets a thread here and the test thread
        // stays free to stop the host. The count of 2 awaited below is the marker plus the Send.
        var worker = new Thread(() => failure = SendOnWorker(context, before: queued.Set));
        worker.Start();
        // The Send is queued behind the marker; stop before any frame drains it.
        Assert.True(SpinWait.SpinUntil(() => PlayerLoop.PendingCount == 2, TimeSpan.FromSeconds(30)));
        mHost.Dispose();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "Send still waits after the engine stopped");
        Assert.IsType<InvalidOperationException>(failure);
        // The marker never ran: stopping does not run what is still queued.
        Assert.False(queued.IsSet);
    }

    // Sends from a new thread; the error it ended with, or null. Fails the test when Send still blocks.
    private static Exception? SendOnWorker(EngineSynchronizationContext context, Action? before)
    {
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            if (before != null) PlayerLoop.Post(before);
            // An exception left unhandled on a plain thread would end the test process, so it is
            // handed to the caller, who reads it after Join.
            try { context.Send(_ => { }, null); }
            catch (Exception e) { failure = e; }
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "Send blocked");
        return failure;
    }

    [Fact]
    public void Send_from_a_worker_runs_on_the_main_thread_at_the_next_drain()
    {
        EngineSynchronizationContext context = EngineSynchronizationContext.Main!;
        int ranOn = 0;
        var worker = new Thread(() => context.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        worker.Start();
        // Stepping before Send has queued its entry could drain an empty queue and leave the
        // worker blocked.
        Assert.True(SpinWait.SpinUntil(() => PlayerLoop.PendingCount == 1, TimeSpan.FromSeconds(30)));
        mHost.Step();
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
        Assert.Equal(PlayerLoop.MainThreadId, ranOn);
    }

    [Fact]
    public void A_continuation_without_the_context_resumes_on_the_main_thread_within_the_frame()
    {
        var resumed = new List<(int Thread, int Frame)>();
        async Task Wait()
        {
            // Two frames of 0.25 s complete the 0.5 s delay in frame 2, and NextFrame then resumes
            // in frame 3.
            await EngineTask.Delay(0.5).ConfigureAwait(false);
            resumed.Add((Environment.CurrentManagedThreadId, Time.FrameCount));
            await EngineTask.NextFrame().ConfigureAwait(false);
            resumed.Add((Environment.CurrentManagedThreadId, Time.FrameCount));
        }
        Task waiting = Wait();
        mHost.Step(2, 0.25);
        mHost.Step(1, 0.25);
        Assert.True(waiting.IsCompleted);
        Assert.Equal(new[] { (PlayerLoop.MainThreadId, 2), (PlayerLoop.MainThreadId, 3) }, resumed);
    }

    [Fact]
    public void A_failed_task_nobody_awaits_is_logged_once_with_its_exception()
    {
        using var log = new LogCapture();
        // The GUID keeps errors of other abandoned tasks out of the count.
        FailUnobserved("nobody awaited this " + Guid.NewGuid().ToString("N"), out string message);
        for (int i = 0; i < 3; i++)
        {
            // A faulted task reports its unobserved error from its finalizer, so it must first be
            // collected and then finalized.
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        List<Exception> logged = log.Exceptions.FindAll(e => e.Message == message);
        Assert.Single(logged);
        Assert.IsType<InvalidOperationException>(logged[0]);
    }

    /// <summary>
    /// Kept out of line so that the task is referenced from this method's frame alone; inlined, it
    /// could stay reachable from the caller and not be finalized.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FailUnobserved(string text, out string message)
    {
        message = text;
        Task failing = Task.Run(() => throw new InvalidOperationException(text));
        // Let it fail before its last reference goes (looking at IsCompleted does not observe the error).
        Assert.True(SpinWait.SpinUntil(() => failing.IsCompleted, TimeSpan.FromSeconds(30)));
    }
}
