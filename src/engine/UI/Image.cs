using System;
using System.Drawing;

namespace Engine.UI;

/// <summary>
/// A picture stretched over its rectangle and tinted by <see cref="Color"/>; a plain rectangle of that colour without one.
/// A sprite draws its own rectangle of its texture; its pivot does not move the picture, the widget's layout places it.
/// </summary>
public sealed class Image : Widget
{
    private Sprite? mSprite;

    public Image()
    {
        RaycastTarget = true;
    }

    public Color Color { get; set; } = Color.White;

    public Texture2D? Texture { get; set; }

    /// <summary>The sprite shown; setting one shows its texture.</summary>
    public Sprite? Sprite
    {
        get => mSprite;
        set
        {
            mSprite = value;
            Texture = value?.Texture;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (mSprite is { IsDestroyed: false } s)
            Layout.Size = new System.Numerics.Vector2(s.Rect.Width, s.Rect.Height);
    }

    /// <summary>Keeps the picture's aspect, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    protected internal override void Draw(UiDrawContext context, RectangleF rect)
    {
        var texture = Texture;
        if (texture == null || texture.IsDestroyed || texture.Width <= 0 || texture.Height <= 0)
        {
            context.FillRect(rect, Color);
            return;
        }
        // A sprite shows only its rectangle of the texture (an atlas holds many); a bare texture shows whole.
        var source = mSprite is { IsDestroyed: false } s && ReferenceEquals(s.Texture, texture)
            ? Clip(s.Rect, texture.Width, texture.Height)
            : new RectangleF(0, 0, texture.Width, texture.Height);
        if (source.Width <= 0 || source.Height <= 0)
        {
            context.FillRect(rect, Color);
            return;
        }
        if (PreserveAspect)
            rect = Fit(rect, source.Width, source.Height);
        context.DrawTexture(texture, source, rect, Color);
    }

    /// <summary>The part of a sprite's rectangle that lies on its texture.</summary>
    private static RectangleF Clip(RectangleF rect, int width, int height) =>
        RectangleF.Intersect(rect, new RectangleF(0, 0, width, height));

    internal static RectangleF Fit(RectangleF rect, float width, float height)
    {
        float scale = Math.Min(rect.Width / width, rect.Height / height);
        float w = width * scale, h = height * scale;
        return new RectangleF(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }
}
