namespace Engine;

/// <summary>
/// The engine's colour in saved data: four floats, red, green, blue and alpha (0 to 1 for ordinary colours; not
/// clamped, so fractional and high-range values are kept as given).
/// </summary>
public readonly record struct FloatColor(float r, float g, float b, float a = 1f)
{
    /// <summary>The 8-bit colour the widgets draw with, in floats.</summary>
    public static FloatColor From(System.Drawing.Color color) => new(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
}
