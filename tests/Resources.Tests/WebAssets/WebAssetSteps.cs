using System.IO;
using Engine;
using QEL;
using Resources.Tests.Support;

namespace Resources.Tests.WebAssets;

/// <summary>The steps the web-asset tests share: the manager started, the engine started on the world's folders, a text loaded.</summary>
internal static class WebAssetSteps
{
    /// <summary>Starts the web-asset manager and waits for its cache list.</summary>
    public static void StartWebAssets(this ContentWorld world)
    {
        var manager = WebAssetManager.Instance;
        manager.StartRoutine(manager.Initialize());
        world.PumpUntil(() => manager.IsInitialized && WebAssetsCaching.Manifest != null, "the web-asset manager's start");
    }

    /// <summary>Starts an engine on the world's folders (as the next launch would) and its web-asset manager.</summary>
    public static void StartEngineOnItsFolders(this ContentWorld world)
    {
        HeadlessHost.Start(new EngineOptions
        {
            PersistentDataPath = Path.Combine(world.Folder, "persistent"),
            PackagedDataPath = Path.Combine(world.Folder, "packaged"),
            TemporaryCachePath = Path.Combine(world.Folder, "cache"),
            LogToStandardOutput = false,
        });
        world.StartWebAssets();
    }

    /// <summary>Loads a web text through the facade and waits for its answer.</summary>
    public static string? LoadWebText(this ContentWorld world, string url, string version)
    {
        string? text = null;
        bool done = false;
        ResourceMgr.LoadWebText(url, version, t => { text = t; done = true; });
        world.PumpUntil(() => done, "no answer for " + url);
        return text;
    }
}
