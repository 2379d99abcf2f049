/*
 * Resolves an atlas tag to an asset path through BundleManager, loads the atlas and passes it on
 * in Deliver, which both request handlers share. Init subscribes the synchronous handler to the
 * engine's event and DeInit removes it.
 */
using System;
using Engine;
using QEL.ResourceManagement;

namespace QEL;

/// <summary>Answers the engine's atlas requests by loading atlases through the facade.</summary>
public static class SpriteAtlasLoader
{
    public static void Init()
    {
        // Removing a handler that is not subscribed does nothing, so repeated Init calls still
        // leave a single subscription.
        SpriteAtlasManager.AtlasRequested -= OnAtlasRequested;
        SpriteAtlasManager.AtlasRequested += OnAtlasRequested;
    }

    public static void DeInit() => SpriteAtlasManager.AtlasRequested -= OnAtlasRequested;

    public static void OnAtlasRequested(string tag, Action<SpriteAtlas> callback)
    {
        D.I?.Assert(!string.IsNullOrEmpty(tag), "[SpriteAtlasLoader] Null sprite atlas tag");
        string atlasPath = BundleManager.GetAtlasPath(tag);
        Deliver(tag, atlasPath, ResourceMgr.LoadSpriteAtlas(atlasPath), callback);
    }

    public static void OnAtlasRequestedAsync(string tag, Action<SpriteAtlas> callback)
    {
        D.I?.Assert(!string.IsNullOrEmpty(tag), "[SpriteAtlasLoader] Null sprite atlas tag");
        string atlasPath = BundleManager.GetAtlasPath(tag);
        ResourceMgr.LoadResourceAsync<SpriteAtlas>(atlasPath, atlas => Deliver(tag, atlasPath, atlas, callback)).Forget();
    }

    private static void Deliver(string tag, string atlasPath, SpriteAtlas? atlas, Action<SpriteAtlas> callback)
    {
        // The callback runs only for a loaded atlas; a failed load is logged, and no reference is
        // given back.
        if (atlas != null)
        {
            callback(atlas);
            // The engine keeps the atlas it received; the facade's reference goes back at once.
            AssetManager.Unload(atlasPath);
            return;
        }
        ResLog.Error(string.Format("[SpriteAtlasLoader] Failed to load atlas = {0}, atlasPath = {1}", tag, atlasPath));
    }
}
