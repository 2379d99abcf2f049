using System;
using System.Threading.Tasks;

namespace Fuzz.Tests;

/// <summary>Runs one input through its target on a worker, so a hang fails the test instead of stalling the run.</summary>
public static class Replay
{
    // Each input takes milliseconds; the bound only catches a hang on a busy machine.
    private static readonly TimeSpan sHangBound = TimeSpan.FromSeconds(20);

    public static string Run(FuzzTarget target, byte[] input)
    {
        Task<string> run = Task.Run(() => target.Run(input));
        Assert.True(run.Wait(sHangBound), target.Name + " did not finish within " + sHangBound.TotalSeconds + " s");
        return run.Result;
    }
}
