/*
 * Holds the web assets by address and drives their loads. Initialize must run before LoadAsset,
 * which throws otherwise: it creates the table and then reads the disk cache list. A first request
 * creates and loads the asset; later ones go through its UpdateAsset. Quitting saves the cache
 * list, and destruction drops the table.
 */
using System.Collections;
using System.Collections.Generic;
using Engine;

namespace QEL;

/// <summary>Keeps one web asset per address for the run and runs their loads as its routines.</summary>
public sealed class WebAssetManager : Behaviour
{
    private static WebAssetManager? m_Instance;
    private Dictionary<string, WebAsset>? m_Assets;

    public static WebAssetManager Instance
    {
        get
        {
            // A destroyed instance counts as none: an existing one in the scene is searched for
            // first, and only then is a persistent object created.
            if (m_Instance != null && !m_Instance.IsDestroyed) return m_Instance;
            m_Instance = FindFirstObjectByType<WebAssetManager>();
            if (m_Instance != null) return m_Instance;
            var go = new GameObject("WebAssets");
            DontDestroyOnLoad(go);
            return m_Instance = go.AddComponent<WebAssetManager>();
        }
    }

    public bool IsInitialized => m_Assets != null;

    public IEnumerator Initialize()
    {
        // IsInitialized turns true here, before the cache list is read; while no list is loaded,
        // nothing counts as cached and assets are downloaded.
        m_Assets = new Dictionary<string, WebAsset>();
        yield return WebAssetsCaching.Initialize();
    }

    /// <summary>The address's asset, created and loaded on first request; later requests update it to the version.</summary>
    public T LoadAsset<T>(string url, string version, System.Action<WebAsset>? onLoaded) where T : WebAsset, new()
    {
        if (m_Assets == null) throw new System.InvalidOperationException("WebAssetManager.Initialize has not run.");
        if (m_Assets.TryGetValue(url, out var known))
        {
            StartRoutine(known.UpdateAsset(version, onLoaded));
            // An address must be requested with a type its first request's asset can be cast to,
            // or this cast throws.
            return (T)known;
        }
        var asset = new T { url = url, version = version };
        // Added before the load starts, so a further request for the address finds this asset
        // instead of creating another.
        m_Assets.Add(url, asset);
        StartRoutine(asset.Load(onLoaded));
        return asset;
    }

    protected override void OnApplicationQuit() => WebAssetsCaching.SaveManifestAtQuit();

    protected override void OnDestroy()
    {
        m_Assets?.Clear();
        m_Assets = null;
        // Clears the static reference only if it is this object, so destroying a duplicate leaves
        // the current instance in place.
        if (ReferenceEquals(m_Instance, this)) m_Instance = null;
    }
}
