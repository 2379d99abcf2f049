/*
 * Checks the three gates that compare the installed app with the entrance: the required minimum
 * version, the suggested version and the suggested patch size. Each test scripts an entrance body
 * with Entry, loads it through BootWithEntrance, then starts a gate and steps the host so that a
 * dialog can appear. A gate that asks stays pending until a button is pressed. Opened addresses
 * and quits go to the recording process, so the gate's task can still be read after a quit.
 */
using System.Threading.Tasks;
using Engine;
using QEL;

namespace GameBootLogic.Tests;

public class VersionGateTests : BootFixture
{
    /// <summary>
    /// Gives a boot whose entrance has been read from the body, with the component disabled before
    /// the next step so that its own sequence does not run.
    /// </summary>
    private GameBoot BootWithEntrance(string body)
    {
        Entrance = _ => (true, "ok", body);
        Host.Step();
        GameObject root = TestScreen.BuildRoot(false);
        var boot = root.AddComponent<GameBoot>();
        boot.Enabled = false;
        OrvBoot.Instance.InitNamesServices();
        Host.Step();
        Task request = OrvBoot.Instance.RequestEntranceAsync();
        Until(() => request.IsCompleted);
        // A body that cannot be read fails here with its exception, rather than later as a
        // puzzling gate result.
        Assert.True(request.IsCompletedSuccessfully, request.Exception?.ToString());
        return boot;
    }

    /// <summary>
    /// Builds an entrance body. The SDK config is JSON within a JSON string, hence the escaped
    /// quotes.
    /// </summary>
    private static string Entry(string minimum, string url = "https://example.com/app", string sdkConfig = "") =>
        "{\"sdk_config\":\"" + sdkConfig.Replace("\"", "\\\"") + "\",\"min_compatible_version\":\"" + minimum + "\",\"download_url\":\"" + url + "\"}";

    [Theory]
    [InlineData("1.4.2.67", true)]
    [InlineData("1.4", true)]
    [InlineData("1.4.2.68", false)]
    [InlineData("1.4.3", false)]
    public void The_installed_version_with_its_build_number_is_compared_with_the_minimum(string minimum, bool compatible)
    {
        GameBoot boot = BootWithEntrance(Entry(minimum));
        Task<bool> gate = boot.CheckCompatibleVersionAsync();
        Host.Step();
        // A compatible version completes the gate without input; otherwise it waits behind the
        // dialog.
        Assert.Equal(compatible, gate.IsCompleted);
        Assert.Equal(!compatible, GameBoot.UILogo!.IsTipShown);
        if (compatible)
        {
            Assert.True(Finished.Value(gate));
            return;
        }

        Assert.Equal("A new version of the game has been released, requires an update.", GameBoot.UILogo.TipContent);
        Press.Button(Host, GameBoot.UILogo.BlueButton);
        Host.Step();
        Assert.False(Finished.Value(gate));
        Assert.Equal(new[] { "https://example.com/app" }, Process.OpenedUrls);
        Assert.Equal(1, Process.Quits);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    public void A_download_address_that_is_not_https_is_never_opened(string url)
    {
        GameBoot boot = BootWithEntrance(Entry("9.0", url));
        Task<bool> gate = boot.CheckCompatibleVersionAsync();
        Host.Step();
        Press.Button(Host, GameBoot.UILogo!.BlueButton);
        Host.Step();
        Assert.Empty(Process.OpenedUrls);
        Assert.Equal(1, Process.Quits);
        Assert.False(Finished.Value(gate));
    }

    [Theory]
    [InlineData("1.4.2", false)]
    [InlineData("1.4.2.67", true)]
    [InlineData("1.5", true)]
    [InlineData("", false)]
    public void The_version_suggestion_shows_at_or_below_the_suggested_version(string suggested, bool shown)
    {
        GameBoot boot = BootWithEntrance(Entry("0.1", sdkConfig: "{\"suggest_update_app_version\":\"" + suggested + "\"}"));
        Task<bool> gate = boot.CompareVersionSuggestUpdateAppAsync();
        Host.Step();
        Assert.Equal(shown, GameBoot.UILogo!.IsTipShown);
        if (!shown)
        {
            Assert.False(Finished.Value(gate));
            return;
        }
        Press.Button(Host, GameBoot.UILogo.GreenButton);
        Host.Step();
        // False means the boot goes on without the store, whether the player declined or was never
        // asked.
        Assert.False(Finished.Value(gate));
        Assert.Empty(Process.OpenedUrls);
    }

    [Fact]
    public void Declining_one_suggestion_suppresses_the_patch_size_suggestion()
    {
        GameBoot boot = BootWithEntrance(Entry("0.1", sdkConfig: "{\"suggest_update_app_version\":\"2.0\",\"suggest_update_app_patch_size_mb\":100}"));
        Task<bool> version = boot.CompareVersionSuggestUpdateAppAsync();
        Host.Step();
        Press.Button(Host, GameBoot.UILogo!.GreenButton);
        Host.Step();
        Assert.False(Finished.Value(version));

        // 500 MB is well over the threshold of 100, so this would ask if the version suggestion
        // had not been declined just before. The gate must end at once with no dialog.
        Task<bool> size = boot.ComparePatchSizeSuggestUpdateAppAsync(500L * 1048576);
        Host.Step();
        Assert.True(size.IsCompleted);
        Assert.False(Finished.Value(size));
        Assert.False(GameBoot.UILogo.IsTipShown);
    }

    /// <summary>
    /// The threshold is in mebibytes and inclusive: 100 * 1048576 = 104857600 asks, one byte less
    /// does not. Zero or a negative threshold switches the suggestion off, however large the patch.
    /// </summary>
    [Theory]
    [InlineData(100, 104857600L, true)]
    [InlineData(100, 104857599L, false)]
    [InlineData(0, 999999999L, false)]
    [InlineData(-1, 999999999L, false)]
    public void The_patch_size_suggestion_needs_a_positive_threshold_reached(int thresholdMb, long bytes, bool shown)
    {
        GameBoot boot = BootWithEntrance(Entry("0.1", sdkConfig: "{\"suggest_update_app_patch_size_mb\":" + thresholdMb + "}"));
        Task<bool> gate = boot.ComparePatchSizeSuggestUpdateAppAsync(bytes);
        Host.Step();
        Assert.Equal(shown, GameBoot.UILogo!.IsTipShown);
        if (!shown) return;
        // The blue button goes to the store: the address opens and the process quits.
        Press.Button(Host, GameBoot.UILogo.BlueButton);
        Host.Step();
        // True tells the caller that the player left for the store.
        Assert.True(Finished.Value(gate));
        Assert.Equal(1, Process.Quits);
    }

    /// <summary>
    /// With no address to open, accepting neither quits nor counts as declining: the gate yields
    /// false and the next call asks again, in contrast to the green button, which silences later
    /// suggestions.
    /// </summary>
    [Fact]
    public void An_empty_download_address_on_update_goes_on_and_asks_again_later()
    {
        GameBoot boot = BootWithEntrance(Entry("0.1", url: "", sdkConfig: "{\"suggest_update_app_version\":\"2.0\"}"));
        Task<bool> gate = boot.CompareVersionSuggestUpdateAppAsync();
        Host.Step();
        Press.Button(Host, GameBoot.UILogo!.BlueButton);
        Host.Step();
        Assert.False(Finished.Value(gate));
        Assert.Equal(0, Process.Quits);
        Task<bool> again = boot.CompareVersionSuggestUpdateAppAsync();
        Host.Step();
        Assert.True(GameBoot.UILogo.IsTipShown);
    }
}
