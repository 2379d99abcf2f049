using System;

namespace Engine;

/// <summary>
/// When a host stops running frames: after a number of frames, after seconds of the host's time, or once a condition
/// holds, whichever comes first. Every host also stops when the game quits.
/// </summary>
public sealed record RunLimits
{
    /// <summary>No limit: run until the game quits or the host is closed.</summary>
    public static readonly RunLimits None = new();

    public int? Frames { get; init; }

    public double? Seconds { get; init; }

    /// <summary>Tested after each frame, on the main thread.</summary>
    public Func<bool>? Until { get; init; }

    /// <summary>True when at least one limit is set (a run by hand needs one).</summary>
    public bool IsBounded => Frames != null || Seconds != null || Until != null;

    public static RunLimits ForFrames(int frames) => new() { Frames = frames };

    public static RunLimits ForSeconds(double seconds) => new() { Seconds = seconds };

    public static RunLimits UntilTrue(Func<bool> condition) => new() { Until = condition };

    /// <summary>Whether a host that has run <paramref name="frames"/> frames over <paramref name="seconds"/> seconds stops now.</summary>
    public bool ShouldStop(int frames, double seconds) =>
        Application.IsQuitting
        || (Frames is int max && frames >= max)
        || (Seconds is double limit && seconds >= limit)
        || (Until != null && Until());
}
