/*
 * Checks that EngineTask waits follow engine frames and engine time and resume on the main thread.
 * Each test starts tasks, which run up to their first wait, then steps the headless host by hand
 * and checks what has finished after a given number of frames. Only the thread-hop test needs real
 * time, because pool threads do not wait for frames. xUnit creates a new instance for each test,
 * so each one starts and disposes its own host.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using Engine.Tests.Support;

namespace Engine.Tests.Tasks;

public sealed class EngineTaskTests : IDisposable
{
    // Quarter-second frames keep engine time exact in binary.
    private const double Frame = 0.25;
    private readonly HeadlessHost mHost = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void DelayCountsGameTimeOrUnscaledTimeAndContinuesOnTheMainThread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var resumedOn = new List<(string What, int Thread, int Frame)>();
        async Task Wait(string what, double seconds, bool unscaled)
        {
            await EngineTask.Delay(seconds, unscaled);
            resumedOn.Add((what, Environment.CurrentManagedThreadId, Time.FrameCount));
        }

        // Three frames make 0.75 s, short of both delays. With the time scale at 0, frame 4 brings
        // the unscaled delay to 1.0 s while the game delay stays at 0.75 s until frame 6.
        Task game = Wait("game", 1.0, false);
        Task unscaled = Wait("unscaled", 1.0, true);
        mHost.Step(3, Frame);
        Assert.False(game.IsCompleted);
        Assert.False(unscaled.IsCompleted);

        Time.TimeScale = 0;
        mHost.Step(2, Frame);
        Assert.False(game.IsCompleted); // game time stands still
        Assert.True(unscaled.IsCompleted);

        Time.TimeScale = 1;
        mHost.Step(1, Frame);
        Assert.True(game.IsCompleted);
        // Checks order, thread and frame together: each wait must resume in the very frame that
        // completes its second.
        Assert.Equal(new[] { ("unscaled", mainThread, 4), ("game", mainThread, 6) }, resumedOn);
    }

    /// <summary>
    /// The probe's LateUpdate comes before the task in both the LateUpdate and the EndOfFrame
    /// phase, so the last two rows expect the same text.
    /// </summary>
    [Theory]
    [InlineData(LoopPhase.PreUpdate, "frame2:task,frame2:Update,frame2:LateUpdate")]
    [InlineData(LoopPhase.Update, "frame2:Update,frame2:task,frame2:LateUpdate")]
    [InlineData(LoopPhase.LateUpdate, "frame2:Update,frame2:LateUpdate,frame2:task")]
    [InlineData(LoopPhase.EndOfFrame, "frame2:Update,frame2:LateUpdate,frame2:task")]
    public void NextFrameResumesInTheRequestedPhaseOfTheNextFrame(LoopPhase phase, string expected)
    {
        var probe = new GameObject("probe").AddComponent<PhaseProbe>();
        // Runs frame 1 first and discards its log, so the expected text holds frame 2 alone.
        mHost.Step(1, Frame);
        probe.Log.Clear();

        async Task Next()
        {
            await EngineTask.NextFrame(phase);
            probe.Log.Add("frame" + Time.FrameCount + ":task");
        }
        Task task = Next();
        Assert.False(task.IsCompleted);
        mHost.Step(1, Frame);
        Assert.True(task.IsCompleted);
        Assert.Equal(expected, string.Join(",", probe.Log));
    }

    [Fact]
    public void WaitUntilTestsOncePerFrameAndFailsWithThePredicate()
    {
        // The count shows that the predicate is tested by frames and not by the WaitUntil call
        // itself: three frames give three calls, and the fourth call sees open and ends the wait.
        int calls = 0;
        bool open = false;
        Task waiting = EngineTask.WaitUntil(() => { calls++; return open; });
        Task failing = EngineTask.WaitUntil(() => throw new InvalidOperationException("bad predicate"));

        mHost.Step(3, Frame);
        Assert.Equal(3, calls);
        Assert.False(waiting.IsCompleted);
        // The predicate's exception ends up in the task and does not escape from Step;
        // Task.Exception wraps it, hence InnerException.
        Assert.IsType<InvalidOperationException>(failing.Exception!.InnerException);

        open = true;
        mHost.Step(1, Frame);
        Assert.True(waiting.IsCompletedSuccessfully);
        mHost.Step(2, Frame);
        Assert.Equal(4, calls); // no longer polled once done
    }

    [Fact]
    public void TimeOutsCancelInEngineTime()
    {
        using CancellationTokenSource timeout = EngineTask.CancelAfter(0.5);
        // The predicate never holds, so only the token can end this wait, and it must do so within
        // the same step that cancels the source.
        Task waiting = EngineTask.WaitUntil(() => false, timeout.Token);
        // The limit is four frames. The 2.0 s task overruns it and fails with TimeoutException,
        // while the 0.5 s task finishes after two frames and keeps its value.
        Task<int> slow = EngineTask.Timeout(SlowValue(2.0), 1.0);
        Task<int> quick = EngineTask.Timeout(SlowValue(0.5), 1.0);

        mHost.Step(1, Frame);
        Assert.False(timeout.IsCancellationRequested);
        mHost.Step(1, Frame);
        Assert.True(timeout.IsCancellationRequested);
        Assert.True(waiting.IsCanceled);

        mHost.Step(2, Frame);
        Assert.Equal(7, Completed.ResultOf(quick));
        Assert.IsType<TimeoutException>(slow.Exception!.InnerException);

        // An existing source can take an engine-time limit too, and real time does not touch it.
        using var own = new CancellationTokenSource();
        own.CancelAfterEngineTime(0.25, ignoreTimeScale: true);
        // With game time stopped, only the unscaled clock can bring the 0.25 s limit about, which
        // takes one frame.
        Time.TimeScale = 0;
        Assert.False(own.IsCancellationRequested);
        mHost.Step(1, Frame);
        Assert.True(own.IsCancellationRequested);
    }

    private static async Task<int> SlowValue(double seconds)
    {
        // The delay starts as soon as the method is called, so calls made before a step run side
        // by side.
        await EngineTask.Delay(seconds);
        return 7;
    }

    [Fact]
    public void WhenAllAndWhenAnyFollowTheSlowestAndTheFastest()
    {
        Task<int> a = SlowValue(0.5);
        Task<int> b = SlowValue(1.0);
        Task<int[]> all = EngineTask.WhenAll(a, b);
        // The result is the index of the task that finishes first: the 0.25 s delay at index 1,
        // done after one frame.
        Task<int> any = EngineTask.WhenAny(EngineTask.Delay(1.0), EngineTask.Delay(0.25));

        mHost.Step(1, Frame);
        Assert.Equal(1, Completed.ResultOf(any));
        // Three frames make 0.75 s: a is done but b is not, so the combined task must still wait.
        // Five frames pass b's 1.0 s.
        mHost.Step(2, Frame);
        Assert.True(a.IsCompleted);
        Assert.False(all.IsCompleted);
        mHost.Step(2, Frame);
        Assert.Equal(new[] { 7, 7 }, Completed.ResultOf(all));
    }

    [Fact]
    public void ThreadHopsGoToThePoolAndBackToTheMainThread()
    {
        int main = Environment.CurrentManagedThreadId;
        // Filled in a fixed order without a lock, because each hop ends before the next begins:
        // pool, main, the worker's own id, main after that work, main after the completion source.
        var threads = new List<int>();
        async Task<int> Hop()
        {
            await EngineTask.SwitchToThreadPool();
            threads.Add(Environment.CurrentManagedThreadId);
            await EngineTask.SwitchToMainThread();
            threads.Add(Environment.CurrentManagedThreadId);
            int worker = await EngineTask.RunOnThreadPool(() => Environment.CurrentManagedThreadId);
            threads.Add(worker);
            threads.Add(Environment.CurrentManagedThreadId);

            // A completion source finished on another thread resumes here on the main thread.
            var source = EngineTask.CreateCompletionSource<int>();
            ThreadPool.QueueUserWorkItem(_ => source.SetResult(5));
            int value = await source.Task;
            threads.Add(Environment.CurrentManagedThreadId);
            return value;
        }

        Task<int> hop = Hop();
        // A blocking send from a worker thread runs on the main thread while frames go on.
        EngineSynchronizationContext context = EngineSynchronizationContext.Main!;
        int sentOn = 0;
        // Send blocks its caller until the main thread has run the callback, so it is called from
        // a worker; called here in its place, it would not test the crossing between threads.
        Task send = Task.Run(() => context.Send(_ => sentOn = Environment.CurrentManagedThreadId, null));
        // Both tasks depend on pool threads, so the number of frames is unknown and stepping goes
        // on until both are done.
        Assert.True(mHost.StepUntilReal(() => hop.IsCompleted && send.IsCompleted));
        Assert.Equal(main, sentOn);
        Assert.Equal(5, Completed.ResultOf(hop));
        Assert.Equal(5, threads.Count);
        Assert.NotEqual(main, threads[0]);
        Assert.Equal(main, threads[1]);
        Assert.NotEqual(main, threads[2]);
        Assert.Equal(main, threads[3]);
        Assert.Equal(main, threads[4]);
    }

    [Fact]
    public void ForgetLogsEscapedErrorsButNotCancellations()
    {
        // Installed before the tasks start, so that whatever Forget reports reaches this capture.
        using var log = new LogCapture();
        async Task Fail()
        {
            await EngineTask.NextFrame();
            throw new InvalidOperationException("escaped");
        }
        async Task Cancelled()
        {
            using var cts = new CancellationTokenSource();
            cts.Cancel();
            await EngineTask.Delay(1, cancellationToken: cts.Token);
        }

        Fail().Forget();
        Cancelled().Forget();
        // Nothing is logged yet: Fail still waits for its frame, and the cancelled delay must stay
        // silent. After the step, the single entry shows that the cancellation was not reported
        // later either.
        Assert.Empty(log.Exceptions);
        mHost.Step(1, Frame);
        Exception logged = Assert.Single(log.Exceptions);
        Assert.Equal("escaped", logged.Message);
    }

    [Fact]
    public void OperationsRoutinesAndRoutineWaitsCanBeAwaited()
    {
        SceneManager.Register("awaited", _ => new GameObject("in-scene"));
        var order = new List<string>();
        var owner = new GameObject("owner").AddComponent<PhaseProbe>();
        // Awaits a scene load, a timed wait, a running routine and a condition in turn. Each adds
        // an entry afterwards, so the list shows both that the await returned and what came before
        // it.
        async Task Run()
        {
            await SceneManager.LoadSceneAsync("awaited", LoadSceneMode.Additive);
            order.Add("scene:" + (GameObject.Find("in-scene") != null));
            await new WaitForSeconds(0.5f);
            order.Add("seconds@" + Time.GameTime);
            await owner.StartRoutine(TwoFrames(order));
            order.Add("routine");
            await new WaitUntil(() => Time.FrameCount >= 10);
            order.Add("until@" + Time.FrameCount);
        }

        Task run = Run();
        // The frame limit turns an await that never returns into a failed assertion instead of an
        // endless loop.
        Assert.True(mHost.StepUntil(() => run.IsCompleted, maxFrames: 50, frameSeconds: Frame));
        Assert.True(run.IsCompletedSuccessfully, run.Exception?.ToString());
        Assert.Equal("scene:True", order[0]);
        Assert.StartsWith("seconds@", order[1]);
        // Both ticks must precede "routine", so awaiting a routine waits for its last step and not
        // just its first yield.
        Assert.Equal(new[] { "tick", "tick", "routine", "until@10" }, order.GetRange(2, 4));
    }

    private static System.Collections.IEnumerator TwoFrames(List<string> order)
    {
        yield return null;
        order.Add("tick");
        yield return null;
        order.Add("tick");
    }

    [Fact]
    public void PendingWorkIsDroppedWhenTheEngineRestarts()
    {
        // The delay belongs to the first host. The second one runs ten frames, 2.5 s and well past
        // the delay, and the task must still be pending.
        Task waiting = EngineTask.Delay(1);
        // The class's own Dispose runs again after the test, so HeadlessHost has to accept being
        // disposed twice.
        mHost.Dispose();
        // Disposing must take the engine's context off this thread, and starting the next host
        // must install one again, as the last assertion checks.
        Assert.IsNotType<EngineSynchronizationContext>(SynchronizationContext.Current);
        using HeadlessHost next = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });
        next.Step(10, Frame);
        Assert.False(waiting.IsCompleted);
        Assert.IsType<EngineSynchronizationContext>(SynchronizationContext.Current);
    }
}
