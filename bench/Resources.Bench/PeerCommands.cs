/*
 * Runs single workloads from the command line and prints one line of figures for most of them, so
 * whole processes can be timed against other tools. TryRun picks the command by name and argument
 * count. The download commands start the engine, queue their work, then run frames on the calling
 * thread until it is done, and shut the engine down. Hash and make-pair work directly on files
 * without it.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Threading;
using Engine;
using QEL.ResourceManagement;

namespace Resources.Bench;

/// <summary>Command-line workloads for the peer comparison: the engine runs frames with a real clock.</summary>
public static class PeerCommands
{
    /// <summary>
    /// Returns false for an unknown name or a wrong argument count, and the caller then goes on to
    /// its own default. The array must not be empty, because the first element is read straight
    /// away. The exit code is meaningful when the result is true.
    /// </summary>
    public static bool TryRun(string[] args, out int code)
    {
        code = 0;
        switch (args[0])
        {
            case "fetch" when args.Length == 3:
                code = Fetch(args[1], args[2]);
                return true;
            case "fetch-many" when args.Length == 4:
                code = FetchMany(File.ReadAllLines(args[1]).Where(l => l.Length > 0).ToArray(), args[2], int.Parse(args[3], CultureInfo.InvariantCulture));
                return true;
            case "update" when args.Length is 4 or 5:
                // Patches are on by default: with four arguments, or with a fifth other than
                // "full", the update runs with diff enabled.
                code = UpdateCommand.Run(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture), args.Length == 4 || args[4] != "full");
                return true;
            case "durable-peer" when args.Length == 5 && args[4] is "batch" or "window" or "whole":
                code = DurablePeer.Run(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture), args[4]);
                return true;
            case "hash" when args.Length == 2:
                code = Hash(args[1]);
                return true;
            case "make-pair" when args.Length == 5:
                MakePair(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture), int.Parse(args[4], CultureInfo.InvariantCulture));
                return true;
            default:
                return false;
        }
    }

    private static void StartEngine(string folder)
    {
        EngineRuntime.Initialize(new EngineOptions
        {
            PersistentDataPath = Path.Combine(folder, "persistent"),
            PackagedDataPath = Path.Combine(folder, "packaged"),
            TemporaryCachePath = Path.Combine(folder, "cache"),
            LogToStandardOutput = false,
        });
    }

    private static void RunFramesUntil(Func<bool> done)
    {
        // The condition is tested before the first frame, so finished work costs no frame. There
        // is no timeout; the loop lasts until the condition holds.
        while (!done())
        {
            PlayerLoop.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>One resumable download; prints where it resumed from and what it received.</summary>
    private static int Fetch(string url, string output)
    {
        // The full path is taken first so that a bare file name still yields a folder.
        StartEngine(Path.GetDirectoryName(Path.GetFullPath(output))!);
        // Read before the download starts, so it tells what an earlier run left behind.
        ulong resumedFrom = DownloadUtil.GetTempFileSize(output);
        var watch = Stopwatch.StartNew();
        var cpu = Environment.CpuUsage.TotalTime;
        var reference = DownloadTask.Get(url, output);
        reference.Run();
        RunFramesUntil(() => reference.IsDone);
        double seconds = watch.Elapsed.TotalSeconds;
        double cpuSeconds = (Environment.CpuUsage.TotalTime - cpu).TotalSeconds;
        // Speed counts the bytes received in this run. A 100 MiB file resumed at 40 MiB and
        // finished in 2 seconds gives 60 / 2 = 30.0 MBps.
        ulong size = reference.Size;
        Console.WriteLine(FormattableString.Invariant(
            $"result={reference.Result.Code} size={size} resumed_from={resumedFrom} received={size - resumedFrom} seconds={seconds:F2} MBps={(size - resumedFrom) / 1048576.0 / seconds:F1} cpu_seconds={cpuSeconds:F2}"));
        // Copied out before the reference is disposed, because the exit code is needed afterwards.
        var code = reference.Result.Code;
        reference.Dispose();
        EngineRuntime.Shutdown();
        return code == ErrorCode.Success ? 0 : 1;
    }

    /// <summary>
    /// Many downloads, at most <paramref name="parallel"/> at a time: a finished download hands its slot on from its
    /// finish callback, so the window refills without waiting for the next frame.
    /// </summary>
    private static int FetchMany(string[] urls, string folder, int parallel)
    {
        Directory.CreateDirectory(folder);
        StartEngine(folder);
        var pending = new Queue<string>(urls);
        int running = 0;
        int failed = 0;
        void StartNext()
        {
            // With nothing left to start, the freed slot stays empty and running falls towards
            // zero.
            if (pending.Count == 0) return;
            string url = pending.Dequeue();
            var r = DownloadTask.Get(url, Path.Combine(folder, url[(url.LastIndexOf('/') + 1)..]));
            // Counted before Run, so a finish callback that came during Run would still find its
            // own download included. The counters are plain ints, so callbacks have to arrive on
            // the thread that runs the frames.
            running++;
            r.onDownloadFinished = () =>
            {
                // The result is read before Dispose, and the slot is given back before StartNext
                // takes it again, which keeps running within the limit.
                if (r.Result.Code != ErrorCode.Success) failed++;
                r.Dispose();
                running--;
                StartNext();
            };
            r.Run();
        }
        var watch = Stopwatch.StartNew();
        var cpu = Environment.CpuUsage.TotalTime;
        while (running < parallel && pending.Count > 0) StartNext();
        // Both conditions are needed: an empty queue can still have downloads under way.
        RunFramesUntil(() => running == 0 && pending.Count == 0);
        double seconds = watch.Elapsed.TotalSeconds;
        double cpuSeconds = (Environment.CpuUsage.TotalTime - cpu).TotalSeconds;
        Console.WriteLine(FormattableString.Invariant($"files={urls.Length} failed={failed} seconds={seconds:F2} files_per_s={urls.Length / seconds:F0} cpu_seconds={cpuSeconds:F2}"));
        EngineRuntime.Shutdown();
        return failed == 0 ? 0 : 1;
    }

    private static int Hash(string file)
    {
        var watch = Stopwatch.StartNew();
        string md5 = HashHelper.GetMD5(file);
        double md5Seconds = watch.Elapsed.TotalSeconds;
        // Restarted so that the CRC time does not include the MD5 pass.
        watch.Restart();
        uint crc = HashHelper.GetCRC32(file);
        double crcSeconds = watch.Elapsed.TotalSeconds;
        double mb = new FileInfo(file).Length / 1048576.0;
        Console.WriteLine(FormattableString.Invariant($"md5={md5} md5_MBps={mb / md5Seconds:F0} crc32={crc:x8} crc32_MBps={mb / crcSeconds:F0}"));
        return 0;
    }

    /// <summary>An old file of random bytes and a new one with <paramref name="changePercent"/> % of it rewritten in scattered runs.</summary>
    private static void MakePair(string oldPath, string newPath, int sizeMiB, int changePercent)
    {
        // The seed depends on size and percentage, so the same arguments produce the same pair of
        // files.
        var rng = new System.Random(sizeMiB * 100 + changePercent);
        var data = new byte[sizeMiB << 20];
        rng.NextBytes(data);
        // Written before the loop below, which changes the same array in place to make the new
        // file.
        File.WriteAllBytes(oldPath, data);
        // The cast keeps the product from overflowing an int: 100 MiB times 50 is 5,242,880,000.
        // For 16 MiB at 1 % the target is 167,772 bytes, which takes 41 runs of 4,096.
        long toChange = (long)data.Length * changePercent / 100;
        const int run = 4096;
        for (long changed = 0; changed < toChange; changed += run)
        {
            // The upper bound leaves room for a whole run before the end of the array. Runs may
            // overlap, so the number of distinct bytes rewritten can be below the sum of the runs.
            int at = rng.Next(data.Length - run);
            rng.NextBytes(data.AsSpan(at, run));
        }
        File.WriteAllBytes(newPath, data);
    }
}
