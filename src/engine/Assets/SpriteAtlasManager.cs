using System;

namespace Engine;

/// <summary>Where the engine asks for an atlas that a sprite refers to but that is not loaded.</summary>
public static class SpriteAtlasManager
{
    /// <summary>Raised with the atlas tag and the callback that takes the atlas.</summary>
    public static event Action<string, Action<SpriteAtlas>>? AtlasRequested;

    /// <summary>Asks the subscribers for an atlas; false when nobody listens.</summary>
    public static bool RequestAtlas(string tag, Action<SpriteAtlas> callback)
    {
        var handlers = AtlasRequested;
        if (handlers == null) return false;
        handlers(tag, callback);
        return true;
    }

    /// <summary>Number of handlers registered (one per listener).</summary>
    public static int HandlerCount => AtlasRequested?.GetInvocationList().Length ?? 0;
}
