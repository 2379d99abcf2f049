using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace Engine.Tests.Tasks;

/// <summary>
/// The frame's ready-work pass: work going on step by step continues in the frame it became ready in while the
/// frame has budget left. The manual clock stands still inside a frame unless a test moves it, so the budget is only
/// used up where a test says so.
/// </summary>
public sealed class ReadyWorkPassTests : IDisposable
{
    private const double Frame = 1.0 / 60;
    private readonly HeadlessHost mHost = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });

    public void Dispose() => mHost.Dispose();

    // Five steps, each waiting as told; the frame each step ran in.
    private static async Task Steps(List<int> frames, Func<ValueTask> wait)
    {
        for (int i = 0; i < 5; i++)
        {
            await wait();
            frames.Add(Time.FrameCount);
        }
    }

    public static TheoryData<string, int, int[]> StepCases => new()
    {
        // A next step goes on in the same frame; a next frame waits for one each time.
        { "next step", 8, new[] { 1, 1, 1, 1, 1 } },
        { "next frame", 8, new[] { 1, 2, 3, 4, 5 } },
        // Without a budget a next step is a wait for the next frame's update.
        { "next step", 0, new[] { 1, 2, 3, 4, 5 } },
    };

    [Theory]
    [MemberData(nameof(StepCases))]
    public void Steps_share_a_frame_while_it_has_budget_left(string wait, int budgetMs, int[] expected)
    {
        PlayerLoop.ReadyWorkBudget = TimeSpan.FromMilliseconds(budgetMs);
        var frames = new List<int>();
        Task run = Steps(frames, wait == "next step" ? () => EngineTask.NextStep() : () => EngineTask.NextFrame());

        mHost.Step(5, Frame);

        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal(expected, frames);
    }

    [Fact]
    public void A_frame_whose_own_work_used_the_budget_leaves_the_next_step_to_the_next_frame()
    {
        var slow = new GameObject("slow").AddComponent<ClockMover>();
        slow.Clock = mHost.Clock;
        var frames = new List<int>();
        Task run = Steps(frames, () => EngineTask.NextStep());

        slow.Seconds = 0.010; // each frame's update takes 10 ms of engine time: more than the 8 ms budget
        mHost.Step(2, Frame);
        Assert.Equal(new[] { 1, 2 }, frames);

        slow.Seconds = 0;
        mHost.Step(1, Frame);
        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal(new[] { 1, 2, 3, 3, 3 }, frames);
    }

    [Fact]
    public void Work_a_step_queues_for_the_main_thread_runs_in_the_same_frame()
    {
        var log = new List<string>();
        async Task Chain()
        {
            await EngineTask.NextStep();
            var posted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            PlayerLoop.Post(() => { log.Add("posted " + Time.FrameCount); posted.SetResult(); });
            await posted.Task;
            log.Add("after post " + Time.FrameCount);
        }
        Task run = Chain();

        mHost.Step(1, Frame);

        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal(new[] { "posted 1", "after post 1" }, log);
    }

    [Fact]
    public void A_poll_that_asks_for_a_step_each_time_does_not_hold_the_frame()
    {
        int polls = 0;
        bool done = false;
        async Task Poll()
        {
            while (!done)
            {
                polls++;
                await EngineTask.NextStep();
            }
        }
        Task run = Poll();

        Assert.Equal(1, polls);
        // Each frame: the poll at the update, then one a round; the frame returns after the last round.
        mHost.Step(1, Frame);
        Assert.Equal(1 + 1 + PlayerLoop.MaxReadyRounds, polls);
        mHost.Step(1, Frame);
        Assert.Equal(1 + 2 * (1 + PlayerLoop.MaxReadyRounds), polls);
        done = true;
        mHost.Step(1, Frame);
        Assert.True(run.IsCompletedSuccessfully);
    }

    [Fact]
    public async Task A_cancelled_step_ends_cancelled_and_a_cancelled_token_fails_at_once()
    {
        using var cancel = new CancellationTokenSource();
        Task waiting = EngineTask.NextStep(cancel.Token).AsTask();
        cancel.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);
        Assert.True(EngineTask.NextStep(cancel.Token).IsCanceled);
        mHost.Step(1, Frame); // the dropped wait does not trouble the pass
    }

    [Fact]
    public void An_engine_restart_gives_the_budget_its_default_back()
    {
        PlayerLoop.ReadyWorkBudget = TimeSpan.Zero;
        using var again = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });
        Assert.Equal(PlayerLoop.DefaultReadyWorkBudget, PlayerLoop.ReadyWorkBudget);
    }

    // The hosts' wait between frames (PlayerLoop.RunReadyWorkUntil). The manual clock stands still, so a wait runs
    // until a post wakes it and the stop token ends it, or until its time-out in real time.

    [Fact]
    public void Between_frames_queued_work_and_the_steps_it_asks_for_run_in_the_frame_just_ended_and_frame_waits_wait()
    {
        mHost.Step(1, Frame);
        var frames = new List<int>();
        int tests = 0;
        Task frameWait = EngineTask.NextFrame().AsTask();
        Task until = EngineTask.WaitUntil(() => ++tests > 0);
        Task run = null!;
        PlayerLoop.Post(() => run = Steps(frames, () => EngineTask.NextStep()));

        // Due already: the ready work still gets its budget before the next frame.
        PlayerLoop.RunReadyWorkUntil(Time.RealtimeSinceStartupAsDouble, CancellationToken.None);

        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal(new[] { 1, 1, 1, 1, 1 }, frames);
        Assert.False(frameWait.IsCompleted);
        Assert.False(until.IsCompleted);
        Assert.Equal(0, tests);
        mHost.Step(1, Frame);
        Assert.True(frameWait.IsCompleted && until.IsCompleted);
    }

    [Fact]
    public void A_frame_that_is_due_gives_its_ready_work_only_the_budget()
    {
        mHost.Step(1, Frame);
        var frames = new List<int>();
        Task run = Steps(frames, async () =>
        {
            await EngineTask.NextStep();
            mHost.Clock.Advance(0.005); // each step takes 5 ms: the 8 ms budget ends after the second
        });

        PlayerLoop.RunReadyWorkUntil(Time.RealtimeSinceStartupAsDouble, CancellationToken.None);
        Assert.Equal(new[] { 1, 1 }, frames);

        mHost.Step(1, Frame);
        Assert.Equal(2, frames[2]);
        Assert.False(run.IsFaulted);
    }

    // Posts from a thread of its own; with whileWaiting, once the main thread waits between frames (it posts anyway
    // after 30 s, so a wait that never began fails the test instead of holding it).
    private static Thread PostFromAnotherThread(Action work, bool whileWaiting)
    {
        var poster = new Thread(() =>
        {
            if (whileWaiting) SpinWait.SpinUntil(() => PlayerLoop.WaitingForWork, TimeSpan.FromSeconds(30));
            PlayerLoop.Post(work);
        });
        poster.Start();
        return poster;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Work_posted_from_another_thread_runs_between_frames_before_or_while_the_host_waits(bool whileWaiting)
    {
        mHost.Step(1, Frame);
        using var stop = new CancellationTokenSource();
        int ranIn = -1;
        Thread poster = PostFromAnotherThread(() =>
        {
            ranIn = Time.FrameCount;
            stop.Cancel();
        }, whileWaiting);
        if (!whileWaiting) Assert.True(poster.Join(TimeSpan.FromSeconds(30)));

        // Due in 30 s of a clock that stands still: only the post (which ends the run) comes first.
        PlayerLoop.RunReadyWorkUntil(Time.RealtimeSinceStartupAsDouble + 30, stop.Token);

        Assert.True(poster.Join(TimeSpan.FromSeconds(30)));
        Assert.Equal(1, ranIn);
    }

    [Fact]
    public void A_poll_that_asks_for_a_step_each_time_does_not_spin_between_frames()
    {
        mHost.Step(1, Frame);
        int polls = 0;
        using var stop = new CancellationTokenSource();
        async Task Poll()
        {
            while (!stop.IsCancellationRequested)
            {
                polls++;
                await EngineTask.NextStep();
            }
        }
        Task run = Poll();
        int pollsWhenPosted = -1;
        Thread poster = PostFromAnotherThread(() =>
        {
            pollsWhenPosted = polls;
            stop.Cancel();
        }, whileWaiting: true);

        PlayerLoop.RunReadyWorkUntil(Time.RealtimeSinceStartupAsDouble + 30, stop.Token);

        Assert.True(poster.Join(TimeSpan.FromSeconds(30)));
        // The first poll and one a round, then the wait waited for the post (whose round resumed the poll once more)
        // instead of resuming the poll again and again.
        Assert.Equal(1 + PlayerLoop.MaxReadyRounds + 1, pollsWhenPosted);
        mHost.Step(1, Frame);
        Assert.True(run.IsCompletedSuccessfully);
    }

    // Work that asks for more each time it runs: an action that posts itself again, or a loop of Task.Yield on the
    // main thread's context; each run counts one.
    private static Action KeepsAskingForMore(string kind, Func<bool> done, Action ran)
    {
        if (kind == "posts itself again")
        {
            void Again()
            {
                ran();
                if (!done()) PlayerLoop.Post(Again);
            }
            return () => PlayerLoop.Post(Again);
        }
        return () =>
        {
            async Task Loop()
            {
                while (!done())
                {
                    ran();
                    await Task.Yield();
                }
            }
            _ = Loop();
        };
    }

    // Moves the manual clock by the given seconds once the main thread waits between frames (after 30 s anyway, so
    // a wait that never began fails the test instead of holding it).
    private Thread AdvanceWhileWaiting(double seconds)
    {
        var mover = new Thread(() =>
        {
            SpinWait.SpinUntil(() => PlayerLoop.WaitingForWork, TimeSpan.FromSeconds(30));
            mHost.Clock.Advance(seconds);
        });
        mover.Start();
        return mover;
    }

    [Theory]
    [InlineData("posts itself again")]
    [InlineData("Task.Yield")]
    public void Work_that_keeps_asking_for_more_gets_its_rounds_then_waits_for_the_next_frame(string kind)
    {
        mHost.Step(1, Frame);
        int runs = 0;
        bool done = false;
        KeepsAskingForMore(kind, () => done, () => runs++)();
        Assert.Equal(kind == "Task.Yield" ? 1 : 0, runs);
        int before = runs;

        // Due in 30 s of a clock that stands still until the wait has begun: the rounds run, then the host waits
        // until the clock reaches the deadline instead of resuming the work again and again.
        double due = Time.RealtimeSinceStartupAsDouble + 30;
        Thread mover = AdvanceWhileWaiting(30);
        PlayerLoop.RunReadyWorkUntil(due, CancellationToken.None);
        Assert.True(mover.Join(TimeSpan.FromSeconds(30)));
        Assert.True(Time.RealtimeSinceStartupAsDouble >= due);
        Assert.Equal(before + PlayerLoop.MaxReadyRounds, runs);

        // A later wait before the next frame (a host that waits in short slices) leaves it for that frame too.
        PlayerLoop.RunReadyWorkUntil(Time.RealtimeSinceStartupAsDouble, CancellationToken.None);
        Assert.Equal(before + PlayerLoop.MaxReadyRounds, runs);

        // A frame: once at each of its four drains, then a round each of its ready-work pass.
        before = runs;
        mHost.Step(1, Frame);
        Assert.Equal(before + 4 + PlayerLoop.MaxReadyRounds, runs);
        done = true;
        mHost.Step(1, Frame);
        Assert.Equal(0, PlayerLoop.PendingCount);
    }

    [Fact]
    public void A_post_from_another_thread_still_runs_at_once_while_work_that_asks_for_more_waits()
    {
        mHost.Step(1, Frame);
        int runs = 0;
        bool done = false;
        KeepsAskingForMore("posts itself again", () => done, () => runs++)();
        using var stop = new CancellationTokenSource();
        int runsWhenPosted = -1;
        Thread poster = PostFromAnotherThread(() =>
        {
            runsWhenPosted = runs;
            stop.Cancel();
        }, whileWaiting: true);

        PlayerLoop.RunReadyWorkUntil(Time.RealtimeSinceStartupAsDouble + 30, stop.Token);

        Assert.True(poster.Join(TimeSpan.FromSeconds(30)));
        // The rounds, then the wait; the post came in behind the held work, which ran once more in its round.
        Assert.Equal(PlayerLoop.MaxReadyRounds + 1, runsWhenPosted);
        done = true;
        mHost.Step(1, Frame);
    }

    /// <summary>Moves the manual clock in its update, as a frame with that much work would.</summary>
    private sealed class ClockMover : Behaviour
    {
        public ManualClock? Clock;
        public double Seconds;

        protected override void Update()
        {
            if (Seconds > 0) Clock!.Advance(Seconds);
        }
    }
}
