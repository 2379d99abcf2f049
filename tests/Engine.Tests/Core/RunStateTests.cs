/*
 * Checks how RunState ties a lazily made object to one engine run: Current creates it on first
 * use, and the end of the run disposes it so that the next run gets another. The tests start and
 * dispose several hosts against a single RunState and watch a small disposable Counter.
 */
using System;
using System.Collections.Generic;
using Engine;

namespace Engine.Tests.Core;

public sealed class RunStateTests
{
    private sealed class Counter : IDisposable
    {
        public int Value;
        public bool Disposed;

        public void Dispose() => Disposed = true;
    }

    private static HeadlessHost Start() => HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });

    [Fact]
    public void Each_engine_run_gets_a_fresh_object_and_the_old_one_is_disposed_when_its_run_ends()
    {
        int made = 0;
        var state = new RunState<Counter>(() => { made++; return new Counter(); });
        var seen = new List<(int Value, bool DisposedWhileRunning, bool DisposedAtEnd)>();
        for (int run = 0; run < 3; run++)
        {
            var host = Start();
            // IfMade only looks and does not create, so it is null at the start of every run, even
            // after earlier runs made an object.
            Assert.Null(state.IfMade);
            var current = state.Current;
            current.Value += 1;
            // A second read of Current must return the same object: the two increments add up to
            // 2, where a new object per read would leave 1.
            state.Current.Value += 1;
            bool whileRunning = current.Disposed;
            host.Dispose();
            seen.Add((current.Value, whileRunning, current.Disposed));
        }
        Assert.Equal(new[] { (2, false, true), (2, false, true), (2, false, true) }, seen);
        Assert.Equal(3, made);
    }

    [Fact]
    public void A_value_set_while_no_engine_runs_is_the_next_runs_and_only_that_runs()
    {
        var state = new RunState<Counter>(() => new Counter());
        // One complete run first, so that the value below is set between runs and not merely
        // before the first.
        Start().Dispose();
        state.Current.Value = 5; // between runs: kept for the next one
        var before = state.Current;

        var host = Start();
        Assert.Same(before, state.Current);
        Assert.Equal(5, state.Current.Value);
        Assert.False(before.Disposed);
        host.Dispose();
        Assert.True(before.Disposed);

        host = Start();
        // The object holding 5 went with its run, so this one is newly made and starts from 0.
        Assert.Equal(0, state.Current.Value);
        host.Dispose();
    }
}
