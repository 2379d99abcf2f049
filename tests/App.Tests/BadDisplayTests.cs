using System;
using System.Collections.Generic;
using System.IO;
using System.Net.Sockets;
using System.Threading.Tasks;

namespace App.Tests;

/// <summary>
/// A display that does not let the program in (refuses it, closes, answers garbage, a malformed set-up or nothing,
/// or lets the program's check in but not the window library), or whose name is none, ends the run with the one-line
/// headless hint and exit code 1 within the check's 3 s (and a margin) of the program's first connection: no crash, no
/// hang. A display without OpenGL ends it with one line of its own. A display that resets when its last client leaves,
/// or just as the check connects, does not stop the run.
/// </summary>
public sealed class BadDisplayTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    // The check's own limit, and time for the program to print its line and end on a loaded machine (a margin a busy
    // machine does not eat: it costs nothing while the check keeps its limit).
    private static readonly TimeSpan Answered = TimeSpan.FromSeconds(3) + TimeSpan.FromSeconds(10);

    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "bad-display-" + Guid.NewGuid().ToString("N"));

    public BadDisplayTests() => Directory.CreateDirectory(mFolder);

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    public static TheoryData<string> Behaviours() => new(sBehaviours.Keys);

    // Each fake display's behaviour towards every client, and the reason the hint gives for it (null: not checked).
    private static readonly Dictionary<string, (Func<FakeDisplay> Make, string? Reason)> sBehaviours = new()
    {
        ["closes"] = (() => FakeDisplay.Sending(Array.Empty<byte>(), thenClose: true), "the server closed the connection during the set-up"),
        ["answers garbage"] = (() => FakeDisplay.Sending("HTTP/1.1 400 Bad Request\r\n\r\n"u8.ToArray(), thenClose: true), "not an X server's answer"),
        ["refuses"] = (() => FakeDisplay.Sending(Refusal(), thenClose: true), "the server refused the connection"),
        ["asks for more authentication"] = (() => FakeDisplay.Sending(X11Replies.WithHeader(2, 2, "Later\0\0\0"u8.ToArray()), thenClose: true),
            "the server asks for an authentication this program does not make"),
        ["stays silent"] = (() => FakeDisplay.Sending(Array.Empty<byte>(), thenClose: false), "no answer within 3 s"),
        ["sends a success header, then closes"] = (() => FakeDisplay.Sending(X11Replies.GoodSetup()[..8], thenClose: true),
            "the server closed the connection during the set-up"),
        ["sends a success header of 65,535 words, then closes"] = (() => FakeDisplay.Sending(X11Replies.WithHeader(1, 65535, new byte[64]), thenClose: true),
            "the server closed the connection during the set-up"),
        ["sends a success header and garbage"] = (() => FakeDisplay.Sending(X11Replies.WithHeader(1, 40, Garbage(160)), thenClose: false), "a malformed set-up reply"),
        ["sends a success header, then nothing"] = (() => FakeDisplay.Sending(X11Replies.GoodSetup()[..8], thenClose: false), "no answer within 3 s"),
        ["sends a set-up shorter than its header says, then nothing"] = (() => FakeDisplay.Sending(X11Replies.GoodSetup()[..^4], thenClose: false), "no answer within 3 s"),
        ["sends a header longer than its set-up"] = (() => FakeDisplay.Sending(X11Replies.GoodSetup(extraWords: 16), thenClose: false), "a malformed set-up reply"),
        ["sends a set-up with garbage after it"] = (() => FakeDisplay.Sending([.. X11Replies.GoodSetup(), .. Garbage(64)], thenClose: false), null),
        ["sends a good set-up, then nothing"] = (() => FakeDisplay.Sending(X11Replies.GoodSetup(), thenClose: false), "no answer within 3 s"),
        ["sends a good set-up, then closes"] = (() => FakeDisplay.Sending(X11Replies.GoodSetup(), thenClose: true), "the server closed the connection after the set-up"),
        ["sends a good set-up, then an error"] = (() => FakeDisplay.Sending([.. X11Replies.GoodSetup(), .. X11Replies.Error()], thenClose: false),
            "the server answered a request with an error"),
        // The program's own check passes; the window library's connection (the second) is closed.
        ["answers the check, then closes every other client"] = (() => new FakeDisplay(async (client, number) =>
        {
            if (number > 1) return false;
            await client.SendAsync((byte[])[.. X11Replies.GoodSetup(), .. X11Replies.GlxReply()], SocketFlags.None);
            return true;
        }), "the window library could not connect"),
        // The window library's connection is let in, then closed at its first request: Xlib's fatal I/O error.
        ["answers the check, then closes the window library's connection after its set-up"] = (() => new FakeDisplay(async (client, number) =>
        {
            await client.SendAsync(number == 1 ? [.. X11Replies.GoodSetup(), .. X11Replies.GlxReply()] : X11Replies.GoodSetup(), SocketFlags.None);
            return number == 1;
        }), "the connection broke while the window opened"),
    };

    // The X11 set-up's refusal: status 0, reason length, protocol 11.0, reason in 4-byte units.
    private static byte[] Refusal()
    {
        byte[] reason = "No protocol specified\n\0\0"u8.ToArray();
        byte[] failed = X11Replies.WithHeader(0, reason.Length / 4, reason);
        failed[1] = 22;
        return failed;
    }

    private static byte[] Garbage(int length)
    {
        var bytes = new byte[length];
        new Random(41).NextBytes(bytes);
        return bytes;
    }

    [LinuxTheory]
    [MemberData(nameof(Behaviours))]
    public async Task A_display_that_does_not_let_the_program_in_gives_the_headless_hint(string behaviour)
    {
        var (make, reason) = sBehaviours[behaviour];
        using FakeDisplay display = make();
        string error = await AssertRefusedAsync(DisplayEnvironment(display.Display), () => display.SinceClient(1));
        if (reason != null) Assert.Contains("cannot be opened: " + reason + ")", error);
    }

    [LinuxTheory]
    [InlineData("127.0.0.1:60000")]
    [InlineData("localhost:59600")]
    [InlineData("::1:70000")]
    public async Task A_display_number_past_the_last_TCP_port_is_not_an_X_display_name(string display)
    {
        // Display N is TCP port 6000 + N: these name ports that do not exist.
        string error = await AssertRefusedAsync(DisplayEnvironment(display));
        Assert.Contains("cannot be opened: not an X display name)", error);
    }

    /// <summary>
    /// A set-up that the server closes before its reply, as one that falls into the reset another client's leaving
    /// caused: the check tries once more, and the program runs.
    /// </summary>
    [FactWithTools("Xvfb")]
    public async Task A_check_whose_first_set_up_is_closed_tries_once_more()
    {
        using var xvfb = new XvfbServer("-screen", "0", "320x480x24");
        using var door = new ForwardingDisplay(xvfb.Socket, n => n == 1 ? ForwardingDisplay.Treatment.Close : ForwardingDisplay.Treatment.Forward);
        var (code, output, error) = await AppRun.RunSplitAsync(Limit, DisplayEnvironment(door.Display),
            "--frames", "2", "--size", "200x300", "--persistent-data", Path.Combine(mFolder, "data"));
        Assert.True(code == 0, "exit code " + code + ":\n" + output + error);
        // The closed one, the check's second, the window library's.
        Assert.True(door.Clients >= 3, door.Clients + " connections");
    }

    // How each display without usable OpenGL is made: what keeps it, its DISPLAY value, the time since the program's
    // first connection to it; and the reason the line gives (null: GLFW's own words, not checked).
    public static TheoryData<string> DisplaysWithoutOpenGl() => new(sWithoutOpenGl.Keys);

    private static readonly Dictionary<string, (Func<(IDisposable[] Keep, string Display, Func<TimeSpan> Since)> Make, string? Reason)> sWithoutOpenGl = new()
    {
        ["a scripted server without GLX"] = (() =>
        {
            var fake = FakeDisplay.Sending([.. X11Replies.GoodSetup(), .. X11Replies.GlxReply(present: false)], thenClose: false);
            return (new IDisposable[] { fake }, fake.Display, () => fake.SinceClient(1));
        }, "the X server has no GLX extension"),
        ["Xvfb -extension GLX"] = (() => Door(null, "-extension", "GLX", "-screen", "0", "640x480x24"), "the X server has no GLX extension"),
        ["Xvfb with an 8-bit screen"] = (() => Door(null, "-screen", "0", "640x480x8"), null),
        // GLX is there for the first screen; the second is 8-bit and has no visual the window library can use.
        ["DISPLAY naming an 8-bit screen"] = (() => Door(1, "-screen", "0", "320x480x24", "-screen", "1", "320x240x8"), null),
    };

    // A real Xvfb behind a door that sees when the program's first connection comes.
    private static (IDisposable[] Keep, string Display, Func<TimeSpan> Since) Door(int? screen, params string[] xvfbArguments)
    {
        var xvfb = new XvfbServer(xvfbArguments);
        var door = new ForwardingDisplay(xvfb.Socket, _ => ForwardingDisplay.Treatment.Forward);
        return (new IDisposable[] { door, xvfb }, screen is int s ? door.DisplayOfScreen(s) : door.Display, () => door.SinceClient(1));
    }

    [TheoryWithTools("Xvfb")]
    [MemberData(nameof(DisplaysWithoutOpenGl))]
    public async Task A_display_without_OpenGL_ends_the_run_with_one_line(string kind)
    {
        var (make, reason) = sWithoutOpenGl[kind];
        var (keep, display, since) = make();
        try
        {
            var (code, output, error) = await AppRun.RunSplitAsync(Limit, DisplayEnvironment(display), "--frames", "1", "--persistent-data", Path.Combine(mFolder, "data"));
            TimeSpan took = since();
            Assert.True(code == 1, "exit code " + code + ":\n" + output + error);
            Assert.StartsWith("The window could not be opened: no OpenGL on DISPLAY=" + display + " (", error);
            Assert.EndsWith("); use --headless.", error.TrimEnd());
            if (reason != null) Assert.Contains("(" + reason + ")", error);
            Assert.Single(error.TrimEnd().Split('\n'));
            Assert.True(took < Answered, "took " + took + " from the first connection");
        }
        finally
        {
            foreach (IDisposable d in keep) d.Dispose();
        }
    }

    private static Dictionary<string, string?> DisplayEnvironment(string display) =>
        new() { ["DISPLAY"] = display, ["XAUTHORITY"] = "/nonexistent", ["WAYLAND_DISPLAY"] = null };

    [FactWithTools("Xvfb", "xauth")]
    public async Task A_real_display_that_refuses_the_authorisation_gives_the_headless_hint()
    {
        string authority = Path.Combine(mFolder, "auth");
        // A server that wants a cookie the program does not have.
        using var xvfb = XvfbServer.WithAuthority(authority, "-screen", "0", "320x480x24");
        await AssertRefusedAsync(DisplayEnvironment(xvfb.Display));

        // The same server lets the program in with the cookie: the check does not simply refuse everything.
        var (code, output, error) = await AppRun.RunSplitAsync(Limit, new Dictionary<string, string?> { ["DISPLAY"] = xvfb.Display, ["XAUTHORITY"] = authority },
            "--frames", "2", "--size", "200x300", "--persistent-data", Path.Combine(mFolder, "data"));
        Assert.True(code == 0, output + error);
    }

    /// <summary>
    /// The order that crashed the program about one launch in twenty on a busy machine: the check's connection was
    /// the display's only client, its close reset the server, and the window library's connection fell into the reset.
    /// A display that resets for two seconds after its last client leaves makes that order certain, unless the check
    /// holds its connection until the window library has its own.
    /// </summary>
    [FactWithTools("Xvfb")]
    public async Task The_check_holds_its_connection_until_the_window_library_has_connected()
    {
        using var xvfb = new XvfbServer("-screen", "0", "320x480x24");
        using var display = new ResettingDisplay(xvfb.Socket);
        var (code, output, error) = await AppRun.RunSplitAsync(Limit, DisplayEnvironment(display.Display),
            "--frames", "3", "--size", "200x300", "--persistent-data", Path.Combine(mFolder, "data"));
        Assert.True(code == 0, "exit code " + code + ", " + display.ClosedInReset + " connections closed in a reset:\n" + output + error);
        Assert.Equal(0, display.ClosedInReset);
        // The check's and the window library's connections were open at once.
        Assert.True(display.MostAtOnce >= 2, "at most " + display.MostAtOnce + " at once of " + display.Forwarded);
    }

    /// <summary>
    /// Runs the program on a display that must refuse it: exit code 1 with the one-line hint. With
    /// <paramref name="sinceFirstConnection"/> (a stand-in server's clock), the end came within the check's limit of
    /// the program's first connection (the runtime's start before it is not the check's).
    /// </summary>
    private async Task<string> AssertRefusedAsync(Dictionary<string, string?> environment, Func<TimeSpan>? sinceFirstConnection = null)
    {
        var (code, output, error) = await AppRun.RunSplitAsync(Limit, environment, "--frames", "1", "--persistent-data", Path.Combine(mFolder, "data"));
        TimeSpan? took = sinceFirstConnection?.Invoke();
        Assert.True(code == 1, "exit code " + code + ":\n" + output + error);
        Assert.StartsWith("No display to open the window on (DISPLAY=" + environment["DISPLAY"] + " cannot be opened", error);
        Assert.Contains("--headless", error);
        Assert.Single(error.TrimEnd().Split('\n'));
        if (took is TimeSpan t) Assert.True(t < Answered, "took " + t + " from the first connection");
        return error;
    }
}
