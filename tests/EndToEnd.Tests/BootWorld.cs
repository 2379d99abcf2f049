using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Threading.Tasks;
using ContentTool;
using DevServer;
using Resources.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>
/// The services in this process (a DevServer on a free port serving a copy of the program's content release) and
/// the folders of one installed program (persistent data and cache), for runs of the program as a child process.
/// </summary>
public sealed class BootWorld : IAsyncDisposable
{
    private readonly string mRoot = Path.Combine(Path.GetTempPath(), "e2e-boot-" + Guid.NewGuid().ToString("N"));

    private BootWorld() { }

    public DevServerHost Server { get; private set; } = null!;

    public string ContentRoot => Path.Combine(mRoot, "cdn");

    public string Persistent => Path.Combine(mRoot, "persistent");

    public string Cache => Path.Combine(mRoot, "cache");

    public string Shots => Path.Combine(mRoot, "shots");

    public static async Task<BootWorld> StartAsync()
    {
        var world = new BootWorld();
        CopyFolder(Path.Combine(Path.GetDirectoryName(AppRun.Program)!, "Content"), world.ContentRoot);
        world.Server = await DevServerHost.StartAsync(new DevServerOptions { ContentRoot = world.ContentRoot });
        return world;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>Publishes release 101: the sample content's second version with the second sample module, patched against 100.</summary>
    public void PublishRelease101()
    {
        string stage = Path.Combine(mRoot, "stage-v2");
        CopyFolder(Path.Combine(AppRun.Meta("SampleRoot"), "Content", "v2"), stage);
        CopyFolder(AppRun.Meta("SampleV2Module"), Path.Combine(stage, "domain.ab"));
        foreach (string bundle in new[] { "i18n.ab", "sample.ab" })
            CopyFolder(Path.Combine(AppRun.Meta("SampleRoot"), "Content", "boot", bundle), Path.Combine(stage, bundle));
        ReleaseBuilder.Build(new ReleaseOptions { ContentFolder = stage, OutputRoot = ContentRoot, Version = 101, Previous = 100, Source = SampleSource(AppRun.Program) });
    }

    /// <summary>The content source of the sample release built with <paramref name="program"/> (each build configuration has its own).</summary>
    public static string SampleSource(string program)
    {
        string current = Path.Combine(Path.GetDirectoryName(program)!, "Content", "win32", "sources", "current");
        var list = QEL.ResourceManagement.BundleSourceManifest.Deserialize(current) ?? throw new InvalidDataException("unreadable source list: " + current);
        return list.sources.Single().name!;
    }

    /// <summary>
    /// A full small disk mounted as the bundle cache of the persistent-data folder: every bundle download finds no
    /// room, the rest of the data folder (preferences, player log) is on the ordinary disk.
    /// </summary>
    public SmallDisk FullBundleCache()
    {
        SmallDisk disk = SmallDisk.Mount(64);
        try
        {
            string filler = Path.Combine(disk.Path, "filler");
            using (var stream = File.Create(filler))
            {
                var block = new byte[4096];
                try
                {
                    while (true) stream.Write(block);
                }
                catch (IOException)
                {
                    // the disk is full
                }
            }
            string cache = Path.Combine(Persistent, "BundleCache");
            Directory.CreateDirectory(Persistent);
            File.CreateSymbolicLink(cache, disk.Path);
            return disk;
        }
        catch
        {
            disk.Dispose();
            throw;
        }
    }

    /// <summary>An empty folder to run the program with nothing packaged.</summary>
    public string EmptyPackaged()
    {
        string folder = Path.Combine(mRoot, "packaged-empty");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>A copy of the program's packaged folder.</summary>
    public string CopyOfPackaged()
    {
        string folder = Path.Combine(mRoot, "packaged-copy");
        CopyFolder(Path.Combine(Path.GetDirectoryName(AppRun.Program)!, "Packaged"), folder);
        return folder;
    }

    /// <summary>The MD5 name of the shipped bundle holding the sample module, as the manifest lists it.</summary>
    public static string ShippedModuleBundleHash() =>
        Engine.Hash128.FromBytes(MD5.HashData(File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(AppRun.Program)!, "Packaged", "AssetBundles", "domain.ab")))).ToString();

    /// <summary>
    /// Replaces <paramref name="file"/> with a well-formed bundle holding the second sample module: content the
    /// manifest does not vouch for.
    /// </summary>
    public void SwapInOtherModuleBundle(string file)
    {
        string built = Path.Combine(mRoot, "swapped-domain.ab");
        if (!File.Exists(built)) BundlePacker.Pack(AppRun.Meta("SampleV2Module"), built);
        File.Copy(built, file, overwrite: true);
    }

    /// <summary>The cached copies of a bundle version in this program's folders.</summary>
    public IEnumerable<string> CachedBundleFiles(string hash) =>
        new[] { Persistent, Cache }.Where(Directory.Exists)
            .SelectMany(root => Directory.GetDirectories(root, "*", SearchOption.AllDirectories))
            .Where(d => string.Equals(Path.GetFileName(d), hash, StringComparison.OrdinalIgnoreCase))
            .SelectMany(d => Directory.GetFiles(d, "__data"));

    /// <summary>Stores the boot's attempt count in the program's preferences, as a tester would.</summary>
    public void SetTryTimes(int attempts)
    {
        using var host = Engine.HeadlessHost.Start(new Engine.EngineOptions { PersistentDataPath = Persistent, TemporaryCachePath = Cache, PackagedDataPath = Path.Combine(mRoot, "packaged"), LogToStandardOutput = false });
        Engine.PlayerPrefs.SetInt("GameBootTryTimes", attempts);
        Engine.PlayerPrefs.Save();
    }

    /// <summary>The program's arguments for this world, followed by <paramref name="extra"/>.</summary>
    public List<string> Args(params string[] extra)
    {
        var args = new List<string> { "--server", Server.BaseUrl, "--persistent-data", Persistent, "--temporary-cache", Cache };
        args.AddRange(extra);
        return args;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(mRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
