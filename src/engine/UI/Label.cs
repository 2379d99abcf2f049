using System.Collections.Generic;
using System.Drawing;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Text in a rectangle: size (reference units, the height of a line's em box), colour, horizontal
/// and vertical alignment, wrapping at the rectangle's width. Any Unicode text; the window host
/// draws each character from the first of its fonts that has it.
/// </summary>
public sealed class Label : Widget
{
    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 40;

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Left;

    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Top;

    public bool WordWrap { get; set; } = true;

    /// <summary>Line height as a multiple of the size.</summary>
    public float LineSpacing { get; set; } = 1.25f;

    /// <summary>Takes &lt;b&gt;, &lt;i&gt;, &lt;size&gt; and &lt;color&gt; tags out of the drawn text (see <see cref="RichText"/>).</summary>
    public bool SupportRichText { get; set; } = true;

    /// <summary>The drawn text and size after rich-text tags.</summary>
    public (string Text, float Size) Resolved()
    {
        if (!SupportRichText || Text.IndexOf('<') < 0)
            return (Text, FontSize);
        return (RichText.Strip(Text), RichText.LeadingSize(Text) ?? FontSize);
    }

    /// <summary>The lines as they are drawn in a rectangle of the given width (kept while text, size, width and renderer stay the same).</summary>
    public List<string> LayoutLines(UiDrawContext context, float width)
    {
        var key = (context.Renderer, Text, FontSize, width, WordWrap, SupportRichText);
        if (mLines != null && mLinesKey.Equals(key))
            return mLines;
        var (text, size) = Resolved();
        mLines = WordWrap ? TextLayout.Wrap(text, size, width, context.MeasureText) : new List<string>(text.Replace("\r\n", "\n").Split('\n'));
        mLinesKey = key;
        return mLines;
    }

    private List<string>? mLines;
    private (IUiRenderer?, string, float, float, bool, bool) mLinesKey;

    protected internal override void Draw(UiDrawContext context, RectangleF rect)
    {
        var (_, size) = Resolved();
        DrawLines(context, rect, LayoutLines(context, rect.Width), size, Color, Alignment, VerticalAlignment, LineSpacing);
    }

    internal static void DrawLines(UiDrawContext context, RectangleF rect, List<string> lines, float size, Color color,
        TextAlignment alignment, VerticalAlignment vertical, float lineSpacing)
    {
        if (size <= 0 || lines.Count == 0) return;
        float lineHeight = size * lineSpacing;
        float blockHeight = lineHeight * lines.Count;
        float y = vertical switch
        {
            VerticalAlignment.Middle => rect.Y + (rect.Height - blockHeight) / 2,
            VerticalAlignment.Bottom => rect.Bottom - blockHeight,
            _ => rect.Y,
        };
        foreach (string line in lines)
        {
            if (line.Length > 0)
            {
                float width = context.MeasureText(line, size);
                float x = alignment switch
                {
                    TextAlignment.Center => rect.X + (rect.Width - width) / 2,
                    TextAlignment.Right => rect.Right - width,
                    _ => rect.X,
                };
                context.DrawText(line, new Vector2(x, y + (lineHeight - size) / 2), size, color);
            }
            y += lineHeight;
        }
    }
}
