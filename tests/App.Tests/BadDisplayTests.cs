using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Net.Sockets;
using System.Threading.Tasks;

namespace App.Tests;

/// <summary>
/// A display that does not let the program in (refuses it, closes, answers garbage, a malformed set-up or nothing,
/// or lets the program's check in but not the window library) ends the run with the one-line headless hint and exit
/// code 1 within 5 s: no crash, no hang. A display that resets when its last client leaves does not crash the run.
/// </summary>
public sealed class BadDisplayTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan Answered = TimeSpan.FromSeconds(5);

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
            await client.SendAsync((byte[])[.. X11Replies.GoodSetup(), .. X11Replies.FocusReply()], SocketFlags.None);
            return true;
        }), "the window library could not connect"),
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
        string error = await AssertRefusedAsync(new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["XAUTHORITY"] = "/nonexistent", ["WAYLAND_DISPLAY"] = null });
        if (reason != null) Assert.Contains("cannot be opened: " + reason + ")", error);
    }

    [FactWithTools("Xvfb", "xauth")]
    public async Task A_real_display_that_refuses_the_authorisation_gives_the_headless_hint()
    {
        string authority = Path.Combine(mFolder, "auth");
        // A server that wants a cookie the program does not have.
        using Process xvfb = StartXvfb(authority, out string display);
        try
        {
            await AssertRefusedAsync(new Dictionary<string, string?> { ["DISPLAY"] = display, ["XAUTHORITY"] = "/nonexistent", ["WAYLAND_DISPLAY"] = null });

            // The same server lets the program in with the cookie: the check does not simply refuse everything.
            var (code, output, error) = await AppRun.RunSplitAsync(Limit, new Dictionary<string, string?> { ["DISPLAY"] = display, ["XAUTHORITY"] = authority },
                "--frames", "2", "--size", "200x300", "--persistent-data", Path.Combine(mFolder, "data"));
            Assert.True(code == 0, output + error);
        }
        finally
        {
            xvfb.Kill();
            await xvfb.WaitForExitAsync();
        }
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
        using Process xvfb = StartXvfb(null, out string real);
        try
        {
            using var display = new ResettingDisplay("/tmp/.X11-unix/X" + real[1..]);
            var (code, output, error) = await AppRun.RunSplitAsync(Limit,
                new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["XAUTHORITY"] = "/nonexistent", ["WAYLAND_DISPLAY"] = null },
                "--frames", "3", "--size", "200x300", "--persistent-data", Path.Combine(mFolder, "data"));
            Assert.True(code == 0, "exit code " + code + ", " + display.ClosedInReset + " connections closed in a reset:\n" + output + error);
            Assert.Equal(0, display.ClosedInReset);
            // The check's and the window library's connections were open at once.
            Assert.True(display.MostAtOnce >= 2, "at most " + display.MostAtOnce + " at once of " + display.Forwarded);
        }
        finally
        {
            xvfb.Kill();
            await xvfb.WaitForExitAsync();
        }
    }

    private async Task<string> AssertRefusedAsync(Dictionary<string, string?> environment)
    {
        var clock = Stopwatch.StartNew();
        var (code, output, error) = await AppRun.RunSplitAsync(Limit, environment, "--frames", "1", "--persistent-data", Path.Combine(mFolder, "data"));
        TimeSpan took = clock.Elapsed;
        Assert.True(code == 1, "exit code " + code + ":\n" + output + error);
        Assert.StartsWith("No display to open the window on (DISPLAY=" + environment["DISPLAY"] + " cannot be opened", error);
        Assert.Contains("--headless", error);
        Assert.Single(error.TrimEnd().Split('\n'));
        // From the launch: the program's own start (the runtime, the folders) is in this figure as well.
        Assert.True(took < Answered, "took " + took);
        return error;
    }

    /// <summary>
    /// Xvfb on a display number it picks itself (resetting when its last client leaves, as by default); with an
    /// <paramref name="authority"/> file, asking for the cookie written there.
    /// </summary>
    private static Process StartXvfb(string? authority, out string display)
    {
        string cookie = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-screen", "0", "320x480x24" }) start.ArgumentList.Add(a);
        if (authority != null)
        {
            start.ArgumentList.Add("-auth");
            start.ArgumentList.Add(authority);
            // The cookie is in the file before the server reads it.
            RunTool("xauth", "-f", authority, "add", ":0", ".", cookie);
        }
        Process xvfb = Process.Start(start)!;
        string? number = xvfb.StandardOutput.ReadLine();
        if (number == null) throw new InvalidOperationException("Xvfb did not start: " + xvfb.StandardError.ReadToEnd());
        display = ":" + number.Trim();
        if (authority != null) RunTool("xauth", "-f", authority, "add", display, ".", cookie);
        // Its messages are not read: drained so that the server never blocks on a full pipe.
        _ = xvfb.StandardError.ReadToEndAsync();
        return xvfb;
    }

    private static void RunTool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process process = Process.Start(start)!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException(tool + " failed: " + process.StandardError.ReadToEnd());
    }
}
