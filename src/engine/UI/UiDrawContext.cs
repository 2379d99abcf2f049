using System.Drawing;
using System.Numerics;

namespace Engine.UI;

/// <summary>A renderer seen in reference units: widgets draw with it, it maps to screen pixels.</summary>
public sealed class UiDrawContext
{
    public UiDrawContext(IUiRenderer renderer, UiScaler scaler)
    {
        Renderer = renderer;
        Scaler = scaler;
    }

    public IUiRenderer Renderer { get; }

    public UiScaler Scaler { get; }

    public void FillRect(RectangleF rect, Color color)
    {
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0) return;
        Renderer.FillRect(Scaler.ToScreen(rect), color);
    }

    public void DrawRectOutline(RectangleF rect, float thickness, Color color)
    {
        if (color.A == 0 || thickness <= 0) return;
        Renderer.DrawRectOutline(Scaler.ToScreen(rect), thickness * Scaler.Scale, color);
    }

    /// <summary>Width in reference units (measurement scales linearly with size).</summary>
    public float MeasureText(string text, float fontSize) => Renderer.MeasureText(text, fontSize);

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color)
    {
        if (text.Length == 0 || color.A == 0) return;
        Renderer.DrawText(text, Scaler.ToScreen(topLeft), fontSize * Scaler.Scale, color);
    }

    public void DrawTexture(IUiTexture texture, RectangleF rect, Color tint)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        Renderer.DrawTexture(texture, Scaler.ToScreen(rect), tint);
    }

    /// <summary>Draws the source rectangle (texture pixels) of a texture over a rectangle in reference units.</summary>
    public void DrawTexture(IUiTexture texture, RectangleF source, RectangleF rect, Color tint)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || source.Width <= 0 || source.Height <= 0) return;
        Renderer.DrawTexture(texture, source, Scaler.ToScreen(rect), tint);
    }
}
