using System;
using Engine;

namespace QEL.ResourceManagement;

// The asset-table side of the bundle backend: existence tests and handle creation.
public sealed partial class AssetMgrImpl_AB
{
    /// <summary>Whether the manifest knows a bundle for the path, and with <paramref name="localExist"/> whether it is packaged or cached.</summary>
    public bool Exists(string path, bool localExist)
    {
        string? bundle = BundleManager.GetBundleName(path)?.bundleName;
        if (bundle == null) return false;
        if (!localExist) return true;
        return BundleManager.IsBundleInPackOrCached(bundle, BundleManager.GetBundleHash(bundle));
    }

    /// <summary>A new, not yet started handle for the path; a sprite asked for as a texture becomes a sprite.</summary>
    public Asset CreateAsset(string path, Type type, bool async)
    {
        string resolved = BundleManager.GetAssetPath(path);
        string? bundle = BundleManager.GetBundleName(resolved)?.bundleName;
        var sprite = BundleManager.GetSpriteInfo(resolved);
        if (sprite != null && !string.IsNullOrEmpty(sprite.spriteName) && type == typeof(Texture2D))
            type = typeof(Sprite);
        Asset handle = async ? new PackageAssetAsync(resolved, bundle, type) : new PackageAsset(resolved, bundle, type);
        AssetCollectUtility.AssetModified = true;
        return handle;
    }

    /// <summary>A scene handle; a scene path that no bundle holds is an error.</summary>
    public Asset CreateSceneAsset(string path, LoadSceneMode mode)
    {
        string resolved = BundleManager.GetAssetPath(path);
        string bundle = BundleManager.GetBundleName(resolved)?.bundleName
            ?? throw new ArgumentException("No bundle holds the scene " + path, nameof(path));
        var handle = new ScenePackageAssetAsync(resolved, bundle, null);
        AssetCollectUtility.AssetModified = true;
        return handle;
    }
}
