using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;

namespace App.Tests;

/// <summary>
/// A display that does not let the program in (refuses it, closes, answers garbage or nothing) ends the run with the
/// headless hint and exit code 1 in a few seconds: no crash, no hang.
/// </summary>
public sealed class BadDisplayTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan Answered = TimeSpan.FromSeconds(5);

    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "bad-display-" + Guid.NewGuid().ToString("N"));

    public BadDisplayTests() => Directory.CreateDirectory(mFolder);

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    /// <summary>A loopback X server stand-in on a free port, behaving as <paramref name="behaviour"/> says to every client.</summary>
    private sealed class FakeDisplay : IDisposable
    {
        private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource mStop = new();
        private readonly List<Socket> mHeld = new();

        public FakeDisplay(string behaviour)
        {
            mListener.Start();
            _ = ServeAsync(behaviour);
        }

        /// <summary>The DISPLAY value pointing at this listener (TCP port 6000 + display number).</summary>
        public string Display => "127.0.0.1:" + (((IPEndPoint)mListener.LocalEndpoint).Port - 6000);

        private async Task ServeAsync(string behaviour)
        {
            try
            {
                while (true)
                {
                    Socket client = await mListener.AcceptSocketAsync(mStop.Token);
                    switch (behaviour)
                    {
                        case "closes":
                            client.Dispose();
                            break;
                        case "answers garbage":
                            await client.SendAsync("HTTP/1.1 400 Bad Request\r\n\r\n"u8.ToArray(), SocketFlags.None);
                            client.Dispose();
                            break;
                        case "refuses":
                            // The X11 set-up's refusal: status 0, reason length, protocol 11.0, reason in 4-byte units.
                            byte[] reason = "No protocol specified\n\0\0"u8.ToArray();
                            var failed = new byte[8 + reason.Length];
                            failed[1] = 22;
                            failed[2] = 11;
                            failed[6] = (byte)(reason.Length / 4);
                            reason.CopyTo(failed, 8);
                            await client.SendAsync(failed, SocketFlags.None);
                            client.Dispose();
                            break;
                        default:
                            lock (mHeld) mHeld.Add(client);
                            break;
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }

        public void Dispose()
        {
            mStop.Cancel();
            mListener.Stop();
            lock (mHeld)
                foreach (Socket held in mHeld) held.Dispose();
        }
    }

    [Theory]
    [InlineData("closes")]
    [InlineData("answers garbage")]
    [InlineData("refuses")]
    [InlineData("stays silent")]
    public async Task A_display_that_does_not_let_the_program_in_gives_the_headless_hint(string behaviour)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var display = new FakeDisplay(behaviour);
        await AssertRefusedAsync(new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null });
    }

    [Fact]
    public async Task A_real_display_that_refuses_the_authorisation_gives_the_headless_hint()
    {
        if (!OperatingSystem.IsLinux() || !OnPath("Xvfb") || !OnPath("xauth")) return;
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

    private async Task AssertRefusedAsync(Dictionary<string, string?> environment)
    {
        var clock = Stopwatch.StartNew();
        var (code, output, error) = await AppRun.RunSplitAsync(Limit, environment, "--frames", "1", "--persistent-data", Path.Combine(mFolder, "data"));
        TimeSpan took = clock.Elapsed;
        Assert.True(code == 1, "exit code " + code + ":\n" + output + error);
        Assert.StartsWith("No display to open the window on (DISPLAY=" + environment["DISPLAY"] + " cannot be opened)", error);
        Assert.Contains("--headless", error);
        Assert.Single(error.TrimEnd().Split('\n'));
        // The program's own start (the runtime, the folders) is in this figure as well.
        Assert.True(took < Answered + TimeSpan.FromSeconds(10), "took " + took);
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, tool)));

    /// <summary>Xvfb on a display number it picks itself, asking for the cookie written to <paramref name="authority"/>.</summary>
    private static Process StartXvfb(string authority, out string display)
    {
        string cookie = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-displayfd", "1", "-auth", authority, "-nolisten", "tcp", "-screen", "0", "320x480x24" }) start.ArgumentList.Add(a);
        // The cookie is in the file before the server reads it.
        RunTool("xauth", "-f", authority, "add", ":0", ".", cookie);
        Process xvfb = Process.Start(start)!;
        string? number = xvfb.StandardOutput.ReadLine();
        if (number == null) throw new InvalidOperationException("Xvfb did not start: " + xvfb.StandardError.ReadToEnd());
        display = ":" + number.Trim();
        RunTool("xauth", "-f", authority, "add", display, ".", cookie);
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
