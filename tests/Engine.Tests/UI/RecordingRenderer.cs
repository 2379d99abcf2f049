using System.Collections.Generic;
using System.Drawing;
using System.Numerics;
using System.Text;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Records what the widgets draw. Text measures half the size per Latin character and the full
/// size per CJK character, like a real pair of faces would roughly.
/// </summary>
public sealed class RecordingRenderer : IUiRenderer
{
    public readonly List<(RectangleF Rect, Color Color)> Fills = new();
    public readonly List<(string Text, Vector2 At, float Size, Color Color)> Texts = new();

    public static float Width(string text, float size)
    {
        float w = 0;
        foreach (Rune r in text.EnumerateRunes())
            w += TextLayout.IsCjk(r.Value) ? size : size / 2;
        return w;
    }

    public void FillRect(RectangleF rect, Color color) => Fills.Add((rect, color));

    public void DrawRectOutline(RectangleF rect, float thickness, Color color) { }

    public float MeasureText(string text, float fontSize) => Width(text, fontSize);

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) => Texts.Add((text, topLeft, fontSize, color));

    public readonly List<(IUiTexture Texture, RectangleF Rect, RectangleF Source)> Pictures = new();

    public void DrawTexture(IUiTexture texture, RectangleF source, RectangleF rect, Color tint) => Pictures.Add((texture, rect, source));
}
