using System.Numerics;
using System.Threading.Tasks;
using Engine;

namespace QEL;

/// <summary>A keyed cache of engine objects, parked under one persistent root object.</summary>
public class ResourceCache
{
    public const float OffsetPos = -100.0f;

    private readonly ObjectPool m_Pool;
    private readonly GameObject m_Root;

    public ResourceCache(int capacity, string? cacheName = "")
    {
        m_Root = new GameObject(string.IsNullOrEmpty(cacheName) ? "ResourceCache" : cacheName);
        m_Root.Transform.LocalPosition = new Vector3(OffsetPos, OffsetPos, OffsetPos);
        EngineObject.DontDestroyOnLoad(m_Root);
        m_Pool = new ObjectPool(capacity);
    }

    public GameObject Root => m_Root;

    /// <summary>The cached object of the path taken out of the cache, or none; it loads nothing.</summary>
    public T? Load<T>(string path) where T : class => m_Pool.Get(path) as T;

    /// <summary>A cached object one frame later, or a fresh load reported through <see cref="OnCreateObject"/>.</summary>
    public async Task<T?> LoadAsync<T>(string path) where T : EngineObject
    {
        if (m_Pool.Get(path) is T cached)
        {
            await EngineTask.NextFrame();
            return cached;
        }
        var loaded = await ResourceMgr.LoadResourceAsync<T>(path);
        OnCreateObject(loaded);
        return loaded;
    }

    /// <summary>Puts an object into the cache; false (the object left as it was) when the key is full or the input empty.</summary>
    public bool Unload(string path, EngineObject? obj)
    {
        if (!m_Pool.Add(path, obj)) return false;
        if (obj is GameObject go) go.Transform.SetParent(m_Root.Transform, false);
        OnReleaseObject(obj!);
        return true;
    }

    public void Clear() => m_Pool.Clear(o => EngineObject.Destroy(o as EngineObject));

    public void Destroy()
    {
        Clear();
        EngineObject.Destroy(m_Root);
    }

    protected virtual void OnCreateObject(EngineObject? obj) { }

    protected virtual void OnReleaseObject(EngineObject obj) { }
}
