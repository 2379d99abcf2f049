using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading.Tasks;

namespace EndToEnd.Tests;

/// <summary>
/// A published program boots like the built one. The publish reuses the build the tests ran on (no build, no restore),
/// so it costs seconds: it runs the publish steps that every publish (the ready-to-run profile, self-contained) runs;
/// the ready-to-run compile itself is the SDK's and is left to the boot bench.
/// </summary>
[Collection("program runs")]
public sealed class PublishTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "publish-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(mFolder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private static string[] FilesUnder(string root, string folder)
    {
        string top = Path.Combine(root, folder);
        return Directory.Exists(top)
            ? Directory.GetFiles(top, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f)).OrderBy(f => f, StringComparer.Ordinal).ToArray()
            : Array.Empty<string>();
    }

    [Fact]
    public async Task A_published_program_carries_the_built_content_and_start_up_profile_and_boots_with_them()
    {
        string published = Path.Combine(mFolder, "pub");
        var publish = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "publish", AppRun.Meta("AppProject"), "-c", AppRun.Meta("Configuration"), "--no-build", "-nologo", "-o", published })
            publish.ArgumentList.Add(a);
        using (var process = Process.Start(publish)!)
        {
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            Task<string> error = process.StandardError.ReadToEndAsync();
            using var timeout = new System.Threading.CancellationTokenSource(Limit);
            await process.WaitForExitAsync(timeout.Token);
            Assert.True(process.ExitCode == 0, "dotnet publish failed:\n" + await output + await error);
        }

        // The packaged bundles (two of them differ only in case) and the embedded server's release, file for file.
        string built = Path.GetDirectoryName(AppRun.Program)!;
        Assert.True(File.Exists(Path.Combine(built, "Packaged", "AssetBundles", "domain.ab")), "the build packages the module's bundle");
        Assert.True(File.Exists(Path.Combine(built, "Content", "win32", "sources", "current")), "the build makes the server's release");
        foreach (string folder in new[] { "Packaged", "Content" })
        {
            string[] expected = FilesUnder(built, folder);
            Assert.Equal(expected, FilesUnder(published, folder));
            foreach (string file in expected)
                Assert.True(File.ReadAllBytes(Path.Combine(built, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(published, file))), file + " differs");
        }

        // The same binaries, so the same start-up profile.
        Assert.True(File.ReadAllBytes(Path.Combine(built, "startup.jitprofile")).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(published, "startup.jitprofile"))), "the published start-up profile differs from the build's");

        // Its embedded server serves the release published with it.
        AppRun run = await AppRun.StartAsync(new[]
        {
            "--headless", "--exit-after-handover",
            "--persistent-data", Path.Combine(mFolder, "data"), "--temporary-cache", Path.Combine(mFolder, "cache"),
        }, Limit, program: Path.Combine(published, "App.dll"));
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Hand-over done", run.Output);
    }
}
