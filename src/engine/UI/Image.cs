using System;
using System.Drawing;

namespace Engine.UI;

/// <summary>A picture stretched over its rectangle and tinted by <see cref="Color"/>; a plain rectangle of that colour without one.</summary>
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
        if (PreserveAspect)
            rect = Fit(rect, texture.Width, texture.Height);
        context.DrawTexture(texture, rect, Color);
    }

    internal static RectangleF Fit(RectangleF rect, int width, int height)
    {
        float scale = Math.Min(rect.Width / width, rect.Height / height);
        float w = width * scale, h = height * scale;
        return new RectangleF(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }
}
