using System;
using System.Drawing;
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Maps the reference canvas onto a screen: scaled evenly to fit, centred, with bars on the sides that
/// do not match the reference aspect.
/// </summary>
public readonly record struct UiScaler(float Scale, Vector2 Offset)
{
    public static UiScaler Fit(Vector2 reference, int screenWidth, int screenHeight)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screenWidth <= 0 || screenHeight <= 0)
            return new UiScaler(1, Vector2.Zero);
        float scale = Math.Min(screenWidth / reference.X, screenHeight / reference.Y);
        var offset = new Vector2((screenWidth - reference.X * scale) / 2, (screenHeight - reference.Y * scale) / 2);
        return new UiScaler(scale, offset);
    }

    public Vector2 ToScreen(Vector2 point) => Offset + point * Scale;

    public RectangleF ToScreen(RectangleF rect) =>
        new(Offset.X + rect.X * Scale, Offset.Y + rect.Y * Scale, rect.Width * Scale, rect.Height * Scale);

    public Vector2 ToReference(Vector2 screenPoint) => (screenPoint - Offset) / Scale;
}
