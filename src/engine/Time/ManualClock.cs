using System;
using System.Threading;

namespace Engine;

/// <summary>A clock that moves only when told to, so tests step time without sleeping.</summary>
public sealed class ManualClock : IClock
{
    private long mTicks;
    private long mUtcTicks;

    public ManualClock() : this(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)) { }

    public ManualClock(DateTime startUtc)
    {
        mUtcTicks = startUtc.ToUniversalTime().Ticks;
    }

    public double Seconds => Interlocked.Read(ref mTicks) / (double)TimeSpan.TicksPerSecond;

    public DateTime UtcNow => new(Interlocked.Read(ref mUtcTicks), DateTimeKind.Utc);

    /// <summary>
    /// Moves both the monotonic and the calendar time forward; the main thread's wait between frames, measured on
    /// this clock, looks again whether it is due.
    /// </summary>
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "A clock does not go back.");
        long ticks = (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
        Interlocked.Add(ref mTicks, ticks);
        Interlocked.Add(ref mUtcTicks, ticks);
        PlayerLoop.ClockMoved();
    }

    public void Advance(TimeSpan span) => Advance(span.TotalSeconds);

    /// <summary>Sets the calendar time only (the monotonic time is unaffected).</summary>
    public void SetUtc(DateTime utc) => Interlocked.Exchange(ref mUtcTicks, utc.ToUniversalTime().Ticks);
}
