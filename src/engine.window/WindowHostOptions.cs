namespace Engine;

/// <summary>How the window host runs. Width and height are the window's client size in pixels.</summary>
public sealed record WindowHostOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = EngineOptions.DefaultProductName;

    public int TargetFps { get; init; } = 60;

    /// <summary>Shrinks the window, keeping its aspect, to at most 90 % of the monitor's height (and width) when it is larger.</summary>
    public bool FitToMonitor { get; init; }

    /// <summary>When to stop besides the window closing or the game quitting; seconds count real time.</summary>
    public RunLimits Limits { get; init; } = RunLimits.None;

    /// <summary>PNG file written from the last frame of the run (after <see cref="RunLimits.Frames"/> frames when given).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Font files to use instead of the ones <see cref="FontLocator"/> finds.</summary>
    public string? LatinFontPath { get; init; }

    public string? CjkFontPath { get; init; }

    /// <summary>Ends the run at the next frame through the normal shutdown, as closing the window does.</summary>
    public System.Threading.CancellationToken Stop { get; init; }

    /// <summary>Told of the start-up steps as they end: "window" (opened), "renderer" (fonts read), "first-frame" (shown).</summary>
    public System.Action<string>? StartupStep { get; init; }

    /// <summary>
    /// Where the run's end is decided and an abandoned run ends (the program's own; without it the first end decides
    /// and an abandoned run prints its line and exits): a watch that finds the display silent, a display that went
    /// away, a fatal message of the window library report here.
    /// </summary>
    public IRunEnd? End { get; init; }

    /// <summary>The time limits of the display's calls and of the run's end.</summary>
    public EndLimits EndLimits { get; init; } = new();

    /// <summary>Told after each frame whether it was drawn (false: the picture on screen was the same and was kept).</summary>
    public System.Action<bool>? FrameDrawn { get; init; }

    /// <summary>
    /// Where the window library's own log lines go ("WARNING: …", as it prints them): the process's standard output,
    /// which the program owns. Written from the library's callback, on any thread, before and after the engine runs.
    /// </summary>
    public required System.IO.TextWriter Output { get; init; }

    /// <summary>
    /// Where the host's own lines about the display go (no display, no OpenGL, the display went away, an abandoned
    /// run's line without the program's end): the process's standard error, which the program owns. Written from
    /// Xlib's and the window library's callbacks too, and before the engine's log exists.
    /// </summary>
    public required System.IO.TextWriter Errors { get; init; }
}
