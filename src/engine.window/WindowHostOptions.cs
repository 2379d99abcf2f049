namespace Engine;

/// <summary>How the window host runs. Width and height are the window's client size in pixels.</summary>
public sealed class WindowHostOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = EngineOptions.DefaultProductName;

    public int TargetFps { get; init; } = 60;

    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>Stop after this many seconds of real time.</summary>
    public double? ExitAfterSeconds { get; init; }

    /// <summary>PNG file written from the last frame of the run (after <see cref="MaxFrames"/> frames when given).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Font files to use instead of the ones <see cref="FontLocator"/> finds.</summary>
    public string? LatinFontPath { get; init; }

    public string? CjkFontPath { get; init; }
}
