/*
 * Starts the real program as a child process against a DevServer, makes its boot fail in different
 * ways and checks how the run ends. Tests whose run must end by itself use AppRun and read the
 * output afterwards; the expected result is exit code 3 and a single closing line with the reason.
 * ContentUpdateGivesUpAsync and CompatibilityGateStopsAsync prepare a BootWorld and leave the run
 * and its checks to EndsGivingUpAsync, while GivesUpAsync does both itself. Tests whose program
 * stays at its dialog use AppProcess, which waits for output lines while it runs and stops it with
 * SIGTERM, giving exit code 143.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using DevServer;
using DevServer.Sdk;
using Resources.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>A boot that gives up ends the run where nobody can answer its dialog; "Restart Game" starts the program again.</summary>
[Collection("program runs")]
public class BootGiveUpTests
{
    /// <summary>
    /// Means two things: AppRun takes it as the longest silence it tolerates, so a run that keeps
    /// printing may last longer, while WaitForLineAsync takes it as the total time to wait.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The case with false shows that running headless is reason enough to end, even without
    /// --exit-after-handover.
    /// </summary>
    [Theory]
    [InlineData("entrance answers 500", false)]
    [InlineData("entrance answers 500", true)]
    [InlineData("no server at all", true)]
    public Task A_headless_boot_that_gives_up_ends_with_one_line_and_exit_code_3(string failure, bool exitAfterHandover) =>
        GivesUpAsync(failure, headless: true, exitAfterHandover);

    /// <summary>
    /// A window alone would keep the dialog open for a player; the --exit-after-handover flag is
    /// what makes this run end by itself.
    /// </summary>
    [FactWhenDisplay]
    public Task A_windowed_boot_meant_to_end_at_the_hand_over_ends_when_it_gives_up() =>
        GivesUpAsync("entrance answers 500", headless: false, exitAfterHandover: true);

    private static async Task GivesUpAsync(string failure, bool headless, bool exitAfterHandover)
    {
        await using BootWorld world = await BootWorld.StartAsync();
        world.SetTryTimes(1);
        List<string> args = world.Args();
        // Overwrites the server address, which relies on world.Args() keeping that value in second
        // place. The DevServer itself still runs; the program is merely pointed at a loopback port
        // that refuses the connection.
        if (failure == "no server at all") args[1] = "http://127.0.0.1:1";
        else world.Server.Faults.Set("/gateway/entrance", Fault.Status(500));
        if (headless) args.Add("--headless");
        else args.AddRange(new[] { "--size", "270x480" });
        if (exitAfterHandover) args.Add("--exit-after-handover");

        AppRun run = await AppRun.StartAsync(args, Limit);

        // Checked before the exit code because a killed run also has one, and a hang should be
        // reported as a hang.
        Assert.False(run.Killed, "silent for " + Limit + " and still running:\n" + run.Output);
        Assert.True(run.ExitCode == 3, "exit code " + run.ExitCode + ":\n" + run.Output);
        // Assert.Single fails on no match as well as on two, and returns the line for the checks
        // below. The pattern takes "1 frame" and "2 frames" alike, and the optional \r is what
        // splitting at '\n' leaves on Windows.
        string closing = Assert.Single(run.Output.Split('\n'), l => Regex.IsMatch(l, @"^The program ends after \d+ frames?: the boot gave up \(.+\)\.\r?$"));
        // The line names where the boot looked and what went wrong there.
        if (failure == "no server at all")
        {
            Assert.Contains("V3SDKManager init failed: the name service at http://127.0.0.1:1", closing);
            // TrimEnd drops that possible \r so that the end can be compared. Of the two closing
            // brackets one ends the address and the other the reason.
            Assert.EndsWith(" failed: Request Finished with Error! Connection refused (127.0.0.1:1)).", closing.TrimEnd());
        }
        // A closing line alone would not rule out that the boot had got through first, so neither
        // mark of a finished boot may appear.
        Assert.DoesNotContain("Hand-over done", run.Output);
        Assert.DoesNotContain("GameBoot_BootEnd", run.Output);
        // Every SDK start of the attempt asks for the advertising identifier; the answer is said once.
        Assert.Single(run.Output.Split('\n'), l => l.Contains("The device gave no advertising identifier", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_boot_with_no_content_anywhere_says_so_in_one_line_and_ends_with_exit_code_3()
    {
        // As the build without the DevServer (its settings packaged, no bundles) against a DevServer started without
        // a release.
        await using var server = await DevServerHost.StartAsync(new DevServerOptions());
        // The program's data and cache folders also go below this new folder, so no content from
        // an earlier run can be found and the boot really has nothing to fall back on.
        string root = Path.Combine(Path.GetTempPath(), "e2e-no-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            string packaged = Path.Combine(root, "packaged");
            string settings = Path.Combine(Path.GetDirectoryName(AppRun.Program)!, "Packaged", "Resources");
            // Only the settings files directly in that folder are copied. No AssetBundles folder
            // is made beside them, and that missing folder is the one the closing line must name.
            foreach (string file in Directory.GetFiles(settings))
            {
                Directory.CreateDirectory(Path.Combine(packaged, "Resources"));
                File.Copy(file, Path.Combine(packaged, "Resources", Path.GetFileName(file)));
            }
            AppRun run = await AppRun.StartAsync(new[]
            {
                "--server", server.BaseUrl, "--packaged-data", packaged, "--headless", "--exit-after-handover",
                "--persistent-data", Path.Combine(root, "data"), "--temporary-cache", Path.Combine(root, "cache"),
            }, Limit);

            Assert.True(run.ExitCode == 3, "exit code " + run.ExitCode + ":\n" + run.Output);
            string closing = Assert.Single(run.Output.Split('\n'), l => l.StartsWith("The program ends after ", StringComparison.Ordinal));
            Assert.Contains("the server " + server.BaseUrl, closing);
            Assert.Contains("offers no content release and nothing is packaged in '" + Path.Combine(packaged, "AssetBundles") + "'", closing);
            Assert.Single(run.Output.Split('\n'), l => l.Contains("Boot Exception", StringComparison.Ordinal));
            // A development build's framework log gives the exception's full text, stack and all, by design.
            if (AppRun.Meta("Configuration") != "Debug")
                Assert.DoesNotContain(run.Output.Split('\n'), l => l.StartsWith("   at ", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Here the entrance works and a release is published, but requests below /win32/content get
    /// 500, so the boot gets further than in GivesUpAsync before it fails.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public Task A_headless_boot_whose_content_update_fails_ends_with_one_line_and_exit_code_3(bool exitAfterHandover) =>
        ContentUpdateGivesUpAsync(headless: true, exitAfterHandover, "could not be downloaded");

    [FactWhenDisplay]
    public Task A_windowed_boot_meant_to_end_at_the_hand_over_ends_when_its_content_update_fails() =>
        ContentUpdateGivesUpAsync(headless: false, exitAfterHandover: true, "could not be downloaded");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public Task A_headless_boot_stopped_by_the_compatibility_gate_ends_with_one_line_and_exit_code_3(bool exitAfterHandover) =>
        CompatibilityGateStopsAsync(headless: true, exitAfterHandover);

    [FactWhenDisplay]
    public Task A_windowed_boot_meant_to_end_at_the_hand_over_ends_at_the_compatibility_gate() =>
        CompatibilityGateStopsAsync(headless: false, exitAfterHandover: true);

    private static async Task CompatibilityGateStopsAsync(bool headless, bool exitAfterHandover)
    {
        await using BootWorld world = await BootWorld.StartAsync();
        // Changes what the entrance will answer, so it has to happen before the program starts.
        // The minimum of 99.0 is meant to lie above the program's own version, and the closing
        // line must repeat it.
        SdkDevState.Of(world.Server.Context).Entrance["min_compatible_version"] = "99.0";
        await EndsGivingUpAsync(world, headless, exitAfterHandover, "below the minimum compatible version 99.0");
    }

    /// <summary>
    /// Nothing is wrong on the server in this case: the download itself succeeds or fails by the
    /// space left in the bundle cache, and the reason must name the disk and not the download.
    /// </summary>
    [FactWhenSmallDisk]
    public Task A_headless_boot_whose_download_finds_the_disk_full_ends_with_one_line_and_exit_code_3() =>
        ContentUpdateGivesUpAsync(headless: true, exitAfterHandover: true, "the disk is full", fullDisk: true);

    [FactWhenDisplay]
    public async Task A_windowed_boot_whose_content_update_fails_says_once_that_its_dialog_waits_for_the_player()
    {
        await using BootWorld world = await BootWorld.StartAsync();
        // The release has to be there before the program starts, or there would be no content
        // update for the fault below to break.
        world.PublishRelease101();
        world.Server.Faults.Set("/win32/content", Fault.Status(500));
        using var app = AppProcess.Start(world.Args("--size", "270x480"));
        await app.WaitForLineAsync(l => l.Contains("the failure dialog waits for the player", StringComparison.Ordinal), Limit);
        // The dialog waits: the run goes on until it is stopped.
        await app.SignalAsync(AppProcess.SIGTERM);
        int code = await app.WaitForExitAsync(TimeSpan.FromSeconds(15));
        // 143 is 128 + 15, the usual code for a program ended by SIGTERM. It shows that the run
        // was still waiting when the signal came, as a boot that gave up by itself would have
        // ended with 3.
        Assert.True(code == 143, "exit code " + code + ":\n" + app.Output);
        // Counted after the exit, when WaitForExitAsync has read the output to its end, so a
        // repeat at any time during the wait would be found.
        Assert.Single(app.Output.Split('\n'), l => l.Contains("waits for the player", StringComparison.Ordinal));
        Assert.Contains("The boot gave up (some content could not be downloaded", app.Output);
    }

    private static async Task ContentUpdateGivesUpAsync(bool headless, bool exitAfterHandover, string reason, bool fullDisk = false)
    {
        await using BootWorld world = await BootWorld.StartAsync();
        world.PublishRelease101();
        using SmallDisk? disk = fullDisk ? world.FullBundleCache() : null;
        // A full disk takes the place of the server fault. With both, the 500 could fail the boot
        // first and the reason would no longer be the disk.
        if (!fullDisk) world.Server.Faults.Set("/win32/content", Fault.Status(500));
        await EndsGivingUpAsync(world, headless, exitAfterHandover, reason);
    }

    // The run ends by itself with exit code 3 and one closing line that gives the reason.
    private static async Task EndsGivingUpAsync(BootWorld world, bool headless, bool exitAfterHandover, string reason)
    {
        // The world arrives with its failure already set up and stays the caller's to dispose,
        // which happens after this run has ended.
        List<string> args = world.Args();
        if (headless) args.Add("--headless");
        else args.AddRange(new[] { "--size", "270x480" });
        if (exitAfterHandover) args.Add("--exit-after-handover");

        AppRun run = await AppRun.StartAsync(args, Limit);

        Assert.False(run.Killed, "silent for " + Limit + " and still running:\n" + run.Output);
        Assert.True(run.ExitCode == 3, "exit code " + run.ExitCode + ":\n" + run.Output);
        string closing = Assert.Single(run.Output.Split('\n'), l => Regex.IsMatch(l, @"^The program ends after \d+ frames?: the boot gave up \(.+\)\.\r?$"));
        Assert.Contains(reason, closing);
        Assert.DoesNotContain("Hand-over done", run.Output);
        // The runtime prints this text when a program crashes, so its absence shows that the
        // boot's failure was handled and led to an orderly end.
        Assert.DoesNotContain("Unhandled exception", run.Output);
    }

    [FactWhenOwnDisplay]
    public async Task A_quick_click_on_Restart_Game_runs_the_program_again_and_the_first_process_ends_with_its_exit_code()
    {
        await using BootWorld world = await BootWorld.StartAsync();
        world.SetTryTimes(1);
        // Without a Times limit the fault keeps failing the entrance until it is cleared below, so
        // the first process can't get past its dialog.
        world.Server.Faults.Set("/gateway/entrance", Fault.Status(500));
        // The click goes to a point of the screen: on a display of its own no other test's window can be there.
        using var display = OwnDisplay.Start(640, 1024);
        // Declared after the display and therefore disposed before it: the program is gone by the
        // time its screen is taken away.
        using var app = AppProcess.Start(world.Args("--size", "540x960"), display.Environment);
        await app.WaitForLineAsync(l => l.Contains("the failure dialog waits for the player", StringComparison.Ordinal), Limit);
        // Finding the window by process id works because the id belongs to the program itself,
        // even when it was started through env.
        string window = Xdotool.WindowOf(display.Name, app.Id);
        Xdotool.Geometry area = Xdotool.GeometryOf(display.Name, window);

        // The line comes before the dialog is drawn: the click waits for its "Restart Game" button, alone in the
        // middle, on the screen (read beside its text, left of the point clicked and above it).
        (int x, int y) = (270, 570);
        // Two points must have the button's colour, (185, 570) and (270, 548) in the window. One
        // point could match something else in that blue, or a dialog that is only partly drawn.
        await display.WaitForAsync(area, picture => IsRestartButton(picture, x - 85, y) && IsRestartButton(picture, x, y - 22),
            "the blue \"Restart Game\" button around " + x + "," + y + " of the window", app, Limit);
        // Has to come before the click: the program started by the restart asks the entrance
        // again, and would fail the same way if the fault were still set.
        world.Server.Faults.Clear();

        // A quick click: press and release come within one frame.
        Xdotool.Run(display.Name, "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1");

        await app.WaitForLineAsync(l => l.Contains("the game asked for a restart", StringComparison.Ordinal), Limit);
        // This line comes from the second process, whose output arrives through the first one's.
        // The wait also accepts lines printed earlier, so it can't tell by itself which process
        // handed over.
        await app.WaitForLineAsync(l => l == "Hand-over done", Limit);
        // Settles that question: everything printed ahead of the restart request belongs to the
        // first process, and no sign of a finished boot may be in it.
        string beforeRestart = app.Output[..app.Output.IndexOf("the game asked for a restart", StringComparison.Ordinal)];
        Assert.DoesNotContain("Hand-over done", beforeRestart);
        Assert.DoesNotContain("GameBoot_BootEnd", beforeRestart);

        // The first process waits for the second and passes a stop request on.
        await app.SignalAsync(AppProcess.SIGTERM);
        // The signal goes to the first process only. Its 143 is the code it ends with once the
        // second one has been stopped too, and the time limit fails the test if either keeps it
        // waiting.
        int code = await app.WaitForExitAsync(TimeSpan.FromSeconds(15));
        Assert.True(code == 143, "exit code " + code + ":\n" + app.Output);
        Assert.Contains("stopped by SIGTERM", app.Output);
    }

    // The boot screen's blue button at this point of the picture, as drawn or lit while the pointer is over it.
    private static bool IsRestartButton(Png picture, int x, int y)
    {
        (byte r, byte g, byte b) = picture.At(x, y);
        // Allows a difference of 6 in each channel for drawing and scaling: (50, 120, 203) is near
        // (46, 125, 200) with differences of 4, 5 and 3, while a single channel off by 7 is not.
        // The bytes are widened to int first, so a negative difference does not wrap.
        static bool Near((byte R, byte G, byte B) c, (int R, int G, int B) to) => Math.Abs(c.R - to.R) <= 6 && Math.Abs(c.G - to.G) <= 6 && Math.Abs(c.B - to.B) <= 6;
        return Near((r, g, b), (46, 125, 200)) || Near((r, g, b), (66, 150, 230));
    }
}
