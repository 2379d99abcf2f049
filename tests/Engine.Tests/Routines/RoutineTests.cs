/*
 * Pins down when the engine resumes a routine and what ends it. Each test starts enumerators on a
 * RoutineHost, steps the headless engine by whole frames and compares the host's log. Entries
 * carry the frame number, so the log shows both the order and the frame of each resumption. Frame
 * 0 is the time before the first step, when a started routine already runs to its first yield.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Engine;
using Engine.Tests.Support;

namespace Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// A quarter of a second is exact in binary, so four frames add up to exactly one second and
    /// the waits end on a predictable frame.
    /// </summary>
    private const double Frame = 0.25;
    private readonly HeadlessHost mHost = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });
    private readonly RoutineHost mOwner;

    /// <summary>
    /// Field initialisers run before this body, so the engine is already running when the object is
    /// created.
    /// </summary>
    public RoutineTests() => mOwner = new GameObject("owner").AddComponent<RoutineHost>();

    public void Dispose() => mHost.Dispose();

    private void Mark(string what) => mOwner.Log.Add(Time.FrameCount + ":" + what);

    [Fact]
    public void RoutineRunsToItsFirstYieldAtOnceThenOncePerFrameAfterUpdate()
    {
        mOwner.LogLoop = true;
        IEnumerator Body()
        {
            Mark("a");
            yield return null;
            Mark("b");
            yield return null;
            Mark("c");
        }

        Routine routine = mOwner.StartRoutine(Body());
        Assert.Equal(new[] { "0:a" }, mOwner.Log);
        // Frame 1 resumes "b" and frame 2 "c", both between Update and LateUpdate. Frame 3 logs
        // only the loop, as the body has ended.
        mHost.Step(3, Frame);
        Assert.True(routine.IsDone);
        Assert.Equal(new[] { "0:a", "1:Update", "1:b", "1:LateUpdate", "2:Update", "2:c", "2:LateUpdate", "3:Update", "3:LateUpdate" }, mOwner.Log);
    }

    [Fact]
    public void WaitsForGameTimeRealTimeAndTheEndOfTheFrame()
    {
        IEnumerator Game()
        {
            yield return new WaitForSeconds(1f);
            Mark("game");
        }
        IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(1f);
            Mark("real");
        }
        IEnumerator End()
        {
            // Turns on loop logging for just this one frame, so the list shows that the routine
            // resumes after LateUpdate.
            mOwner.LogLoop = true;
            yield return new WaitForEndOfFrame();
            Mark("end");
            mOwner.LogLoop = false;
        }

        mOwner.StartRoutine(Game());
        mOwner.StartRoutine(Real());
        // Halves game time but not real time. At 0.25 s a frame, the real wait ends in frame 4,
        // while game time grows by 0.125 s a frame and reaches 1 s in frame 8; in frame 7 it is
        // still 0.875 s.
        Time.TimeScale = 0.5f;
        mHost.Step(4, Frame);
        Assert.Equal(new[] { "4:real" }, mOwner.Log);
        mHost.Step(3, Frame);
        Assert.Equal(new[] { "4:real" }, mOwner.Log);
        mHost.Step(1, Frame);
        Assert.Equal(new[] { "4:real", "8:game" }, mOwner.Log);

        mOwner.Log.Clear();
        mOwner.StartRoutine(End());
        mHost.Step(1, Frame);
        Assert.Equal(new[] { "9:Update", "9:LateUpdate", "9:end" }, mOwner.Log);
    }

    /// <summary>
    /// A wait the test opens by hand. Each read of KeepWaiting is counted, so Polls shows how often
    /// the engine asked.
    /// </summary>
    private sealed class Gate : CustomWait
    {
        public int Polls;
        public bool Open;

        public override bool KeepWaiting
        {
            get
            {
                Polls++;
                return !Open;
            }
        }
    }

    private sealed class Operation : AsyncOperation
    {
        /// <summary>
        /// Lets the test choose the moment of completion.
        /// </summary>
        public void Finish() => Complete();
    }

    [Fact]
    public void NestedEnumeratorsCustomWaitsOperationsAndOtherRoutines()
    {
        var gate = new Gate();
        var operation = new Operation();
        IEnumerator Inner()
        {
            Mark("inner");
            yield return null;
            Mark("inner-done");
        }
        IEnumerator Other()
        {
            yield return new WaitForSeconds(0.5f);
        }
        IEnumerator Outer()
        {
            yield return Inner();
            Mark("after-inner");
            yield return gate;
            Mark("after-gate");
            yield return operation;
            Mark("after-operation");
            yield return mOwner.StartRoutine(Other());
            Mark("after-other");
        }

        mOwner.StartRoutine(Outer());
        Assert.Equal(new[] { "0:inner" }, mOwner.Log);
        mHost.Step(3, Frame);
        // "after-inner" falls in the same frame as "inner-done": the outer routine goes on as soon
        // as the nested one ends, without losing a frame.
        Assert.Equal(new[] { "0:inner", "1:inner-done", "1:after-inner" }, mOwner.Log);
        Assert.True(gate.Polls >= 2); // polled when yielded and once per frame since

        gate.Open = true;
        mHost.Step(2, Frame);
        Assert.Equal("4:after-gate", mOwner.Log[^1]);
        // Finishing between frames does not resume the routine at once; that happens in the next
        // step, frame 6. The routine it then starts waits 0.5 s, two frames, hence 8.
        operation.Finish();
        mHost.Step(1, Frame);
        Assert.Equal("6:after-operation", mOwner.Log[^1]);
        mHost.Step(2, Frame);
        Assert.Equal("8:after-other", mOwner.Log[^1]);
    }

    [Fact]
    public void RoutineEndsWithItsObjectAndItsFinallyRuns()
    {
        IEnumerator Body()
        {
            try
            {
                while (true)
                {
                    Mark("tick");
                    yield return null;
                }
            }
            finally
            {
                // The loop has no exit of its own, so this mark appears only if the engine
                // disposes the enumerator when it ends the routine.
                Mark("finally");
            }
        }

        Routine routine = mOwner.StartRoutine(Body());
        mHost.Step(2, Frame);
        EngineObject.Destroy(mOwner.GameObject);
        mHost.Step(3, Frame);
        Assert.True(routine.IsDone);
        // Destroy takes effect at the end of frame 3; the routine ends there, after its last update.
        Assert.Equal(new[] { "0:tick", "1:tick", "2:tick", "3:tick", "3:finally" }, mOwner.Log);
    }

    [Fact]
    public void DeactivatingTheObjectEndsItsRoutinesAndInactiveObjectsStartNone()
    {
        using var log = new LogCapture();
        Routine routine = mOwner.StartRoutine(Forever());
        mOwner.GameObject.SetActive(false);
        mHost.Step(1, Frame);
        Assert.True(routine.IsDone);

        // Starting on an inactive object returns a routine that is already done, not null, and
        // logs an error.
        Routine refused = mOwner.StartRoutine(Forever());
        Assert.True(refused.IsDone);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Text.Contains("inactive"));
    }

    private static IEnumerator Forever()
    {
        while (true)
            yield return null;
    }

    [Fact]
    public void AnExceptionEndsOnlyThatRoutineAndIsLogged()
    {
        using var log = new LogCapture();
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        IEnumerator Counting()
        {
            // Marks in frames 0, 1 and 2 and ends in frame 3. The other routine throws in frame 1,
            // so the later marks show that this one is unharmed.
            for (int i = 0; i < 3; i++)
            {
                Mark("count");
                yield return null;
            }
        }

        Routine failing = mOwner.StartRoutine(Failing());
        Routine counting = mOwner.StartRoutine(Counting());
        mHost.Step(3, Frame);
        Assert.True(failing.IsDone);
        Assert.Equal("routine broke", failing.Error!.Message);
        Assert.Equal("routine broke", Assert.Single(log.Exceptions).Message);
        Assert.True(counting.IsDone);
        Assert.Equal(3, mOwner.Log.Count);
    }

    [Fact]
    public void StopOneOrAll()
    {
        var other = new GameObject("other").AddComponent<RoutineHost>();
        Routine a = mOwner.StartRoutine(Forever());
        Routine b = mOwner.StartRoutine(Forever());
        Routine c = other.StartRoutine(Forever());

        // Only the component that started a routine can stop it; for another one the call has no
        // effect.
        other.StopRoutine(a); // not its routine
        Assert.False(a.IsDone);
        mOwner.StopRoutine(a);
        Assert.True(a.IsDone);
        mHost.Step(1, Frame);
        mOwner.StopAllRoutines();
        Assert.True(b.IsDone);
        Assert.False(c.IsDone);
        mHost.Step(1, Frame);
        Assert.False(c.IsDone);
    }

    [Fact]
    public void ARoutineStoppingItselfEndsAtOnce()
    {
        Routine? self = null;
        IEnumerator Body()
        {
            // Needed because self is assigned only when StartRoutine returns, which is after the
            // body has run to this yield.
            yield return null;
            mOwner.StopRoutine(self);
            // The stop does not cut into running code: the body goes on to its next yield and is
            // then not resumed, so "never" stays out of the log.
            Mark("after-stop");
            yield return null;
            Mark("never");
        }
        self = mOwner.StartRoutine(Body());
        mHost.Step(3, Frame);
        Assert.True(self.IsDone);
        Assert.Equal(new[] { "1:after-stop" }, mOwner.Log);
    }
}
