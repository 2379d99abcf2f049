using System;
using System.Collections.Generic;
using System.IO;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using System.Threading.Tasks;

namespace EndToEnd.Tests;

/// <summary>SIGINT and SIGTERM stop the running program through its normal shutdown, with or without the embedded server.</summary>
[Collection("program runs")]
public class StopSignalTests
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    // The program bounds its own shutdown; this only catches one that never ends, so a busy machine does not reach it.
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(global::Tests.Shared.Until.Silence);

    [SkippableTheory]
    [InlineData(AppProcess.SIGINT, true)]
    [InlineData(AppProcess.SIGTERM, true)]
    [InlineData(AppProcess.SIGINT, false)]
    [InlineData(AppProcess.SIGTERM, false)]
    public Task A_signal_stops_the_headless_run(int signal, bool embeddedServer) => StopsAsync(signal, embeddedServer, headless: true);

    [TheoryWhenDisplay]
    [InlineData(AppProcess.SIGINT, true)]
    [InlineData(AppProcess.SIGTERM, true)]
    [InlineData(AppProcess.SIGINT, false)]
    [InlineData(AppProcess.SIGTERM, false)]
    public Task A_signal_stops_the_windowed_run(int signal, bool embeddedServer) => StopsAsync(signal, embeddedServer, headless: false);

    private static async Task StopsAsync(int signal, bool embeddedServer, bool headless)
    {
        if (signal == AppProcess.SIGINT) Skip.If(AppProcess.SigintUnavailable != null, AppProcess.SigintUnavailable);
        await using BootWorld world = await BootWorld.StartAsync();
        var args = embeddedServer
            ? new List<string> { "--persistent-data", world.Persistent, "--temporary-cache", world.Cache }
            : world.Args();
        if (headless) args.Add("--headless");
        else args.AddRange(new[] { "--size", "270x480" });
        using var app = AppProcess.Start(args);
        // The boot has handed over: every part (engine, SDK, content, server) is up and must be shut down.
        await app.WaitForLineAsync(l => l == "Hand-over done", StartLimit);
        string startLine = await app.WaitForLineAsync(l => l.Contains("; server http", StringComparison.Ordinal), StartLimit);
        int port = int.Parse(Regex.Match(startLine, @"server http://127\.0\.0\.1:(\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

        await app.SignalAsync(signal);
        int code = await app.WaitForExitAsync(StopLimit);

        string name = signal == AppProcess.SIGINT ? "SIGINT (Ctrl+C)" : "SIGTERM";
        Assert.True(code == (signal == AppProcess.SIGINT ? 130 : 143), "exit code " + code + ":\n" + app.Output);
        Assert.Matches(@"The program ends after \d+ frames?: stopped by " + Regex.Escape(name) + @"\.", app.Output);
        Assert.DoesNotContain("Unhandled exception", app.Output);
        if (embeddedServer) Assert.False(Answers(port), "the embedded server still listens on " + port + ":\n" + app.Output);
    }

    /// <summary>
    /// A signal to the process group of `dotnet run` (a service manager's stop, Ctrl+C in a terminal) reaches the
    /// program twice, from the group and passed on by `dotnet run`: it is one stop request, and the run ends through
    /// its shutdown, which saves the preferences.
    /// </summary>
    [SkippableTheory]
    [InlineData(AppProcess.SIGTERM)]
    [InlineData(AppProcess.SIGINT)]
    public async Task A_signal_to_the_group_of_dotnet_run_is_one_stop_request(int signal)
    {
        if (signal == AppProcess.SIGINT) Skip.If(AppProcess.SigintUnavailable != null, AppProcess.SigintUnavailable);
        Skip.IfNot(OperatingSystem.IsLinux(), "Process groups and their signals are the Linux program's.");
        await using BootWorld world = await BootWorld.StartAsync();
        using var app = AppProcess.StartThroughDotnetRun(AppRun.Meta("AppProject"), AppRun.Meta("Configuration"), world.Args("--headless"));
        await app.WaitForLineAsync(l => l == "Hand-over done", StartLimit);
        string prefs = Path.Combine(world.Persistent, "PlayerPrefs.json");
        DateTime savedBefore = File.GetLastWriteTimeUtc(prefs);

        await app.SignalGroupAsync(signal);
        int code = await app.WaitForExitAsync(StopLimit);

        string name = signal == AppProcess.SIGINT ? "SIGINT (Ctrl+C)" : "SIGTERM";
        Assert.True(code == (signal == AppProcess.SIGINT ? 130 : 143), "exit code " + code + ":\n" + app.Output);
        Assert.Matches(@"The program ends after \d+ frames?: stopped by " + Regex.Escape(name) + @"\.", app.Output);
        Assert.DoesNotContain("The program ends now", app.Output);
        Assert.True(File.GetLastWriteTimeUtc(prefs) > savedBefore, "the shutdown did not save the preferences:\n" + app.Output);
    }

    private static bool Answers(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect("127.0.0.1", port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
