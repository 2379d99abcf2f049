/*
 * Prints Markdown tables of frame times and search figures, and writes grid files for another
 * program to read. RunFrames builds a BatchSetup for each pair of area and core counts, warms it
 * up, then times manager and baseline frames in turn and separates their allocations.
 * RunSearchStats repeats one search per SearchSetup on the calling thread and reports its path and
 * its allocations. WriteGrids runs no search; it only saves what Grids produces. Numbers are
 * formatted with the invariant culture, so the decimal separator does not depend on the machine.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Text;
using QEL.AStar;

namespace PathFinding.Bench;

/// <summary>
/// Bounded measurements outside BenchmarkDotNet: per-frame percentiles of the batching step, search
/// statistics for the peer comparison, and the grid files the peer script reads.
/// </summary>
public static class FrameStats
{
    private const int WarmUpFrames = 50;
    /// <summary>
    /// Also the divisor for bytes per frame and the basis of the percentile indices below.
    /// </summary>
    private const int Frames = 1000;

    public static void RunFrames()
    {
        var text = new StringBuilder();
        text.AppendLine("| areas x 64 | cores | manager p50 µs | manager p99 µs | Parallel.For p50 µs | Parallel.For p99 µs | p50 ratio | manager bytes/frame (main) | manager bytes/frame (all threads) |");
        text.AppendLine("|---|---|---|---|---|---|---|---|---|");
        foreach (int areas in new[] { 1, 4, 8 })
        {
            foreach (int cores in new[] { 1, 4, 8 })
            {
                // Disposed at the end of each pass, so the worker count of one combination is
                // reset before the next one sets its own.
                using var setup = new BatchSetup(areas, cores);
                var manager = new double[Frames];
                var baseline = new double[Frames];
                // Runs both kinds of frame untimed first, which keeps first-call costs such as JIT
                // compilation out of the figures.
                for (int i = 0; i < WarmUpFrames; i++)
                {
                    setup.AddMissions();
                    setup.ManagerFrame();
                    setup.ParallelForFrame();
                }

                GC.Collect();
                long mainBefore = GC.GetAllocatedBytesForCurrentThread();
                long allBefore = GC.GetTotalAllocatedBytes(true);
                long queued = 0;
                long baselineBytes = 0;
                long baselineMain = 0;

                // Frames of both kinds alternate, so load from other programs on the machine hits both alike.
                for (int i = 0; i < Frames; i++)
                {
                    // Queuing happens between the two counter reads and before the timestamp, so
                    // its bytes can be subtracted later and its time is not counted.
                    long q0 = GC.GetAllocatedBytesForCurrentThread();
                    setup.AddMissions();
                    queued += GC.GetAllocatedBytesForCurrentThread() - q0;
                    long t0 = Stopwatch.GetTimestamp();
                    setup.ManagerFrame();
                    manager[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;

                    // Counters are read outside the timed span, so the cost of reading them does
                    // not enter the baseline time.
                    long b0 = GC.GetTotalAllocatedBytes(true);
                    long m0 = GC.GetAllocatedBytesForCurrentThread();
                    t0 = Stopwatch.GetTimestamp();
                    setup.ParallelForFrame();
                    baseline[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                    baselineMain += GC.GetAllocatedBytesForCurrentThread() - m0;
                    baselineBytes += GC.GetTotalAllocatedBytes(true) - b0;
                }

                // What remains after taking off queuing and the baseline belongs to the manager
                // frames. With 10,000 bytes in total, 7,000 queued and 2,000 from the baseline,
                // 1,000 remain, or 1 byte per frame. The integer division further down shows
                // anything under 1 byte per frame as 0.
                long mainBytes = GC.GetAllocatedBytesForCurrentThread() - mainBefore - queued - baselineMain;
                long allBytes = GC.GetTotalAllocatedBytes(true) - allBefore - queued - baselineBytes;
                Array.Sort(manager);
                Array.Sort(baseline);
                // In the sorted array of 1000 times, p50 is element 500 and p99 is element 990,
                // which leaves nine slower frames above it. The sort must come first.
                double m50 = manager[Frames / 2], m99 = manager[Frames * 99 / 100];
                double b50 = baseline[Frames / 2], b99 = baseline[Frames * 99 / 100];
                string line = string.Format(CultureInfo.InvariantCulture,
                    "| {0} | {1} | {2:F0} | {3:F0} | {4:F0} | {5:F0} | {6:F2} | {7} | {8} |",
                    areas, cores, m50, m99, b50, b99, m50 / b50, mainBytes / Frames, allBytes / Frames);
                Console.WriteLine(line);
                text.AppendLine(line);
            }
        }

        Console.WriteLine();
        Console.WriteLine(text.ToString());
    }

    public static void RunSearchStats()
    {
        Console.WriteLine("| grid | reachable | S | found | expansions | path cells | path cost | bytes/search after warm-up |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (string grid in Grids.Names)
        {
            foreach (bool reachable in new[] { true, false })
            {
                foreach (int s in new[] { 1, 2 })
                {
                    using var setup = new SearchSetup(grid, reachable, s);
                    // Untimed searches let buffers grow and code compile, so the count below shows
                    // only what a repeated search allocates.
                    for (int i = 0; i < 5; i++)
                    {
                        setup.Job.Execute(0);
                    }

                    long before = GC.GetAllocatedBytesForCurrentThread();
                    const int runs = 20;
                    for (int i = 0; i < runs; i++)
                    {
                        setup.Job.Execute(0);
                    }

                    // Averaged over 20 runs by integer division, so a total below 20 bytes prints
                    // as 0.
                    long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / runs;
                    // LastExpansionCount is static and holds the figure of the latest search, so
                    // it has to be read before another setup runs one.
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1} | {2} | {3} | {4} | {5} | {6:F2} | {7} |",
                        grid, reachable, s, setup.Found, PathJob.LastExpansionCount, setup.Path().Count, setup.Cost(), bytes));
                }
            }
        }
    }

    /// <summary>Writes each grid as a baked area map, plus the search ends, for the peer script.</summary>
    public static void WriteGrids(string folder)
    {
        Directory.CreateDirectory(folder);
        var cases = new StringBuilder("[\n");
        for (int i = 0; i < Grids.Names.Length; i++)
        {
            Grids.Case c = Grids.Make(Grids.Names[i]);
            AreasFile.Save(Grids.ToAreas(c), Path.Combine(folder, c.Name + ".json"));
            // Doubled braces come out as single ones in the JSON. The last argument puts a comma
            // after every entry but the final one, and the reachable end is the one for footprint
            // size 1.
            cases.AppendFormat(CultureInfo.InvariantCulture,
                "  {{ \"grid\": \"{0}\", \"start\": [{1}, {2}], \"reachable\": [{3}, {4}], \"unreachable\": [{5}, {6}] }}{7}\n",
                c.Name, c.Start.X, c.Start.Y, c.Reachable(1).X, c.Reachable(1).Y, c.Unreachable.X, c.Unreachable.Y,
                i + 1 < Grids.Names.Length ? "," : "");
        }

        cases.Append("]\n");
        File.WriteAllText(Path.Combine(folder, "cases.json"), cases.ToString());
    }
}
