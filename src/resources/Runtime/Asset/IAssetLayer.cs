using System.Threading.Tasks;

namespace QEL.ResourceManagement;

/// <summary>
/// What the asset manager's start and the content update need of the asset table and the resource
/// facade, which are built on top of them. The facade installs its implementation in
/// <see cref="AssetManager.AssetLayer"/>; while none is installed these steps do nothing.
/// </summary>
public interface IAssetLayer
{
    /// <summary>Creates the persistent object that drives the per-frame resource step, once.</summary>
    void CreateProxyIfNeeded();

    /// <summary>Starts the sprite-atlas loader (end of the asset manager's start).</summary>
    void InitSpriteAtlasLoader();

    /// <summary>Teardown: empties the asset table without disposing its handles and stops the atlas loader.</summary>
    void DeInitialize();

    /// <summary>The reclamation: disposes unreferenced asset handles, marks the bundles still needed and sweeps the rest.</summary>
    void Collect();

    /// <summary>Records a finished bundle download (address, average speed, size).</summary>
    void TraceAssetDownload(string url, float speedAvg, ulong size);

    /// <summary>Extracts the packed text assets of a bundle to files; false when that failed.</summary>
    Task<bool> ExtractBundleAsync(string bundleName, bool isStreamedBundle, bool safe);
}
