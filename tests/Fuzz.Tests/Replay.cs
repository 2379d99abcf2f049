using System;
using System.Threading.Tasks;

namespace Fuzz.Tests;

/// <summary>Runs one input through its target on a worker, so a hang fails the test instead of stalling the run.</summary>
public static class Replay
{
    // Each input takes milliseconds; the bound only catches a hang on a busy machine.
    private static readonly TimeSpan sHangBound = TimeSpan.FromSeconds(global::Tests.Shared.Until.Silence);

    public static string Run(FuzzTarget target, byte[] input)
    {
        // A thread of its own: on a pool that the other tests keep busy the input would wait for a thread, not run.
        Task<string> run = Task.Factory.StartNew(() => target.Run(input), default, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Assert.True(run.Wait(sHangBound), target.Name + " did not finish within " + sHangBound.TotalSeconds + " s");
        return run.Result;
    }
}
