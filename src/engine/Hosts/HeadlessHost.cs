using System;
using System.IO;

namespace Engine;

/// <summary>
/// The engine without a window: tests step frames and time by hand. Folders default to a fresh
/// temporary directory that is deleted on dispose.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? mOwnedFolder;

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
        }
        EngineRuntime.Initialize(new EngineOptions
        {
            Clock = clock,
            PersistentDataPath = options.PersistentDataPath ?? Path.Combine(owned!, "persistent"),
            PackagedDataPath = options.PackagedDataPath ?? Path.Combine(owned!, "packaged"),
            TemporaryCachePath = options.TemporaryCachePath ?? Path.Combine(owned!, "cache"),
            Platform = options.Platform,
            Args = options.Args,
            FirstScene = options.FirstScene,
            Identifier = options.Identifier,
            ProductName = options.ProductName,
            CompanyName = options.CompanyName,
            Version = options.Version,
            BuildNumber = options.BuildNumber,
            Reachability = options.Reachability,
            MaximumDeltaTime = options.Clock == null ? double.MaxValue : options.MaximumDeltaTime,
            LogToStandardOutput = options.LogToStandardOutput,
        });
        return new HeadlessHost(clock, owned);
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
        try { Directory.Delete(mOwnedFolder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
