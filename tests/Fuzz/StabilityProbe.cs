using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Runtime.InteropServices;

namespace Fuzz;

/// <summary>
/// Runs inputs through a target in rounds in one process, as afl++'s persistent loop interleaves them, on the
/// instrumented build, and says which coverage map entries differ between an input's runs (afl++'s stability counts
/// those).
/// </summary>
public static unsafe class StabilityProbe
{
    private const int MapSize = 1 << 16;

    public static int Run(FuzzTarget target, int rounds, IEnumerable<string> files)
    {
        byte* map = (byte*)NativeMemory.AllocZeroed(MapSize);
        SharpFuzz.Common.Trace.SharedMem = map; // before any instrumented code runs
        var inputs = files.Select(f => (Name: f, Bytes: File.ReadAllBytes(f))).ToList();
        if (inputs.Count > 0)
            ProcessWarmUp.Run(target, inputs[0].Bytes); // as the fork server's process does before its first input
        // Round after round over all the inputs, as afl++ interleaves them: state one input leaves behind shows in
        // another's map too.
        var first = new byte[inputs.Count][];
        var varying = inputs.Select(_ => new HashSet<int>()).ToArray();
        var seen = new HashSet<int>();
        for (int round = 0; round < rounds; round++)
        {
            for (int i = 0; i < inputs.Count; i++)
            {
                byte[] buckets = Once(target, inputs[i].Bytes, map);
                for (int e = 0; e < MapSize; e++)
                {
                    if (buckets[e] != 0) seen.Add(e);
                    if (first[i] != null && buckets[e] != first[i][e]) varying[i].Add(e);
                }
                first[i] ??= buckets;
            }
        }
        var all = new HashSet<int>();
        for (int i = 0; i < inputs.Count; i++)
        {
            if (varying[i].Count > 0)
                Console.WriteLine(inputs[i].Name + ": " + varying[i].Count + " varying entries: " + string.Join(" ", varying[i].Order().Take(20)));
            all.UnionWith(varying[i]);
        }
        Console.WriteLine("entries " + seen.Count + ", varying " + all.Count + ", stability " +
            (seen.Count == 0 ? 100 : 100.0 * (seen.Count - all.Count) / seen.Count).ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " %");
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
