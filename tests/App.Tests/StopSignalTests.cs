using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Text.RegularExpressions;
using System.Threading.Tasks;

namespace App.Tests;

/// <summary>
/// A stop signal always ends the process, with a closing line and an exit code that agree: also when the main thread
/// is held (the program's test hold puts it where the test wants it, see APP_TEST_HOLD_MAIN_THREAD), when a second
/// signal comes, when the signal comes after the closing line, and after the run is over. SIGHUP stops the run as
/// SIGTERM does.
/// </summary>
public sealed class StopSignalTests : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);
    // The program's own limit for a main thread that does not answer, and time to print and end on a loaded machine
    // (a margin a busy machine does not eat: it costs nothing when the program keeps its limit).
    private static readonly TimeSpan HeldBound = TimeSpan.FromSeconds(3) + TimeSpan.FromSeconds(10);

    // Logged in the run's first frame: the main thread is in its frame loop (a window is open) and answers a stop.
    private static bool FirstFrame(string line) => line == "[Trace] GameBoot_Start";

    // The program takes the same signal within this time of the first as the first again.
    private static readonly TimeSpan RepeatWindow = TimeSpan.FromSeconds(1);

    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "stop-signal-" + Guid.NewGuid().ToString("N"));

    public StopSignalTests() => Directory.CreateDirectory(mFolder);

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    private static (string Name, int Code) Expected(int signal) => signal switch
    {
        AppProcess.SIGINT => ("SIGINT (Ctrl+C)", 130),
        AppProcess.SIGHUP => ("SIGHUP (the terminal closed)", 129),
        _ => ("SIGTERM", 143),
    };

    private static void SkipUnless(int signal, bool headless)
    {
        if (signal == AppProcess.SIGINT) Skip.If(AppProcess.SigintUnavailable != null, AppProcess.SigintUnavailable);
        Skip.If(!headless && !Needs.OnPath("Xvfb"), "Xvfb is not on PATH: a window run gets a display of its own.");
        Skip.IfNot(OperatingSystem.IsLinux(), "Stop signals are the Linux program's.");
    }

    private List<string> Args(bool headless, SilentServer server, params string[] more)
    {
        // Against a server that never answers the boot stays in its first phase: nothing of the run depends on the machine's speed.
        var args = new List<string> { "--server", server.Address, "--persistent-data", Path.Combine(mFolder, "data") };
        args.AddRange(headless ? new[] { "--headless" } : new[] { "--size", "200x300" });
        args.AddRange(more);
        return args;
    }

    private static Dictionary<string, string?> Hold(string where) => new() { ["APP_TEST_HOLD_MAIN_THREAD"] = where };

    // A window run gets a display of its own: on a shared one that other tests keep busy the bounds would time that
    // display, not the program.
    private static XvfbServer? OwnDisplay(bool headless) => headless ? null : new XvfbServer("-screen", "0", "320x480x24");

    private static Dictionary<string, string?> On(XvfbServer? display, Dictionary<string, string?>? environment = null)
    {
        environment ??= new();
        if (display == null) return environment;
        environment["DISPLAY"] = display.Display;
        environment["WAYLAND_DISPLAY"] = null;
        return environment;
    }

    [SkippableTheory]
    [InlineData(AppProcess.SIGTERM, true)]
    [InlineData(AppProcess.SIGINT, true)]
    [InlineData(AppProcess.SIGHUP, true)]
    [InlineData(AppProcess.SIGTERM, false)]
    [InlineData(AppProcess.SIGINT, false)]
    public async Task A_stop_signal_ends_a_run_whose_main_thread_is_held(int signal, bool headless)
    {
        SkipUnless(signal, headless);
        using var display = OwnDisplay(headless);
        using var server = new SilentServer();
        using var app = AppProcess.Start(Args(headless, server), On(display, Hold("frame")));
        await app.WaitForLineAsync(l => l.StartsWith("Test hold: the main thread is held", StringComparison.Ordinal), StartLimit);

        await app.SignalAsync(signal);
        var sent = Stopwatch.StartNew();
        int code = await app.WaitForExitAsync(StartLimit);
        TimeSpan took = sent.Elapsed;

        var (name, expected) = Expected(signal);
        Assert.True(code == expected, "exit code " + code + ":\n" + app.Output);
        Assert.Matches(@"The program ends after \d+ frames?: stopped by " + Regex.Escape(name) + @"; the main thread did not answer\.", app.Output);
        Assert.True(took < HeldBound, "ended " + took + " after the signal");
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task SIGHUP_stops_the_run_through_its_shutdown_as_SIGTERM_does(bool headless)
    {
        SkipUnless(AppProcess.SIGHUP, headless);
        using var display = OwnDisplay(headless);
        using var server = new SilentServer();
        using var app = AppProcess.Start(Args(headless, server), On(display));
        await app.WaitForLineAsync(FirstFrame, StartLimit);

        await app.SignalAsync(AppProcess.SIGHUP);
        int code = await app.WaitForExitAsync(StartLimit);

        Assert.True(code == 129, "exit code " + code + ":\n" + app.Output);
        Assert.Matches(@"The program ends after \d+ frames?: stopped by SIGHUP \(the terminal closed\)\.", app.Output);
    }

    /// <summary>
    /// A second stop request ends the program at once: the same signal again once the first is more than a second old
    /// (a user pressing Ctrl+C again), or another signal at any time. The same signal within that second is the first
    /// request again, passed on by the parent that started the program. The closing line (the frame limit) is out when
    /// the signals come: the second cuts the shutdown short, and the code stays the line's.
    /// </summary>
    [SkippableTheory]
    [InlineData(AppProcess.SIGTERM, AppProcess.SIGTERM, true)]
    [InlineData(AppProcess.SIGINT, AppProcess.SIGINT, true)]
    [InlineData(AppProcess.SIGTERM, AppProcess.SIGINT, false)]
    public async Task A_second_stop_request_ends_the_program_at_once(int first, int second, bool afterTheRepeatWindow)
    {
        SkipUnless(first, headless: true);
        SkipUnless(second, headless: true);
        using var server = new SilentServer();
        // The shutdown is held for good: the first signal's watch would wait for it for 10 s.
        using var app = AppProcess.Start(Args(true, server, "--frames", "3"), Hold("closing-line"));
        await app.WaitForLineAsync(l => l.StartsWith("Test hold: the shutdown is held", StringComparison.Ordinal), StartLimit);
        await app.SignalAsync(first);
        await app.WaitForLineAsync(l => l.StartsWith("Test hold: the stop request came", StringComparison.Ordinal), StartLimit);
        // The program took the first signal before it said so: a second from now on is more than that second later.
        if (afterTheRepeatWindow) await Task.Delay(RepeatWindow + TimeSpan.FromMilliseconds(100));

        await app.SignalAsync(second);
        var sent = Stopwatch.StartNew();
        int code = await app.WaitForExitAsync(StartLimit);

        Assert.True(code == 0, "exit code " + code + ":\n" + app.Output);
        Assert.Contains("The program ends after 3 frames: the frame limit was reached.", app.Output);
        Assert.Contains("The shutdown was cut short: a second signal ended it at once.", app.Output);
        Assert.True(sent.Elapsed < HeldBound, "ended " + sent.Elapsed + " after the second signal");
    }

    /// <summary>The closing line is out (the frame limit) when the signal comes: the code is the one that line gives.</summary>
    [SkippableFact]
    public async Task A_signal_after_the_closing_line_changes_neither_the_line_nor_the_exit_code()
    {
        SkipUnless(AppProcess.SIGTERM, headless: true);
        using var server = new SilentServer();
        using var app = AppProcess.Start(Args(true, server, "--frames", "3"), Hold("closing-line-until-signal"));
        await app.WaitForLineAsync(l => l.StartsWith("Test hold: the shutdown waits for a stop signal", StringComparison.Ordinal), StartLimit);

        await app.SignalAsync(AppProcess.SIGTERM);
        int code = await app.WaitForExitAsync(StartLimit);

        Assert.True(code == 0, "exit code " + code + ":\n" + app.Output);
        Assert.Contains("The program ends after 3 frames: the frame limit was reached.", app.Output);
        Assert.DoesNotContain("stopped by", app.Output);
    }

    /// <summary>
    /// A signal at the program's first step (held there before it reads its options) stops it as one later does: with
    /// the closing line and the signal's code, not by a death by the signal.
    /// </summary>
    [SkippableFact]
    public async Task A_signal_at_the_programs_first_step_stops_it_with_its_code()
    {
        SkipUnless(AppProcess.SIGTERM, headless: true);
        Skip.IfNot(Needs.OnPath("perl"), "perl is not on PATH: it tells how the program ended.");
        using var server = new SilentServer();
        using var app = AppProcess.Start(Args(true, server), Hold("start"), reportHowItEnds: true);
        await app.WaitForLineAsync(l => l.StartsWith("Test hold: the program has begun", StringComparison.Ordinal), StartLimit);

        await app.SignalAsync(AppProcess.SIGTERM);
        await app.WaitForExitAsync(StartLimit);

        Assert.True(app.HowItEnded == "exit 143", app.HowItEnded + ":\n" + app.Output);
        Assert.Matches(@"The program ends after \d+ frames?: stopped by SIGTERM[.;]", app.Output);
    }

    /// <summary>A signal while the process exits after its run ends it with the run's code, not by the signal.</summary>
    [SkippableFact]
    public async Task A_signal_after_the_run_ends_the_process_with_the_runs_code()
    {
        SkipUnless(AppProcess.SIGTERM, headless: true);
        Skip.IfNot(Needs.OnPath("perl"), "perl is not on PATH: it tells how the program ended.");
        using var server = new SilentServer();
        using var app = AppProcess.Start(Args(true, server), Hold("run-end"), reportHowItEnds: true);
        await app.WaitForLineAsync(FirstFrame, StartLimit);
        await app.SignalAsync(AppProcess.SIGTERM);
        await app.WaitForLineAsync(l => l.StartsWith("Test hold: the run is over", StringComparison.Ordinal), StartLimit);

        await app.SignalAsync(AppProcess.SIGTERM);
        await app.WaitForExitAsync(StartLimit);

        Assert.Equal("exit " + 143.ToString(CultureInfo.InvariantCulture), app.HowItEnded);
        Assert.Contains("The program ends after", app.Output);
    }
}
