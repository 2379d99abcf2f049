using System;
using System.IO;
using System.Threading.Tasks;

namespace EndToEnd.Tests;

/// <summary>
/// A developer runs a Debug and a Release build in turns on the default (one) data folder: each serves and packages a
/// sample release of its own, and neither run needs the other's content.
/// </summary>
[Collection("program runs")]
public class BuildConfigurationsTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    // A build of the program in the other configuration, from nothing of it on a loaded machine.
    private static readonly TimeSpan BuildLimit = TimeSpan.FromMinutes(15);

    [Fact]
    public async Task A_Debug_and_a_Release_build_take_turns_on_one_data_folder_and_each_boots_from_its_own_release()
    {
        string own = AppRun.Meta("Configuration");
        string other = own == "Release" ? "Debug" : "Release";
        // ".../bin/<configuration>/<framework>/App.dll"
        string framework = Path.GetDirectoryName(AppRun.Program)!;
        string bin = Path.GetDirectoryName(Path.GetDirectoryName(framework))!;
        string otherProgram = Path.Combine(bin, other, Path.GetFileName(framework), "App.dll");
        var (built, buildOutput) = await DotnetCommand.RunAsync(
            new[] { "build", AppRun.Meta("AppProject"), "-c", other, "--no-restore", "--disable-build-servers", "-nologo", "-v", "q" }, BuildLimit);
        Assert.True(built == 0, "dotnet build -c " + other + ": exit code " + built + ":\n" + buildOutput);
        Assert.NotEqual(BootWorld.SampleSource(AppRun.Program), BootWorld.SampleSource(otherProgram));

        string folder = Path.Combine(Path.GetTempPath(), "e2e-configurations-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] args = { "--headless", "--exit-after-handover", "--persistent-data", Path.Combine(folder, "data"), "--temporary-cache", Path.Combine(folder, "cache") };
            foreach (var (name, program) in new[] { (own, AppRun.Program), (other, otherProgram), (own, AppRun.Program) })
            {
                // Each with its embedded server, serving the release built with it.
                AppRun run = await AppRun.StartAsync(args, Limit, program: program);
                Assert.True(run.ExitCode == 0, name + ": exit code " + run.ExitCode + ":\n" + run.Output);
                Assert.Contains("Hand-over done", run.Output);
                // Nothing of the other build's release is asked of this one's server.
                Assert.DoesNotContain("404 Not Found", run.Output);
                Assert.DoesNotContain("fetched it again", run.Output);
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (DirectoryNotFoundException) { }
        }
    }
}
