/*
 * Prepares an old and a new file plus a patch between them for each change percentage, then times
 * making the patch and applying it. Both benchmarks work on files, so disk access is part of the
 * result.
 */
using System.IO;
using BenchmarkDotNet.Attributes;
using QEL.ResourceManagement.BundleDiff;
using QEL.ResourceManagement.BundleDiff.Editor;

namespace Resources.Bench;

/// <summary>Block-diff make and apply on 16 MiB pairs with 1, 10 and 50 % changed (the 100 MiB runs are in peers.sh).</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class PatchBenchmarks
{
    private string mDir = "";
    private string mOld = "", mNew = "", mPatch = "", mOut = "";

    [Params(1, 10, 50)]
    public int ChangePercent { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        mDir = Path.Combine(Path.GetTempPath(), "patch-bench-" + ChangePercent);
        Directory.CreateDirectory(mDir);
        mOld = Path.Combine(mDir, "old");
        mNew = Path.Combine(mDir, "new");
        mPatch = Path.Combine(mDir, "patch");
        mOut = Path.Combine(mDir, "out");
        // Uses the same generator as the command line. Its seed comes from the size and percentage
        // (1601, 1610 and 1650 here), so the pairs are repeatable.
        PeerCommands.TryRun(["make-pair", mOld, mNew, "16", ChangePercent.ToString(System.Globalization.CultureInfo.InvariantCulture)], out _);
        BsDiffMake.Make(mOld, mNew, mPatch);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(mDir, recursive: true);

    /// <summary>
    /// Writes to a separate name, which leaves the patch from Setup in place for Apply.
    /// </summary>
    [Benchmark]
    public bool Make() => BsDiffMake.Make(mOld, mNew, mPatch + ".m");

    [Benchmark]
    public bool Apply() => BsDiff.PatchFile(File.OpenRead(mOld), File.OpenRead(mPatch), mOut);
}
