/*
 * Checks how WindowHost.FittedSize shrinks a 540x960 window to a monitor.
 */
using Engine;

namespace App.Tests;

public sealed class WindowFitTests
{
    /// <summary>
    /// 768 * 0.9 = 691.2 gives 691, and 691.2 * 540 / 960 = 388.8 gives 388: fractions are dropped.
    /// 1080 * 0.9 = 972 leaves 960 as it is.
    /// </summary>
    [Theory]
    [InlineData(1366, 768, 388, 691)]
    [InlineData(1440, 900, 455, 810)]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(0, 0, 540, 960)]
    [InlineData(500, 2000, 450, 800)]
    public void The_default_window_fits_nine_tenths_of_the_screen_keeping_portrait(int monitorWidth, int monitorHeight, int width, int height) =>
        Assert.Equal((width, height), WindowHost.FittedSize(540, 960, monitorWidth, monitorHeight));
}
