using System;
using System.IO;
using System.Threading.Tasks;

namespace App.Tests;

public sealed class WindowTests : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "app-window-" + Guid.NewGuid().ToString("N"));

    // An empty packaged-data folder: nothing is packaged (a missing one would be refused).
    public WindowTests() => Directory.CreateDirectory(Path.Combine(mFolder, "packaged"));

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    private static bool IsGreen((byte R, byte G, byte B) p) => p.G > p.R + 20 && p.G > p.B + 20;

    private static int Brightness((byte R, byte G, byte B) p) => Math.Max(p.R, Math.Max(p.G, p.B));

    private static int CountBright(PngImage png, int x0, int x1, int y0, int y1, int above)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (Brightness(png[x, y]) > above) n++;
        return n;
    }

    [FactWhenDisplay]
    public async Task The_first_scene_is_the_boot_screen_with_its_progress_bar_and_prompt()
    {
        string shot = Path.Combine(mFolder, "shots", "boot.png");
        // Held in its first phase: with the embedded server a fast or loaded machine is through the update, or at
        // the game, by frame 20.
        using var server = new SilentServer();
        var (code, output) = await AppRun.RunAsync(TimeSpan.FromSeconds(90),
            "--frames", "20", "--screenshot", shot, "--size", "540x960", "--server", server.Address,
            "--persistent-data", Path.Combine(mFolder, "data"), "--packaged-data", Path.Combine(mFolder, "packaged"));

        Assert.True(code == 0, "exit code " + code + ":\n" + output);
        Assert.True(File.Exists(shot), "no screenshot:\n" + output);
        // No font went missing or failed (the start-up line names the fonts found; leave it out).
        string others = string.Join("\n", Array.FindAll(output.Split('\n'), l => !l.Contains("; fonts ", StringComparison.Ordinal)));
        Assert.DoesNotContain("font", others, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("no Latin font", output);
        Assert.DoesNotContain("no CJK font", output);
        PngImage png = PngImage.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));

        // The canvas is 1080 × 1920 at half scale. The slider is 900 × 44 centred at y 1520: pixels 45..495, 749..771.
        // It glides through the first boot phases, so only its start is fixed.
        int green = 0;
        for (int x = 46; x < 494; x++)
            if (IsGreen(png[x, 760])) green++;
        Assert.True(IsGreen(png[50, 760]), "the bar fills from the left");
        Assert.InRange(green, 1, 448);
        Assert.False(IsGreen(png[50, 740]), "nothing green above the bar");

        // The prompt (the built-in first prompt in English) centred at y 1640: pixels 780..860.
        int background = Brightness(png[5, 870]);
        int prompt = CountBright(png, 20, 520, 782, 860, background + 40);
        Assert.True(prompt > 150, "prompt pixels: " + prompt);
    }

    [FactWhenDisplay]
    public async Task The_first_frame_draws_its_text_as_later_frames_do()
    {
        string first = Path.Combine(mFolder, "shots", "first.png"), later = Path.Combine(mFolder, "shots", "later.png");
        // Against a server that never answers the boot stays in its first phase: how far it gets in five frames
        // otherwise depends on the machine's load (a loaded machine finishes more work per frame), and once the
        // version check is through the prompt and the version line change.
        using var server = new SilentServer();
        foreach (var (frames, shot) in new[] { ("1", first), ("5", later) })
        {
            var (code, output) = await AppRun.RunAsync(TimeSpan.FromSeconds(90),
                "--frames", frames, "--screenshot", shot, "--size", "540x960", "--server", server.Address,
                "--persistent-data", Path.Combine(mFolder, "data"), "--packaged-data", Path.Combine(mFolder, "packaged"));
            Assert.True(code == 0, "exit code " + code + ":\n" + output);
        }
        PngImage a = PngImage.Read(first), b = PngImage.Read(later);
        // The prompt and the version line under the gliding slider (rows 780 on) look the same from frame to frame
        // while the boot waits for its first answer (the title and the buttons above change once it has loaded its texts).
        // The atlas of the first frame is packed differently (it grows during the frame), so edge pixels may differ
        // slightly; glyph garbage differs by far more, over thousands of pixels.
        int differing = 0;
        for (int y = 0; y < a.Height; y++)
        {
            if (y <= 780) continue;
            for (int x = 0; x < a.Width; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                if (Math.Abs(p.R - q.R) > 64 || Math.Abs(p.G - q.G) > 64 || Math.Abs(p.B - q.B) > 64) differing++;
            }
        }
        Assert.True(differing < 100, differing + " pixels of the first frame differ from a later one (text drawn with a stale glyph atlas)");
    }

    [Fact]
    public async Task Headless_runs_the_given_frames_without_a_window()
    {
        var (code, output) = await AppRun.RunAsync(TimeSpan.FromSeconds(60),
            "--headless", "--frames", "5", "--persistent-data", Path.Combine(mFolder, "data"));
        Assert.True(code == 0, "exit code " + code + ":\n" + output);
        Assert.True(File.Exists(Path.Combine(mFolder, "data", "Player.log")), "the console log goes to the persistent-data folder");
    }

    [LinuxFact]
    public async Task Without_a_display_the_window_is_refused_with_a_message()
    {
        var (code, output) = await AppRun.RunAsync(TimeSpan.FromSeconds(60), withDisplay: false,
            "--frames", "1", "--persistent-data", Path.Combine(mFolder, "data"));
        Assert.Equal(1, code);
        Assert.Contains("--headless", output);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--exit-after", "-1")]
    [InlineData("--screenshot", "shot.bmp")]
    [InlineData("--size", "10x10")]
    [InlineData("--bogus")]
    [InlineData("--deeplink")]
    [InlineData("--deeplink", "notalink")]
    [InlineData("--deeplink", "")]
    [InlineData("--server", "ftp://127.0.0.1/")]
    [InlineData("--server", "not-an-address")]
    public async Task Bad_options_end_with_a_message_and_exit_code_2(params string[] args)
    {
        var (code, output) = await AppRun.RunAsync(TimeSpan.FromSeconds(60), args);
        Assert.True(code == 2, "exit code " + code + ":\n" + output);
        Assert.False(string.IsNullOrWhiteSpace(output));
        Assert.True(output.TrimEnd().Split('\n').Length == 1, "more than one line:\n" + output);
    }
}
