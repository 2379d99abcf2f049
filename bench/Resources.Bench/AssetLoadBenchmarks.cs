/*
 * Compares loading the same payloads through the asset manager, from loose files and from a ZIP
 * archive. Setup writes the payloads out in the two plain forms and loads every asset once, so its
 * handle is already cached. Cold cases end with Release, which drops the handles so that the next
 * run loads again; cache-hit cases give back their reference and leave the handles in place. Each
 * benchmark returns the number of bytes it saw, 64 × 4096 = 262,144 for full payloads.
 */
using System.IO;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Engine;
using QEL.ResourceManagement;

namespace Resources.Bench;

/// <summary>
/// Asset loads from a real packaged bundle through the asset table, cold (a fresh handle and bundle
/// each time) and on a cache hit, synchronous and asynchronous, against reading the same payloads as
/// loose files and as ZIP entries with the base library. One operation loads all 64 assets.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class AssetLoadBenchmarks
{
    private const int Assets = 64;
    private BenchContent mContent = null!;
    private string mLooseFolder = "";
    private string mZipPath = "";

    [Params(4096)]
    public int AssetBytes;

    [GlobalSetup]
    public void Setup()
    {
        mContent = new BenchContent(Assets, AssetBytes);
        mLooseFolder = Path.Combine(mContent.Folder, "loose");
        Directory.CreateDirectory(mLooseFolder);
        mZipPath = Path.Combine(mContent.Folder, "bench.zip");
        using var zip = ZipFile.Open(mZipPath, ZipArchiveMode.Create);
        for (int i = 0; i < Assets; i++)
        {
            File.WriteAllBytes(Path.Combine(mLooseFolder, "T" + i + ".bytes"), mContent.Payloads[i]);
            // Closed at the end of each pass, because an archive in Create mode allows only one
            // open entry at a time. Entries are stored uncompressed, so reading them later
            // involves no inflating.
            using var entry = zip.CreateEntry("T" + i + ".bytes", CompressionLevel.NoCompression).Open();
            entry.Write(mContent.Payloads[i]);
        }
        // The cache-hit cases find every handle loaded (the cold cases release them after each run).
        foreach (var path in mContent.Paths) AssetManager.LoadAsset<TextAsset>(path, null, false, false).references = 0;
    }

    [GlobalCleanup]
    public void Cleanup() => mContent.Dispose();

    /// <summary>
    /// Collect comes after every count is set to 0, so that it finds the handles unreferenced. The
    /// cold benchmarks call this inside the measured operation, so their figures include it.
    /// </summary>
    private static void Release()
    {
        foreach (var handle in AssetManager.AllAssets.Values) handle.references = 0;
        AssetManager.Collect();
    }

    [Benchmark]
    public int ColdSync()
    {
        int n = 0;
        foreach (var path in mContent.Paths) n += ((TextAsset)AssetManager.LoadAsset<TextAsset>(path, null, false, false).asset!).Data.Length;
        Release();
        return n;
    }

    [Benchmark]
    public int ColdAsync()
    {
        var handles = new Asset[Assets];
        // Starts all the loads before waiting for any, so stepping the host for one handle can
        // also advance the others.
        for (int i = 0; i < Assets; i++) handles[i] = AssetManager.LoadAsset<TextAsset>(mContent.Paths[i], null, true, false);
        int n = 0;
        foreach (var h in handles)
        {
            while (!h.isDone) mContent.Host.Step();
            n += ((TextAsset)h.asset!).Data.Length;
        }
        Release();
        return n;
    }

    [Benchmark]
    public int CacheHitSync()
    {
        int n = 0;
        foreach (var path in mContent.Paths)
        {
            var h = AssetManager.LoadAsset<TextAsset>(path, null, false, false);
            n += ((TextAsset)h.asset!).Data.Length;
            h.references--;
        }
        return n;
    }

    [Benchmark]
    public int CacheHitAsync()
    {
        int n = 0;
        foreach (var path in mContent.Paths)
        {
            // With returnOnCacheHit the asset is read at once, without stepping the host, which
            // relies on Setup having loaded it.
            var h = AssetManager.LoadAsset<TextAsset>(path, null, true, returnOnCacheHit: true);
            n += ((TextAsset)h.asset!).Data.Length;
            h.references--;
        }
        return n;
    }

    [Benchmark(Baseline = true)]
    public int LooseFiles()
    {
        int n = 0;
        for (int i = 0; i < Assets; i++) n += File.ReadAllBytes(Path.Combine(mLooseFolder, "T" + i + ".bytes")).Length;
        return n;
    }

    [Benchmark]
    public int ZipEntries()
    {
        int n = 0;
        // Opening the archive is part of each operation, so its directory is read again every
        // time.
        using var zip = ZipFile.OpenRead(mZipPath);
        var buffer = new byte[AssetBytes];
        for (int i = 0; i < Assets; i++)
        {
            using var s = zip.GetEntry("T" + i + ".bytes")!.Open();
            // One buffer serves all entries, unlike the loose-file case, which gets a new array
            // per file; ReadExactly throws if an entry is shorter than AssetBytes.
            s.ReadExactly(buffer);
            n += buffer.Length;
        }
        return n;
    }
}
