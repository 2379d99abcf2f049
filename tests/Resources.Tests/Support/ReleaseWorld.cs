using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using ContentTool;
using Engine;
using Tests.Shared;
using QEL.ResourceManagement;

namespace Resources.Tests.Support;

/// <summary>
/// A content world with the sample releases built into the server's content root: version 1 also
/// packaged into the application, version 2 with patches against 1.
/// </summary>
public sealed class ReleaseWorld : IDisposable
{
    public ReleaseWorld(bool packageVersion1 = true, bool publishVersion2 = true)
    {
        ContentState.Reset();
        World = new ContentWorld();
        ContentState.Reset();
        Build(1, null, packageVersion1 ? Application.PackagedDataPath : null);
        if (publishVersion2) Build(2, 1, null);
        AssetManager.AssetRootPath = World.BaseUrl;
    }

    public ContentWorld World { get; }

    public static string SamplesFolder
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "samples", "Content"))) dir = dir.Parent;
            return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("samples/Content not found"), "samples", "Content");
        }
    }

    public void Build(long version, long? previous, string? packaged) =>
        ReleaseBuilder.Build(new ReleaseOptions
        {
            ContentFolder = Path.Combine(SamplesFolder, "v" + version),
            OutputRoot = World.ContentRoot,
            Version = version,
            Previous = previous,
            PackagedFolder = packaged,
        });

    /// <summary>The manifest of a published version, read from the content root.</summary>
    public BundleDatas Manifest(long version) =>
        BundleDatas.Deserialize(Path.Combine(World.ContentRoot, "win32", "manifest", "Main", version.ToString(System.Globalization.CultureInfo.InvariantCulture)))!;

    /// <summary>A remote list as the boot builds it from the entrance answer.</summary>
    public static BundleSourceManifest RemoteList(params (string Name, string Version, UpdateType Type)[] sources)
    {
        var list = new BundleSourceManifest();
        foreach (var s in sources) list.sources.Add(new BundleSource { name = s.Name, version = s.Version, update_type = s.Type });
        return list;
    }

    public T Run<T>(Func<Task<T>> start, double silentSeconds = Until.Silence)
    {
        var task = start();
        if (!World.Pump(() => task.IsCompleted, silentSeconds)) throw new TimeoutException("the operation did not finish: nothing moved for " + silentSeconds + " s (" + World.Activity() + ")");
        return task.GetAwaiter().GetResult();
    }

    public void Run(Func<Task> start, double silentSeconds = Until.Silence)
    {
        var task = start();
        if (!World.Pump(() => task.IsCompleted, silentSeconds)) throw new TimeoutException("the operation did not finish: nothing moved for " + silentSeconds + " s (" + World.Activity() + ")");
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Requests logged under a path prefix, once every request the server began has ended (a request is logged when
    /// its answer ends, which the client may see first).
    /// </summary>
    public IReadOnlyList<DevServer.RequestRecord> Requests(string prefix)
    {
        World.AllAnswered();
        return World.Server!.Requests.ForPath(prefix);
    }

    public void Dispose()
    {
        ContentState.Reset();
        World.Dispose();
    }
}
