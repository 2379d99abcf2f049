using System;
using System.Globalization;
using System.IO;
using Engine;

namespace App;

/// <summary>
/// The program's start-up line (version, platform, folders, fonts, how to stop) and its closing line (why it ends,
/// after how many frames), both on the console and in the player log.
/// </summary>
internal static class RunReport
{
    // Whether the closing line is out. Why the run ends is the run end's decision (RunEnd): the closing line gives
    // the end decided first, and an end that comes after it changes neither the line nor the exit code.
    private static readonly object sGate = new();
    private static bool sClosed;
    private static AppOptions? sOptions;

    /// <summary>
    /// The closing line of a run that ends without its shutdown (any thread): "…: why; <paramref name="how"/>." on
    /// the console and in the player log. False when the closing line is out already.
    /// </summary>
    public static bool CloseNow(string? how)
    {
        string line;
        lock (sGate)
        {
            if (sClosed) return false;
            sClosed = true;
            line = ClosingLine(how == null ? Why() : Why() + "; " + how);
        }
        Debug.Log(line);
        return true;
    }

    private static volatile bool sQuitAfterHandover;

    /// <summary>The boot handed over and --exit-after-handover quits the run: the closing line says so.</summary>
    public static void QuitAfterHandover() => sQuitAfterHandover = true;

    public static void Install(AppOptions options)
    {
        sOptions = options;
        EngineRuntime.Initialized += () => Debug.Log(StartLine(options));
        EngineRuntime.ShuttingDown += () =>
        {
            if (EndLine() is string line) Debug.Log(line);
        };
    }

    private static string StartLine(AppOptions options)
    {
        string fonts = options.Headless
            ? "none (headless)"
            : (FontLocator.FirstExisting(FontLocator.LatinCandidates(Application.PackagedDataPath)) ?? "no Latin font") + ", "
              + (FontLocator.FirstExisting(FontLocator.CjkCandidates(Application.PackagedDataPath)) ?? "no CJK font");
        string stop = options.Headless ? "press Ctrl+C to stop" : "close the window (or Ctrl+C) to stop";
        return string.Format(CultureInfo.InvariantCulture,
            "{0} {1} ({2}) on {3}, platform {4}; data {5}, cache {6}, log {7}; server {8}; fonts {9}; {10}.",
            Application.ProductName, Application.Version, Application.BuildNumber, options.Headless ? "headless" : "window",
            PlatformWord(Application.Platform), Application.PersistentDataPath, Application.TemporaryCachePath,
            Path.Combine(Application.PersistentDataPath, "Player.log"), GameServer.BaseUrl ?? "none", fonts, stop);
    }

    // The closing line of the shutdown; the run ends by itself there unless an end was decided before.
    private static string? EndLine()
    {
        RunEnd.Current.Decide(null, 0);
        lock (sGate)
        {
            if (sClosed) return null;
            sClosed = true;
            return ClosingLine(Why());
        }
    }

    // The end decided, or what ended the run by itself.
    private static string Why()
    {
        if (RunEnd.Current.Reason is string reason) return reason;
        if (sOptions is not AppOptions options) return "stopped";
        int frames = Time.FrameCount;
        return Program.Process.RestartRequested ? "the game asked for a restart; the program starts again"
            : options.Frames is int max && frames >= max ? "the frame limit was reached"
            : options.ExitAfterSeconds is double s && Time.RealtimeSinceStartupAsDouble >= s ? "the time limit was reached"
            : sQuitAfterHandover ? "the boot handed over to the game and --exit-after-handover ended the run"
            : Application.IsQuitting || options.Headless ? "the game quit"
            : "the window was closed";
    }

    private static string ClosingLine(string why)
    {
        int frames = Time.FrameCount;
        return string.Format(CultureInfo.InvariantCulture, "The program ends after {0} {1}: {2}.", frames, frames == 1 ? "frame" : "frames", why);
    }

    // The content platform word of the running player ("win32" on every desktop).
    private static string PlatformWord(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "android",
        RuntimePlatform.IPhonePlayer => "ios",
        _ => "win32",
    };
}
