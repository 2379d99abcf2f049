using System.Drawing;
using System.Numerics;

namespace Engine;

/// <summary>A rectangle of a texture with a pivot (0..1 of the rectangle).</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(string name, Texture2D texture, RectangleF rect, Vector2 pivot)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    public Texture2D Texture { get; }
    public RectangleF Rect { get; }
    public Vector2 Pivot { get; }

    internal override void DestroyNow() => IsDestroyed = true;
}
