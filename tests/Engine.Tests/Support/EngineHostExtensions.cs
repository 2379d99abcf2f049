using System;
using System.Diagnostics;
using System.Threading;
using Engine;

namespace Engine.Tests.Support;

public static class EngineHostExtensions
{
    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, for work that needs real time (thread-pool hops);
    /// bounded to a few seconds of wall time.
    /// </summary>
    public static bool StepUntilReal(this HeadlessHost host, Func<bool> done, double frameSeconds = 1.0 / 60)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
                return false;
            host.Step(1, frameSeconds);
            Thread.Yield();
        }
        return true;
    }
}
