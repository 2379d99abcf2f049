using System;
using System.Linq;
using Engine;
using QEL;
using QEL.ResourceManagement;

namespace Resources.Tests.Support;

/// <summary>A headless engine on a manual clock with packaged content, the asset manager started and console lines captured.</summary>
public sealed class AssetWorld : IDisposable
{
    private readonly ContentWorld mWorld;

    public AssetWorld(bool startServer = false)
    {
        mWorld = new ContentWorld(startServer);
        Log = new LogCapture();
        ResourceSettings.Instance = new ResourceSettings();
        Content = new PackagedContent();
    }

    public ContentWorld World => mWorld;
    public HeadlessHost Host => mWorld.Host;
    public LogCapture Log { get; }
    public PackagedContent Content { get; }

    /// <summary>Applies the content and makes the proxy that drives the per-frame step.</summary>
    public void Start()
    {
        Content.Apply();
        AssetManager.CreateProxyIfNeeded();
    }

    public void Frames(int count = 1, double seconds = 1.0 / 60) => Host.Step(count, seconds);

    /// <summary>Steps frames until the task has finished and gives its result.</summary>
    public T Await<T>(System.Threading.Tasks.Task<T> task, int maxFrames = 600)
    {
        if (!mWorld.Pump(() => task.IsCompleted)) throw new TimeoutException("the load did not finish: " + mWorld.Activity());
        return task.GetAwaiter().GetResult();
    }

    public void Await(System.Threading.Tasks.Task task)
    {
        if (!mWorld.Pump(() => task.IsCompleted)) throw new TimeoutException("the operation did not finish: " + mWorld.Activity());
        task.GetAwaiter().GetResult();
    }

    public int ErrorCount(string containing) => Log.Entries.Count(e => e.Type == LogType.Error && e.Text.Contains(containing, StringComparison.Ordinal));

    public void Dispose()
    {
        InstantiateMgr.Destroy();
        BundleManager.UnloadAllBundles(true);
        Log.Dispose();
        mWorld.Dispose();
        ResourceSettings.Instance = new ResourceSettings();
    }
}
