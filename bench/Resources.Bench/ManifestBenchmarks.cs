/*
 * Measures the bundle manifest at full size in two groups. The parse group turns one generated
 * model into manifest bytes and JSON, then times readers that do different amounts of work:
 * inflating, walking the fields, reading JSON, and the real parser. The look-up group parses its
 * manifests during setup, then times address resolution, merging and diffing on them. The
 * benchmarks return a result or a count, so the measured work has a consumer.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using QEL.ResourceManagement;

namespace Resources.Bench;

/// <summary>
/// Manifest of 20,000 bundles and 200,000 asset paths: our parse against the raw inflate of the same
/// entry, the inflate plus a plain BinaryReader loop over it, and System.Text.Json (source generated)
/// reading the same model as JSON.
/// </summary>
[MemoryDiagnoser]
public class ManifestParseBenchmarks
{
    private byte[] mFile = Array.Empty<byte>();
    private byte[] mJson = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        var model = ManifestModel.Build();
        mFile = ManifestModel.ToBytes(model);
        mJson = ManifestModel.ToJson(model);
    }

    [Benchmark(Baseline = true)]
    public BundleManifest? Parse() => BundleManifest.Create(new ReadOnlyMemory<byte>(mFile));

    [Benchmark]
    public long RawInflate()
    {
        // The manifest bytes are a zip archive whose first entry holds the data. The stream wraps
        // mFile without copying it, so the cost measured is the archive handling and the inflate.
        using var zip = new ZipArchive(new MemoryStream(mFile, false), ZipArchiveMode.Read);
        using var s = zip.Entries[0].Open();
        var buffer = new byte[1 << 16];
        long total = 0;
        // Read may return fewer bytes than the buffer holds; zero marks the end of the entry.
        int n;
        while ((n = s.Read(buffer, 0, buffer.Length)) > 0) total += n;
        return total;
    }

    /// <summary>Inflate, then walk every field with a BinaryReader into plain collections (no checks, no look-up tables).</summary>
    [Benchmark]
    public int RawInflatePlusBinaryReaderLoop()
    {
        using var zip = new ZipArchive(new MemoryStream(mFile, false), ZipArchiveMode.Read);
        using var s = zip.Entries[0].Open();
        using var r = new BinaryReader(s, Encoding.UTF8);
        // The fields are read in the order they are stored, with nothing to resynchronise on, so
        // unused values must still be read. Skipping one, or reading it at another width, would
        // shift all that follow.
        r.ReadInt32();
        int strings = r.ReadInt32();
        var table = new Dictionary<int, string>(strings);
        // C# evaluates the index before the right-hand side, so the id is read first and its
        // string second. Later records hold these ids in place of the names.
        for (int i = 0; i < strings; i++) table[r.ReadInt32()] = r.ReadString();
        int bundles = r.ReadInt32();
        var datas = new Dictionary<string, (string, long)>(bundles);
        for (int i = 0; i < bundles; i++)
        {
            string name = table[r.ReadInt32()];
            string hash = r.ReadString();
            r.ReadBoolean();
            r.ReadBoolean();
            r.ReadInt32();
            int deps = r.ReadInt32();
            // The dependency ids are read and dropped, which moves the reader on to the size.
            for (int d = 0; d < deps; d++) r.ReadInt32();
            long size = r.ReadInt64();
            r.ReadUInt32();
            datas[name] = (hash, size);
        }
        int names = r.ReadInt32();
        var map = new Dictionary<string, string>(names);
        // The first id read is the asset path and becomes the key; the second is its bundle name.
        for (int i = 0; i < names; i++) map[table[r.ReadInt32()]] = table[r.ReadInt32()];
        return datas.Count + map.Count;
    }

    [Benchmark]
    public int SystemTextJsonSourceGenerated() =>
        JsonSerializer.Deserialize(mJson, ManifestJsonContext.Default.JsonManifest)!.Names.Count;
}

/// <summary>Look-ups, merges and the changed list on the large manifest.</summary>
[MemoryDiagnoser]
public class ManifestLookupBenchmarks
{
    private BundleManifest mManifest = new();
    private BundleManifest[] mSources = Array.Empty<BundleManifest>();
    private BundleManifest mNext = new();
    private int mMiss;

    [GlobalSetup]
    public void Setup()
    {
        Engine.EngineRuntime.Initialize(new Engine.EngineOptions { LogToStandardOutput = false, PersistentDataPath = Path.Combine(Path.GetTempPath(), "manifest-bench") });
        var bytes = ManifestModel.ToBytes(ManifestModel.Build());
        mManifest = BundleManifest.Create(new ReadOnlyMemory<byte>(bytes))!;
        // Resolves this lower-case address once during setup, so GetAssetPathMemoised times the
        // repeated look-up and not the first walk.
        mManifest.GetAssetPath("assets/game/area1/bundle1/asset1.prefab"); // memoised case-mismatch
        mSources = new BundleManifest[5];
        // Five manifests of 4,000 bundles and 40,000 paths, with seeds 2 to 6. The seed does not
        // affect names, so all five hold the same bundle names with different hashes, and the
        // merge has to deal with overlapping entries.
        for (int i = 0; i < 5; i++) mSources[i] = BundleManifest.Create(new ReadOnlyMemory<byte>(ManifestModel.ToBytes(ManifestModel.Build(4_000, 10, i + 2))))!;
        // Seed 9 keeps the names of mManifest but draws new hashes, checksums and sizes, so the
        // diff compares bundles that exist on both sides.
        mNext = BundleManifest.Create(new ReadOnlyMemory<byte>(ManifestModel.ToBytes(ManifestModel.Build(seed: 9))))!;
    }

    [Benchmark]
    public string GetAssetPathExact() => mManifest.GetAssetPath("Assets/Game/Area7/Bundle7/Asset3.prefab");

    [Benchmark]
    public string GetAssetPathMemoised() => mManifest.GetAssetPath("assets/game/area1/bundle1/asset1.prefab");

    /// <summary>The first case-mismatched look-up of an address walks all asset paths (a new address each call).</summary>
    [Benchmark]
    public string GetAssetPathFirstCaseMismatch()
    {
        // Steps through the bundle numbers and wraps from 19,999 to 0. At 57 the address is
        // ASSETS/GAME/AREA7/BUNDLE57/ASSET0.PREFAB, which differs from a stored path in case
        // alone.
        mMiss = (mMiss + 1) % 20_000;
        // Emptied before the look-up so that nothing held here from an earlier call can answer it;
        // the cost of clearing is part of the measured time.
        mManifest.Meta?.Clear();
        return mManifest.GetAssetPath("ASSETS/GAME/AREA" + (mMiss % 50) + "/BUNDLE" + mMiss + "/ASSET0.PREFAB");
    }

    [Benchmark]
    public BundleName? GetBundleName() => mManifest.GetBundleName("Assets/Game/Area7/Bundle7/Asset3.prefab");

    [Benchmark]
    public int MergeFiveManifests()
    {
        // A new target for each call makes the merge start from empty; a shared one would already
        // hold the entries after the first call.
        var merged = new BundleManifest();
        foreach (var m in mSources) merged.Merge(m);
        return merged.Datas.Count;
    }

    [Benchmark]
    public int ChangedList() => BundleManifest.Diff(mManifest, mNext, contentOnly: true).Count;
}
