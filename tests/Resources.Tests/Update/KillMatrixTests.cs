using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Runtime.InteropServices;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using ContentTool;
using DevServer;
using Engine;
using QEL.ResourceManagement;
using Resources.Tests.Support;
using Tests.Shared;

namespace Resources.Tests.Update;

/// <summary>
/// The content update runs in a child process that is killed at 20 points (downloads, patches,
/// renames, the source-list save); after each kill the next run must finish with every cached
/// bundle matching its CRC, without fetching again any byte of a bundle that was complete.
/// </summary>
public class KillMatrixTests : IDisposable
{
    private const int Points = 20;
    private readonly TempDir mDir = new();
    private readonly DevServerHost mServer;
    private readonly string mCdn;
    private readonly string mPackaged;
    private readonly BundleDatas mTarget;

    public KillMatrixTests()
    {
        mCdn = Path.Combine(mDir.Path, "cdn");
        mPackaged = Path.Combine(mDir.Path, "packaged");
        var v1 = Path.Combine(mDir.Path, "v1");
        var v2 = Path.Combine(mDir.Path, "v2");
        var random = new System.Random(13);
        string Text(int length) => new(Enumerable.Range(0, length).Select(_ => (char)('a' + random.Next(26))).ToArray());
        for (int i = 0; i < 5; i++)
        {
            string body = Text(120_000);
            Write(Path.Combine(v1, $"b{i}.ab", "Assets", $"B{i}.txt"), body);
            // Bundles 0..2 change in the middle (patched), 3 stays, 4 is dropped in version 2.
            if (i < 3) body = body[..50_000] + Text(8_000) + body[58_000..];
            if (i != 4) Write(Path.Combine(v2, $"b{i}.ab", "Assets", $"B{i}.txt"), body);
        }
        for (int i = 5; i < 8; i++) Write(Path.Combine(v2, $"b{i}.ab", "Assets", $"B{i}.txt"), Text(150_000));
        ReleaseBuilder.Build(new ReleaseOptions { ContentFolder = v1, OutputRoot = mCdn, Version = 1, PackagedFolder = mPackaged });
        ReleaseBuilder.Build(new ReleaseOptions { ContentFolder = v2, OutputRoot = mCdn, Version = 2, Previous = 1 });
        mTarget = BundleDatas.Deserialize(Path.Combine(mCdn, "win32", "manifest", "Main", "2"))!;
        mServer = Task.Run(() => DevServerHost.StartAsync(new DevServerOptions { ContentRoot = mCdn })).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Task.Run(() => mServer.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        mDir.Dispose();
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static string ChildPath()
    {
        string own = AppContext.BaseDirectory;
        string child = own.Replace(Path.Combine("tests", "Resources.Tests", "bin"), Path.Combine("tests", "Resources.UpdateChild", "bin"), StringComparison.Ordinal);
        return Path.Combine(child, "Resources.UpdateChild.dll");
    }

    private sealed class Child : IDisposable
    {
        private readonly Process mProcess;
        private readonly List<string> mLines = new();

        public Child(string persistent, string packaged, string cache, string server)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { ChildPath(), persistent, packaged, cache, server }) info.ArgumentList.Add(a);
            mProcess = Process.Start(info)!;
            mProcess.OutputDataReceived += (_, e) => { if (e.Data != null) lock (mLines) mLines.Add(e.Data); };
            mProcess.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (mLines) mLines.Add("stderr " + e.Data); };
            mProcess.BeginOutputReadLine();
            mProcess.BeginErrorReadLine();
        }

        public string Output
        {
            get { lock (mLines) return string.Join("\n", mLines); }
        }

        public bool Has(string prefix)
        {
            lock (mLines) return mLines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));
        }

        public bool WaitForExit(int milliseconds) => mProcess.WaitForExit(milliseconds);

        public bool HasExited => mProcess.HasExited;

        public int Lines
        {
            get { lock (mLines) return mLines.Count; }
        }

        public string LastLine
        {
            get { lock (mLines) return mLines.Count == 0 ? "none yet" : mLines[^1]; }
        }

        /// <summary>Waits for a line of the child's, for as long as it has not ended.</summary>
        public void WaitFor(string prefix) =>
            Until.Done($"the child's \"{prefix}\" line", () => Has(prefix) || HasExited, Until.Silence * 2);

        public int ExitCode => mProcess.ExitCode;

        public void Kill()
        {
            if (!mProcess.HasExited) mProcess.Kill(entireProcessTree: true);
            mProcess.WaitForExit(10_000);
        }

        public void Dispose()
        {
            Kill();
            mProcess.Dispose();
        }
    }

    /// <summary>Bundles whose cache entry is complete (data and info written) and match the manifest's CRC.</summary>
    private static HashSet<string> CompleteBundles(string cacheRoot, BundleDatas target)
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        foreach (var d in target.Datas.Values)
        {
            string folder = Path.Combine(cacheRoot, d.bundleHash, d.bundleHash);
            string data = Path.Combine(folder, "__data");
            if (File.Exists(data) && File.Exists(Path.Combine(folder, "__info")) && HashHelper.GetCRC32(data) == d.bundleCrc) done.Add(d.bundleHash);
        }
        return done;
    }

    [Fact]
    public void An_update_killed_at_any_point_finishes_on_the_next_run_without_fetching_completed_bundles_again()
    {
        Assert.True(File.Exists(ChildPath()), "child not built: " + ChildPath());
        // Slow enough that kills land inside transfers and patches; fast enough for the whole matrix.
        mServer.Faults.Set("/win32/content/", Fault.Throttle(300_000));
        mServer.Faults.Set("/win32/diff/content/", Fault.Throttle(100_000));
        var random = new System.Random(20261226);
        var packagedHashes = BundleDatas.Deserialize(Path.Combine(mPackaged, "AssetBundles", "Main"))!.Datas.Values.ToDictionary(d => d.bundleName, d => d.bundleHash);

        for (int point = 0; point < Points; point++)
        {
            string run = Path.Combine(mDir.Path, "run" + point);
            string persistent = Path.Combine(run, "persistent"), cache = Path.Combine(run, "cache");
            // The throttled update takes about half a second: spread the kills over it and just past it.
            int delay = 20 + random.Next(650);
            using (var first = new Child(persistent, mPackaged, cache, mServer.BaseUrl))
            {
                // Kill a random time after the update began (some points land after it finished: nothing to resume).
                first.WaitFor("started");
                first.WaitForExit(delay);
                first.Kill();
            }

            string cacheRoot = FindCacheRoot(run);
            var complete = cacheRoot.Length == 0 ? new HashSet<string>() : CompleteBundles(cacheRoot, mTarget);
            // The server logs a request when its answer ends; let the killed child's answers end first.
            AllAnswered();
            mServer.Requests.Clear();
            using (var second = new Child(persistent, mPackaged, cache, mServer.BaseUrl))
            {
                WaitForExit(second, run);
                Assert.True(second.ExitCode == 0, $"point {point} (kill after {delay} ms): {second.Output}");
            }
            AllAnswered();
            var fetched = mServer.Requests.Snapshot().Select(r => r.Path).ToList();
            cacheRoot = FindCacheRoot(run);
            foreach (var d in mTarget.Datas.Values)
            {
                bool packaged = packagedHashes.TryGetValue(d.bundleName, out var h) && h == d.bundleHash;
                if (packaged) continue;
                Assert.Contains(d.bundleHash, CompleteBundles(cacheRoot, mTarget));
                if (complete.Contains(d.bundleHash))
                    Assert.False(fetched.Any(p => p.Contains(d.bundleHash, StringComparison.Ordinal)),
                        $"point {point}: {d.bundleName} was complete before the run and was fetched again: {string.Join(", ", fetched)}");
            }
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>
    /// A kill right after a bundle's "__data" is in place and before its "__info" is: a named pipe where the info's
    /// temporary file goes holds the writer there (opening it for writing waits for a reader) until the kill. The
    /// next run must fetch the bundle again or register it whole; it is never listed without its data.
    /// </summary>
    [SkippableTheory]
    [InlineData("b5.ab", false)] // fetched whole
    [InlineData("b5.ab", true)]
    [InlineData("b0.ab", false)] // rebuilt from a patch
    [InlineData("b0.ab", true)]
    public void An_update_killed_between_a_finished_data_file_and_its_info_lists_the_bundle_whole_on_the_next_run(string bundle, bool infoTempLeft)
    {
        Assert.True(File.Exists(ChildPath()), "child not built: " + ChildPath());
        Skip.IfNot(OperatingSystem.IsLinux(), "the held pipe needs a POSIX file system");
        BundleData target = mTarget.Datas.Values.Single(d => d.bundleName == bundle);
        string run = Path.Combine(mDir.Path, "run");
        string persistent = Path.Combine(run, "persistent"), cache = Path.Combine(run, "cache");
        string cacheRoot = Path.Combine(persistent, "BundleCache");
        string folder = Path.Combine(cacheRoot, target.bundleHash, target.bundleHash);
        string data = Path.Combine(folder, BundleCache.DataFileName), info = Path.Combine(folder, BundleCache.InfoFileName);
        string infoTemp = info + BundleCache.TempSuffix;
        Directory.CreateDirectory(folder);
        Assert.Equal(0, mkfifo(infoTemp, Convert.ToUInt32("600", 8)));

        using (var first = new Child(persistent, mPackaged, cache, mServer.BaseUrl))
        {
            Until.Progress("the data file " + data, () => File.Exists(data) || first.HasExited, () => Progress(first, run));
            Assert.True(File.Exists(data), "the data file was not written: " + first.Output);
            Assert.False(first.WaitForExit(0), "the update passed the held info write: " + first.Output);
            first.Kill();
        }
        Assert.False(File.Exists(info));
        Assert.Equal(target.bundleCrc, HashHelper.GetCRC32(data));
        File.Delete(infoTemp);
        if (infoTempLeft) File.WriteAllBytes(infoTemp, Array.Empty<byte>()); // the kill cut the info's own write short
        var complete = CompleteBundles(cacheRoot, mTarget);

        AllAnswered();
        mServer.Requests.Clear();
        using (var second = new Child(persistent, mPackaged, cache, mServer.BaseUrl))
        {
            WaitForExit(second, run);
            Assert.True(second.ExitCode == 0, second.Output);
        }
        AllAnswered();
        Assert.Contains(target.bundleHash, CompleteBundles(cacheRoot, mTarget));
        Assert.False(File.Exists(infoTemp));
        var fetched = mServer.Requests.Snapshot().Select(r => r.Path).ToList();
        foreach (string hash in complete)
            Assert.DoesNotContain(fetched, p => p.Contains(hash, StringComparison.Ordinal));
        // Every entry that is listed has its data, and the data is the manifest's.
        foreach (var d in mTarget.Datas.Values)
        {
            string f = Path.Combine(cacheRoot, d.bundleHash, d.bundleHash);
            if (File.Exists(Path.Combine(f, BundleCache.InfoFileName)))
                Assert.Equal(d.bundleCrc, HashHelper.GetCRC32(Path.Combine(f, BundleCache.DataFileName)));
        }
    }

    /// <summary>Waits until the server has ended every request it began (a killed child's too), so its log is whole.</summary>
    private void AllAnswered() =>
        Until.Done("the server's open requests end", () => mServer.Requests.InFlight == 0);

    /// <summary>Waits for a run to end for as long as it shows work: its output, the server's requests, bytes on disk.</summary>
    private void WaitForExit(Child child, string run)
    {
        Until.Progress("the run's end", () => child.HasExited, () => Progress(child, run));
        // The exit is seen; the last of its output may still be on its way.
        child.WaitForExit(-1);
    }

    private string Progress(Child child, string run)
    {
        return $"{child.Lines} lines out, {mServer.Requests.Snapshot().Count} requests answered, {mServer.Requests.InFlight} open, "
            + $"{ContentWorld.BytesBelow(run)} bytes on disk; output: {child.LastLine}";
    }

    /// <summary>The engine's bundle cache folder of a run (below one of its folders), or empty before the first write.</summary>
    private static string FindCacheRoot(string run)
    {
        if (!Directory.Exists(run)) return "";
        var data = Directory.EnumerateFiles(run, "__data*", SearchOption.AllDirectories).FirstOrDefault();
        return data == null ? "" : Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(data)!)!)!;
    }
}
