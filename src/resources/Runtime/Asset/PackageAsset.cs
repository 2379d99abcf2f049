/*
 * Loads the bundle and takes the object out of it within Initialize, so on return asset holds the
 * object or null, with nothing left to poll.
 */
using System;

namespace QEL.ResourceManagement;

/// <summary>An asset loaded synchronously from its bundle.</summary>
public class PackageAsset : Asset
{
    public PackageAsset(string? assetPath, string? bundleName, Type? assetType) : base(assetPath, bundleName, assetType) { }

    public override void Initialize()
    {
        if (string.IsNullOrEmpty(bundleName))
        {
            ResLog.Error($"[BundleAsset] Empty bundle path for asset:{assetPath}");
            return;
        }
        disposed = false;
        request = BundleManager.LoadBundle(bundleName, true);
        asset = PackageAssetAsync.LoadFrom(request, assetPath ?? "", assetType);
    }

    protected override void OnDispose()
    {
        base.OnDispose();
        // Lowers the bundle's count by one; clearing request afterwards keeps a repeated dispose
        // from lowering it again.
        request?.Unload();
        request = null;
    }
}
