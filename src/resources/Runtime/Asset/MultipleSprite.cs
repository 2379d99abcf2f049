using System;
using System.Collections.Generic;
using Engine;

namespace QEL.ResourceManagement;

/// <summary>All sprites of one texture, by sprite name; made from a texture loaded with its sub-objects.</summary>
public sealed class MultipleSprite : SettingsAsset
{
    private readonly List<Sprite> mOrder = new();

    public Texture2D? texture;
    public readonly Dictionary<string, Sprite> spriteList = new(StringComparer.Ordinal);

    /// <summary>None for no sequence; otherwise the first sprite of each name and the first texture. Other objects are ignored.</summary>
    public static MultipleSprite? Create(IEnumerable<EngineObject>? spriteSheet)
    {
        if (spriteSheet == null) return null;
        var result = new MultipleSprite();
        foreach (var obj in spriteSheet)
        {
            switch (obj)
            {
                case Sprite s when result.spriteList.TryAdd(s.Name, s):
                    result.mOrder.Add(s);
                    break;
                case Texture2D t when result.texture == null:
                    result.texture = t;
                    result.Name = t.Name;
                    break;
            }
        }
        return result;
    }

    public Sprite? GetSprite(string name) => spriteList.TryGetValue(name, out var s) ? s : null;

    public void GetAllSprites(List<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        sprites.Clear();
        sprites.AddRange(mOrder);
    }

    public Sprite[] GetAllSprites() => mOrder.ToArray();
}
