using System;
using System.Runtime.CompilerServices;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace Engine.Tests.Tasks;

/// <summary>Where work resumes after a frame wait: always on the main thread, however it was awaited.</summary>
public sealed class FrameWaitResumeTests : IDisposable
{
    private readonly HeadlessHost mHost = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });

    public void Dispose() => mHost.Dispose();

    public static TheoryData<bool> Cancellable => new() { false, true };

    [Theory]
    [MemberData(nameof(Cancellable))]
    public void A_flow_awaiting_without_the_context_finishes_its_callers_on_the_main_thread(bool cancellable)
    {
        using var cancel = new CancellationTokenSource();
        CancellationToken token = cancellable ? cancel.Token : CancellationToken.None;
        int? innerOn = null;
        int? outerOn = null;
        async Task Inner()
        {
            await EngineTask.NextFrame(LoopPhase.Update, token).ConfigureAwait(false);
            innerOn = Environment.CurrentManagedThreadId;
        }
        async Task Outer()
        {
            // The caller's own continuation comes from the inner task finishing, inside the frame wait's resume.
            await Inner().ConfigureAwait(false);
            outerOn = Environment.CurrentManagedThreadId;
        }

        Task flow = Outer();
        mHost.Step();

        Assert.True(flow.IsCompleted);
        Assert.Equal(PlayerLoop.MainThreadId, innerOn);
        Assert.Equal(PlayerLoop.MainThreadId, outerOn);
    }

    [Fact]
    public void An_await_with_the_context_still_resumes_in_the_same_frame_and_keeps_the_context()
    {
        int frame = Time.FrameCount;
        int? resumedFrame = null;
        bool contextAfter = false;
        async Task Wait()
        {
            await EngineTask.NextFrame();
            resumedFrame = Time.FrameCount;
            contextAfter = SynchronizationContext.Current is EngineSynchronizationContext;
        }

        Task waiting = Wait();
        mHost.Step();

        Assert.True(waiting.IsCompleted);
        Assert.Equal(frame + 1, resumedFrame);
        Assert.True(contextAfter);
    }

    [Fact]
    public void A_frame_wait_registered_off_the_main_thread_after_it_finished_resumes_on_the_main_thread()
    {
        // The awaiter of another thread can find the wait already finished when it registers (the frame ran in
        // between its check and its registration); it must not resume on the thread pool then.
        ValueTaskAwaiter awaiter = default;
        OnOtherThread(() => awaiter = EngineTask.NextFrame().GetAwaiter());
        mHost.Step();
        Assert.True(awaiter.IsCompleted);

        int? resumedOn = null;
        OnOtherThread(() => awaiter.UnsafeOnCompleted(() => resumedOn = Environment.CurrentManagedThreadId));
        mHost.Step();

        Assert.Equal(PlayerLoop.MainThreadId, resumedOn);
        Finish(awaiter);
    }

    private static void OnOtherThread(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        thread.Join();
    }

    // Gives the pooled wait back (it is awaited once).
    private static void Finish(ValueTaskAwaiter awaiter) => awaiter.GetResult();
}
