/*
 * Tests the queue that spreads the copying of prototypes over frames within a time slice.
 * InstantiateMgr.Add takes a prototype, a callback, a framing flag and a priority; Update then
 * runs queued tasks, highest priority first, until the slice is used up. Time is simulated: a
 * Costly component on the copy advances the host's manual clock as it wakes, so the number of
 * tasks per frame is exact. Settings and manager are static and are set up afresh for each test.
 */
using System;
using System.Collections.Generic;
using Engine;
using QEL;
using QEL.ResourceManagement;
using Resources.Tests.Support;
using Xunit;

namespace Resources.Tests.Assets;

public sealed class InstantiationTests : IDisposable
{
    private readonly AssetWorld mWorld = new();

    public InstantiationTests()
    {
        // The slice is 6 milliseconds. The manager is destroyed as well, so that no queue from an
        // earlier test is carried over.
        ResourceSettings.Instance = new ResourceSettings { frameInstantiate = true, instantiateTime = 6f };
        InstantiateMgr.Destroy();
    }

    public void Dispose() => mWorld.Dispose();

    /// <summary>Takes the given milliseconds of engine-clock time whenever a copy of it wakes.</summary>
    private sealed class Costly : Behaviour
    {
        /// <summary>
        /// Static, so that prototypes and copies share one clock. While it is null, waking costs
        /// nothing.
        /// </summary>
        public static ManualClock? Clock;
        public double Milliseconds;

        protected override void Awake() => Clock?.Advance(Milliseconds / 1000.0);
    }

    /// <summary>
    /// The cost is set after AddComponent, so a wake inside that call takes no time; the copies
    /// carry the value and pay it when they wake.
    /// </summary>
    private GameObject Prototype(string name, double milliseconds = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<Costly>().Milliseconds = milliseconds;
        return go;
    }

    [Fact]
    public void Queued_instances_come_highest_priority_first()
    {
        var order = new List<string>();
        foreach (var (name, priority) in new[] { ("p0", 0), ("p5", 5), ("p2", 2) })
            InstantiateMgr.Add<GameObject>(Prototype(name), copy => order.Add(copy!.Name), true, priority);

        // The manager runs from the frame-update lists it registered with.
        FrameUpdateRegistry.Update(0.016f);

        Assert.Equal(new[] { "p5(Clone)", "p2(Clone)", "p0(Clone)" }, order);
    }

    /// <summary>
    /// The slice is checked between tasks, so a task may overrun it. With 4 ms tasks, 4 is below 6
    /// and a second one runs, 8 ends the frame: 2, 2, 1. A 20 ms task overruns alone, yet each
    /// frame still makes one. Three 1 ms tasks fit in one frame.
    /// </summary>
    [Theory]
    [InlineData(4.0, 5, new[] { 2, 2, 1 })]
    [InlineData(20.0, 2, new[] { 1, 1 })]
    [InlineData(1.0, 3, new[] { 3 })]
    public void Each_frame_runs_tasks_until_the_slice_is_spent(double taskMilliseconds, int tasks, int[] perFrame)
    {
        Costly.Clock = mWorld.Host.Clock;
        try
        {
            int made = 0;
            for (int i = 0; i < tasks; i++)
                InstantiateMgr.Add<GameObject>(Prototype("t" + i, taskMilliseconds), _ => made++);
            var counts = new List<int>();
            while (InstantiateMgr.Instance.QueuedCount > 0)
            {
                int before = made;
                InstantiateMgr.Instance.Update(0f);
                counts.Add(made - before);
            }
            Assert.Equal(perFrame, counts);
        }
        finally
        {
            // Left set, the static clock would go on being advanced by prototypes of later tests.
            Costly.Clock = null;
        }
    }

    [Fact]
    public void A_prototype_destroyed_before_its_turn_answers_none_and_the_frame_goes_on()
    {
        var results = new List<GameObject?>();
        var doomed = Prototype("doomed");
        // The doomed prototype has the higher priority, so its turn comes first and the other task
        // shows that the frame went on after it.
        InstantiateMgr.Add<GameObject>(doomed, results.Add, true, 5);
        InstantiateMgr.Add<GameObject>(Prototype("fine"), results.Add, true, 1);
        EngineObject.DestroyImmediate(doomed);

        InstantiateMgr.Instance.Update(0f);

        // The callback is called with null and not skipped, so a caller waiting for its copy still
        // gets an answer.
        Assert.Equal(2, results.Count);
        Assert.Null(results[0]);
        Assert.Equal("fine(Clone)", results[1]!.Name);
        Assert.Equal(0, InstantiateMgr.Instance.QueuedCount);
    }

    /// <summary>
    /// Framing needs both the argument and the setting; either one being false makes Add create the
    /// copy itself.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_framing_the_instance_is_made_before_Add_returns(bool framing, bool frameInstantiate)
    {
        InstantiateMgr.Destroy();
        ResourceSettings.Instance = new ResourceSettings { frameInstantiate = frameInstantiate };
        GameObject? made = null;

        InstantiateMgr.Add<GameObject>(Prototype("now"), copy => made = copy, framing);

        Assert.Equal("now(Clone)", made!.Name);
    }

    [Fact]
    public void A_handler_of_another_type_is_warned_about_and_still_called()
    {
        var task = new InstantiateTask();
        object? received = null;
        // A Func returning bool is not the Action that Add takes, so the task has to call it by a
        // general route and logs a warning.
        task.Set(0, Prototype("odd"), new Func<GameObject?, bool>(o => (received = o) != null));

        task.Finish();

        Assert.IsType<GameObject>(received);
        Assert.Contains(mWorld.Log.Entries, e => e.Type == LogType.Warning && e.Text.Contains("InstantiateTask handler type not supported: ", StringComparison.Ordinal));
    }
}
