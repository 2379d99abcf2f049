using System;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>A serialisable reference to an asset by path (and id), resolved on demand.</summary>
[Serializable]
public class AssetRef : QEL.ISerializationCallbackReceiver
{
    public string? assetPath;
    public string? assetID;

    private const string ResourcesFolder = "/Resources/";

    public virtual void OnBeforeSerialize() { }

    public virtual void OnAfterDeserialize() { }

    /// <summary>The resolver's object for this path and owner; none without a resolver.</summary>
    public virtual T? Resolve<T>(Func<string?, object?, T?>? resolver, object? owner) where T : class =>
        resolver == null ? null : resolver(assetPath, owner);

    /// <summary>
    /// A path under a "Resources" folder loads the built-in resource; a sprite goes through the
    /// facade's sprite load for the owner; anything else is loaded and then bound to the owner.
    /// </summary>
    public virtual async Task<T?> ResolveAsync<T>(object? owner, CancellationToken cancellationToken = default) where T : EngineObject
    {
        string path = assetPath ?? "";
        int at = path.LastIndexOf(ResourcesFolder, StringComparison.Ordinal);
        if (at >= 0)
        {
            string name = path[(at + ResourcesFolder.Length)..];
            int dot = name.LastIndexOf('.');
            if (dot >= 0) name = name[..dot];
            var builtIn = Engine.Resources.Load<T>(name);
            if (builtIn == null) ResLog.Error($"Can't load {typeof(T).FullName} resource {name}");
            return builtIn;
        }
        if (typeof(T) == typeof(Sprite))
            return await ResourceMgr.LoadSpriteAsync(owner, path, cancellationToken) as T;
        var result = await ResourceMgr.LoadResourceAsync<T>(path);
        ResourceMgr.BindAsset(owner, path);
        return result;
    }
}
