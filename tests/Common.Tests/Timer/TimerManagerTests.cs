/*
 * Drives FrameUpdateRegistry by hand, one Frame call at a time, and compares the frame numbers in
 * which TimerManager callbacks run with the expected ones. Both classes keep static state that
 * outlives a test, so the constructor resets them before calling Init and Dispose resets them
 * again. A timer made before a frame joins in that frame's late update and is first visited in the
 * next one, which is why the expected numbers start at 2.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Common.Tests.Support;
using Engine;
using QEL;

namespace Common.Tests.Timer;

public sealed class TimerManagerTests : IDisposable
{
    private readonly HeadlessHost mHost = TestEngine.Start();
    private readonly ConsoleCapture mConsole = new ConsoleCapture();
    /// <summary>
    /// Number of the current frame, from 1. Frame raises it before the updates run, so a callback
    /// that reads it gets the frame it fires in.
    /// </summary>
    private int mVisit;

    public TimerManagerTests()
    {
        FrameUpdateRegistry.ResetState();
        TimerManager.ResetState();
        TimerManager.Init();
    }

    public void Dispose()
    {
        TimerManager.ResetState();
        FrameUpdateRegistry.ResetState();
        mConsole.Dispose();
        mHost.Dispose();
    }

    // One frame of the game loop: the update lists, then the late lists.
    private void Frame(float dt)
    {
        mVisit++;
        FrameUpdateRegistry.Update(dt);
        FrameUpdateRegistry.LateUpdate(dt);
    }

    [Fact]
    public void CountDownFiresAfterItsFrameTimesSumToTheDuration()
    {
        var fired = new List<int>();
        TimerManager.CountDown(1, () => fired.Add(mVisit));
        for (int i = 0; i < 8; i++)
            Frame(0.25f);
        // Created before frame 1: it joins at frame 1's late update, so its fifth visit is frame 6.
        Assert.Equal(new[] { 6 }, fired);
        Assert.Equal(0, TimerManager.Count);
    }

    [Fact]
    public void ZeroCountDownFiresAtTheFirstVisitAndIsGoneAfterThatFrame()
    {
        int fired = 0;
        TimerManager.CountDown(0, () => fired++);
        // Count leaves out a timer that still waits for its first late update, hence 0 here and 1
        // after the first frame.
        Assert.Equal(0, TimerManager.Count);
        Frame(0.1f);
        Assert.Equal(0, fired);
        Assert.Equal(1, TimerManager.Count);
        Frame(0.1f);
        Assert.Equal(1, fired);
        Assert.Equal(0, TimerManager.Count);
    }

    /// <summary>
    /// With steps of 0.25, the visits in frames 2 to 6 come at elapsed times 0, 0.25, 0.5, 0.75 and
    /// 1. An interval of 0.5 completes at 0.5 and 1, so frames 4 and 6; an interval of 0 fires at
    /// all five visits. Frames 7 and 8 show that nothing fires past the duration.
    /// </summary>
    [Theory]
    [InlineData(1.0, 0.5f, new[] { 4, 6 })]
    [InlineData(1.0, 0f, new[] { 2, 3, 4, 5, 6 })]
    public void TickFiresWhenItsIntervalCompletes(double seconds, float interval, int[] visits)
    {
        var fired = new List<int>();
        TimerManager.Tick(seconds, interval, () => fired.Add(mVisit));
        for (int i = 0; i < 8; i++)
            Frame(0.25f);
        Assert.Equal(visits, fired);
    }

    [Fact]
    public void StopThenStartRunsFromZeroAgain()
    {
        var fired = new List<int>();
        var handle = (TimerManager.Timer)TimerManager.CountDown(0.5, () => fired.Add(mVisit));
        Frame(0.25f);
        Frame(0.25f);
        handle.Stop();
        Frame(0.25f);
        Frame(0.25f);
        // The restarted timer is visited in frames 5, 6 and 7 at elapsed times 0, 0.25 and 0.5, so
        // it fires in 7. Had it kept the 0.25 from before Stop, it would fire in frame 6.
        handle.Start();
        for (int i = 0; i < 4; i++)
            Frame(0.25f);
        Assert.Equal(new[] { 7 }, fired);
    }

    [Fact]
    public void TimerDestroyedInItsCreationFrameNeverFires()
    {
        int fired = 0;
        TimerManager.CountDown(0, () => fired++).Destroy();
        Frame(0.1f);
        Frame(0.1f);
        Assert.Equal(0, fired);
        Assert.Equal(0, TimerManager.Count);
    }

    [Fact]
    public void CountDownIsCappedButStartCountdownIsNot()
    {
        // CountDown limits the duration to 4294967295, the largest uint value, while
        // StartCountdown on the handle keeps 1e12 as given.
        var capped = (TimerManager.Timer)TimerManager.CountDown(1e12, null);
        Assert.Equal(4294967295.0, capped.EndTime);
        capped.StartCountdown(1e12, null);
        Assert.Equal(1e12, capped.EndTime);
        Assert.Equal(capped.ID.ToString(), capped.ToString());
    }

    [Fact]
    public void RaisingCallbackIsLoggedWithItsOwnerAndStopsARepeatingTimer()
    {
        int calls = 0;
        var thrower = new Thrower(() => calls++);
        // Run is passed as a named method because the logged owner is built from its type and
        // method name, which the assertion below spells out.
        TimerManager.Tick(10, 0f, thrower.Run);
        int other = 0;
        TimerManager.Tick(10, 0f, () => other++);
        for (int i = 0; i < 4; i++)
            Frame(0.1f);

        Assert.Equal(1, calls);
        Assert.Equal(3, other);
        string error = mConsole.OfType(LogType.Error).Single();
        Assert.StartsWith("Exception in timer callback: \nowner: Common.Tests.Timer.TimerManagerTests+Thrower.Run\nexception: System.InvalidOperationException: tick failed", error);
    }

    [Fact]
    public void ClearFromInsideACallbackWaitsForTheWalkToEnd()
    {
        int later = 0;
        // Clear runs in frame 2, while the timers of that frame are being visited. Nothing may be
        // logged as an error, and the count must be 0 once the frame is over.
        TimerManager.CountDown(0, TimerManager.Clear);
        for (int i = 0; i < 5; i++)
            TimerManager.Tick(10, 0f, () => later++);
        Frame(0.1f);
        Frame(0.1f);
        Assert.Equal(0, TimerManager.Count);
        Assert.Empty(mConsole.OfType(LogType.Error));
    }

    [Fact]
    public void DeInitFromInsideACallbackIsSafeAndIdsContinue()
    {
        TimerManager.CountDown(0, TimerManager.DeInit);
        TimerManager.Tick(10, 0f, () => { });
        Frame(0.1f);
        Frame(0.1f);
        Assert.False(TimerManager.Initialized);
        Assert.Equal(0, TimerManager.Count);

        // The two timers above took the first two IDs, so 2 shows that DeInit, unlike ResetState,
        // does not restart the numbering.
        var next = (TimerManager.Timer)TimerManager.CountDown(1, null);
        Assert.Equal(2, next.ID);
    }

    [Fact]
    public void InitTwiceRegistersOnceAndNoTimerRunsAfterDeInit()
    {
        int fired = 0;
        TimerManager.Init();
        // The timer joins in frame 1 and is visited in frame 2. A second registration by the
        // repeated Init would visit it twice there and give 2.
        TimerManager.Tick(10, 0f, () => fired++);
        Frame(0.1f);
        Frame(0.1f);
        Assert.Equal(1, fired);
        TimerManager.DeInit();
        Frame(0.1f);
        Assert.Equal(1, fired);
    }

    private sealed class Thrower
    {
        private readonly Action mOnCall;

        public Thrower(Action onCall) => mOnCall = onCall;

        public void Run()
        {
            mOnCall();
            throw new InvalidOperationException("tick failed");
        }
    }
}
