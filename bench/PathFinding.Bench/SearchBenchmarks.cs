/*
 * Times the job that SearchSetup prepares for each mix of grid, goal and footprint side, 3 × 2 × 2
 * = 12 cases, with grid building and loading kept in the setup step.
 */
using BenchmarkDotNet.Attributes;

namespace PathFinding.Bench;

/// <summary>One search on the calling thread: time and bytes allocated after warm-up (target 0).</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class SearchBenchmarks
{
    private SearchSetup? mSetup;

    [Params("open64", "random128", "maze256")]
    public string Grid { get; set; } = "open64";

    [Params(true, false)]
    public bool Reachable { get; set; }

    [Params(1, 2)]
    public int Sensitivity { get; set; }

    [GlobalSetup]
    public void Setup() => mSetup = new SearchSetup(Grid, Reachable, Sensitivity);

    [GlobalCleanup]
    public void Cleanup() => mSetup?.Dispose();

    /// <summary>
    /// Returning the count gives BenchmarkDotNet a value to consume, so the call's outcome counts
    /// as used.
    /// </summary>
    [Benchmark]
    public int Search()
    {
        mSetup!.Job.Execute(0);
        return QEL.AStar.PathJob.LastExpansionCount;
    }
}
