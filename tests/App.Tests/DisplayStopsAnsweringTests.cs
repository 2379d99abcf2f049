using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Net.Sockets;
using System.Threading.Tasks;

namespace App.Tests;

/// <summary>
/// A display that lets the program's check in and then fails: one that does not answer the window library or the
/// input connection ends the run with the hint within 10 s (and a margin) of that connection; a stop
/// signal ends a run held by such a display, or by a display stopped mid-run, within seconds; a display that goes away
/// mid-run (the server killed, the connection cut) ends it with the program's own line, the closing line and exit
/// code 4.
/// </summary>
public sealed class DisplayStopsAnsweringTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    // The program's limit on a call to a display that does not answer, and time to print and end on a loaded machine
    // (margins a busy machine does not eat: they cost nothing while the program keeps its limits).
    private static readonly TimeSpan OpenBound = TimeSpan.FromSeconds(10) + TimeSpan.FromSeconds(10);
    // The program's limit on a main thread that does not answer a stop signal, and time to print and end.
    private static readonly TimeSpan StopBound = TimeSpan.FromSeconds(3) + TimeSpan.FromSeconds(10);
    // The end of a run whose display went away: its shutdown gives the run's writers 2 s.
    private static readonly TimeSpan GoneBound = TimeSpan.FromSeconds(2) + TimeSpan.FromSeconds(10);

    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "display-stops-" + Guid.NewGuid().ToString("N"));

    public DisplayStopsAnsweringTests() => Directory.CreateDirectory(mFolder);

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    private static Dictionary<string, string?> DisplayEnvironment(string display) =>
        new() { ["DISPLAY"] = display, ["XAUTHORITY"] = "/nonexistent", ["WAYLAND_DISPLAY"] = null };

    // A scripted server that answers the program's check (its first client) and holds every other connection silent.
    private static FakeDisplay AnswersTheCheckOnly() => new(async (client, number) =>
    {
        if (number == 1) await client.SendAsync((byte[])[.. X11Replies.GoodSetup(), .. X11Replies.GlxReply()], SocketFlags.None);
        return true;
    });

    public static TheoryData<string> SilentConnections() => new(sSilent.Keys);

    // What holds the connections, the one it holds first (numbered from 1) and what the hint names.
    private static readonly Dictionary<string, (Func<(IDisposable[] Keep, LoopbackDisplay Display)> Make, int Held, string What)> sSilent = new()
    {
        ["a scripted server that answers the check only"] = (() =>
        {
            FakeDisplay fake = AnswersTheCheckOnly();
            return (new IDisposable[] { fake }, fake);
        }, 2, "the window library"),
        ["a real display that holds the window library's connection"] = (() => Door(held: 2), 2, "the window library"),
        // Its answers to the check come late: the silence that counts is the held connection's.
        ["a slow real display (answers 0.2 s late) that holds the window library's connection"] = (() => Door(held: 2, TimeSpan.FromSeconds(0.2)), 2, "the window library"),
        // The check's, the window library's, then the connection for the raw button events.
        ["a real display that holds the input connection"] = (() => Door(held: 3), 3, "the input connection"),
    };

    // A real display whose connections from number <paramref name="held"/> on get no answer.
    private static (IDisposable[] Keep, LoopbackDisplay Display) Door(int held, TimeSpan answersLate = default)
    {
        var xvfb = new XvfbServer("-screen", "0", "320x480x24");
        var door = new ForwardingDisplay(xvfb.Socket, n => n < held ? ForwardingDisplay.Treatment.Forward : ForwardingDisplay.Treatment.Hold, answersLate);
        return (new IDisposable[] { door, xvfb }, door);
    }

    [TheoryWithTools("Xvfb")]
    [MemberData(nameof(SilentConnections))]
    public async Task A_display_that_does_not_answer_a_connection_ends_the_run_with_the_hint(string kind)
    {
        var (make, held, what) = sSilent[kind];
        var (keep, display) = make();
        try
        {
            var (code, output, error) = await AppRun.RunSplitAsync(Limit, DisplayEnvironment(display.Display),
                "--frames", "3", "--size", "200x300", "--persistent-data", Path.Combine(mFolder, "data"));
            // From the connection that got no answer: opening the window before it is the machine's time, not the limit's.
            TimeSpan took = display.SinceClient(held);
            Assert.True(code == 1, "exit code " + code + ":\n" + output + error);
            Assert.Equal("No display to open the window on (DISPLAY=" + display.Display + " cannot be opened: " + what
                + " got no answer within 10 s). Run under a desktop or xvfb-run -a, or use --headless.", error.TrimEnd());
            Assert.True(display.Clients >= held, display.Clients + " connections: connection " + held + " never came");
            Assert.True(took < OpenBound, "took " + took + " from connection " + held + ", the one that got no answer");
        }
        finally
        {
            foreach (IDisposable d in keep) d.Dispose();
        }
    }

    [LinuxFact]
    public async Task A_stop_signal_ends_a_run_held_by_a_display_that_does_not_answer_the_window_library()
    {
        using FakeDisplay display = AnswersTheCheckOnly();
        using var app = AppProcess.Start(new[] { "--frames", "3", "--size", "200x300", "--persistent-data", Path.Combine(mFolder, "data") }, DisplayEnvironment(display.Display));
        // The window library has connected and waits for its answer.
        await display.WhenClient(2).WaitAsync(Limit);

        await app.SignalAsync(AppProcess.SIGTERM);
        var sent = Stopwatch.StartNew();
        int code = await app.WaitForExitAsync(Limit);
        TimeSpan took = sent.Elapsed;

        Assert.True(code == 143, "exit code " + code + ":\n" + app.Output);
        Assert.Contains("The program ends after 0 frames: stopped by SIGTERM; the main thread did not answer.", app.Output);
        Assert.True(took < StopBound, "ended " + took + " after the signal");
    }

    /// <summary>
    /// A real display stopped (SIGSTOP) while the window runs: the next call to it does not return. Whether the signal
    /// finds the main thread in that call or just before, the run ends with the signal's line and code.
    /// </summary>
    [FactWithTools("Xvfb")]
    public async Task A_stop_signal_ends_a_run_whose_display_was_stopped()
    {
        using var xvfb = new XvfbServer("-screen", "0", "320x480x24");
        using var server = new SilentServer();
        using var app = AppProcess.Start(new[] { "--size", "200x300", "--server", server.Address, "--persistent-data", Path.Combine(mFolder, "data") }, DisplayEnvironment(xvfb.Display));
        await app.WaitForLineAsync(l => l.Contains(" to stop.", StringComparison.Ordinal), Limit);
        xvfb.Stop();

        await app.SignalAsync(AppProcess.SIGTERM);
        var sent = Stopwatch.StartNew();
        int code = await app.WaitForExitAsync(Limit);
        TimeSpan took = sent.Elapsed;

        Assert.True(code == 143, "exit code " + code + ":\n" + app.Output);
        Assert.Matches(@"The program ends after \d+ frames?: stopped by SIGTERM[.;]", app.Output);
        Assert.True(took < StopBound, "ended " + took + " after the signal:\n" + app.Output);
    }

    [TheoryWithTools("Xvfb")]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_display_that_goes_away_mid_run_ends_the_run_with_its_line_and_the_closing_line(bool killed)
    {
        using var xvfb = new XvfbServer("-screen", "0", "320x480x24");
        // The connections go through a door that can cut them all, as a network does.
        using var door = new ForwardingDisplay(xvfb.Socket, _ => ForwardingDisplay.Treatment.Forward);
        using var server = new SilentServer();
        string display = door.Display;
        using var app = AppProcess.Start(new[] { "--size", "200x300", "--server", server.Address, "--persistent-data", Path.Combine(mFolder, "data") }, DisplayEnvironment(display));
        await app.WaitForLineAsync(l => l.Contains(" to stop.", StringComparison.Ordinal), Limit);

        if (killed) xvfb.Kill();
        else door.Dispose();
        var gone = Stopwatch.StartNew();
        int code = await app.WaitForExitAsync(Limit);
        TimeSpan took = gone.Elapsed;

        Assert.True(code == 4, "exit code " + code + ":\n" + app.Output);
        Assert.Contains("The display went away (DISPLAY=" + display + ": the connection to the X server broke); the program ends.", app.Output);
        Assert.Matches(@"The program ends after \d+ frames?: the display went away\.", app.Output);
        Assert.DoesNotContain("X connection to", app.Output);
        Assert.True(took < GoneBound, "ended " + took + " after the display went away");
    }
}
