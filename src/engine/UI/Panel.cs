using System.Drawing;

namespace Engine.UI;

/// <summary>A filled rectangle with an optional border; a backdrop for other widgets.</summary>
public sealed class Panel : Widget
{
    public Panel()
    {
        RaycastTarget = true;
    }

    public Color Color { get; set; } = Color.FromArgb(230, 40, 44, 52);

    public Color BorderColor { get; set; } = Color.Transparent;

    public float BorderWidth { get; set; } = 4;

    protected internal override void Draw(UiDrawContext context, RectangleF rect)
    {
        context.FillRect(rect, Color);
        context.DrawRectOutline(rect, BorderWidth, BorderColor);
    }
}
