using System.Collections.Generic;
using System.Drawing;

namespace QEL;

/// <summary>
/// The safe areas of the simulated devices as fractions of the screen (x, y, width, height): portrait first,
/// then landscape.
/// </summary>
public static class SimDeviceInfo
{
    public static readonly IReadOnlyList<RectangleF> NSA_iPhoneX = new[]
    {
        new RectangleF(0f, 0.04187192f, 1f, 0.9039409f),
        new RectangleF(0.054187194f, 0.056f, 0.89162564f, 0.944f),
    };

    public static readonly IReadOnlyList<RectangleF> NSA_iPhoneXsMax = new[]
    {
        new RectangleF(0f, 0.03794643f, 1f, 0.9129464f),
        new RectangleF(0.049107142f, 0.050724637f, 0.9017857f, 0.94927537f),
    };

    public static readonly IReadOnlyList<RectangleF> NSA_Pixel3XL_LSL = new[]
    {
        new RectangleF(0f, 0f, 1f, 0.94222975f),
        new RectangleF(0f, 0f, 0.94222975f, 1f),
    };

    public static readonly IReadOnlyList<RectangleF> NSA_Pixel3XL_LSR = new[]
    {
        new RectangleF(0f, 0f, 1f, 0.94222975f),
        new RectangleF(0.05777027f, 0f, 0.94222975f, 1f),
    };
}
