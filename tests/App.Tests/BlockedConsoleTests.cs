using System;
using System.Collections.Generic;
using System.IO;
using System.Text.RegularExpressions;
using System.Threading.Tasks;

namespace App.Tests;

/// <summary>
/// A console nobody reads (standard output and error one full pipe) holds up neither the run nor its log: Player.log
/// gets the start line, the run goes on to its end, and the closing line is in Player.log, whether a signal or the
/// frame limit ends it.
/// </summary>
public sealed class BlockedConsoleTests : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);
    // After the start line (or the signal): the run's end, its shutdown and the exit's wait for the console.
    private static readonly TimeSpan EndLimit = TimeSpan.FromSeconds(30);

    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "blocked-console-" + Guid.NewGuid().ToString("N"));

    public BlockedConsoleTests() => Directory.CreateDirectory(mFolder);

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    private string LogPath => Path.Combine(mFolder, "data", "Player.log");

    [SkippableTheory]
    [InlineData("signal", true, "stopped by SIGTERM", "exit 143")]
    [InlineData("signal", false, "stopped by SIGTERM", "exit 143")]
    [InlineData("frames", true, "the frame limit was reached", "exit 0")]
    [InlineData("frames", false, "the frame limit was reached", "exit 0")]
    public async Task The_closing_line_is_in_the_player_log_while_the_console_takes_nothing(string end, bool headless, string why, string howItEnds)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The full pipe is made with POSIX calls.");
        Skip.IfNot(Needs.OnPath("perl"), "perl is not on PATH: it makes the full pipe.");
        Skip.If(!headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the window tests under xvfb-run -a.");
        using var server = new SilentServer();
        var args = new List<string> { "--server", server.Address, "--persistent-data", Path.Combine(mFolder, "data"), "--temporary-cache", Path.Combine(mFolder, "cache") };
        args.AddRange(headless ? new[] { "--headless" } : new[] { "--size", "200x300" });
        if (end == "frames") args.AddRange(new[] { "--frames", "30" });
        using var app = AppProcess.Start(args, fullConsole: true);

        await WaitForLogLineAsync(app, l => l.Contains(" to stop.", StringComparison.Ordinal), StartLimit);
        if (end == "signal") await app.SignalAsync(AppProcess.SIGTERM);
        await app.WaitForExitAsync(EndLimit);

        Assert.True(app.HowItEnded == howItEnds, app.HowItEnded + "; Player.log:\n" + ReadLog());
        Assert.Matches(@"(?m)^The program ends after \d+ frames?: " + Regex.Escape(why) + @"\.\r?$", ReadLog());
    }

    private string ReadLog()
    {
        if (!File.Exists(LogPath)) return "";
        using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    // The console shows nothing here: the run is followed in its log.
    private async Task WaitForLogLineAsync(AppProcess app, Func<string, bool> match, TimeSpan limit)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            bool exited = app.HasExited;
            foreach (string line in ReadLog().Split('\n'))
                if (match(line)) return;
            if (exited) throw new InvalidOperationException("The program ended without the awaited line in Player.log (" + app.HowItEnded + "):\n" + ReadLog());
            if (waited.Elapsed > limit) throw new TimeoutException("Not in Player.log after " + limit + ":\n" + ReadLog());
            await Task.Delay(50);
        }
    }
}
