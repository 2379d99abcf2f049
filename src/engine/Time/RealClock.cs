using System;
using System.Diagnostics;

namespace Engine;

/// <summary>Wall-clock time from the machine.</summary>
public sealed class RealClock : IClock
{
    // The one place the engine reads the machine's clocks; everything else reads this through Engine.Time.
#pragma warning disable RS0030
    private readonly long mStart = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(mStart).TotalSeconds;

    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}
