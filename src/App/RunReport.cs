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
    // Why the run ends and whether the closing line is out, decided together: a reason given after the closing line
    // (a signal during a frame-limit shutdown) changes neither the line nor the exit code.
    private static readonly object sGate = new();
    private static Outcome? sOutcome;
    private static bool sClosed;

    /// <summary>Why the run ends when it ends now (a signal, a boot that gave up); null when a limit or the game ends it.</summary>
    public static string? StopReason
    {
        get { lock (sGate) return sOutcome?.Reason; }
    }

    /// <summary>The exit code that goes with <see cref="StopReason"/>; null leaves the host's.</summary>
    public static int? ExitCode
    {
        get { lock (sGate) return sOutcome?.ExitCode; }
    }

    /// <summary>Records why the run ends; the first reason given stands, and none counts once the closing line is out.</summary>
    public static void End(string reason, int exitCode)
    {
        lock (sGate)
            if (!sClosed) sOutcome ??= new Outcome(reason, exitCode);
    }

    /// <summary>
    /// The closing line of a run that ends without its shutdown (any thread): "…: <see cref="StopReason"/>;
    /// <paramref name="how"/>." on the console and in the player log. False when the closing line is out already.
    /// </summary>
    public static bool CloseNow(string how)
    {
        string line;
        lock (sGate)
        {
            if (sClosed) return false;
            sClosed = true;
            line = ClosingLine((sOutcome?.Reason ?? "stopped") + "; " + how);
        }
        Debug.Log(line);
        return true;
    }

    private sealed record Outcome(string Reason, int ExitCode);

    private static volatile bool sQuitAfterHandover;

    /// <summary>The boot handed over and --exit-after-handover quits the run: the closing line says so.</summary>
    public static void QuitAfterHandover() => sQuitAfterHandover = true;

    public static void Install(AppOptions options)
    {
        EngineRuntime.Initialized += () => Debug.Log(StartLine(options));
        EngineRuntime.ShuttingDown += () =>
        {
            if (EndLine(options) is string line) Debug.Log(line);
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

    private static string? EndLine(AppOptions options)
    {
        lock (sGate)
        {
            if (sClosed) return null;
            sClosed = true;
            int frames = Time.FrameCount;
            string why = sOutcome?.Reason
                ?? (Program.Process.RestartRequested ? "the game asked for a restart; the program starts again"
                : options.Frames is int max && frames >= max ? "the frame limit was reached"
                : options.ExitAfterSeconds is double s && Time.RealtimeSinceStartupAsDouble >= s ? "the time limit was reached"
                : sQuitAfterHandover ? "the boot handed over to the game and --exit-after-handover ended the run"
                : Application.IsQuitting || options.Headless ? "the game quit"
                : "the window was closed");
            return ClosingLine(why);
        }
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
