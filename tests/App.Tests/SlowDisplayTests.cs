using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;

namespace App.Tests;

/// <summary>
/// A display that answers every request, but each answer late (a display at the end of a long path, or on a machine
/// as busy as this one): opening the window takes a couple of hundred round trips, and the display's limits count
/// silence, not the whole call, so the window opens however long that takes and the run ends by its frame limit.
/// </summary>
public sealed class SlowDisplayTests : IDisposable
{
    // Far more than a couple of hundred answers 0.3 s late; the program's own overall limit is 120 s.
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(240);

    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "slow-display-" + Guid.NewGuid().ToString("N"));

    public SlowDisplayTests() => Directory.CreateDirectory(mFolder);

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    [TheoryWithTools("Xvfb")]
    [InlineData(0.1)]
    [InlineData(0.2)]
    [InlineData(0.3)]
    public async Task A_display_whose_every_answer_comes_late_opens_the_window(double secondsLate)
    {
        using var xvfb = new XvfbServer("-screen", "0", "320x480x24");
        using var door = new ForwardingDisplay(xvfb.Socket, _ => ForwardingDisplay.Treatment.Forward, TimeSpan.FromSeconds(secondsLate));
        var (code, output, error) = await AppRun.RunSplitAsync(Limit,
            new Dictionary<string, string?> { ["DISPLAY"] = door.Display, ["XAUTHORITY"] = "/nonexistent", ["WAYLAND_DISPLAY"] = null },
            "--frames", "3", "--size", "200x300", "--persistent-data", Path.Combine(mFolder, "data"));
        Assert.True(code == 0, "exit code " + code + ":\n" + output + error);
        Assert.Contains("The program ends after 3 frames: the frame limit was reached.", output);
    }
}
