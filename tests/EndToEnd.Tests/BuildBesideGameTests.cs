using System;
using System.Linq;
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

        // The README's second `dotnet run` (of the tests' configuration), which builds first.
        var (code, output) = await DotnetCommand.RunAsync(
            new[] { "run", "--project", AppRun.Meta("AppProject"), "-c", AppRun.Meta("Configuration"), "--no-restore", "--disable-build-servers", "--" }
                .Concat(world.Args("--headless", "--exit-after-handover", "--no-dev-console")),
            BuildLimit);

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
}
