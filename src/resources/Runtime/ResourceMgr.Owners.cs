/*
 * Counts how many references each owner holds on each asset and gives them back once the owner is
 * gone. Engine objects are table keys themselves, while plain objects are tracked through weak
 * references so that the table does not keep them alive. Binding only raises a count and takes no
 * reference, so the caller must already hold the one it binds. Update runs the timed check, which
 * gathers vanished owners and passes them to UnloadAssets or UnloadWeakRefAssets; these call
 * Asset.Unload once per recorded bind.
 */
using System.Collections.Generic;
using Engine;
using QEL.ResourceManagement;
using QEL.Utility;

namespace QEL;

// Owner binding and the periodic owner check.
public static partial class ResourceMgr
{
    /// <summary>
    /// Owners are compared by identity, so two owners that count as equal still keep separate
    /// entries. The inner map holds the number of binds per asset.
    /// </summary>
    private static readonly Dictionary<EngineObject, Dictionary<Asset, int>> m_AssetBindings = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by the WeakRef object and not by its target, so finding the entry of an owner needs a
    /// scan.
    /// </summary>
    private static readonly Dictionary<WeakRef, Dictionary<Asset, int>> m_WeakRefAssetBindings = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// These are strong references: a named owner is not collected while it is listed here, so the
    /// weak-reference sweep leaves its binds alone until DestroyOwner.
    /// </summary>
    private static readonly Dictionary<string, object> m_NameToOwner = new();
    private static readonly bool m_BindGoByManagedScript = false;
    /// <summary>
    /// Counts only while bindings exist and keeps its value when the tables run empty, so counting
    /// later resumes from there.
    /// </summary>
    private static float m_IntervalTimer;

    /// <summary>Records one bind of an already taken reference to the owner.</summary>
    public static void BindAsset(object? owner, Asset? asset, bool useManagedScript)
    {
        if (owner == null || asset == null) return;
        if (owner is not EngineObject engineObject)
        {
            BindWeakRefAsset(owner, asset);
            return;
        }
        if (engineObject.IsDestroyed) return;
        // BindAssetByScript answers false for anything but a GameObject, and such owners fall
        // through to the table.
        if (useManagedScript && BindAssetByScript(engineObject, asset)) return;
        if (!m_AssetBindings.TryGetValue(engineObject, out var map))
        {
            map = DictionaryPool<Asset, int>.Get();
            m_AssetBindings.Add(engineObject, map);
        }
        // A missing asset leaves count at 0, so the first bind stores 1 and a third stores 3.
        map.TryGetValue(asset, out int count);
        map[asset] = count + 1;
    }

    public static void BindAsset(object? owner, Asset? asset) => BindAsset(owner, asset, m_BindGoByManagedScript);

    public static void BindAsset(object? owner, string? assetName, bool useManagedScript)
    {
        if (owner == null) return;
        BindAsset(owner, AssetManager.FindAsset(assetName), useManagedScript);
    }

    public static void BindAsset(object? owner, string? assetName) => BindAsset(owner, assetName, m_BindGoByManagedScript);

    /// <summary>Binds through an <see cref="AssetBinding"/> child that releases when the owner's hierarchy is destroyed.</summary>
    public static bool BindAssetByScript(EngineObject engineObj, Asset asset)
    {
        if (engineObj is not GameObject go) return false;
        AssetBinding? binding = null;
        // Only direct children are searched, and the first AssetBinding found is reused, so
        // repeated binds do not add further children.
        for (int i = 0; i < go.Transform.ChildCount && binding == null; i++)
            binding = go.Transform.GetChild(i).GameObject.GetComponent<AssetBinding>();
        if (binding == null)
        {
            var child = new GameObject("AssetBinding");
            binding = child.AddComponent<AssetBinding>();
            child.Transform.SetParent(go.Transform, false);
        }
        binding.BindAsset(asset);
        return true;
    }

    /// <summary>Binds a plain owner through a weak reference, released once the runtime has collected it.</summary>
    public static void BindWeakRefAsset(object owner, Asset asset)
    {
        WeakRef? found = null;
        Dictionary<Asset, int>? map = null;
        foreach (var (wr, m) in m_WeakRefAssetBindings)
        {
            if (wr.IsAlive && ReferenceEquals(wr.Target, owner))
            {
                found = wr;
                map = m;
                break;
            }
        }
        if (found == null || map == null)
        {
            map = DictionaryPool<Asset, int>.Get();
            found = Pool<WeakRef>.Get();
            found.Target = owner;
            m_WeakRefAssetBindings[found] = map;
        }
        map.TryGetValue(asset, out int count);
        map[asset] = count + 1;
    }

    /// <summary>Gives back every reference bound to the owner.</summary>
    public static void UnloadAssets(object? owner)
    {
        // A null owner also takes this branch, because the type pattern fails for null.
        if (owner is not EngineObject engineObject)
        {
            foreach (var wr in m_WeakRefAssetBindings.Keys)
            {
                if (wr.IsAlive && ReferenceEquals(wr.Target, owner))
                {
                    UnloadWeakRefAssets(wr);
                    // Leaving at once matters, as the table being enumerated has just lost an
                    // entry.
                    return;
                }
            }
            return;
        }
        // The entry goes before the references do, so a second call finds nothing and cannot
        // release them twice. Binds held by an AssetBinding child are not in this table and stay
        // untouched.
        if (!m_AssetBindings.Remove(engineObject, out var map)) return;
        ReleaseAll(map);
        DictionaryPool<Asset, int>.Release(map);
    }

    public static void UnloadWeakRefAssets(WeakRef? wr)
    {
        if (wr == null || !m_WeakRefAssetBindings.Remove(wr, out var map)) return;
        ReleaseAll(map);
        // The WeakRef must have left the table before it returns to the pool, or its next user
        // would share a key with the old binds.
        Pool<WeakRef>.Release(wr);
        DictionaryPool<Asset, int>.Release(map);
    }

    private static void ReleaseAll(Dictionary<Asset, int> map)
    {
        foreach (var (asset, count) in map)
            for (int i = 0; i < count; i++) asset.Unload();
    }

    /// <summary>A named plain owner; none for an empty name.</summary>
    public static object? GetOwner(string? name, bool createIfNotExist = true)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (m_NameToOwner.TryGetValue(name, out var owner)) return owner;
        if (!createIfNotExist) return null;
        owner = new object();
        m_NameToOwner.Add(name, owner);
        return owner;
    }

    public static void DestroyOwner(string? name)
    {
        // Once the name is removed, GetOwner creates a new object for it that starts without
        // binds.
        if (name == null || !m_NameToOwner.Remove(name, out var owner)) return;
        UnloadAssets(owner);
    }

    /// <summary>The owner check, called once per frame by the asset proxy.</summary>
    public static void Update()
    {
        if (!NeedUpdate()) return;
        TraverseAssets();
        TraverseWeakRefAssets();
    }

    /// <summary>True on the first frame that finds <see cref="UpdateInterval"/> seconds counted while bindings exist.</summary>
    public static bool NeedUpdate()
    {
        if (m_AssetBindings.Count == 0 && m_WeakRefAssetBindings.Count == 0) return false;
        // The frame that reaches the interval still answers false. With frames of 1 second, five
        // calls raise the timer from 0 to 5, and the sixth resets it and answers true.
        if (m_IntervalTimer < UpdateInterval)
        {
            m_IntervalTimer += Time.DeltaTime;
            return false;
        }
        m_IntervalTimer = 0f;
        return true;
    }

    /// <summary>
    /// Neither reads nor resets the timer, so the next timed check comes when it would have come
    /// anyway.
    /// </summary>
    public static void UpdateImmediate()
    {
        TraverseAssets();
        TraverseWeakRefAssets();
    }

    public static void TraverseAssets()
    {
        // Vanished owners are gathered first because UnloadAssets removes entries from the table
        // that the loop enumerates.
        var gone = ListPool<EngineObject>.Get();
        foreach (var owner in m_AssetBindings.Keys)
            if (owner.IsDestroyed) gone.Add(owner);
        foreach (var owner in gone) UnloadAssets(owner);
        ListPool<EngineObject>.Release(gone);
        ImageLoadSessionManager.CleanInvalidSessions();
    }

    public static void TraverseWeakRefAssets()
    {
        var gone = ListPool<WeakRef>.Get();
        foreach (var wr in m_WeakRefAssetBindings.Keys)
            if (!wr.IsAlive) gone.Add(wr);
        foreach (var wr in gone) UnloadWeakRefAssets(wr);
        ListPool<WeakRef>.Release(gone);
    }

    /// <summary>Deactivates a scene object and asks the engine to destroy it.</summary>
    public static void Unload(GameObject? obj)
    {
        if (!EngineObject.IsAlive(obj)) return;
        obj!.SetActive(false);
        EngineObject.Destroy(obj);
    }

    /// <summary>
    /// Unlike the overload without a delay, this does not deactivate the object first.
    /// </summary>
    public static void Unload(GameObject obj, float delayTime) => EngineObject.Destroy(obj, delayTime);

    /// <summary>One reference less on the handle the name resolves to.</summary>
    public static void Unload(string? assetName) => AssetManager.Unload(assetName);

    internal static void ResetState()
    {
        // Only the bookkeeping is dropped: Asset.Unload is not called for the recorded binds, so
        // this cannot replace UnloadAssets.
        m_AssetBindings.Clear();
        m_WeakRefAssetBindings.Clear();
        m_NameToOwner.Clear();
        m_IntervalTimer = 0f;
        m_ExtractingBundles = null;
        m_RunningExtractions.Clear();
        m_DefaultSprite = null;
        AssetMgrProxy.OnUpdate = null;
    }

    /// <summary>Bind counts per owner, for diagnostics and tests.</summary>
    internal static int BindingCount(EngineObject owner, Asset asset) =>
        m_AssetBindings.TryGetValue(owner, out var map) && map.TryGetValue(asset, out int n) ? n : 0;

    /// <summary>
    /// Counts owners and not binds, including collected owners that the sweep has not yet removed.
    /// </summary>
    internal static int WeakBindingOwnerCount => m_WeakRefAssetBindings.Count;
}
