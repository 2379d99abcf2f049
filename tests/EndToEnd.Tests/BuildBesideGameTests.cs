using System;
using System.Diagnostics;
using System.Linq;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace EndToEnd.Tests;

/// <summary>
/// A developer builds the program while a game runs from its output (the README's `dotnet run` beside a running
/// one): the build goes through, the game runs on, and the second copy reaches the data folder's lock.
/// </summary>
[Collection("program runs")]
public class BuildBesideGameTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    // The build of the program and what it references (up to date after the suite's own build) on a loaded machine.
    private static readonly TimeSpan BuildLimit = TimeSpan.FromMinutes(10);

    [Fact]
    public async Task A_dotnet_run_beside_a_running_game_builds_and_ends_at_the_data_folder_lock_while_the_game_runs_on()
    {
        await using BootWorld world = await BootWorld.StartAsync();
        using var game = AppProcess.Start(world.Args("--headless"));
        // Past the hand-over the game holds its packaged bundles open (the files the build's release step writes).
        await game.WaitForLineAsync(l => l.StartsWith("Hand-over done", StringComparison.Ordinal), Limit);

        var (code, output) = await DotnetRunAsync(world.Args("--headless", "--exit-after-handover", "--no-dev-console").ToArray());

        Assert.True(code == 2, "dotnet run: exit code " + code + ":\n" + output);
        Assert.DoesNotContain("being used by another process", output);
        string line = Assert.Single(output.Split('\n'), l => l.Contains("is in use by another copy", StringComparison.Ordinal));
        Assert.Contains("'" + world.Persistent + "'", line);
        Assert.Contains("(process " + game.Id + ")", line);

        Assert.False(game.HasExited, "the game ended during the build:\n" + game.Output);
        await game.SignalAsync(AppProcess.SIGTERM);
        int gameCode = await game.WaitForExitAsync(Limit);
        Assert.True(gameCode == 143, "the game: exit code " + gameCode + ":\n" + game.Output);
        Assert.Contains("stopped by SIGTERM", game.Output);
    }

    /// <summary>`dotnet run --project src/App` of the tests' configuration, leaving no build server behind.</summary>
    private static async Task<(int Code, string Output)> DotnetRunAsync(string[] programArgs)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "run", "--project", AppRun.Meta("AppProject"), "-c", AppRun.Meta("Configuration"), "--no-restore", "--disable-build-servers", "--" }.Concat(programArgs))
            start.ArgumentList.Add(a);
        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            using var timeout = new CancellationTokenSource(BuildLimit);
            await process.WaitForExitAsync(timeout.Token);
            process.WaitForExit();
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }
        }
        lock (output) return (process.ExitCode, output.ToString());
    }
}
