using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Engine;
using QEL;
using QEL.ResourceManagement;

namespace Resources.Bench;

/// <summary>
/// The per-frame reclamation work with 10,000 handles and 10,000 owners: a due sweep over the table,
/// a due owner check, and the quiet frame of the steady state (which should allocate nothing).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ReclamationBenchmarks
{
    private const int Count = 10_000;
    private BenchContent mContent = null!;
    private readonly List<GameObject> mOwners = new();

    [GlobalSetup]
    public void Setup()
    {
        mContent = new BenchContent(1, 16);
        for (int i = 0; i < Count; i++)
        {
            var handle = new Asset("Assets/Virtual/A" + i, null, typeof(TextAsset)) { references = 1 };
            AssetManager.AllAssets[handle.assetPath!] = handle;
            var owner = new GameObject("owner" + i);
            mOwners.Add(owner);
            ResourceMgr.BindAsset(owner, handle);
        }
        AssetCollectUtility.AssetModified = false;
    }

    [GlobalCleanup]
    public void Cleanup() => mContent.Dispose();

    /// <summary>A due sweep that keeps every handle (all referenced): one walk of 10,000 entries.</summary>
    [Benchmark]
    public bool DueSweep() => AssetManager.SweepTable();

    /// <summary>A due owner check over 10,000 live owners.</summary>
    [Benchmark]
    public void DueOwnerCheck() => ResourceMgr.UpdateImmediate();

    /// <summary>A frame between checks: the step's flag and timer tests.</summary>
    [Benchmark(Baseline = true)]
    public void QuietFrame() => mContent.Host.Step();
}
