/*
 * Builds the state the asset benchmarks load from: an engine host on its own temporary folder, a
 * bundle file of generated text assets, and a manifest mapping the asset paths to that bundle. The
 * constructor's order matters, because the manifest entry carries a hash of the finished file.
 * Paths and Payloads share an index, and the bundle manager's state is static, so Dispose unloads
 * it along with the host and folder.
 */
using System;
using System.IO;
using System.Security.Cryptography;
using Engine;
using QEL.ResourceManagement;

namespace Resources.Bench;

/// <summary>A headless engine with a packaged bundle of text assets listed in the bundle manager's manifest.</summary>
public sealed class BenchContent : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "res-bench-" + Guid.NewGuid().ToString("N"));

    public BenchContent(int assets, int assetBytes, string bundleName = "bench.ab")
    {
        Host = HeadlessHost.Start(new EngineOptions
        {
            PersistentDataPath = Path.Combine(mFolder, "persistent"),
            PackagedDataPath = Path.Combine(mFolder, "packaged"),
            TemporaryCachePath = Path.Combine(mFolder, "cache"),
            LogToStandardOutput = false,
        });
        Paths = new string[assets];
        Payloads = new byte[assets][];
        var writer = new ContentBundleWriter();
        var datas = new BundleDatas();
        for (int i = 0; i < assets; i++)
        {
            Paths[i] = "Assets/Bench/T" + i + ".bytes";
            Payloads[i] = new byte[assetBytes];
            // Seeding with the asset's index gives the same bytes on each run, and different
            // streams for different assets.
            new System.Random(i).NextBytes(Payloads[i]);
            writer.AddText(Paths[i], Payloads[i]);
            datas.Names[Paths[i]] = new BundleName { bundleName = bundleName };
        }
        BundlePath = BundleUtility.GetInternalPath(bundleName);
        Directory.CreateDirectory(Path.GetDirectoryName(BundlePath)!);
        writer.Write(BundlePath);
        // Hashes the file as it stands on disk, so this has to follow Write.
        string hash = Hash128.FromBytes(MD5.HashData(File.ReadAllBytes(BundlePath))).ToString();
        datas.Datas[bundleName] = new BundleData { bundleName = bundleName, bundleHash = hash, bundleInPack = true, bundleDependencies = Array.Empty<string>() };
        var manifest = new BundleManifest();
        manifest.ReadFromData(datas);
        BundleManager.ResetManifest();
        BundleManager.MergeBundleManifest(manifest);
        // The same hash goes into the manifest entry and the local list, so the two agree about
        // this bundle.
        BundleManager.LocalBundles[bundleName] = hash;
        AssetManager.CreateProxyIfNeeded();
    }

    public HeadlessHost Host { get; }
    public string[] Paths { get; }
    public byte[][] Payloads { get; }
    public string BundlePath { get; }
    public string Folder => mFolder;

    public void Dispose()
    {
        BundleManager.UnloadAllBundles(true);
        Host.Dispose();
        // A folder that can't be deleted because of an IOException is left behind and does not
        // fail the benchmark.
        try { Directory.Delete(mFolder, true); }
        catch (IOException) { }
    }
}
