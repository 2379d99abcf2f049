using System;
using System.Collections.Concurrent;
using System.IO;
using System.Threading;

namespace Engine;

/// <summary>
/// The engine without a window. Tests start it with <see cref="Start"/> and step frames and time by hand; folders
/// default to a fresh temporary directory that is deleted on dispose. The program's --headless mode uses
/// <see cref="RunRealtime"/>: frames at a steady rate on the real clock until a limit, a quit or a stop request.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? mOwnedFolder;

    // Every temporary folder this process made, deleted again when it ends: a host that is never disposed (a test
    // that fails before its dispose) or a late background writer that makes the folder anew after the dispose
    // (the SDK's log list) still leaves nothing behind.
    private static readonly ConcurrentDictionary<string, byte> sOwnedFolders = new(StringComparer.Ordinal);
    private static int sExitHooked;

    private HeadlessHost(ManualClock clock, string? ownedFolder)
    {
        Clock = clock;
        mOwnedFolder = ownedFolder;
    }

    public ManualClock Clock { get; }

    /// <summary>
    /// Starts the engine with a manual clock (unless <paramref name="options"/> gives one) and
    /// temporary folders (unless given), and without clamping frame steps.
    /// </summary>
    public static HeadlessHost Start(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        var clock = options.Clock as ManualClock ?? new ManualClock();
        string? owned = null;
        if (options.PersistentDataPath == null || options.TemporaryCachePath == null || options.PackagedDataPath == null)
        {
            owned = Path.Combine(Path.GetTempPath(), "engine-host-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(owned);
            sOwnedFolders[owned] = 0;
            if (Interlocked.Exchange(ref sExitHooked, 1) == 0)
                AppDomain.CurrentDomain.ProcessExit += (_, _) => { foreach (string folder in sOwnedFolders.Keys) DeleteFolder(folder); };
        }
        EngineRuntime.Initialize(options with
        {
            Clock = clock,
            PersistentDataPath = options.PersistentDataPath ?? Path.Combine(owned!, "persistent"),
            PackagedDataPath = options.PackagedDataPath ?? Path.Combine(owned!, "packaged"),
            TemporaryCachePath = options.TemporaryCachePath ?? Path.Combine(owned!, "cache"),
            MaximumDeltaTime = options.Clock == null ? double.MaxValue : options.MaximumDeltaTime,
        });
        return new HeadlessHost(clock, owned);
    }

    /// <summary>
    /// Runs the engine on the real clock (unless <paramref name="options"/> gives a clock) at
    /// <paramref name="framesPerSecond"/> until <paramref name="limits"/> or <paramref name="stop"/> end it, then shuts it
    /// down, waiting at most <paramref name="workersBound"/> (else <see cref="RunWorkers.DefaultShutdownBound"/>) for the
    /// run's workers. Returns the exit code (0).
    /// </summary>
    public static int RunRealtime(EngineOptions options, RunLimits limits, int framesPerSecond = 60, CancellationToken stop = default, TimeSpan? workersBound = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(limits);
        ArgumentOutOfRangeException.ThrowIfLessThan(framesPerSecond, 1);
        EngineRuntime.Initialize(options);
        try
        {
            double started = Time.RealtimeSinceStartupAsDouble;
            var pacer = new FramePacer(1.0 / framesPerSecond, started);
            int frames = 0;
            while (!stop.IsCancellationRequested)
            {
                pacer.FrameStarts(Time.RealtimeSinceStartupAsDouble);
                PlayerLoop.RunFrame();
                frames++;
                double now = Time.RealtimeSinceStartupAsDouble;
                if (limits.ShouldStop(frames, now - started)) break;
                // Until the next frame is due, work that comes in goes on at once.
                PlayerLoop.RunReadyWorkUntil(pacer.NextDue(now), stop);
            }
        }
        finally
        {
            EngineRuntime.Shutdown(workersBound ?? RunWorkers.DefaultShutdownBound);
        }
        return 0;
    }

    /// <summary>Advances the clock by <paramref name="frameSeconds"/> and runs a frame, <paramref name="frames"/> times.</summary>
    public void Step(int frames = 1, double frameSeconds = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(frameSeconds);
            PlayerLoop.RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false when it still fails after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 10000, double frameSeconds = 1.0 / 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step(1, frameSeconds);
        }
        return done();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds; when it still fails after <paramref name="maxFrames"/>,
    /// throws a <see cref="TimeoutException"/> whose message is <paramref name="description"/> (what was awaited), so a
    /// failing test says what it waited for.
    /// </summary>
    public void StepUntil(Func<bool> condition, string description, int maxFrames = 10000, double frameSeconds = 1.0 / 60)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (!StepUntil(condition, maxFrames, frameSeconds))
            throw new TimeoutException("Still waiting after " + maxFrames + " frames (" + Time.FrameCount + " run in all): " + description);
    }

    /// <summary>
    /// Steps frames of manual time until <paramref name="limits"/> (which must set one) stop the run; returns the
    /// frames run. Seconds count manual clock time.
    /// </summary>
    public int Run(RunLimits limits, double frameSeconds = 1.0 / 60)
    {
        ArgumentNullException.ThrowIfNull(limits);
        if (!limits.IsBounded)
            throw new ArgumentException("A run by hand needs a frame, time or condition limit.", nameof(limits));
        double started = Time.RealtimeSinceStartupAsDouble;
        int frames = 0;
        do
        {
            Step(1, frameSeconds);
            frames++;
        }
        while (!limits.ShouldStop(frames, Time.RealtimeSinceStartupAsDouble - started));
        return frames;
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of clock time.</summary>
    public void StepFor(double seconds, double frameSeconds = 1.0 / 60)
    {
        int frames = (int)Math.Ceiling(seconds / frameSeconds - 1e-9);
        Step(Math.Max(frames, 1), frameSeconds);
    }

    public void Dispose()
    {
        EngineRuntime.Shutdown();
        if (mOwnedFolder == null) return;
        DeleteFolder(mOwnedFolder);
    }

    private static void DeleteFolder(string folder)
    {
        // A file still open elsewhere keeps the folder; it is temporary, so that is no error.
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
