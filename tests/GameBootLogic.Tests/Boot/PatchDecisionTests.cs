/*
 * Follows the decision about a resource patch from the entrance's bundle sources to the result of
 * the update. CreateRemoteBundleSource picks the version that must be applied on the boot screen,
 * CheckNewPatch compares it with the cached patch or the build number, and UpdateResAsync applies
 * it. The outcome is kept in AppInfos.PatchVersion and in the stored patch version, which have to
 * agree because the next boot decides from them.
 */
using System.Linq;
using System.Threading.Tasks;
using QEL;
using QEL.ResourceManagement;

namespace GameBootLogic.Tests;

public class PatchDecisionTests : BootFixture
{
    /// <summary>
    /// Goes through the real request, so that OrvBoot holds the entrance from which the sources are
    /// later read. The name services need a frame to start before the request is made.
    /// </summary>
    private void EntranceWith(string sources)
    {
        Entrance = _ => (true, "ok", "{\"sdk_config\":\"\",\"bundle_source\":" + sources + "}");
        Host.Step();
        OrvBoot.Instance.InitNamesServices();
        Host.Step();
        Task request = OrvBoot.Instance.RequestEntranceAsync();
        Until(() => request.IsCompleted);
    }

    /// <summary>
    /// The version is due when it is not below the reference, so an equal one is due too. With
    /// "none" the reference is build number 67: 12 is not due, 67 is. With a cached 41, 40 is not
    /// due. "error" is no number and 66 is refused there as well; text that is not a number is
    /// never due.
    /// </summary>
    [Theory]
    [InlineData("none", "", "12", false, "none")]
    [InlineData("none", "", "67", true, "67")]
    [InlineData("none", "", "80", true, "80")]
    [InlineData("40", "40", "40", true, "40")]
    [InlineData("41", "41", "40", false, "41")]
    [InlineData("error", "error", "66", false, "error")]
    [InlineData("error", "error", "abc", false, "error")]
    [InlineData("none", "", "", false, "none")]
    public void The_update_is_due_from_the_cached_patch_or_the_build_number(string patch, string cached, string inLogo, bool due, string patchAfter)
    {
        Host.Step();
        AppInfos.PatchVersion = patch;
        if (cached.Length > 0) GameBoot.SaveCachedPatchVersion(cached);
        Assert.Equal(due, GameBoot.CheckNewPatch(inLogo));
        // The version is taken over only when the update is due; otherwise the old value stays.
        Assert.Equal(patchAfter, AppInfos.PatchVersion);
    }

    /// <summary>
    /// Types 1 and 2 supply the boot screen version, types 0 and 3 do not, though their sources are
    /// still listed. In the first case 9 wins over the earlier 7.
    /// </summary>
    [Theory]
    [InlineData("[{\"name\":\"A\",\"update_type\":3,\"version\":\"5\"},{\"name\":\"B\",\"update_type\":2,\"version\":\"7\"},{\"name\":\"C\",\"update_type\":2,\"version\":\"9\"}]", "9", 3)]
    [InlineData("[{\"name\":\"A\",\"update_type\":1,\"version\":\"3\"},{\"name\":\"B\",\"update_type\":3,\"version\":\"4\"}]", "3", 2)]
    [InlineData("[{\"name\":\"A\",\"update_type\":0,\"version\":\"3\"}]", "", 1)]
    [InlineData("[]", "", 0)]
    public void The_in_logo_version_comes_from_the_entrance_sources(string sources, string inLogo, int count)
    {
        EntranceWith(sources);
        GameBoot.CreateRemoteBundleSource(out string version);
        Assert.Equal(inLogo, version);
        Assert.Equal(count, Resources.RemoteSources!.sources.Count);
        Assert.All(Resources.RemoteSources.sources, s => Assert.False(s.autoLoad));
    }

    [Fact]
    public void The_cached_boot_screen_source_gives_the_patch_version()
    {
        Host.Step();
        Resources.CachedSources = new BundleSourceManifest();
        Resources.CachedSources.sources.Add(new BundleSource { name = "A", version = "5", update_type = UpdateType.UpdateInGame });
        // The in-game source with version 5 comes first in the list and must be passed over.
        Resources.CachedSources.sources.Add(new BundleSource { name = "B", version = "44", update_type = UpdateType.UpdateInLogo });
        GameBoot.ExtractCachedPatchVersion();
        Assert.Equal("44", AppInfos.PatchVersion);
    }

    [Fact]
    public void A_declined_update_stores_error_and_is_retried_as_a_network_failure()
    {
        EntranceWith("[{\"name\":\"Main\",\"update_type\":2,\"version\":\"70\"}]");
        Resources.Update = (consent, _, _, _) => Task.FromResult(UpdateResult.Inject);
        var boot = TestScreen.BuildRoot(false).AddComponent<GameBoot>();
        // Disabled so that the component does not run a boot of its own beside the direct call
        // below.
        boot.Enabled = false;
        Task update = boot.UpdateResAsync(default);
        Until(() => update.IsCompleted);
        var e = Assert.IsType<LoginFailedMessage>(update.Exception!.InnerException);
        Assert.Equal("Update Resource Failed. Inject", e.Message);
        // "error" replaces the version both in memory and in storage, so the failed patch is not
        // taken for an installed one at the next check.
        Assert.Equal("error", AppInfos.PatchVersion);
        Assert.Equal("error", GameBoot.LoadCachedPatchVersion());
        Assert.DoesNotContain(Resources.Calls, c => c.StartsWith("PullManifest", System.StringComparison.Ordinal));
        var finished = Analytics.Events.Single(ev => ev.Name == "GameBoot_UpdateResFinished").Attributes;
        Assert.Equal("Inject", finished["updateChangesResult"]);
        // The attribute is absent, not empty, because the manifests were not pulled.
        Assert.False(finished.ContainsKey("pullManifestResult"));
    }

    [Fact]
    public void A_successful_update_pulls_the_other_manifests_and_reloads_the_tables()
    {
        LoadTable(("Text_Game_Initializing", "Loading…"));
        EntranceWith("[{\"name\":\"Main\",\"update_type\":2,\"version\":\"70\"}]");
        Resources.Update = (_, _, _, _) => Task.FromResult(UpdateResult.Success);
        var boot = TestScreen.BuildRoot(false).AddComponent<GameBoot>();
        boot.Enabled = false;
        Task update = boot.UpdateResAsync(default);
        Until(() => update.IsCompleted);
        Assert.True(update.IsCompletedSuccessfully, update.Exception?.ToString());
        // The pull names the boot screen type as well as the two that are loaded later.
        Assert.Contains("PullManifest UpdateInLogo,UpdateInGame,UpdateOnDemand", Resources.Calls);
        // Other calls are filtered out, so this pins the number and the order of these two:
        // refresh first, then collect.
        Assert.Equal(new[] { "Refresh", "Collect" }, Resources.Calls.Where(c => c is "Refresh" or "Collect"));
        Assert.Equal("70", GameBoot.LoadCachedPatchVersion());
        // The version text on screen has to follow the new patch at once, without a restart.
        Assert.Equal("VERSION:1.4.2.67 Patch:70", GameBoot.UILogo!.VersionText);
    }
}
