using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Runtime.InteropServices;

namespace Fuzz;

/// <summary>
/// Runs inputs through a target several times in one process, as afl++'s persistent loop does, on the instrumented
/// build, and says which coverage map entries differ between the runs (afl++'s "stability" counts those).
/// </summary>
public static unsafe class StabilityProbe
{
    private const int MapSize = 1 << 16;

    public static int Run(FuzzTarget target, int runs, IEnumerable<string> files)
    {
        byte* map = (byte*)NativeMemory.AllocZeroed(MapSize);
        SharpFuzz.Common.Trace.SharedMem = map; // before any instrumented code runs
        FuzzEnvironment.Start();
        var seen = new HashSet<int>();
        var varying = new HashSet<int>();
        foreach (string file in files)
        {
            byte[] input = File.ReadAllBytes(file);
            Once(target, input, map); // the first run pays for static set-up, as afl++'s calibration skips it
            byte[]? first = null;
            var mine = new HashSet<int>();
            for (int i = 0; i < runs; i++)
            {
                byte[] buckets = Once(target, input, map);
                for (int e = 0; e < MapSize; e++)
                {
                    if (buckets[e] != 0) seen.Add(e);
                    if (first != null && buckets[e] != first[e]) mine.Add(e);
                }
                first ??= buckets;
            }
            if (mine.Count > 0)
                Console.WriteLine(file + ": " + mine.Count + " varying entries: " + string.Join(" ", mine.Order().Take(20)));
            varying.UnionWith(mine);
        }
        Console.WriteLine("entries " + seen.Count + ", varying " + varying.Count + ", stability " +
            (seen.Count == 0 ? 100 : 100.0 * (seen.Count - varying.Count) / seen.Count).ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " %");
        return 0;
    }

    private static byte[] Once(FuzzTarget target, byte[] input, byte* map)
    {
        new Span<byte>(map, MapSize).Clear();
        SharpFuzz.Common.Trace.PrevLocation = 0;
        try
        {
            target.Run(input);
        }
        catch (Exception e)
        {
            Console.WriteLine("  crash: " + e.GetType().Name + ": " + e.Message);
        }
        var buckets = new byte[MapSize];
        for (int e = 0; e < MapSize; e++)
            buckets[e] = Bucket(map[e]);
        return buckets;
    }

    // afl++ compares hit counts by these classes, not exactly.
    private static byte Bucket(byte hits) => hits switch
    {
        0 => 0,
        1 => 1,
        2 => 2,
        3 => 4,
        <= 7 => 8,
        <= 15 => 16,
        <= 31 => 32,
        <= 127 => 64,
        _ => 128,
    };
}
