using System;
using System.Diagnostics;
using System.Linq;
using BenchmarkDotNet.Running;

namespace Sdk.Bench;

public static class Program
{
    /// <summary>BenchmarkDotNet switcher; "--latency N" instead prints request p50/p99 and requests/s for both paths.</summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--latency")
        {
            Latency(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2000);
            return;
        }
        if (args.Length > 0 && args[0] == "--profile") { Prof.Run(); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>
    /// The three ways of sending run interleaved (one request of each in turn, the order rotating), so
    /// that the shared machine's drift hits all of them alike; requests/s is one over the mean time.
    /// </summary>
    private static void Latency(int count)
    {
        var path = RequestPath.Start();
        path.WarmUp(TimeSpan.FromSeconds(1));
        foreach (bool post in new[] { false, true })
        {
            var runs = new (string Name, Action Run)[]
            {
                ("plain, blocking", () => path.PlainBlocking(post)),
                ("plain HttpClient", () => path.Plain(post)),
                ("SDK request path", () => path.Sdk(post)),
                ("stand-in alone", () => path.StandIn(post)),
            };
            for (int i = 0; i < 1000; i++)
                foreach (var r in runs) r.Run();
            var samples = new double[runs.Length][];
            for (int k = 0; k < runs.Length; k++) samples[k] = new double[count];
            for (int i = 0; i < count; i++)
            {
                for (int j = 0; j < runs.Length; j++)
                {
                    int k = (i + j) % runs.Length;
                    long start = Stopwatch.GetTimestamp();
                    runs[k].Run();
                    samples[k][i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
            }
            for (int k = 0; k < runs.Length; k++)
            {
                double mean = samples[k].Average();
                Array.Sort(samples[k]);
                Console.WriteLine($"{(post ? "PUT " : "GET ")} {runs[k].Name,-18} {1000 / mean,8:F0} req/s  p50 {samples[k][count / 2]:F3} ms  p99 {samples[k][(int)(count * 0.99)]:F3} ms");
            }
        }
        path.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
