using System;
using System.Drawing;

namespace Engine.UI;

/// <summary>
/// A clickable rectangle with a centred label. Its colour follows the pointer: normal, hovered,
/// held down, or greyed when not interactable. A click is a press and a release both on the button.
/// </summary>
public sealed class Button : Widget, IPointerClickHandler
{
    public Button()
    {
        RaycastTarget = true;
    }

    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 44;

    public Color TextColor { get; set; } = Color.White;

    public Color NormalColor { get; set; } = Color.FromArgb(255, 46, 125, 200);

    public Color HoverColor { get; set; } = Color.FromArgb(255, 66, 150, 230);

    public Color PressedColor { get; set; } = Color.FromArgb(255, 30, 90, 150);

    public Color DisabledColor { get; set; } = Color.FromArgb(255, 90, 90, 90);

    public bool Interactable { get; set; } = true;

    /// <summary>The pointer is over the button (and nothing lies on top of it there).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>The pointer went down on the button and is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Raised on a click while interactable.</summary>
    public event Action? Clicked;

    public Color CurrentColor =>
        !Interactable ? DisabledColor
        : IsPressed && IsHovered ? PressedColor
        : IsHovered ? HoverColor
        : NormalColor;

    /// <summary>Clicks the button as the pointer would.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        var handlers = Clicked;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
    }

    public void OnPointerClick(PointerEventData eventData) => Click();

    protected internal override void Draw(UiDrawContext context, RectangleF rect)
    {
        context.FillRect(rect, CurrentColor);
        if (Text.Length == 0) return;
        var lines = TextLayout.Wrap(Text, FontSize, rect.Width, context.MeasureText);
        Label.DrawLines(context, rect, lines, FontSize, TextColor, TextAlignment.Center, VerticalAlignment.Middle, 1.2f);
    }

    internal void ClearPointerState()
    {
        IsHovered = false;
        IsPressed = false;
    }
}
