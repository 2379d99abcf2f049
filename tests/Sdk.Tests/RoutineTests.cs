/*
 * Exercises named coroutines, yield objects, delayed calls and the operation queue of the SDK. The
 * coroutine tests start a routine through ORVCoroutineMgr, move time with Host.Step, and read what
 * the routine recorded in a list, counter or flag. Step counts are chosen to land between two due
 * times, so a tick that comes early or late changes the result. The queue test steps no frames: it
 * blocks on an event until the last operation has run.
 */
using System.Collections;
using System.Collections.Generic;
using System.Threading;
using ORV;

namespace Sdk.Tests;

public sealed class RoutineTests : SdkTestBase
{
    public RoutineTests(DevServerFixture fixture) : base(fixture) { }

    /// <summary>
    /// Records a tick before it waits, so the first tick appears during StartCoroutine itself and a
    /// routine of n steps ends only after its nth wait.
    /// </summary>
    private static IEnumerator Counter(List<int> ticks, int steps, float wait)
    {
        for (int i = 0; i < steps; i++)
        {
            ticks.Add(i);
            yield return new OrvWaitForSeconds(wait);
        }
    }

    [Fact]
    public void Named_routines_run_suspend_resume_and_stop()
    {
        var ticks = new List<int>();
        ORVCoroutineMgr.StartCoroutine(Counter(ticks, 100, 0.5f), "count");
        Assert.Single(ticks);
        // Six frames of 0.1 s pass the 0.5 s wait once: the second tick is in and the third is not
        // yet due.
        Host.Step(6, 0.1);
        Assert.Equal(2, ticks.Count);
        ORVCoroutineMgr.SuspendCoroutine("count");
        // Two seconds pass while suspended, enough for four more ticks. The count must stay at 2,
        // and after the resume 0.6 s may add only one, so missed ticks are not made up.
        Host.Step(20, 0.1);
        Assert.Equal(2, ticks.Count);
        ORVCoroutineMgr.ResumeCoroutine("count");
        Host.Step(6, 0.1);
        Assert.Equal(3, ticks.Count);
        Assert.True(ORVCoroutineMgr.HasCoroutine("count"));
        ORVCoroutineMgr.StopCoroutine("count");
        Host.Step(10, 0.1);
        Assert.Equal(3, ticks.Count);
        Assert.False(ORVCoroutineMgr.HasCoroutine("count"));
    }

    [Fact]
    public void A_newer_routine_takes_the_name_and_finished_ones_leave_the_table()
    {
        var a = new List<int>();
        var b = new List<int>();
        ORVCoroutineMgr.StartCoroutine(Counter(a, 100, 0.1f), "same");
        // Reusing the name stops the first routine, which keeps its single tick. The second needs
        // two waits of 0.1 s, so five frames let it finish and its name leave the table.
        ORVCoroutineMgr.StartCoroutine(Counter(b, 2, 0.1f), "same");
        Host.Step(5, 0.1);
        Assert.Single(a);
        Assert.Equal(2, b.Count);
        Assert.False(ORVCoroutineMgr.HasCoroutine("same"));
    }

    private sealed class Flag : IYieldObject
    {
        public bool Done;
        public bool IsDone() => Done;
    }

    [Fact]
    public void Yield_objects_hold_a_routine_and_delayed_calls_wait_game_time()
    {
        var flag = new Flag();
        bool after = false;
        ORVCoroutineMgr.StartCoroutine(Wait(flag, () => after = true));
        Host.Step(5, 0.1);
        Assert.False(after);
        flag.Done = true;
        Host.Step(2, 0.1);
        Assert.True(after);

        bool delayed = false, endOfFrame = false;
        ORVCoroutineMgr.DelayCall(1f, () => delayed = true);
        ORVCoroutineMgr.CallEndOfFrame(() => endOfFrame = true);
        Host.Step(1, 0.1);
        Assert.True(endOfFrame);
        // With the frame before, this makes 0.6 s, short of the 1 s delay; the six frames that
        // follow bring it to 1.2 s.
        Host.Step(5, 0.1);
        Assert.False(delayed);
        Host.Step(6, 0.1);
        Assert.True(delayed);
    }

    private static IEnumerator Wait(Flag flag, System.Action done)
    {
        yield return flag;
        done();
    }

    [Fact]
    public void Engine_waits_are_resumed_by_the_engine_and_the_start_returns_its_handle()
    {
        var steps = new List<string>();
        IEnumerator Body()
        {
            steps.Add("start");
            yield return new Engine.WaitForSeconds(1f);
            steps.Add("after a second");
            yield return new Engine.WaitForEndOfFrame();
            steps.Add("end of frame");
        }
        Engine.Routine handle = ORVCoroutineMgr.StartCoroutine(Body(), "engine waits");
        Host.Step(2, 0.1);
        Assert.Equal(new[] { "start" }, steps);
        Assert.False(handle.IsDone);
        // The total becomes 1.1 s, past the one-second wait, and the end-of-frame wait must be
        // over within the same steps.
        Host.Step(9, 0.1);
        Assert.Equal(new[] { "start", "after a second", "end of frame" }, steps);
        Assert.True(handle.IsDone);
        Assert.False(ORVCoroutineMgr.HasCoroutine("engine waits"));
    }

    [Fact]
    public void A_routine_that_throws_ends_there_and_keeps_its_entry_until_its_name_is_reused()
    {
        int steps = 0;
        IEnumerator Failing()
        {
            steps++;
            yield return null;
            steps++;
            throw new System.InvalidOperationException("routine failed on purpose");
        }
        Engine.Routine handle = ORVCoroutineMgr.StartCoroutine(Failing(), "failing");
        // The second step throws, so the handle reports done while the name stays in the table. A
        // later routine under that name takes the entry over and removes it by finishing normally.
        Host.Step(3, 0.1);
        Assert.Equal(2, steps);
        Assert.True(handle.IsDone);
        Assert.True(ORVCoroutineMgr.HasCoroutine("failing"));
        var ticks = new List<int>();
        ORVCoroutineMgr.StartCoroutine(Counter(ticks, 1, 0.1f), "failing");
        Host.Step(2, 0.1);
        Assert.False(ORVCoroutineMgr.HasCoroutine("failing"));
    }

    [Fact]
    public void Operation_queue_runs_in_order_and_survives_a_failing_operation()
    {
        var queue = new ORVOperationQueue();
        var order = new List<string>();
        using var finished = new ManualResetEventSlim();
        queue.AddOperation(new ORVOperation(c => { order.Add("A"); c(); }));
        queue.AddOperation(new ORVOperation(c => throw new System.InvalidOperationException("bad")));
        // This operation never calls its completion callback, yet C must still run: the queue
        // moves on when the body returns, and only the callback turns IsExecuting into IsFinished.
        var never = new ORVOperation(c => order.Add("B"));
        queue.AddOperation(never);
        // The event is set last, so the list is complete before the test reads it.
        queue.AddOperation(new ORVOperation(c => { order.Add("C"); c(); finished.Set(); }));
        Assert.True(finished.Wait(5000));
        Assert.Equal(new[] { "A", "B", "C" }, order);
        Assert.True(never.IsExecuting);
        Assert.False(never.IsFinished);
    }
}
