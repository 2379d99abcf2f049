using System;
using System.Drawing;

namespace Engine.UI;

/// <summary>
/// A control the pointer can hover, press and click: its colour follows the state (normal, hovered,
/// held down, or greyed when not interactable). A click is a press and a release both on the control.
/// Derive from it for controls of your own.
/// </summary>
public class Selectable : Widget, IPointerClickHandler
{
    public Selectable()
    {
        RaycastTarget = true;
    }

    public Color NormalColor { get; set; } = Color.FromArgb(255, 46, 125, 200);

    public Color HoverColor { get; set; } = Color.FromArgb(255, 66, 150, 230);

    public Color PressedColor { get; set; } = Color.FromArgb(255, 30, 90, 150);

    public Color DisabledColor { get; set; } = Color.FromArgb(255, 90, 90, 90);

    public bool Interactable { get; set; } = true;

    /// <summary>The pointer is over the control (and nothing lies on top of it there).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>The pointer went down on the control and is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Raised on a click while interactable.</summary>
    public event Action? Clicked;

    public Color CurrentColor =>
        !Interactable ? DisabledColor
        : IsPressed && IsHovered ? PressedColor
        : IsHovered ? HoverColor
        : NormalColor;

    /// <summary>Clicks the control as the pointer would.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick();
        var handlers = Clicked;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
    }

    public void OnPointerClick(PointerEventData eventData) => Click();

    /// <summary>Runs before the <see cref="Clicked"/> handlers.</summary>
    protected virtual void OnClick() { }

    protected internal override void Draw(UiDrawContext context, RectangleF rect) => context.FillRect(rect, CurrentColor);
}
