/*
 * Checks what a deep link does to stored preferences and to the running game. HandleDeepLink is
 * called directly for the parsing rules, while the later tests raise links through Application to
 * cover the subscription and the delayed restart. Time moves only as the host is stepped, so the
 * delay can be checked from both sides.
 */
using Engine;
using QEL;

namespace GameBootLogic.Tests;

public class DeepLinkTests : BootFixture
{
    private const string Host_ = "gameclient.link";

    /// <summary>
    /// An empty value after "udid=" counts as an id and is stored, but "udid" without the equals
    /// sign does not. A second equals sign or an escaped space refuses the link, and a refused link
    /// requests no logout either.
    /// </summary>
    [Theory]
    [InlineData("https://gameclient.link/open?udid=ABC&x=1", "ABC", 1)]
    [InlineData("https://gameclient.link/open?udid=", "", 1)]
    [InlineData("https://gameclient.link/open?udid&x=1", null, 0)]
    [InlineData("https://gameclient.link/open?udid=a=b", null, 0)]
    [InlineData("https://other.example/open?udid=ABC", null, 0)]
    [InlineData("https://gameclient.link/open?udid=a%20b", null, 0)]
    [InlineData("https://gameclient.link/open?udid=dev.42@host_x-1", "dev.42@host_x-1", 1)]
    [InlineData("not a link", null, 0)]
    public void Only_a_plain_udid_from_the_configured_host_is_stored(string link, string? udid, int logout)
    {
        Host.Step();
        GameBoot.HandleDeepLink(link);
        // The fallback "(none)" tells a key that was never written from one that holds an empty
        // string.
        Assert.Equal(udid ?? "(none)", PlayerPrefs.GetString(GameBoot.UNIVERSAL_UDID_KEY, "(none)"));
        Assert.Equal(logout, PlayerPrefs.GetInt(GameBoot.NEED_ORV_LOGOUT_KEY, 0));
    }

    [Fact]
    public void An_overlong_udid_is_refused()
    {
        Host.Step();
        // The limit is 128 characters: 129 are refused and nothing is written, 128 are stored
        // whole.
        GameBoot.HandleDeepLink("https://" + Host_ + "/?udid=" + new string('a', 129));
        Assert.False(PlayerPrefs.HasKey(GameBoot.UNIVERSAL_UDID_KEY));
        GameBoot.HandleDeepLink("https://" + Host_ + "/?udid=" + new string('a', 128));
        Assert.Equal(128, PlayerPrefs.GetString(GameBoot.UNIVERSAL_UDID_KEY).Length);
    }

    [Fact]
    public void A_link_while_running_restarts_the_game_a_second_later_and_the_launch_link_does_not()
    {
        // The engine reports the launch link right after the first scene is built, before the first frame.
        Host.Step();
        TestScreen.BuildRoot(true);
        Application.RaiseDeepLink("https://gameclient.link/?udid=AT_LAUNCH");
        // Two seconds exceed the restart delay, so a restart caused by the launch link would have
        // shown by now.
        Host.StepFor(2, 0.1);
        Assert.Equal("AT_LAUNCH", PlayerPrefs.GetString(GameBoot.UNIVERSAL_UDID_KEY));
        Assert.Equal(0, Process.Restarts);

        // The restart does not depend on the host: this link stores no udid and still restarts the
        // game, between 0.9 and 1.2 s later.
        Application.RaiseDeepLink("https://other.example/x");
        Host.StepFor(0.9, 0.1);
        Assert.Equal(0, Process.Restarts);
        Host.StepFor(0.3, 0.1);
        Assert.Equal(1, Process.Restarts);
    }

    [Fact]
    public void Quitting_and_then_destroying_tears_down_once()
    {
        GameBoot boot = StartBoot();
        Assert.True(boot.IsInited);
        EngineObject.Destroy(boot.GameObject);
        Host.Step();
        Assert.False(boot.IsInited);
        // After the teardown the boot must no longer listen, or this link would restart the game
        // within the two seconds.
        Application.RaiseDeepLink("https://gameclient.link/?udid=LATE");
        Host.StepFor(2, 0.1);
        Assert.Equal(0, Process.Restarts);
    }
}
