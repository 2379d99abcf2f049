namespace QEL;

/// <summary>Devices whose safe area a preview can simulate on a screen without one.</summary>
public enum SimDevice
{
    None = 0,
    iPhoneX = 1,
    iPhoneXsMax = 2,
    Pixel3XL_LSL = 3,
    Pixel3XL_LSR = 4,
    CurrentScreen_NotchSize = 5,
}
