/*
 * Checks the main-thread queue and the worker-thread registry behind OrvThreadMgr. Producers queue
 * actions with RunInMainThread, and FixedUpdate drains them in order; most tests call it directly,
 * while the last lets Host.Step drive it through game time. The queue and registry are static, so
 * the tests share them and count on starting with an empty queue.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using ORV;

namespace Sdk.Tests;

public sealed class DispatcherTests : SdkTestBase
{
    public DispatcherTests(DevServerFixture fixture) : base(fixture) { }

    [Fact]
    public void Keyed_entries_replace_the_waiting_action_in_its_place()
    {
        var ran = new List<string>();
        // The second argument false queues the action, and the third is its key, where -1 means no
        // key. Key 1 comes twice, so k2 takes k1's slot between a and b; the null action is
        // ignored, leaving three entries.
        OrvThreadMgr.RunInMainThread(() => ran.Add("a"), false, -1);
        OrvThreadMgr.RunInMainThread(() => ran.Add("k1"), false, 1);
        OrvThreadMgr.RunInMainThread(() => ran.Add("b"), false, -1);
        OrvThreadMgr.RunInMainThread(() => ran.Add("k2"), false, 1);
        OrvThreadMgr.RunInMainThread(null, false, -1);
        Assert.Equal(3, OrvThreadMgr.PendingCount);
        OrvThreadMgr.FixedUpdate();
        Assert.Equal(new[] { "a", "k2", "b" }, ran);
        // The drain has freed key 1, so k3 becomes a new entry instead of replacing one.
        OrvThreadMgr.RunInMainThread(() => ran.Add("k3"), false, 1);
        Assert.Equal(1, OrvThreadMgr.PendingCount);
    }

    [Fact]
    public void Main_thread_shortcut_runs_at_once_and_swallows_errors()
    {
        bool ran = false;
        // With true the action runs before the call returns and never enters the queue; an
        // exception in it does not reach the caller.
        OrvThreadMgr.RunInMainThread(() => ran = true, true, -1);
        Assert.True(ran);
        OrvThreadMgr.RunInMainThread(() => throw new InvalidOperationException("x"), true, -1);
        Assert.Equal(0, OrvThreadMgr.PendingCount);
    }

    [Fact]
    public void Throwing_action_leaves_the_rest_queued_in_order_for_the_next_pump()
    {
        var ran = new List<string>();
        OrvThreadMgr.RunInMainThread(() => { ran.Add("a"); OrvThreadMgr.RunInMainThread(() => ran.Add("nested"), false, -1); }, false, -1);
        OrvThreadMgr.RunInMainThread(() => throw new InvalidOperationException("boom"), false, -1);
        OrvThreadMgr.RunInMainThread(() => ran.Add("c"), false, -1);
        // The first pump runs a, which queues nested behind c, then stops at the throwing action.
        // That action is used up, so the second pump runs c and then nested.
        Assert.Throws<InvalidOperationException>(OrvThreadMgr.FixedUpdate);
        Assert.Equal(new[] { "a" }, ran);
        OrvThreadMgr.FixedUpdate();
        Assert.Equal(new[] { "a", "c", "nested" }, ran);
    }

    [Fact]
    public void Action_queued_during_a_drain_runs_in_that_drain()
    {
        var ran = new List<string>();
        OrvThreadMgr.RunInMainThread(() => { ran.Add("a"); OrvThreadMgr.RunInMainThread(() => ran.Add("nested"), false, -1); }, false, -1);
        OrvThreadMgr.FixedUpdate();
        Assert.Equal(new[] { "a", "nested" }, ran);
    }

    [Fact]
    public void Producers_are_not_blocked_by_a_running_action()
    {
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Holds the pump inside an action until release is set; the timeouts keep a failure from
        // hanging the run.
        OrvThreadMgr.RunInMainThread(() => { entered.Set(); release.Wait(5000); }, false, -1);
        var pump = new Thread(OrvThreadMgr.FixedUpdate);
        pump.Start();
        Assert.True(entered.Wait(5000));
        var producer = new Thread(() => OrvThreadMgr.RunInMainThread(() => { }, false, -1));
        producer.Start();
        Assert.True(producer.Join(5000));
        // Set only after the producer has joined, so its call had to finish while the action was
        // still waiting.
        release.Set();
        pump.Join();
    }

    [Fact]
    public void Opened_thread_is_swept_after_it_ends_and_close_is_cooperative()
    {
        int id = OrvThreadMgr.OpenThread(() => { });
        Assert.True(OrvThreadMgr.IsRegistered(id));
        // The entry goes away through pumping, not at the moment the thread ends.
        Assert.True(PumpUntil(() => !OrvThreadMgr.IsRegistered(id)));

        using var stopped = new ManualResetEventSlim();
        // CloseThread removes the entry at once and signals the token; the worker has to watch
        // that token and return by itself.
        int worker = OrvThreadMgr.OpenThread(token => { token.WaitHandle.WaitOne(5000); stopped.Set(); });
        OrvThreadMgr.CloseThread(worker);
        Assert.False(OrvThreadMgr.IsRegistered(worker));
        Assert.True(stopped.Wait(5000));
    }

    [Fact]
    public void Pump_drains_every_tenth_of_a_second_of_game_time()
    {
        bool ran = false;
        OrvThreadMgr.RunInMainThread(() => ran = true, false, -1);
        // 0.05 and 0.04 make 0.09 seconds, just short of the 0.1 interval; the next two steps pass
        // it.
        Host.Step(1, 0.05);
        Host.Step(1, 0.04);
        Assert.False(ran);
        Host.Step(2, 0.05);
        Assert.True(ran);

        ran = false;
        Engine.Time.TimeScale = 0;
        OrvThreadMgr.RunInMainThread(() => ran = true, false, -1);
        // Ten steps of 0.1 add no game time at scale 0, so the action waits until the scale is 1
        // again.
        Host.Step(10, 0.1);
        Assert.False(ran);
        Engine.Time.TimeScale = 1;
        Host.Step(3, 0.1);
        Assert.True(ran);
    }
}
