using System.Collections.Generic;
using Engine;

namespace Engine.Tests.Core;

public sealed class RunStateTests
{
    private sealed class Counter
    {
        public int Value;
    }

    [Fact]
    public void Each_engine_run_gets_a_fresh_object_and_one_made_between_runs_is_dropped_at_the_next_start()
    {
        int made = 0;
        var state = new RunState<Counter>(() => { made++; return new Counter(); });
        var seen = new List<int>();
        for (int run = 0; run < 3; run++)
        {
            var host = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });
            Assert.Null(state.IfMade);
            state.Current.Value += 1;
            state.Current.Value += 1;
            seen.Add(state.Current.Value);
            host.Dispose();
            state.Current.Value = 99; // after the run: its own object, not the next run's
        }
        Assert.Equal(new[] { 2, 2, 2 }, seen);
        Assert.Equal(6, made);
    }
}
