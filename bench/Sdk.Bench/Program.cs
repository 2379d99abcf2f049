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
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    private static void Latency(int count)
    {
        var path = RequestPath.StartAsync().GetAwaiter().GetResult();
        foreach (bool post in new[] { false, true })
        {
            foreach (var (name, run) in new (string, Action)[] { ("plain HttpClient", () => path.Plain(post)), ("SDK request path", () => path.Sdk(post)) })
            {
                for (int i = 0; i < 200; i++) run();
                var samples = new double[count];
                var total = Stopwatch.StartNew();
                for (int i = 0; i < count; i++)
                {
                    long start = Stopwatch.GetTimestamp();
                    run();
                    samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
                total.Stop();
                Array.Sort(samples);
                Console.WriteLine($"{(post ? "PUT " : "GET ")} {name,-18} {count / total.Elapsed.TotalSeconds,8:F0} req/s  p50 {samples[count / 2]:F3} ms  p99 {samples[(int)(count * 0.99)]:F3} ms");
            }
        }
        path.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
