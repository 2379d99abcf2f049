using System;

namespace Engine;

/// <summary>The one source of time for the engine: real in the program, manual in tests.</summary>
public interface IClock
{
    /// <summary>Monotonic seconds since the clock started.</summary>
    double Seconds { get; }

    DateTime UtcNow { get; }
}
