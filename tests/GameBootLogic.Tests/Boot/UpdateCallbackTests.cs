/*
 * Drives the callbacks that a content update hands to the boot: consent for the download size, the
 * progress line, the choice after a failure, and the handling of a bundle error. Each test first
 * calls Boot, which builds the screen and loads a scripted entrance, and then calls the callback
 * itself. A dialog leaves the callback's task pending until a button is pressed and the host is
 * stepped, so presses and steps come before the result is read. The screen, speed counters and
 * give-up event are static members of GameBoot, shared across tests.
 */
using System.Threading.Tasks;
using Engine;
using QEL;
using QEL.ResourceManagement;

namespace GameBootLogic.Tests;

public class UpdateCallbackTests : BootFixture
{
    /// <summary>
    /// The consent cases expect a question about mobile data, so the host reports a carrier network
    /// in place of the fixture's local area network.
    /// </summary>
    public UpdateCallbackTests() : base(NetworkReachability.ReachableViaCarrierDataNetwork) { }

    /// <summary>
    /// Gives a boot with its entrance answered but its own sequence not started. The entrance must
    /// be scripted before the request, since the request reads it.
    /// </summary>
    private GameBoot Boot(string sdkConfig)
    {
        // The SDK config is JSON carried inside a JSON string, so its quotes are escaped: {"a":0}
        // travels as {\"a\":0}. The configs used here hold no backslashes.
        Entrance = _ => (true, "ok", "{\"sdk_config\":\"" + sdkConfig.Replace("\"", "\\\"") + "\"}");
        Host.Step();
        var boot = TestScreen.BuildRoot(false).AddComponent<GameBoot>();
        // Disabled before the next step, so that the component does not run the boot sequence
        // alongside the test.
        boot.Enabled = false;
        OrvBoot.Instance.InitNamesServices();
        Host.Step();
        Task request = OrvBoot.Instance.RequestEntranceAsync();
        // The entrance answer is posted to the player loop, so the request can complete only while
        // frames are stepped.
        Until(() => request.IsCompleted);
        return boot;
    }

    /// <summary>
    /// With no config the question starts at 5 * 1048576 = 5242880 bytes, and one byte less goes
    /// through unasked. A configured 0 asks even for one byte. The size is cut to whole mebibytes
    /// before it is formatted: 13000000 / 1048576 is about 12.4 and shows as 12.00MB.
    /// </summary>
    [Theory]
    [InlineData("", 5242880L, true, "5.00MB")]
    [InlineData("", 5242879L, false, null)]
    [InlineData("{\"patch_download_notify_size_mb\":0}", 1L, true, "0.00MB")]
    [InlineData("{\"patch_download_notify_size_mb\":10}", 10485759L, false, null)]
    [InlineData("{\"patch_download_notify_size_mb\":10}", 13000000L, true, "12.00MB")]
    [InlineData("{\"patch_download_notify_size_mb\":10}", 10485760L, true, "10.00MB")]
    public void Mobile_data_downloads_from_the_notice_size_need_consent(string sdkConfig, long bytes, bool asked, string? sizeText)
    {
        GameBoot boot = Boot(sdkConfig);
        LoadTable(("Text_System_Downloading_Warning", "Download {0} on mobile data?"));
        Task<bool> consent = boot.CreateUpdateLicense(bytes);
        Host.Step();
        Assert.Equal(asked, GameBoot.UILogo!.IsTipShown);
        if (asked)
        {
            // Without a table the key shows; the size text is its argument.
            Assert.False(consent.IsCompleted);
            Assert.Equal("Download " + sizeText + " on mobile data?", GameBoot.UILogo.TipContent);
            Press.Button(Host, GameBoot.UILogo.BlueButton);
            Host.Step();
        }
        // Consent is true on both paths: at once below the notice size, or after the blue button
        // above it.
        Assert.True(Finished.Value(consent));
        Assert.Equal(0f, GameBoot.UILogo.SliderValue);
    }

    [Fact]
    public void The_download_line_shows_speed_and_sizes_and_a_new_speed_at_most_once_a_second()
    {
        Boot("");
        // These statics outlive a test, so they are zeroed first. Two seconds then pass, which
        // puts the first call beyond the one-second interval and makes it compute a speed.
        GameBoot.sLastCalcDownloadSpeedTime = 0;
        GameBoot.sLastCalcDownloadedSize = 0;
        Host.StepFor(2.0);
        string first = GameBoot.DownloadText(3407872f, 20971520f);
        // Only 0.3 seconds later the speed must be kept, while the sizes still follow the new
        // arguments: 5000000 / 1048576 gives 4.77MB.
        Host.StepFor(0.3);
        string second = GameBoot.DownloadText(5000000f, 20971520f);
        // Compares just the text before "KB/s", which is the speed.
        Assert.StartsWith(first[..first.IndexOf("KB/s", System.StringComparison.Ordinal)], second);
        Assert.EndsWith("KB/s, 3.25MB/20.00MB", first);
        Assert.EndsWith("4.77MB/20.00MB", second);
    }

    // Below a mebibyte in all, mebibytes with two decimals would show a download one bundle short as complete.
    [Theory]
    [InlineData(15311f, 15399f, "14.95KB/15.04KB")]
    [InlineData(0f, 90112f, "0.00KB/88.00KB")]
    [InlineData(524288f, 1048576f, "0.50MB/1.00MB")]
    [InlineData(3407872f, 20971520f, "3.25MB/20.00MB")]
    public void The_download_line_gives_the_sizes_in_a_unit_that_tells_them_apart(float downloaded, float total, string sizes)
    {
        Boot("");
        // The total picks the unit for both numbers: 15399 is below 1048576, so 15311 / 1024 gives
        // 14.95KB, where mebibytes would show 0.01 for both. A total of exactly 1048576 already
        // uses MB. The speed in front is left unchecked.
        Assert.EndsWith("KB/s, " + sizes, GameBoot.DownloadText(downloaded, total));
    }

    /// <summary>
    /// Dividing 0f by 0f gives NaN, which would fail this comparison, so a zero total needs its own
    /// handling.
    /// </summary>
    [Fact]
    public void Progress_with_a_total_of_zero_shows_zero()
    {
        Boot("");
        GameBoot.OnAssetsDownloading(0f, 0f);
        Host.StepFor(1.5);
        Assert.Equal(0f, GameBoot.UILogo!.SliderValue);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_download_failure_asks_whether_to_go_on_and_marks_the_patch_as_failed(bool goOn)
    {
        Boot("");
        Task<bool> choice = GameBoot.HandleDownloadFail();
        Host.Step();
        // The patch version is already "error" while the question is still open; it does not
        // depend on the answer.
        Assert.Equal("error", AppInfos.PatchVersion);
        // Green means go on and yields true, blue yields false.
        Press.Button(Host, goOn ? GameBoot.UILogo!.GreenButton : GameBoot.UILogo!.BlueButton);
        Host.Step();
        Assert.Equal(goOn, Finished.Value(choice));
    }

    /// <summary>
    /// Both codes must leave one analytics event, but only the full disk opens a dialog, and its
    /// task ends after the press. The other task ends without input.
    /// </summary>
    [Theory]
    [InlineData(ErrorCode.DiskFull, true)]
    [InlineData(ErrorCode.IOException, false)]
    public void Bundle_errors_are_traced_and_a_full_disk_is_shown(ErrorCode code, bool shown)
    {
        Boot("");
        Task done = GameBoot.HandleDownloadErrorAsync(new RetrieveResult("ui.bundle", null, code));
        Host.Step();
        Assert.Equal(shown, GameBoot.UILogo!.IsTipShown);
        if (shown)
        {
            Assert.Equal("Disk Full, Please free up space", GameBoot.UILogo.TipContent);
            Press.Button(Host, GameBoot.UILogo.BlueButton);
            Host.Step();
        }
        Assert.True(done.IsCompletedSuccessfully);
        var traced = Assert.Single(Analytics.Events, e => e.Name == "BundleDownloadError");
        Assert.Equal(code.ToString(), traced.Attributes["code"]);
        // The result carried a null error, which is recorded as an empty string.
        Assert.Equal("", traced.Attributes["error"]);
    }

    [Fact]
    public void Transfers_that_find_the_disk_full_at_once_share_one_dialog_and_go_on_at_one_press()
    {
        Boot("");
        var gaveUp = new System.Collections.Generic.List<string>();
        System.Action<string> onGaveUp = gaveUp.Add;
        GameBoot.BootGaveUp += onGaveUp;
        try
        {
            // Both calls are made before any step, so the second finds the first one's dialog
            // still open. The host is told once, with the error of the first call, so the order of
            // these two lines decides the expected text.
            Task first = GameBoot.HandleDownloadErrorAsync(new RetrieveResult("a.bundle", "No space left on device : 'a'", ErrorCode.DiskFull));
            Task second = GameBoot.HandleDownloadErrorAsync(new RetrieveResult("b.bundle", "No space left on device : 'b'", ErrorCode.DiskFull));
            Host.Step();
            Assert.True(GameBoot.UILogo!.IsTipShown);
            Assert.Equal(new[] { "the disk is full: No space left on device : 'a'" }, gaveUp);

            Press.Button(Host, GameBoot.UILogo.BlueButton);
            Host.Step();
            Assert.True(first.IsCompletedSuccessfully);
            Assert.True(second.IsCompletedSuccessfully);
        }
        finally
        {
            // The event is static: a handler left attached would go on receiving notices from
            // later tests.
            GameBoot.BootGaveUp -= onGaveUp;
        }
    }

    [Fact]
    public void A_download_failure_tells_the_host_the_boot_waits_for_the_player_with_the_last_bundle_and_its_error()
    {
        Boot("");
        var gaveUp = new System.Collections.Generic.List<string>();
        System.Action<string> onGaveUp = gaveUp.Add;
        GameBoot.BootGaveUp += onGaveUp;
        try
        {
            // This error needs no dialog, so the task is complete on return. Its bundle name and
            // error are remembered, and the failure question below quotes them.
            Assert.True(GameBoot.HandleDownloadErrorAsync(new RetrieveResult("a.bundle", "HTTP/1.1 500 Internal Server Error", ErrorCode.Unknown)).IsCompletedSuccessfully);
            Task<bool> choice = GameBoot.HandleDownloadFail();
            Host.Step();
            Assert.Equal(new[] { "some content could not be downloaded: a.bundle: HTTP/1.1 500 Internal Server Error" }, gaveUp);
            // The notice goes out while the player's choice is still pending, not after it.
            Assert.False(choice.IsCompleted);
        }
        finally
        {
            GameBoot.BootGaveUp -= onGaveUp;
        }
    }
}
