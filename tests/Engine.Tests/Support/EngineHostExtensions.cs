using System;
using Engine;
using Tests.Shared;

namespace Engine.Tests.Support;

public static class EngineHostExtensions
{
    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, for work that needs real time (thread-pool hops);
    /// false after the suite's silence bound without it (one hop, however loaded the machine).
    /// </summary>
    public static bool StepUntilReal(this HeadlessHost host, Func<bool> done, double frameSeconds = 1.0 / 60) =>
        Until.TryDone(done, step: () => host.Step(1, frameSeconds));
}
