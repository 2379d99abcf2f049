namespace QEL;

/// <summary>The Android API level and the display's real size; 0 off Android (the desktop has no Android side).</summary>
public static class AndroidDeviceInfo
{
    public static int SDK_INT { get; set; }

    public static int RealScreenX { get; set; }

    public static int RealScreenY { get; set; }
}
