/*
 * Connects the IAssetLayer interface to the static classes that do the work, so the asset
 * manager's start and the content update can reach them through AssetManager.AssetLayer. Install
 * must run first; the methods then just forward their calls.
 */
using System.Threading.Tasks;

namespace QEL.ResourceManagement;

/// <summary>What the asset manager's start and the content update reach of the asset table and the facade.</summary>
internal sealed class ResourceAssetLayer : IAssetLayer
{
    public static void Install()
    {
        // Repeated calls keep the installed instance, while an empty slot or another
        // implementation is replaced.
        if (AssetManager.AssetLayer is ResourceAssetLayer) return;
        AssetManager.AssetLayer = new ResourceAssetLayer();
        // Set together with the factory, because Bundle.LoadAsset combines sub-objects only when
        // both are present.
        Bundle.MultipleSpriteType = typeof(MultipleSprite);
        Bundle.MultipleSpriteFactory = MultipleSprite.Create;
    }

    public void CreateProxyIfNeeded() => AssetManager.CreateProxyIfNeeded();

    public void InitSpriteAtlasLoader() => QEL.SpriteAtlasLoader.Init();

    public void DeInitialize()
    {
        AssetManager.ClearAssetTable();
        QEL.SpriteAtlasLoader.DeInit();
    }

    public void Collect() => AssetManager.Collect();

    public void TraceAssetDownload(string url, float speedAvg, ulong size) => ResourceMgr.TraceAssetDownload(url, speedAvg, size);

    public Task<bool> ExtractBundleAsync(string bundleName, bool isStreamedBundle, bool safe) =>
        ResourceMgr.ExtractBundleAsync(bundleName, isStreamedBundle, safe);
}
