/*
 * Tests named coroutines run by CoroutineMgr, a component whose static methods act on one live
 * instance. The constructor creates that instance, then each test starts routines and advances
 * engine frames by hand with mHost.Step. Most routines are Counters that append to mSteps, so the
 * length and content of that list show which routine ran and how far.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using Common.Tests.Support;
using Engine;
using QEL;

namespace Common.Tests.Timer;

public sealed class CoroutineMgrTests : IDisposable
{
    private readonly HeadlessHost mHost = TestEngine.Start();
    private readonly ConsoleCapture mConsole = new ConsoleCapture();
    private readonly List<string> mSteps = new List<string>();

    public CoroutineMgrTests()
    {
        CoroutineMgr.ResetState();
        new GameObject("Routines").AddComponent<CoroutineMgr>();
        // One frame lets the new component come up, so that Instance is set before a test starts a
        // routine.
        mHost.Step();
        Assert.NotNull(CoroutineMgr.Instance);
    }

    public void Dispose()
    {
        CoroutineMgr.ResetState();
        mConsole.Dispose();
        mHost.Dispose();
    }

    /// <summary>
    /// Records one entry such as "a0" per resume and then waits a frame. The callers pass a large
    /// step count when a routine must not end by itself.
    /// </summary>
    private IEnumerator Counter(string name, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            mSteps.Add(name + i);
            yield return null;
        }
    }

    [Fact]
    public void SecondStartUnderANameStopsTheFirstAndKeepsTheName()
    {
        CoroutineMgr.StartCoroutine(Counter("a", 100), "A");
        // The name clash is logged as an error, yet the newcomer wins: "a" gets no further than
        // its first step, while "b" goes on under the name.
        CoroutineMgr.StartCoroutine(Counter("b", 100), "A");
        Assert.Equal("A, 失败!", mConsole.OfType(LogType.Error).Single());
        mHost.Step(3);
        Assert.True(CoroutineMgr.HasCoroutine("A"));
        Assert.Equal(new[] { "a0" }, mSteps.Where(s => s.StartsWith("a")));
        Assert.True(mSteps.Count(s => s.StartsWith("b")) >= 3);
    }

    [Fact]
    public void RoutineEndsAndLeavesTheMap()
    {
        CoroutineMgr.StartCoroutine(Counter("x", 2), "X");
        mHost.Step(5);
        Assert.Equal(new[] { "x0", "x1" }, mSteps);
        Assert.False(CoroutineMgr.HasCoroutine("X"));
    }

    [Fact]
    public void AnonymousNamesCountUp()
    {
        mHost.Clock.SetUtc(new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // The clock does not move between here and the two starts, so the tick count in the
        // generated names can be predicted. An empty name and an omitted one both count as
        // anonymous.
        long ticks = Time.Now.Ticks;
        CoroutineMgr.StartCoroutine(Counter("n", 10), "");
        CoroutineMgr.StartCoroutine(Counter("m", 10));
        Assert.True(CoroutineMgr.HasCoroutine("AnonymousCoroutine_0_" + ticks));
        Assert.True(CoroutineMgr.HasCoroutine("AnonymousCoroutine_1_" + ticks));
    }

    [Fact]
    public void DestroyedOwnerEndsTheRoutine()
    {
        var owner = new GameObject("Owner");
        CoroutineMgr.StartCoroutine(Counter("o", 100), "O", owner);
        mHost.Step(2);
        EngineObject.DestroyImmediate(owner);
        // The owner is already gone here, so a single further step would change the count.
        int before = mSteps.Count;
        mHost.Step(3);
        Assert.Equal(before, mSteps.Count);
        Assert.False(CoroutineMgr.HasCoroutine("O"));
    }

    [Fact]
    public void SuspendAndResume()
    {
        CoroutineMgr.StartCoroutine(Counter("s", 100), "S");
        mHost.Step(2);
        CoroutineMgr.SuspendCoroutine("S");
        int held = mSteps.Count;
        mHost.Step(4);
        Assert.Equal(held, mSteps.Count);
        CoroutineMgr.ResumeCoroutine("S");
        mHost.Step(2);
        // Exactly two steps for two frames: the four frames spent suspended are not made up for.
        Assert.Equal(held + 2, mSteps.Count);
        // Suspending an unknown name must not throw.
        CoroutineMgr.SuspendCoroutine("unknown");
    }

    [Fact]
    public void YieldObjectHoldsTheRoutineUntilDone()
    {
        var gate = new Gate();
        IEnumerator Body()
        {
            mSteps.Add("before");
            yield return gate;
            mSteps.Add("after");
        }
        CoroutineMgr.StartCoroutine(Body(), "G");
        // Five frames pass with the gate closed, and the routine must not get beyond its yield.
        mHost.Step(5);
        Assert.Equal(new[] { "before" }, mSteps);
        gate.Open = true;
        mHost.Step(2);
        Assert.Equal(new[] { "before", "after" }, mSteps);
    }

    [Fact]
    public void StopAllEndsEveryRoutineAtItsNextStep()
    {
        CoroutineMgr.StartCoroutine(Counter("p", 100), "P");
        CoroutineMgr.StartCoroutine(Counter("q", 100), "Q");
        CoroutineMgr.StopAllCoroutines();
        // The map is empty at once, before another frame has run.
        Assert.Equal(0, CoroutineMgr.Count);
        int before = mSteps.Count;
        mHost.Step(3);
        Assert.Equal(before, mSteps.Count);
    }

    [Fact]
    public void ManyRoutinesAreReportedButStillStart()
    {
        // The bound is inclusive, so this starts 1001 routines without an error. The warning needs
        // more than 1000 already present, which first holds when "Last" is started.
        for (int i = 0; i <= 1000; i++)
            CoroutineMgr.StartCoroutine(Counter("", 1000), "R" + i);
        Assert.Empty(mConsole.OfType(LogType.Error));
        CoroutineMgr.StartCoroutine(Counter("", 1000), "Last");
        Assert.Equal("Coroutine数量太多!", mConsole.OfType(LogType.Error).Single());
        Assert.True(CoroutineMgr.HasCoroutine("Last"));
    }

    [Fact]
    public void DelayCallWaitsGameTimeAndEndOfFrameCallRunsAfterTheFrame()
    {
        int calls = 0;
        CoroutineMgr.DelayCall(0.5f, () => calls++);
        // 0.25 s is short of the 0.5 s delay. Three more such frames bring the total to 1 s, and
        // the call must have run once, not repeatedly.
        mHost.Step(1, 0.25);
        Assert.Equal(0, calls);
        mHost.Step(3, 0.25);
        Assert.Equal(1, calls);

        bool endOfFrame = false;
        CoroutineMgr.CallEndOfFrame(() => endOfFrame = true);
        // A null callback is accepted and must not stop the valid one queued before it.
        CoroutineMgr.CallEndOfFrame(null);
        Assert.False(endOfFrame);
        mHost.Step();
        Assert.True(endOfFrame);
    }

    private sealed class Gate : IYieldObject
    {
        public bool Open;

        public bool IsDone() => Open;
    }
}
