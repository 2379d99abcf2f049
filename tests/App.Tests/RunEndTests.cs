using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using System.Threading.Tasks;

namespace App.Tests;

/// <summary>
/// Every way a window run ends, each with the one end decided first: its closing line on the console and in the
/// player log (the run's writers flushed), its own line where it has one, and the exit code that goes with it; a
/// display that stops answering mid-run ends it by itself, with or without a time or frame limit. Bounds count from
/// the event that ends the run (the signal, the stop of the display), never from the launch.
/// </summary>
public sealed class RunEndTests : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);
    // The program's silence limit for a frame's call to the display, and a generous margin for a loaded machine.
    private static readonly TimeSpan FrozenBound = TimeSpan.FromSeconds(10) + TimeSpan.FromSeconds(10);

    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "run-end-" + Guid.NewGuid().ToString("N"));

    public RunEndTests() => Directory.CreateDirectory(mFolder);

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    /// <summary>What a row's run has: the program, its real display (null for a scripted one) and that display's name.</summary>
    private sealed record Run(AppProcess App, XvfbServer? Xvfb, FakeDisplay? Fake, string Display);

    /// <summary>
    /// One way to end: the program's extra arguments, the test hold, what the test does once the program runs (the
    /// time the end is bounded from, or null), the exit code, the closing line (a pattern), the program's own line
    /// for that end (or null), and whether the engine ran (its player log holds the closing line).
    /// </summary>
    private sealed record Ending(string[] Args, string? Hold, Func<Run, Task<Stopwatch?>> Act, int Code, string ClosingLine, Func<string, string>? Line, bool Logged = true, TimeSpan? Bound = null);

    private static Task<string> Started(Run run) => run.App.WaitForLineAsync(l => l.Contains(" to stop.", StringComparison.Ordinal), StartLimit);

    private static readonly Dictionary<string, Ending> sEndings = new()
    {
        ["the frame limit"] = new(["--frames", "3"], null, _ => Task.FromResult<Stopwatch?>(null),
            0, @"The program ends after 3 frames: the frame limit was reached\.", null),
        ["the time limit"] = new(["--exit-after", "2"], null, _ => Task.FromResult<Stopwatch?>(null),
            0, @"The program ends after \d+ frames?: the time limit was reached\.", null),
        ["SIGTERM to a held main thread"] = new([], "frame", async run =>
        {
            await run.App.WaitForLineAsync(l => l.StartsWith("Test hold: the main thread is held", StringComparison.Ordinal), StartLimit);
            await run.App.SignalAsync(AppProcess.SIGTERM);
            return null;
        }, 143, @"The program ends after \d+ frames?: stopped by SIGTERM; the main thread did not answer\.", null),
        ["SIGTERM"] = new([], null, async run =>
        {
            await Started(run);
            await run.App.SignalAsync(AppProcess.SIGTERM);
            return null;
        }, 143, @"The program ends after \d+ frames?: stopped by SIGTERM\.", null),
        ["the display killed"] = new([], null, async run =>
        {
            await Started(run);
            run.Xvfb!.Kill();
            return null;
        }, 4, @"The program ends after \d+ frames?: the display went away\.", d => "The display went away (DISPLAY=" + d + ": the connection to the X server broke); the program ends."),
        ["the display stopped, with a time limit"] = new(["--exit-after", "600"], null, StopTheDisplay,
            4, @"The program ends after \d+ frames?: the display stopped answering\.", d => "The display stopped answering (DISPLAY=" + d + "); the program ends.", Bound: FrozenBound),
        ["the display stopped, with a frame limit"] = new(["--frames", "1000000"], null, StopTheDisplay,
            4, @"The program ends after \d+ frames?: the display stopped answering\.", d => "The display stopped answering (DISPLAY=" + d + "); the program ends.", Bound: FrozenBound),
        // The frame limit ended the run; the display goes away while the window closes.
        ["the display killed during the close of a frame-limit run"] = new(["--frames", "3"], "closing-line-until-signal", async run =>
        {
            await run.App.WaitForLineAsync(l => l.StartsWith("Test hold: the shutdown waits", StringComparison.Ordinal), StartLimit);
            run.Xvfb!.Kill();
            await run.App.SignalAsync(AppProcess.SIGTERM);
            return null;
        }, 0, @"The program ends after 3 frames: the frame limit was reached\.", null),
        ["two signals during a frame-limit shutdown"] = new(["--frames", "3"], "closing-line", async run =>
        {
            await run.App.WaitForLineAsync(l => l.StartsWith("Test hold: the shutdown is held", StringComparison.Ordinal), StartLimit);
            await run.App.SignalAsync(AppProcess.SIGTERM);
            await run.App.WaitForLineAsync(l => l.StartsWith("Test hold: the stop request came", StringComparison.Ordinal), StartLimit);
            // Another signal: the same one within a second of the first would be the first again (passed on by a parent).
            await run.App.SignalAsync(AppProcess.SIGINT);
            return null;
        }, 0, @"The program ends after 3 frames: the frame limit was reached\.", _ => "The shutdown was cut short: a second signal ended it at once."),
        // The signal's own watch is off: the window library's limit on the silent display comes after the signal.
        ["SIGTERM while the window library waits for a silent display"] = new(["--frames", "3"], "stop-watch", async run =>
        {
            await run.Fake!.WhenClient(2).WaitAsync(StartLimit);
            await run.App.SignalAsync(AppProcess.SIGTERM);
            return Stopwatch.StartNew();
        }, 143, @"The program ends after 0 frames: stopped by SIGTERM\.\r?$", null, Logged: false, Bound: FrozenBound),
    };

    private static async Task<Stopwatch?> StopTheDisplay(Run run)
    {
        // The engine runs (its start line): the window is open, and its next call to the display gets no answer.
        await Started(run);
        run.Xvfb!.Stop();
        return Stopwatch.StartNew();
    }

    public static TheoryData<string> Endings() => new(sEndings.Keys);

    [TheoryWithTools("Xvfb")]
    [MemberData(nameof(Endings))]
    public async Task Each_end_gives_its_closing_line_in_the_console_and_the_log_and_its_exit_code(string kind)
    {
        Ending ending = sEndings[kind];
        bool scripted = ending.Hold == "stop-watch";
        using XvfbServer? xvfb = scripted ? null : new XvfbServer("-screen", "0", "320x480x24");
        // A scripted server that answers the program's check and holds the window library's connection silent.
        using FakeDisplay? fake = scripted ? new FakeDisplay(async (client, number) =>
        {
            if (number == 1) await client.SendAsync((byte[])[.. X11Replies.GoodSetup(), .. X11Replies.GlxReply()], SocketFlags.None);
            return true;
        }) : null;
        string display = xvfb?.Display ?? fake!.Display;
        using var server = new SilentServer();
        string data = Path.Combine(mFolder, "data");
        var args = new List<string> { "--size", "200x300", "--server", server.Address, "--persistent-data", data };
        args.AddRange(ending.Args);
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["XAUTHORITY"] = "/nonexistent", ["WAYLAND_DISPLAY"] = null };
        if (ending.Hold != null) environment["APP_TEST_HOLD_MAIN_THREAD"] = ending.Hold;
        using var app = AppProcess.Start(args, environment);

        Stopwatch? since = await ending.Act(new Run(app, xvfb, fake, display));
        int code = await app.WaitForExitAsync(StartLimit + StartLimit);
        TimeSpan? took = since?.Elapsed;

        Assert.True(code == ending.Code, "exit code " + code + ":\n" + app.Output);
        Assert.Single(Regex.Matches(app.Output, "^The program ends after ", RegexOptions.Multiline));
        Assert.Matches(new Regex(ending.ClosingLine, RegexOptions.Multiline), app.Output);
        if (ending.Line != null) Assert.Contains(ending.Line(display), app.Output);
        if (ending.Logged) Assert.Matches(new Regex(ending.ClosingLine, RegexOptions.Multiline), File.ReadAllText(Path.Combine(data, "Player.log")));
        if (ending.Bound is TimeSpan bound) Assert.True(took < bound, "ended " + took + " after the event that ends it:\n" + app.Output);
    }
}
