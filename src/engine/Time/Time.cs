using System;

namespace Engine;

/// <summary>Frame and clock time. Frame values change once per frame on the main thread; clock values are live.</summary>
public static class Time
{
    /// <summary>Longest frame step counted into game time, so a stall does not make the game leap.</summary>
    public static double MaximumDeltaTime { get; set; } = 1.0 / 3.0;

    private static IClock sClock = new RealClock();
    private static double sStartSeconds;
    private static double sLastFrameSeconds;
    private static double sGameTime;
    private static double sUnscaledTime;
    private static float sTimeScale = 1f;

    public static IClock Clock => sClock;

    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    public static float GameTime => (float)sGameTime;
    public static double GameTimeAsDouble => sGameTime;
    public static float UnscaledTime => (float)sUnscaledTime;
    public static double UnscaledTimeAsDouble => sUnscaledTime;
    public static int FrameCount { get; private set; }

    /// <summary>Multiplies game time; 0 stops it.</summary>
    public static float TimeScale
    {
        get => sTimeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more.");
            sTimeScale = value;
        }
    }

    /// <summary>Seconds since start-up, read from the clock now (any thread).</summary>
    public static float RealtimeSinceStartup => (float)(sClock.Seconds - sStartSeconds);
    public static double RealtimeSinceStartupAsDouble => sClock.Seconds - sStartSeconds;

    /// <summary>Milliseconds since start-up as a 64-bit count (any thread).</summary>
    public static long UptimeMilliseconds => (long)((sClock.Seconds - sStartSeconds) * 1000.0);

    public static DateTime UtcNow => sClock.UtcNow;
    public static DateTime Now => sClock.UtcNow.ToLocalTime();

    internal static void Reset(IClock clock, double maximumDeltaTime)
    {
        sClock = clock;
        MaximumDeltaTime = maximumDeltaTime;
        sStartSeconds = clock.Seconds;
        sLastFrameSeconds = sStartSeconds;
        sGameTime = 0;
        sUnscaledTime = 0;
        sTimeScale = 1f;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
    }

    internal static void BeginFrame()
    {
        double now = sClock.Seconds;
        double unscaled = Math.Max(0, now - sLastFrameSeconds);
        sLastFrameSeconds = now;
        sUnscaledTime = now - sStartSeconds;
        double step = Math.Min(unscaled, MaximumDeltaTime) * sTimeScale;
        sGameTime += step;
        UnscaledDeltaTime = (float)unscaled;
        DeltaTime = (float)step;
        FrameCount++;
    }
}
