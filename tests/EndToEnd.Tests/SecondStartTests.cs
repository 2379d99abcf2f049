using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;

namespace EndToEnd.Tests;

/// <summary>A start after the first (a new embedded server, a new port) is as clean as the first; failures say one line each.</summary>
[Collection("program runs")]
public class SecondStartTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    private static string[] Noise(string output) => output.Split('\n')
        .Where(l => l.StartsWith("   at ", StringComparison.Ordinal) || l.Contains("failed", StringComparison.OrdinalIgnoreCase) || l.StartsWith("Error", StringComparison.Ordinal))
        .ToArray();

    [Fact]
    public async Task The_second_start_on_the_same_data_folder_prints_no_failure()
    {
        await using BootWorld world = await BootWorld.StartAsync();
        // The embedded server: each run listens on a port of its own.
        var args = new List<string> { "--headless", "--exit-after-handover", "--persistent-data", world.Persistent, "--temporary-cache", world.Cache };
        AppRun first = await AppRun.StartAsync(args, Limit);
        AppRun second = await AppRun.StartAsync(args, Limit);

        Assert.True(first.ExitCode == 0, first.Output);
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Empty(Noise(first.Output));
        Assert.Empty(Noise(second.Output));
        Assert.Contains("The program ends after ", second.Output);
    }

    [Fact]
    public async Task An_unreachable_name_service_gives_one_line_per_try_and_no_made_up_address()
    {
        await using BootWorld world = await BootWorld.StartAsync();
        // Enough tries for the name service's own retries to run out (the point where a derived address would be tried).
        world.SetTryTimes(4);
        List<string> args = world.Args("--headless", "--exit-after-handover");
        args[1] = "http://127.0.0.1:1";
        AppRun run = await AppRun.StartAsync(args, Limit);

        Assert.True(run.ExitCode == 3, run.Output);
        Assert.DoesNotContain(run.Output.Split('\n'), l => l.StartsWith("   at ", StringComparison.Ordinal));
        // Without a production domain setting no derived host name is looked up: every lookup, those past the name
        // service's own five tries too, failed at the configured address.
        var lookups = run.Output.Split('\n').Where(l => l.StartsWith("[Trace] InitNamesServices ", StringComparison.Ordinal)).Select(l => l.TrimEnd('\r')).ToList();
        Assert.True(lookups.Count > 5, "only " + lookups.Count + " name lookups:\n" + run.Output);
        Assert.All(lookups, l => Assert.EndsWith("success=False, message=Request Finished with Error! Connection refused (127.0.0.1:1)", l));
        Assert.Equal(4, run.Output.Split('\n').Count(l => l.StartsWith("Warning: Boot attempt failed", StringComparison.Ordinal)));
    }
}
