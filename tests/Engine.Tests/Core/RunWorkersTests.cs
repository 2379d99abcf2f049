using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace Engine.Tests.Core;

/// <summary>A run's background work ends before the run's shutdown returns, and a worker that will not is bounded and named.</summary>
public sealed class RunWorkersTests
{
    /// <summary>A queue whose item waits for a gate; stopping it refuses new items and answers when the held item is done.</summary>
    private sealed class GatedWorker : IRunWorker
    {
        public readonly ManualResetEventSlim Gate = new();
        public readonly Task Work;
        public volatile bool Stopped;

        public GatedWorker() => Work = Task.Run(() => Gate.Wait(TimeSpan.FromSeconds(20)));

        public string Name => "the gated test worker";

        public Task StopAsync()
        {
            Stopped = true;
            return Work;
        }
    }

    private static HeadlessHost Start() => HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });

    [Fact]
    public void The_shutdown_returns_after_the_work_it_held_when_it_began()
    {
        var host = Start();
        var worker = new GatedWorker();
        RunWorkers.Add(worker);
        var tracked = new TaskCompletionSource();
        RunWorkers.Track("tracked test work", tracked.Task);
        // The late order on purpose: the work is still held when the shutdown begins, and goes on only then.
        Action open = () => { worker.Gate.Set(); Task.Run(() => tracked.TrySetResult()); };
        EngineRuntime.ShuttingDown += open;
        try { host.Dispose(); }
        finally { EngineRuntime.ShuttingDown -= open; }
        Assert.True(worker.Stopped);
        Assert.True(worker.Work.IsCompleted);
        Assert.True(tracked.Task.IsCompleted);
        Assert.Equal(0, RunWorkers.Pending);
    }

    [Fact]
    public void Work_a_stopping_worker_starts_is_waited_for_too()
    {
        var host = Start();
        var late = new TaskCompletionSource();
        var worker = new StopsWithMore(late);
        RunWorkers.Add(worker);
        host.Dispose();
        Assert.True(late.Task.IsCompleted);
    }

    private sealed class StopsWithMore : IRunWorker
    {
        private readonly TaskCompletionSource mLate;

        public StopsWithMore(TaskCompletionSource late) => mLate = late;

        public string Name => "a worker that flushes when stopped";

        public Task StopAsync()
        {
            // A last flush, registered while the run's workers are being stopped.
            RunWorkers.Track("the last flush", Task.Run(async () =>
            {
                await Task.Yield();
                mLate.TrySetResult();
            }));
            return Task.CompletedTask;
        }
    }

    [Fact]
    public void A_worker_that_does_not_finish_in_time_is_named_and_the_shutdown_still_returns()
    {
        var host = Start();
        var warnings = new ConcurrentQueue<string>();
        LogCallback listen = (text, _, type) => { if (type == LogType.Warning) warnings.Enqueue(text); };
        var worker = new GatedWorker();
        Debug.MessageReceivedThreaded += listen;
        try
        {
            RunWorkers.Add(worker);
            EngineRuntime.Shutdown(TimeSpan.FromMilliseconds(200));
            host.Dispose();
        }
        finally
        {
            Debug.MessageReceivedThreaded -= listen;
            worker.Gate.Set();
        }
        Assert.Contains("Shutdown: the gated test worker did not finish within 0.2 s; it may still write after the run ended.", warnings);
        Assert.True(SpinWait.SpinUntil(() => worker.Work.IsCompleted, TimeSpan.FromSeconds(20)));
    }

    /// <summary>A worker whose stop registers another such worker, until told to end; each stop is counted.</summary>
    private sealed class Reregisters : IRunWorker
    {
        private readonly Chain mChain;

        public Reregisters(Chain chain) => mChain = chain;

        public sealed class Chain
        {
            public volatile bool Ended;
            public long Stops;
            public bool FinishLater;
            public ManualClock? Moves;
        }

        public string Name => "the re-registering test worker";

        public Task StopAsync()
        {
            Interlocked.Increment(ref mChain.Stops);
            mChain.Moves?.Advance(0.25);
            if (!mChain.Ended) RunWorkers.Add(new Reregisters(mChain));
            return mChain.FinishLater ? Task.Run(() => { }) : Task.CompletedTask;
        }
    }

    [Theory]
    [InlineData("a completed task")]
    [InlineData("a task that finishes later")]
    [InlineData("a completed task, the manual clock moved by 0.25 s")]
    public void Stopping_work_that_registers_more_each_time_ends_at_the_bound_and_names_what_is_left(string stopAnswers)
    {
        var host = Start();
        var warnings = new ConcurrentQueue<string>();
        LogCallback listen = (text, _, type) => { if (type == LogType.Warning) warnings.Enqueue(text); };
        var chain = new Reregisters.Chain
        {
            FinishLater = stopAnswers == "a task that finishes later",
            Moves = stopAnswers.Contains("manual clock", StringComparison.Ordinal) ? host.Clock : null,
        };
        Debug.MessageReceivedThreaded += listen;
        var watch = new System.Diagnostics.Stopwatch();
        using var returned = new ManualResetEventSlim();
        // Ends the chain after 30 s, so a shutdown that would never end fails the test instead of holding it.
        var watchdog = new Thread(() =>
        {
            if (!returned.Wait(TimeSpan.FromSeconds(30))) chain.Ended = true;
        });
        try
        {
            RunWorkers.Add(new Reregisters(chain));
            watchdog.Start();
            watch.Start();
            EngineRuntime.Shutdown(TimeSpan.FromSeconds(1));
            host.Dispose();
            watch.Stop();
        }
        finally
        {
            returned.Set();
            watchdog.Join();
            chain.Ended = true;
            Debug.MessageReceivedThreaded -= listen;
        }
        if (chain.Moves != null)
        {
            // The engine's clock reaches the bound at the fourth stop; what that registered is still told to stop.
            Assert.Equal(5, Interlocked.Read(ref chain.Stops));
        }
        else
        {
            // The chain never ends by itself: the shutdown gives it the whole bound, then returns (with room a busy
            // machine does not eat).
            Assert.InRange(watch.Elapsed, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1 + 10));
        }
        Assert.Contains("Shutdown: the re-registering test worker did not finish within 1 s; it may still write after the run ended.", warnings);
        // Nothing of it is left for the next run's shutdown.
        Assert.Equal(0, RunWorkers.Pending);
    }

    [Fact]
    public void Work_registered_while_no_engine_runs_belongs_to_the_next_run()
    {
        Start().Dispose();
        var worker = new GatedWorker();
        RunWorkers.Add(worker);
        var host = Start();
        Assert.False(worker.Stopped);
        worker.Gate.Set();
        host.Dispose();
        Assert.True(worker.Stopped);
    }
}
