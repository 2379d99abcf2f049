using System;
using System.Collections;
using System.Collections.Generic;
using System.Threading.Tasks;
using Engine;
using QEL.Utility;

namespace QEL.ResourceManagement;

// The asset table: one reference-counted handle per asset path, loads, scenes and reclamation.
public static partial class AssetManager
{
    private static readonly Dictionary<string, Asset> m_Assets = new(StringComparer.OrdinalIgnoreCase);
    private static AssetMgrProxy? m_Proxy;

    /// <summary>Hears of every completed load, with the handle's asset path.</summary>
    public static Action<string>? GenericOnLoaded { get; set; }

    /// <summary>The table itself (asset path → handle); keys ignore letter case.</summary>
    public static Dictionary<string, Asset> AllAssets => m_Assets;

    public static int AssetCount => m_Assets.Count;

    public static int UnusedAssetCount
    {
        get
        {
            int n = 0;
            foreach (var a in m_Assets.Values)
                if (a.references <= 0) n++;
            return n;
        }
    }

    /// <summary>The proxy object "Assets" that drives the per-frame step; made when absent or destroyed.</summary>
    public static AssetMgrProxy Proxy => CreateProxyIfNeeded();

    public static AssetMgrProxy CreateProxyIfNeeded()
    {
        if (m_Proxy != null && !m_Proxy.IsDestroyed) return m_Proxy;
        ResourceAssetLayer.Install();
        var go = new GameObject("Assets");
        EngineObject.DontDestroyOnLoad(go);
        m_Proxy = go.AddComponent<AssetMgrProxy>();
        return m_Proxy;
    }

    public static Asset LoadAsset<T>(string path, Action<Asset>? onLoaded, bool asyncMode, bool returnOnCacheHit) where T : EngineObject =>
        LoadAsset(path, typeof(T), onLoaded, asyncMode, returnOnCacheHit);

    /// <summary>Finds or creates the path's handle and takes one reference; see the remarks of the table.</summary>
    public static Asset LoadAsset(string path, Type type, Action<Asset>? onLoaded, bool asyncMode, bool returnOnCacheHit)
    {
        string resolved = BundleManager.GetAssetPath(path);
        if (!m_Assets.TryGetValue(resolved, out var handle))
        {
            handle = Impl.CreateAsset(path, type, asyncMode);
            handle.Initialize();
            m_Assets[handle.assetPath ?? resolved] = handle;
        }
        handle.Load();
        if (asyncMode && (!returnOnCacheHit || !handle.isDone))
        {
            CreateProxyIfNeeded().StartRoutine(WaitAndNotify(handle, onLoaded));
            return handle;
        }
        handle.WaitForComplete();
        onLoaded?.Invoke(handle);
        if (handle.assetPath != null) GenericOnLoaded?.Invoke(handle.assetPath);
        return handle;
    }

    private static IEnumerator WaitAndNotify(Asset handle, Action<Asset>? onLoaded)
    {
        // The first test comes on the next frame, so these callbacks never run inside LoadAsset.
        yield return null;
        yield return handle;
        onLoaded?.Invoke(handle);
        if (handle.assetPath != null) GenericOnLoaded?.Invoke(handle.assetPath);
    }

    /// <summary>The stored handle of a name or path, or none; takes no reference.</summary>
    public static Asset? FindAsset(string? assetName)
    {
        if (string.IsNullOrEmpty(assetName)) return null;
        return m_Assets.TryGetValue(BundleManager.GetAssetPath(assetName), out var a) ? a : null;
    }

    public static void Unload(Asset? asset) => asset?.Unload();

    public static void Unload(string? assetName) => FindAsset(assetName)?.Unload();

    public static bool Exists(string path, bool localExist) => Impl.Exists(path, localExist);

    /// <summary>Loads a scene from its bundle; <paramref name="onComplete"/> runs once the engine has it.</summary>
    public static void LoadSceneAsync(string path, LoadSceneMode mode, Action? onComplete, LoadSceneWrapper? wrapper)
    {
        string resolved = BundleManager.GetAssetPath(path);
        if (!m_Assets.TryGetValue(resolved, out var handle))
        {
            handle = Impl.CreateSceneAsset(path, mode);
            handle.Initialize();
            m_Assets[handle.assetPath ?? resolved] = handle;
        }
        handle.Load();
        CreateProxyIfNeeded().StartRoutine(LoadSceneRoutine(handle, mode, onComplete, wrapper));
    }

    private static IEnumerator LoadSceneRoutine(Asset handle, LoadSceneMode mode, Action? onComplete, LoadSceneWrapper? wrapper)
    {
        yield return null;
        yield return handle;
        string scenePath = handle.assetPath ?? "";
        string sceneName = System.IO.Path.GetFileNameWithoutExtension(scenePath);
        // The engine knows a bundle's scenes by their stored path and by their name.
        string? engineName = null;
        foreach (var candidate in new[] { scenePath, System.IO.Path.ChangeExtension(scenePath, null), sceneName })
        {
            if (SceneManager.IsRegistered(candidate))
            {
                engineName = candidate;
                break;
            }
        }
        if ((engineName != null && SceneManager.GetSceneByName(engineName) != null) || SceneManager.GetSceneByName(sceneName) != null)
        {
            onComplete?.Invoke();
            yield break;
        }
        AsyncOperation? operation = engineName == null ? null : SceneManager.LoadSceneAsync(engineName, mode);
        if (operation == null)
        {
            onComplete?.Invoke();
            yield break;
        }
        wrapper?.SetAsyncOperation(operation);
        yield return operation;
        onComplete?.Invoke();
    }

    /// <summary>Unloads the scene named by the path's file name, then gives back the scene handle's reference.</summary>
    public static async Task UnloadSceneAsync(string path)
    {
        string name = System.IO.Path.GetFileNameWithoutExtension(path);
        var scene = SceneManager.GetSceneByName(name) ?? SceneManager.GetSceneByName(BundleManager.GetAssetPath(path));
        if (scene == null) throw new InvalidOperationException("Scene " + name + " is not loaded.");
        var operation = SceneManager.UnloadSceneAsync(scene.Name);
        await EngineTask.WaitUntil(() => operation.IsDone);
        Unload(path);
    }

    /// <summary>Runs the reclamation step now, with the sweep due.</summary>
    public static void Collect() => CreateProxyIfNeeded().UpdateImmediate();

    internal static void ResetAssetTable()
    {
        m_Assets.Clear();
        m_Proxy = null;
        GenericOnLoaded = null;
        AssetCollectUtility.AssetModified = false;
    }

    /// <summary>Empties the table without disposing its handles (the teardown).</summary>
    internal static void ClearAssetTable() => m_Assets.Clear();

    /// <summary>The sweep: disposes done, unreferenced handles; false when a load in progress was seen.</summary>
    internal static bool SweepTable()
    {
        bool loading = false;
        List<string>? noted = null;
        foreach (var (key, handle) in m_Assets)
        {
            if (!handle.isDone) { loading = true; continue; }
            if (handle.references > 0) continue;
            handle.Dispose();
            (noted ??= ListPool<string>.Get()).Add(key);
        }
        if (noted != null)
        {
            foreach (var key in noted) m_Assets.Remove(key);
            ListPool<string>.Release(noted);
        }
        return !loading;
    }

    /// <summary>Marks the bundles that referenced handles still need.</summary>
    internal static void MarkBundles()
    {
        foreach (var handle in m_Assets.Values)
            if (handle.references > 0 && handle.request != null) handle.request.GCMark();
    }
}
