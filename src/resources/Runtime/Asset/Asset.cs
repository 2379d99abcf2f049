using System;
using System.Collections;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>
/// One asset path of the asset table: the loaded object, the bundle handle it came from and the
/// count of loads not yet matched by unloads. A handle also serves as a routine step, so a routine
/// can wait on it: it keeps waiting while the handle is neither disposed nor done.
/// </summary>
public class Asset : IEnumerator
{
    public string? assetPath;
    public int references;
    public bool disposed;
    public EngineObject? asset;

    /// <summary>When set, disposal also unloads a text-asset object from memory (text loads set it).</summary>
    public bool assetUnloadable;

    public readonly string? bundleName;
    public Bundle? request;
    public readonly Type? assetType;

    public Asset(string? assetPath, string? bundleName, Type? assetType)
    {
        this.assetPath = assetPath;
        this.bundleName = bundleName;
        this.assetType = assetType;
    }

    public virtual bool isDone => true;

    public virtual float progress => 1f;

    bool IEnumerator.MoveNext() => !disposed && !isDone;

    object? IEnumerator.Current => null;

    void IEnumerator.Reset() { }

    /// <summary>Starts the load.</summary>
    public virtual void Initialize() { }

    /// <summary>Completes the load before returning.</summary>
    public virtual void WaitForComplete() { }

    public void Load() => references++;

    public void Unload()
    {
        references--;
        if (references <= 0) AssetCollectUtility.AssetModified = true;
        if (references < 0) ResLog.Error($"[Asset] Asset {assetPath} ref count less than 0");
    }

    /// <summary>Marks the bundle alive while the handle is referenced.</summary>
    public void GCMark()
    {
        if (references > 0 && request != null) request.GCMark();
    }

    public void Dispose()
    {
        OnDispose();
        asset = null;
        assetPath = null;
        disposed = true;
    }

    protected virtual void OnDispose()
    {
        // Only text assets are dropped from memory here: other objects may be shared by instances.
        if (assetUnloadable && asset is { IsDestroyed: false } obj && obj.GetType() == typeof(TextAsset))
            EngineObject.DestroyImmediate(obj);
    }

    public override string ToString() => $"{GetType().Name}({assetPath}, refs {references})";
}
