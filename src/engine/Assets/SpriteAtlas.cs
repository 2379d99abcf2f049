using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>A set of sprites packed together, looked up by sprite name.</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, Sprite> mSprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites)
    {
        Name = name;
        foreach (var s in sprites)
            mSprites.TryAdd(s.Name, s);
    }

    public int SpriteCount => mSprites.Count;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => mSprites.TryGetValue(name, out var s) ? s : null;

    internal override void DestroyNow() => IsDestroyed = true;
}
