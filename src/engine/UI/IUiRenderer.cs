using System.Drawing;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The few drawing calls the widgets need, in screen pixels. The window host implements it on raylib;
/// tests record the calls; the headless host draws nothing and never calls it.
/// </summary>
public interface IUiRenderer
{
    void FillRect(RectangleF rect, Color color);

    void DrawRectOutline(RectangleF rect, float thickness, Color color);

    /// <summary>Width of one line of text at the given size. Must scale linearly with the size.</summary>
    float MeasureText(string text, float fontSize);

    /// <summary>Draws one line of text whose line box starts at the given top-left corner.</summary>
    void DrawText(string text, Vector2 topLeft, float fontSize, Color color);

    /// <summary>Draws a whole texture stretched over the rectangle, multiplied by the tint.</summary>
    void DrawTexture(IUiTexture texture, RectangleF rect, Color tint) =>
        DrawTexture(texture, new RectangleF(0, 0, texture.Width, texture.Height), rect, tint);

    /// <summary>
    /// Draws the source rectangle of a texture (in its pixels, top row first, as the pixels are stored)
    /// stretched over the screen rectangle, multiplied by the tint.
    /// </summary>
    void DrawTexture(IUiTexture texture, RectangleF source, RectangleF rect, Color tint);
}
