using BenchmarkDotNet.Attributes;

namespace PathFinding.Bench;

/// <summary>Main-thread time and allocations of one frame's mission batches against a plain Parallel.For.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class BatchBenchmarks
{
    private BatchSetup? mSetup;

    [Params(1, 4, 8)]
    public int Areas { get; set; }

    [Params(1, 4, 8)]
    public int Cores { get; set; }

    [GlobalSetup]
    public void Setup() => mSetup = new BatchSetup(Areas, Cores);

    [GlobalCleanup]
    public void Cleanup() => mSetup?.Dispose();

    // Includes queuing the legs (64 AddMission calls per area); FrameStats measures the step alone.
    [Benchmark]
    public void MissionManager()
    {
        mSetup!.AddMissions();
        mSetup.ManagerFrame();
    }

    [Benchmark(Baseline = true)]
    public void ParallelFor() => mSetup!.ParallelForFrame();
}
