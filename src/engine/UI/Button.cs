using System.Drawing;

namespace Engine.UI;

/// <summary>A <see cref="Selectable"/> with a centred text. Label children can carry the text instead.</summary>
public class Button : Selectable
{
    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 44;

    public Color TextColor { get; set; } = Color.White;

    protected internal override void Draw(UiDrawContext context, RectangleF rect)
    {
        base.Draw(context, rect);
        if (Text.Length == 0) return;
        var lines = TextLayout.Wrap(Text, FontSize, rect.Width, context.MeasureText);
        Label.DrawLines(context, rect, lines, FontSize, TextColor, TextAlignment.Center, VerticalAlignment.Middle, 1.2f);
    }
}
