/*
 * Stores a fraction that callers set through Value, tells listeners when it changes, and reads it
 * back on drawing to size the filled bar.
 */
using System;
using System.Drawing;

namespace Engine.UI;

/// <summary>A value from 0 to 1 shown as a progress bar filling from the left.</summary>
public sealed class Slider : Widget
{
    private float mValue;

    public float Value
    {
        get => mValue;
        set
        {
            // NaN is caught first because Math.Clamp would pass it through; 1.7 becomes 1 and -0.2
            // becomes 0.
            float v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (v == mValue) return;
            mValue = v;
            // The value is already stored, so a handler reading Value sees the new one.
            try { ValueChanged?.Invoke(v); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
    }

    public event Action<float>? ValueChanged;

    public Color BackgroundColor { get; set; } = Color.FromArgb(255, 50, 54, 62);

    public Color FillColor { get; set; } = Color.FromArgb(255, 76, 175, 80);

    public Color BorderColor { get; set; } = Color.FromArgb(255, 20, 22, 26);

    public float BorderWidth { get; set; } = 3;

    /// <summary>The filled part of <paramref name="rect"/> for the current value.</summary>
    public RectangleF FillRect(RectangleF rect) => new(rect.X, rect.Y, rect.Width * mValue, rect.Height);

    protected internal override void Draw(UiDrawContext context, RectangleF rect)
    {
        context.FillRect(rect, BackgroundColor);
        // Drawn between background and outline so the border stays on top; at 0 the width is 0 and
        // the context skips it.
        context.FillRect(FillRect(rect), FillColor);
        context.DrawRectOutline(rect, BorderWidth, BorderColor);
    }
}
