using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading;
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
    // How long the publish, or the program, may stay silent (no line, no file).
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

    private static long BytesBelow(string folder)
    {
        try
        {
            return Directory.Exists(folder) ? new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length) : 0;
        }
        catch (IOException)
        {
            return -1; // a file went meanwhile: that is a change as well
        }
    }

    [Fact]
    public async Task A_published_program_carries_the_built_content_and_start_up_profile_and_boots_with_them()
    {
        string published = Path.Combine(mFolder, "pub");
        var publish = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "publish", AppRun.Meta("AppProject"), "-c", AppRun.Meta("Configuration"), "--no-build", "-nologo", "-o", published })
            publish.ArgumentList.Add(a);
        var said = new System.Text.StringBuilder();
        long[] lines = { 0 };
        using (var process = new Process { StartInfo = publish })
        {
            process.OutputDataReceived += (_, e) => { lock (said) said.AppendLine(e.Data); Interlocked.Increment(ref lines[0]); };
            process.ErrorDataReceived += (_, e) => { lock (said) said.AppendLine(e.Data); Interlocked.Increment(ref lines[0]); };
            process.Start();
            try
            {
                process.BeginOutputReadLine();
                process.BeginErrorReadLine();
                // The publish goes on while it writes lines or files.
                bool ended = await AppRun.EndsWhileMovingAsync(process, () => Interlocked.Read(ref lines[0]) + BytesBelow(published), Limit);
                Assert.True(ended, "dotnet publish wrote nothing for " + Limit + ":\n" + said);
                await process.WaitForExitAsync();
                Assert.True(process.ExitCode == 0, "dotnet publish failed:\n" + said);
            }
            finally
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }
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

        // The same binaries, so the same start-up profile and list of start methods.
        foreach (string file in new[] { "startup.jitprofile", "startup.methods" })
            Assert.True(File.ReadAllBytes(Path.Combine(built, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(published, file))), "the published " + file + " differs from the build's");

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
