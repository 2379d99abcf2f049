using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;

namespace Network.Bench;

/// <summary>
/// A stopwatch comparison of echo transports that takes turns: each pass runs a block of rounds on every
/// transport in turn, so a change in the machine's load falls on all of them alike. Prints, per transport, the
/// median time of a round over the passes and its ratio to the first transport named (peer time / its time),
/// with the process's processor time per round (all threads, user and system) and what it allocated.
/// Usage: interleave [connections] [payload] [passes] [rounds per block] [transports, comma-separated]
/// </summary>
internal static class EchoInterleave
{
    public static void Run(string[] args)
    {
        int connections = args.Length > 0 ? int.Parse(args[0]) : 1;
        int size = args.Length > 1 ? int.Parse(args[1]) : 64;
        int passes = args.Length > 2 ? int.Parse(args[2]) : 15;
        int rounds = args.Length > 3 ? int.Parse(args[3]) : 200;
        EchoTransport[] transports = args.Length > 4
            ? args[4].Split(',').Select(Enum.Parse<EchoTransport>).ToArray()
            : new[] { EchoTransport.RawSocketThreads, EchoTransport.Plain };

        byte[] payload = BenchPayload.Make(size);
        var rigs = new List<IEchoRig>();
        var times = new List<double>[transports.Length];
        var allocated = new long[transports.Length];
        var gcs = new int[transports.Length];
        var cpu = new List<double>[transports.Length];
        try
        {
            for (int t = 0; t < transports.Length; t++)
            {
                rigs.Add(TcpEchoBench.MakeRig(transports[t], connections));
                times[t] = new List<double>();
                cpu[t] = new List<double>();
                for (int w = 0; w < rounds; w++)
                {
                    rigs[t].Round(payload, TcpEchoBench.Batch);
                }
            }
            for (int pass = 0; pass < passes; pass++)
            {
                for (int t = 0; t < transports.Length; t++)
                {
                    long bytes = GC.GetTotalAllocatedBytes(true);
                    TimeSpan cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                    int gc0 = GC.CollectionCount(0);
                    long start = Stopwatch.GetTimestamp();
                    for (int r = 0; r < rounds; r++)
                    {
                        rigs[t].Round(payload, TcpEchoBench.Batch);
                    }
                    times[t].Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds / rounds);
                    cpu[t].Add((Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMicroseconds / rounds);
                    allocated[t] += GC.GetTotalAllocatedBytes(true) - bytes;
                    gcs[t] += GC.CollectionCount(0) - gc0;
                }
            }
        }
        finally
        {
            foreach (IEchoRig rig in rigs)
            {
                rig.Dispose();
            }
        }
        double baseMedian = Median(times[0]);
        Console.WriteLine($"{connections} connection(s), {size} B, {passes} passes of {rounds} rounds ({TcpEchoBench.Batch} messages per connection each)");
        for (int t = 0; t < transports.Length; t++)
        {
            double median = Median(times[t]);
            // Per-pass ratios show the spread: the same pass ran both sides within a few hundred milliseconds.
            List<double> ratios = times[0].Zip(times[t], (peer, ours) => peer / ours).ToList();
            Console.WriteLine(
                $"{transports[t],-20} median {median,9:F1} us/round  min {times[t].Min(),9:F1}  max {times[t].Max(),9:F1}" +
                $"  cpu {Median(cpu[t]),8:F0} us/round  alloc {allocated[t] / (double)(passes * rounds):F0} B/round gc0 {gcs[t]}  ratio {baseMedian / median:F2} (per pass {ratios.Min():F2}..{ratios.Max():F2}, median {Median(ratios):F2})");
        }
    }

    private static double Median(List<double> values)
    {
        double[] sorted = values.OrderBy(v => v).ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
