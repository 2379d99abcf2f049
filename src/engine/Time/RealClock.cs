using System;
using System.Diagnostics;

namespace Engine;

/// <summary>Wall-clock time from the machine.</summary>
public sealed class RealClock : IClock
{
    private readonly long mStart = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(mStart).TotalSeconds;

    public DateTime UtcNow => DateTime.UtcNow;
}
