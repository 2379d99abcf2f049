using System;

namespace Engine;

/// <summary>
/// When a host's next frame is due, on the engine's real time: one interval after the last one was due, so the frames
/// keep a steady rate. A frame that ran long, or that started late because the ready work before it ran on, moves the
/// schedule instead of being made up for with frames that would find nothing new to do.
/// </summary>
public sealed class FramePacer
{
    private readonly double mInterval;
    private double mDue;

    /// <param name="intervalSeconds">Time between frames; 0 runs them back to back.</param>
    /// <param name="start">When the first frame is due.</param>
    public FramePacer(double intervalSeconds, double start)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(intervalSeconds);
        mInterval = intervalSeconds;
        mDue = start;
    }

    /// <summary>A frame begins at <paramref name="now"/>; more than half an interval late, it is the new schedule.</summary>
    public void FrameStarts(double now) => mDue = Math.Max(mDue, now - mInterval / 2);

    /// <summary>The frame has ended at <paramref name="now"/>: when the next one is due (now, when that time has passed).</summary>
    public double NextDue(double now) => mDue = Math.Max(mDue + mInterval, now);
}
