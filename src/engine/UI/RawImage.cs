using System.Drawing;

namespace Engine.UI;

/// <summary>A texture drawn over the widget's rectangle as it is, without a sprite.</summary>
public sealed class RawImage : Widget
{
    public Color Color { get; set; } = Color.White;

    public Texture2D? Texture { get; set; }

    /// <summary>Sizes the rectangle to the texture's pixels.</summary>
    public void SetNativeSize()
    {
        if (Texture is { IsDestroyed: false } t)
            Layout.Size = new System.Numerics.Vector2(t.Width, t.Height);
    }

    protected internal override void Draw(UiDrawContext context, RectangleF rect)
    {
        var texture = Texture;
        if (texture == null || texture.IsDestroyed || texture.Width <= 0 || texture.Height <= 0) return;
        context.DrawTexture(texture, rect, Color);
    }
}
