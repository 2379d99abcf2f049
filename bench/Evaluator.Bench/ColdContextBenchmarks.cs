using System;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Plimo;

namespace Evaluator.Bench;

/// <summary>
/// The cost of name resolution against every loaded type: a new context's first request, and a
/// warm context's namespace miss with and without the cache of a completed scan.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ColdContextBenchmarks
{
    private Assembly[] mAssemblies = null!;
    private Context mWarm = null!;
    private Context mRescanning = null!;

    [GlobalSetup]
    public void Setup()
    {
        mAssemblies = AppDomain.CurrentDomain.GetAssemblies();
        mWarm = new Context("warm").WithReferences(mAssemblies);
        mWarm.Evaluate("System.Environment.ProcessorCount");
        mRescanning = new Context("rescanning").WithReferences(mAssemblies);
    }

    [Benchmark(Baseline = true, Description = "cold context, first request")]
    public object? ColdFirstRequest() =>
        new Context("cold").WithReferences(mAssemblies).Evaluate("System.Environment.ProcessorCount").Value;

    [Benchmark(Description = "warm context, namespace miss, scan cached")]
    public bool WarmMissCached()
    {
        Context.CacheCompleteScan = true;
        return mWarm.IsNamespace("No.Such.Namespace");
    }

    [Benchmark(Description = "warm context, namespace miss, rescanned")]
    public bool WarmMissRescanned()
    {
        // Without the cache a finished scan is never marked complete, so each miss walks every type again.
        Context.CacheCompleteScan = false;
        return mRescanning.IsNamespace("No.Such.Namespace");
    }
}
