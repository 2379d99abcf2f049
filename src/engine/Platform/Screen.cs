using System.Drawing;

namespace Engine;

/// <summary>Screen facts; hosts set the size when the window changes.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1080;
    public static int Height { get; set; } = 1920;
    public static float Dpi { get; set; } = 96f;

    /// <summary>The area not covered by notches or rounded corners, in pixels; the whole screen when unset.</summary>
    public static RectangleF SafeArea
    {
        get => sSafeArea ?? new RectangleF(0, 0, Width, Height);
        set => sSafeArea = value;
    }

    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    /// <summary>Seconds before the screen dims, or <see cref="Engine.SleepTimeout.NeverSleep"/>.</summary>
    public static int SleepTimeout { get; set; } = Engine.SleepTimeout.SystemSetting;

    private static RectangleF? sSafeArea;

    internal static void Reset()
    {
        Width = 1080;
        Height = 1920;
        Dpi = 96f;
        sSafeArea = null;
        Orientation = ScreenOrientation.Portrait;
        SleepTimeout = Engine.SleepTimeout.SystemSetting;
    }
}
