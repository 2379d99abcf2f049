using System.IO;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using Engine;
using ORV.Utils;
using Serilog;

namespace Sdk.Bench;

/// <summary>Lines into the SDK log cache against Serilog's buffered file sink, from 1 and 8 threads.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class LogCacheBench
{
    private const int Lines = 20_000;
    private HeadlessHost? mHost;
    private Serilog.Core.Logger mSerilog = null!;
    private string mSerilogPath = "";

    [Params(1, 8)]
    public int Threads { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        mSerilogPath = Path.Combine(Path.GetTempPath(), "serilog-bench-" + System.Guid.NewGuid().ToString("N") + ".log");
        mSerilog = new LoggerConfiguration().WriteTo.File(mSerilogPath, buffered: true).CreateLogger();
    }

    /// <summary>Each iteration is an engine run of its own: a new log cache with an empty day file, so the 10 MiB cap never switches collecting off.</summary>
    [IterationSetup]
    public void FreshDayFile()
    {
        mHost?.Dispose();
        mHost = HeadlessHost.Start(new EngineOptions { Clock = new RealClock(), LogToStandardOutput = false });
        LogUtil.SetCollectLogEnable(true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mSerilog.Dispose();
        File.Delete(mSerilogPath);
        LogUtil.SetCollectLogEnable(false);
        mHost?.Dispose();
    }

    private void Run(System.Action<int> write)
    {
        int per = Lines / Threads;
        Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, t =>
        {
            for (int i = 0; i < per; i++) write(i);
        });
    }

    [Benchmark(Baseline = true)]
    public void SerilogBufferedFile() => Run(i => mSerilog.Information("Request finished, success:{Success}, line {Line}", true, i));

    [Benchmark]
    public void SdkLogCache() => Run(i => LogUtil.I!.Log("Request finished, success:True, line " + i));
}
