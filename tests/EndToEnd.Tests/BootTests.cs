/*
 * Runs the built program as a child process against an in-process DevServer and judges each boot
 * by its exit code, its output, its screenshots and the requests the server saw. Each test owns
 * one BootWorld, and the runs inside a test share its server, content and data folders, so what
 * one run stores is what the next one starts from. Releases, faults, swapped bundles and the
 * stored attempt count therefore have to be in place before the run meant to meet them. AppRun
 * hands back a finished run, while AppProcess keeps the program alive so that a test can watch its
 * window and signal it.
 */
using System;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using DevServer;

namespace EndToEnd.Tests;

/// <summary>The program booting against the DevServer, from the first frame to the sample game's hand-over.</summary>
[Collection("program runs")]
public class BootTests
{
    /// <summary>
    /// Compared as a whole sequence, so a missing, repeated, extra or reordered GameBoot_ event
    /// fails the test.
    /// </summary>
    private static readonly string[] sBootOrder =
    {
        "GameBoot_Init", "GameBoot_Start", "GameBoot_BootStart", "GameBoot_StartRequestEntranceAsync", "GameBoot_InitRes",
        "GameBoot_InitResFinished", "GameBoot_VersionChecked", "GameBoot_UpdateRes", "GameBoot_UpdateResFinished",
        "GameBoot_StartHotfix", "GameBoot_EndHotfix", "GameBoot_BootEnd",
    };

    /// <summary>
    /// Passed to each run or wait separately; a test with three runs may take longer than this in
    /// total.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    // Colours of the boot screen and of the sample game's scene.
    private static readonly (byte R, byte G, byte B) SliderFill = (76, 175, 80);
    private static readonly (byte R, byte G, byte B) SampleBackdrop = (24, 40, 64);
    private static readonly (byte R, byte G, byte B) SampleSprite = (240, 180, 40);

    /// <summary>
    /// Leaves the optional arguments of Png.Count at their defaults; checks that need other values
    /// call it directly.
    /// </summary>
    private static int Count(Png png, (byte R, byte G, byte B) c) => png.Count(c.R, c.G, c.B);

    [FactWhenDisplay]
    public async Task The_program_boots_to_the_sample_game_with_the_boot_events_in_order_and_a_picture_per_phase()
    {
        await using BootWorld world = await BootWorld.StartAsync();
        AppRun run = await AppRun.StartAsync(world.Args("--exit-after-handover", "--screenshot-phases", world.Shots, "--boot-trace"), Limit);

        // The output is the failure message, so a failed run shows the child's own log.
        Assert.True(run.ExitCode == 0, run.Output);
        // The line end matters: release 101 prints "Sample Game 2", which would also match without
        // it.
        Assert.Contains("HotFix.Main.Startup: Sample Game" + Environment.NewLine, run.Output);
        Assert.Equal(sBootOrder, run.BootEvents.Where(e => e.StartsWith("GameBoot_", StringComparison.Ordinal)));
        // GetFiles promises no order, so the names are sorted; the leading digit then gives the
        // phase order. A surplus picture fails too.
        Assert.Equal(new[] { "1-bootscreen.png", "2-entrance.png", "3-update.png", "4-handover.png" },
            Directory.GetFiles(world.Shots).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal));

        var boot = new Png(Path.Combine(world.Shots, "1-bootscreen.png"));
        Assert.True(boot.Count(150, 156, 168, 30, 0.93, 1.0) > 50, "the version line is drawn");
        // The slider glides over the entrance's phase: the boot screen's picture comes one frame into the glide (its fill is
        // that frame's length), the entrance's some frames later.
        var entrance = new Png(Path.Combine(world.Shots, "2-entrance.png"));
        Assert.True(Count(entrance, SliderFill) > 100, "the slider has progressed");
        var handover = new Png(Path.Combine(world.Shots, "4-handover.png"));
        // More than half of all pixels: a 640 by 1024 picture would need over 327,680.
        Assert.True(Count(handover, SampleBackdrop) > handover.Width * handover.Height / 2, "the sample scene covers the screen");
        Assert.True(Count(handover, SampleSprite) > 1000, "the sample's sprite is drawn");
        Assert.True(handover.Count(255, 255, 255, 60, 0.28, 0.38) > 200, "the sample's title is drawn");

        // The time line: the first frame is shown in frame 1, after the window opened and the boot started.
        string trace = run.Output.Split('\n').Single(l => l.StartsWith("Boot trace (ms after process start, frame): ", StringComparison.Ordinal));
        // The heading itself contains ", ", so it is cut off at the first ": " before the marks
        // are split. "main 12 #0, window 80 #0" becomes main and window; Trim drops a carriage
        // return left by the split at line feeds.
        string[] names = trace[(trace.IndexOf(": ", StringComparison.Ordinal) + 2)..].Trim().Split(", ").Select(m => m.Split(' ')[0]).ToArray();
        string[] expected = { "main", "window", "engine", "scene", "renderer", "GameBoot_BootStart", "first-frame", "GameBoot_UpdateRes", "hand-over", "end" };
        // Marks outside the expected list are ignored, but the listed ones must each come once and
        // in this order.
        Assert.Equal(expected, names.Where(expected.Contains));
        // The comma ends the frame number, so #10 does not pass for #1.
        Assert.Matches(@"first-frame \d+ #1,", trace);
    }

    [FactWhenOwnDisplay]
    public async Task An_entrance_that_keeps_failing_ends_in_the_failure_dialog()
    {
        await using BootWorld world = await BootWorld.StartAsync();
        // Written to the preferences in the world's persistent folder, so it has to happen before
        // the program starts on that folder.
        world.SetTryTimes(1);
        world.Server.Faults.Set("/gateway/entrance", Fault.Status(500));
        // Read from the screen once the dialog is up, however long the boot takes to give up on a busy machine.
        using var display = OwnDisplay.Start(640, 1024);
        using var app = AppProcess.Start(world.Args(), display.Environment);
        await app.WaitForLineAsync(l => l.Contains("the failure dialog waits for the player", StringComparison.Ordinal), Limit);
        Xdotool.Geometry window = Xdotool.GeometryOf(display.Name, Xdotool.WindowOf(display.Name, app.Id));
        // Each channel may be off by 6, so red passes from 40 to 52. The bytes widen to int before
        // the subtraction, so a darker pixel gives a negative difference and does not wrap.
        static bool Blue(byte r, byte g, byte b) => System.Math.Abs(r - 46) <= 6 && System.Math.Abs(g - 125) <= 6 && System.Math.Abs(b - 200) <= 6;
        // The log line alone does not prove that the dialog is on the screen, so the picture is
        // awaited as well.
        Png png = await display.WaitForAsync(window, p => p.CountWhere(Blue) > 1000, "the failure dialog's button", app, Limit);

        Assert.DoesNotContain("GameBoot_VersionChecked", app.Output);
        Assert.Equal(4, world.Server.Requests.ForPath("/gateway/entrance").Count);
        Assert.True(png.Count(36, 40, 48) > 10000, "the tip box is shown");
        Assert.True(png.Count(56, 142, 60) < 100, "the second button is hidden");
        // The lone button is in the middle: as much of it left of the centre line as right of it.
        int left = png.CountWhere(Blue, right: 0.5), right = png.CountWhere(Blue, left: 0.5);
        // The halves may differ by less than a tenth of their sum: 1200 and 1100 pass (100 < 230),
        // 1000 and 1300 do not (300 < 230). With no blue at all, 0 < 0 fails as well.
        Assert.True(System.Math.Abs(left - right) < (left + right) / 10, "the button is centred: " + left + " pixels left, " + right + " right");
        // The red "Retrying…" strip below the box has gone with the dialog.
        Assert.True(png.CountWhere((r, g, b) => r > g + 20 && r > b + 20, top: 0.6) < 100, "the not-reachable strip is hidden");

        // The dialog waits: the run goes on until it is stopped.
        await app.SignalAsync(AppProcess.SIGTERM);
        int code = await app.WaitForExitAsync(TimeSpan.FromSeconds(15));
        // 143 is 128 plus 15, the number of SIGTERM.
        Assert.True(code == 143, "exit code " + code + ":\n" + app.Output);
    }

    /// <summary>
    /// Shared by the headless and the windowed test, which holds both to the same wording.
    /// </summary>
    private const string HandoverClosing = "the boot handed over to the game and --exit-after-handover ended the run.";

    [Fact]
    public Task A_headless_run_ended_at_the_hand_over_says_so_in_its_closing_line() => EndsAtHandoverAsync(headless: true);

    [FactWhenDisplay]
    public Task A_windowed_run_ended_at_the_hand_over_says_so_in_the_same_closing_line() => EndsAtHandoverAsync(headless: false);

    private static async Task EndsAtHandoverAsync(bool headless)
    {
        await using BootWorld world = await BootWorld.StartAsync();
        AppRun run = await AppRun.StartAsync(world.Args(headless ? new[] { "--headless", "--exit-after-handover" } : new[] { "--size", "270x480", "--exit-after-handover" }), Limit);

        Assert.True(run.ExitCode == 0, run.Output);
        // Exactly one line may match. The text is escaped because its full stop would otherwise
        // match any character, and \r? allows for Windows line ends.
        Assert.Single(run.Output.Split('\n'), l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^The program ends after \d+ frames?: " + System.Text.RegularExpressions.Regex.Escape(HandoverClosing) + @"\r?$"));
    }

    [Fact]
    public async Task A_new_release_is_downloaded_at_the_next_boot_and_changes_the_game()
    {
        await using BootWorld world = await BootWorld.StartAsync();
        AppRun first = await AppRun.StartAsync(world.Args("--headless", "--exit-after-handover"), Limit);
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Contains("HotFix.Main.Startup: Sample Game" + Environment.NewLine, first.Output);
        // The first boot must find nothing newer, or the second run's Success would not show that
        // release 101 caused the update.
        Assert.Contains("updateChangesResult=NoContent", first.Output);

        // Written into the folder the running server serves; the second run keeps the first one's
        // data folders and so meets it as an update.
        world.PublishRelease101();
        AppRun second = await AppRun.StartAsync(world.Args("--headless", "--exit-after-handover"), Limit);
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Contains("updateChangesResult=Success", second.Output);
        Assert.Contains("HotFix.Main.Startup: Sample Game 2", second.Output);
        Assert.NotEmpty(world.Server.Requests.ForPath("/win32/content/"));
    }

    [Theory]
    [InlineData(0.4)]
    [InlineData(1.2)]
    [InlineData(2.5)]
    public async Task An_update_killed_midway_finishes_at_the_next_boot(double killAfterSeconds)
    {
        await using BootWorld world = await BootWorld.StartAsync();
        AppRun first = await AppRun.StartAsync(world.Args("--headless", "--exit-after-handover"), Limit);
        Assert.True(first.ExitCode == 0, first.Output);
        world.PublishRelease101();

        // Slow downloads, so the kill lands while the update runs.
        world.Server.Faults.Set("/win32/", Fault.Throttle(2048));
        AppRun killed = await AppRun.StartAsync(world.Args("--headless", "--exit-after-handover"), Limit, TimeSpan.FromSeconds(killAfterSeconds));
        // A fast run may reach the hand-over before the kill, so a clean exit is accepted; any
        // other ending fails.
        Assert.True(killed.Killed || killed.ExitCode == 0);
        // Lifted before the last run, which would otherwise download at the throttled speed too.
        world.Server.Faults.Clear();

        // Starts on whatever the killed run left in the data folders.
        AppRun again = await AppRun.StartAsync(world.Args("--headless", "--exit-after-handover"), Limit);
        Assert.True(again.ExitCode == 0, again.Output);
        Assert.Contains("HotFix.Main.Startup: Sample Game 2", again.Output);
    }

    [Fact]
    public async Task A_start_with_nothing_packaged_downloads_the_release_and_boots_to_the_game()
    {
        await using BootWorld world = await BootWorld.StartAsync();
        AppRun run = await AppRun.StartAsync(world.Args("--headless", "--exit-after-handover", "--packaged-data", world.EmptyPackaged()), Limit);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("updateChangesResult=Success", run.Output);
        Assert.DoesNotContain("init localization failed", run.Output);
        Assert.Contains("HotFix.Main.Startup: Sample Game" + Environment.NewLine, run.Output);
    }

    [Theory]
    [InlineData("packaged")]
    [InlineData("cached")]
    public async Task A_module_bundle_that_does_not_match_the_manifest_is_refused(string copy)
    {
        await using BootWorld world = await BootWorld.StartAsync();
        string packaged;
        if (copy == "packaged")
        {
            // The swap goes into a copy, because the program's own packaged folder also serves the
            // other tests.
            packaged = world.CopyOfPackaged();
            world.SwapInOtherModuleBundle(Path.Combine(packaged, "AssetBundles", "domain.ab"));
        }
        else
        {
            packaged = world.EmptyPackaged();
            // With nothing packaged, this run has to download the bundles, which puts the module
            // bundle into the cache.
            AppRun first = await AppRun.StartAsync(world.Args("--headless", "--exit-after-handover", "--packaged-data", packaged), Limit);
            Assert.True(first.ExitCode == 0, first.Output);
            string[] cached = world.CachedBundleFiles(BootWorld.ShippedModuleBundleHash()).ToArray();
            // Without this, an empty search would swap nothing and the run below would meet an
            // intact bundle.
            Assert.NotEmpty(cached);
            foreach (string file in cached) world.SwapInOtherModuleBundle(file);
        }
        // Comes after the preparing run, so only the run under test uses the lowered count.
        world.SetTryTimes(1);

        // Headless nobody can answer the failure dialog: the run ends there (and at the hand-over, should one come).
        AppRun run = await AppRun.StartAsync(world.Args("--headless", "--exit-after-handover", "--packaged-data", packaged), Limit);
        // A hand-over would end the run with 0, so 3 tells the refusal from a boot that went
        // through.
        Assert.True(run.ExitCode == 3, run.Output);
        Assert.True(run.Output.Contains("GameMainLogic.dll.bytes failed its check and is not loaded", StringComparison.Ordinal), run.Output);
        // A packaged copy is only checked here; a cached one fails the framework's CRC check at load as well, which drops it.
        if (copy == "packaged") Assert.Contains("does not match its manifest hash", run.Output);
        Assert.DoesNotContain("HotFix.Main.Startup", run.Output);
        Assert.DoesNotContain("GameBoot_BootEnd", run.Output);
    }
}
