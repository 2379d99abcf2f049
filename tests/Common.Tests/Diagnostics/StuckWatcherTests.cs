using System;
using System.Collections.Concurrent;
using System.IO;
using System.Linq;
using System.Threading;
using Common.Tests.Support;
using Engine;
using QEL;
using QEL.Log;

namespace Common.Tests.Diagnostics;

public sealed class StuckWatcherTests : IDisposable
{
    private readonly HeadlessHost mHost = TestEngine.Start();
    private readonly ConsoleCapture mConsole = new ConsoleCapture();

    public StuckWatcherTests()
    {
        FrameUpdateRegistry.ResetState();
        StuckWatcher.ResetState();
        LogManager.Registry(new EngineConsoleLogFactory());
    }

    public void Dispose()
    {
        StuckWatcher.Stop();
        StuckWatcher.CheckInterval = 10000;
        StuckWatcher.ResetState();
        FrameUpdateRegistry.ResetState();
        D.DeInit();
        mConsole.Dispose();
        mHost.Dispose();
    }

    [Fact]
    public void BeginsAndCompletesAreListedNewestFirst()
    {
        Action work = () => { };
        StuckWatcher.PushExecuteInfo("A", work);
        StuckWatcher.PushExecuteInfo("B", work);
        StuckWatcher.PopExecuteInfo();

        string[] lines = StuckWatcher.GetPerformInfos().Split('\n');
        Assert.Equal("begins:", lines[0]);
        Assert.StartsWith("Perform.A   target:", lines[1]);
        Assert.Contains("    method:Void <BeginsAndCompletesAreListedNewestFirst>", lines[1]);
        Assert.Matches("\tst:\\d{4}-\\d\\d-\\d\\dT\\d\\d:\\d\\d:\\d\\d$", lines[1]);
        Assert.Equal("completes:", lines[2]);
        Assert.StartsWith("Perform.B", lines[3]);
        Assert.Matches("\tst:[^\t]+\tct:\\d{4}-\\d\\d-\\d\\dT\\d\\d:\\d\\d:\\d\\d$", lines[3]);
    }

    [Fact]
    public void CompletesKeepTheFourOldestAndTheLatest()
    {
        for (int i = 1; i <= 7; i++)
        {
            StuckWatcher.PushExecuteInfo("U" + i, null);
            StuckWatcher.PopExecuteInfo();
        }
        // A pop with nothing open is ignored.
        StuckWatcher.PopExecuteInfo();

        string[] completes = StuckWatcher.GetPerformInfos().Split('\n').SkipWhile(l => l != "completes:").Skip(1)
            .Where(l => l.Length > 0).Select(l => l.Substring(0, l.IndexOf(' '))).ToArray();
        Assert.Equal(new[] { "Perform.U7", "Perform.U4", "Perform.U3", "Perform.U2", "Perform.U1" }, completes);
    }

    [Fact]
    public void StalledMainThreadIsReportedToTheLogAndTheFile()
    {
        D.SetEnable(true, Level.ALL);
        StuckWatcher.CheckInterval = 150;
        StuckWatcher.PushExecuteInfo("Load", null);
        StuckWatcher.Start();
        string path = Path.Combine(Application.PersistentDataPath, "game_stuck.txt");

        Assert.True(SpinWait.SpinUntil(() => File.Exists(path), HeldIntervals.Bound), "no report within " + HeldIntervals.Bound);
        StuckWatcher.Stop();

        string[] lines = File.ReadAllLines(path);
        Assert.StartsWith("Main thread is stuck, threadState: ", lines[0]);
        Assert.Matches("^\\d\\d/\\d\\d/\\d{4} \\d\\d:\\d\\d:\\d\\d$", lines[1]);
        Assert.Equal("begins:", lines[2]);
        Assert.StartsWith("Perform.Load", lines[3]);
        Assert.Contains(mConsole.Lines, l => l.Contains("[ERROR] QEL.D - Main thread is stuck, threadState: "));
    }

    [Fact]
    public void RunningFrameLoopIsReportedAsNormal()
    {
        RunIntervals(true, true, true);

        Assert.Equal(3, mConsole.Lines.Count(l => l.Contains("[INFO] QEL.D - Main thread is running normally. threadState: ")));
        Assert.False(File.Exists(Path.Combine(Application.PersistentDataPath, "game_stuck.txt")));
    }

    [Fact]
    public void AnIntervalWithoutAFrameIsReportedEvenBetweenRunningOnes()
    {
        RunIntervals(true, false, true);

        Assert.Equal(2, mConsole.Lines.Count(l => l.Contains("Main thread is running normally.")));
        Assert.Single(mConsole.Lines, l => l.Contains("[ERROR] QEL.D - Main thread is stuck, threadState: "));
        Assert.True(File.Exists(Path.Combine(Application.PersistentDataPath, "game_stuck.txt")));
    }

    [Fact]
    public void AQuickRestartLeavesOneWatchChecking()
    {
        D.SetEnable(true, Level.ALL);
        var held = new HeldIntervals();
        StuckWatcher.Start();
        HeldIntervals.Interval first = held.AwaitBegun("the first watch began no interval");
        // Stopped and started again while the first watch still waits: its loop must end, not go on beside the new one.
        StuckWatcher.Stop();
        StuckWatcher.Start();
        HeldIntervals.Interval second = held.AwaitBegun("the second watch began no interval");
        Assert.NotSame(first.Watcher, second.Watcher);
        first.End();
        second.End();
        HeldIntervals.Interval third = held.AwaitBegun("the second watch began no further interval");
        Assert.Same(second.Watcher, third.Watcher);
        // The stopped watch either ends or begins another interval, where it would wait for ever.
        Assert.True(first.Watcher.Join(HeldIntervals.Bound), "the stopped watch went on checking");
        StuckWatcher.Stop();
        third.End();

        Assert.Single(mConsole.Lines, l => l.Contains("Main thread is stuck"));
    }

    /// <summary>
    /// Runs the watcher over intervals that end only after this thread has run a frame in them or not, as given: a
    /// loaded machine could otherwise hold the test's frame loop for a whole short interval, which the watcher rightly
    /// reports as stuck. Returns once the last interval's check is done.
    /// </summary>
    private void RunIntervals(params bool[] withFrame)
    {
        D.SetEnable(true, Level.ALL);
        var held = new HeldIntervals();
        StuckWatcher.Start();
        foreach (bool frame in withFrame)
        {
            HeldIntervals.Interval interval = held.AwaitBegun("the watcher began no interval");
            if (frame)
            {
                mHost.Step();
                FrameUpdateRegistry.Update(1f / 60);
            }
            interval.End();
        }
        // The next interval has begun, so the last check is done.
        HeldIntervals.Interval last = held.AwaitBegun("the last check did not end");
        StuckWatcher.Stop();
        last.End();
    }

    /// <summary>
    /// The watcher's intervals, each begun on its watcher's thread and ended when the test ends that very interval, so
    /// one watch cannot take the end meant for another.
    /// </summary>
    private sealed class HeldIntervals
    {
        public static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

        // Not disposed: a watcher thread may still be returning from its wait when the test ends.
        private readonly BlockingCollection<Interval> mBegun = new();

        public HeldIntervals() =>
            StuckWatcher.WaitInterval = _ =>
            {
                var interval = new Interval(Thread.CurrentThread);
                mBegun.Add(interval);
                interval.Ended.Wait();
                return false;
            };

        public Interval AwaitBegun(string failure)
        {
            Assert.True(mBegun.TryTake(out Interval? interval, Bound), failure);
            return interval!;
        }

        public sealed class Interval(Thread watcher)
        {
            public readonly Thread Watcher = watcher;
            public readonly ManualResetEventSlim Ended = new();

            public void End() => Ended.Set();
        }
    }

    [Fact]
    public void FailedReportWriteIsLoggedAndTheWatchdogGoesOn()
    {
        // A folder where the report file should be makes every write fail.
        string path = Path.Combine(Application.PersistentDataPath, "game_stuck.txt");
        Directory.CreateDirectory(path);
        StuckWatcher.CheckInterval = 100;
        StuckWatcher.Start();

        Assert.True(SpinWait.SpinUntil(() => mConsole.OfType(LogType.Error).Count(l => l.StartsWith("[StuckWatcher] failed to write")) >= 2, HeldIntervals.Bound));
        Assert.True(StuckWatcher.IsRunning);
        StuckWatcher.Stop();
        Assert.False(File.Exists(path + ".tmp"));
    }
}
