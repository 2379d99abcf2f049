using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Runtime.CompilerServices;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using QEL.ResourceManagement;

namespace Resources.Bench;

/// <summary>
/// "update &lt;server&gt; &lt;work folder&gt; &lt;concurrency&gt; [diff|full]": one whole content update against a server
/// (source list, manifest, changed list, downloads or patches, cache writes), timed end to end, with the
/// bytes it asked consent for. The engine runs frames on a real clock, as in the program.
/// </summary>
public static class UpdateCommand
{
    private static readonly bool sMarks = Environment.GetEnvironmentVariable("QEL_BENCH_MARKS") == "1";

    // QEL_BENCH_MARKS=1 prints the wall time since the process started, its CPU time and the bytes allocated so far at each step.
    private static void Mark(string step)
    {
        if (sMarks) PrintMark(step);
    }

    // Apart from Mark, so a run without marks does not load the process-information library (its pages count in the
    // peak memory the update is compared by).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PrintMark(string step)
    {
        using var self = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"mark {step}: {(DateTime.Now - self.StartTime).TotalSeconds:F3} s, cpu {self.TotalProcessorTime.TotalSeconds:F3} s, {GC.GetTotalAllocatedBytes(precise: true) / 1e6:F1} MB allocated"));
    }

    public static int Run(string server, string folder, int concurrency, bool diff)
    {
        Mark("main");
        EngineRuntime.Initialize(new EngineOptions
        {
            PersistentDataPath = Path.Combine(folder, "persistent"),
            PackagedDataPath = Path.Combine(folder, "packaged"),
            TemporaryCachePath = Path.Combine(folder, "cache"),
            LogToStandardOutput = false,
        });
        var settings = new ResourceSettings { concurrentDownloadCount = concurrency, enableDiffUpgrade = diff };
        ResourceSettings.Instance = settings;
        AssetManager.AssetRootPath = server;
        long consented = 0;
        var watch = Stopwatch.StartNew();
        Mark("engine");
        var task = Update(server, size =>
        {
            Mark("manifest");
            consented = size;
            return Task.FromResult(true);
        });
        // QEL_BENCH_SPIN=1 runs frames back to back (no 1 ms pause): shows how much of the time is frame pacing.
        // QEL_BENCH_FPS=60 paces frames as the program does (every wait for the main thread then costs up to a frame).
        bool spin = Environment.GetEnvironmentVariable("QEL_BENCH_SPIN") == "1";
        int fps = int.TryParse(Environment.GetEnvironmentVariable("QEL_BENCH_FPS"), NumberStyles.None, CultureInfo.InvariantCulture, out int f) ? f : 0;
        long frames = 0;
        while (!task.IsCompleted)
        {
            PlayerLoop.RunFrame();
            frames++;
            if (fps > 0)
            {
                double wait = frames / (double)fps - watch.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            else if (spin) Thread.Yield();
            else Thread.Sleep(1);
        }
        var result = task.GetAwaiter().GetResult();
        Mark("end");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"update {result}: {watch.Elapsed.TotalSeconds:F3} s, {frames} frames, {consented} bytes to fetch ({(diff ? "patches first" : "full bundles")}), {GC.GetTotalAllocatedBytes() / 1e6:F1} MB allocated, {GC.CollectionCount(0)} collections"));
        return result is UpdateResult.Success or UpdateResult.NoContent ? 0 : 1;
    }

    private static async Task<UpdateResult> Update(string server, Func<long, Task<bool>> license)
    {
        await AssetManager.Initialize();
        Mark("assets");
        using var request = EngineWebRequest.Get(server + "/win32/sources/current");
        await request.SendWebRequest();
        BundleSourceMgr.Remote = BundleSourceManifest.Deserialize(request.DownloadHandler?.Data ?? Array.Empty<byte>()) ?? new BundleSourceManifest();
        Mark("sources");
        return await AssetManager.UpdateChanges(license, null, null, null);
    }
}
