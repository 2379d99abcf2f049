/*
 * Tests the boot screen: progress bar, tip box, support and repair buttons, version line and first
 * prompt. Most tests get a live UILoginLogo from Screen, call it as the boot code would, and move
 * time on with Host.Step, which takes a frame count and the seconds per frame. Glides and click
 * intervals depend on that stepped time, so the step sizes are part of what is checked. The last
 * test builds the root with true instead and reads the logo from GameBoot.UILogo.
 */
using Engine;
using UI;

namespace GameBootLogic.Tests;

public class BootScreenTests : BootFixture
{
    /// <summary>
    /// Builds the root and wires a fresh view to its UILoginLogo object; the view must have its
    /// Root before SetActive uses it.
    /// </summary>
    private UILoginLogo Screen()
    {
        Host.Step();
        GameObject root = TestScreen.BuildRoot(false);
        var view = new UILoginLogo { Root = root.FindByFullPath("UILoginLogo") };
        view.SetActive(true);
        return view;
    }

    /// <summary>
    /// PullResource runs from 0.3 to 0.6, so t = 0.5 gives 0.3 + 0.5 * 0.3 = 0.45. A t outside 0 to
    /// 1 is held at the nearer end, and a phase value that is not defined gives 0.
    /// </summary>
    [Theory]
    [InlineData(GameBootPhase.PullResource, 0.5f, 0.45f)]
    [InlineData(GameBootPhase.PullResource, -1f, 0.3f)]
    [InlineData(GameBootPhase.PullResource, 2f, 0.6f)]
    [InlineData(GameBootPhase.Init, 0.5f, 0.05f)]
    [InlineData((GameBootPhase)9, 0.5f, 0f)]
    public void Progress_between_phases_is_interpolated(GameBootPhase phase, float t, float expected) =>
        Assert.Equal(expected, GameBootProgress.LerpProgress(phase, t), 5);

    [Fact]
    public void Phases_without_a_glide_time_jump_and_the_others_glide()
    {
        UILoginLogo view = Screen();
        view.SetProgressPhase(GameBootPhase.PullResource);
        // Without a glide time the slider is at the phase's end, 0.6, at once and with no frame in
        // between.
        Assert.Equal(0.6f, view.SliderValue);
        Assert.False(view.IsGliding);

        view.SetProgressPhase(GameBootPhase.Finished);
        Host.Step(1, 0.3);
        // Halfway from 0.6 to 1 after 0.3 seconds, so the whole glide takes 0.6.
        Assert.Equal(0.8f, view.SliderValue, 3);
        Host.Step(2, 0.3);
        // The two further frames go past the end of the glide, and the slider stops exactly at 1.
        Assert.Equal(1f, view.SliderValue);
    }

    [Fact]
    public void A_second_target_in_the_same_frame_glides_from_where_the_slider_is()
    {
        UILoginLogo view = Screen();
        view.SetProgress(1f, 1f);
        // Replaces the first target before a frame has run, so the glide starts at 0: half of its
        // second gives 0.25, not a value on the way to 1.
        view.SetProgress(0.5f, 1f);
        Host.Step(1, 0.5);
        Assert.Equal(0.25f, view.SliderValue, 3);
        Host.Step(1, 0.6);
        // 1.1 seconds have passed in all, and the slider rests on the target without overshooting.
        Assert.Equal(0.5f, view.SliderValue);
    }

    [Fact]
    public void A_tip_button_runs_its_action_once_and_switching_off_clears_it()
    {
        UILoginLogo view = Screen();
        int blue = 0, green = 0;
        view.ShowTip("c", "g", () => green++, "b", () => blue++);
        Press.Button(Host, view.BlueButton);
        // The first press closed the tip and used up its action, so this one must change nothing.
        Press.Button(Host, view.BlueButton);
        Assert.Equal((1, 0), (blue, green));
        Assert.False(view.IsTipShown);

        // With a single button the action belongs to the blue one and the green one is hidden.
        view.ShowTip("c", "only", () => blue++);
        Assert.False(view.IsGreenShown);
        // The action must not survive switching off; if it did, the press below would raise blue
        // to 2.
        view.SetActive(false);
        view.SetActive(true);
        Press.Button(Host, view.BlueButton);
        Assert.Equal(1, blue);
    }

    [Fact]
    public void A_lone_tip_button_sits_in_the_middle_and_goes_back_beside_the_other_and_the_tip_hides_the_not_reachable_strip()
    {
        Host.Step();
        GameObject root = TestScreen.BuildRoot(false);
        // Gives the button a layout at x = -210 before the view is active, as the place it must
        // later return to.
        var blueLayout = root.FindByFullPath("UILoginLogo/Root/UpdateTip/Root/Btn/btn_blue")!.AddComponent<Engine.UI.RectLayout>().Centered(-210, 260, 380, 120);
        var view = new UILoginLogo { Root = root.FindByFullPath("UILoginLogo") };
        view.SetActive(true);

        view.ShowNetworkFailedMsg("Text_Network_Not_Reachable");
        view.ShowTip("c", "only", null);
        // A lone button moves to x = 0 and keeps its height of 260.
        Assert.Equal(new System.Numerics.Vector2(0, 260), blueLayout.Position);
        Assert.False(view.IsNetworkFailedShown);

        // Shown again so that the second tip has a strip to hide.
        view.ShowNetworkFailedMsg("Text_Network_Not_Reachable");
        view.ShowTip("c", "g", null, "b", null);
        // With two buttons, blue goes back to its own x of -210 instead of staying in the middle.
        Assert.Equal(new System.Numerics.Vector2(-210, 260), blueLayout.Position);
        Assert.False(view.IsNetworkFailedShown);
    }

    public sealed class CustomerServiceClass : Android.JavaClass
    {
        /// <summary>
        /// One object for the life of the class fake, so the test can read the count after the
        /// press.
        /// </summary>
        public CustomerService Instance { get; } = new();
        public CustomerService getInstance() => Instance;
    }

    public sealed class CustomerService : Android.JavaInstance
    {
        public int Opened;
        /// <summary>
        /// Counts the calls and ignores the arguments.
        /// </summary>
        public void openAiCustomService(object? activity, bool confirm) => Opened++;
    }

    [Theory]
    [InlineData(true, "Support", 1)]
    [InlineData(false, "Not available here", 0)]
    public void Support_opens_the_help_centre_through_the_bridge_or_says_it_is_not_available(bool libraryThere, string label, int opened)
    {
        var library = new CustomerServiceClass();
        // Leaving the class unregistered is how the case without the library is made.
        if (libraryThere) Android.JavaRegistry.Register(ORV.SDK.AICS.SDKAicsManager.JavaClassName, library);
        try
        {
            UILoginLogo view = Screen();
            view.ShowLocalizedText();
            Press.Button(Host, view.SupportButton);

            // The player sees what the button did: the help centre opened, or the button says it cannot.
            Assert.Equal(label, view.Root!.GetComponent<Engine.UI.Label>("Root/AICS/Txt")!.Text);
            Assert.Equal(opened, library.Instance.Opened);
        }
        finally
        {
            // The registry is static, so the class is taken out even when a check fails; otherwise
            // the next case would find it.
            Android.JavaRegistry.Unregister(ORV.SDK.AICS.SDKAicsManager.JavaClassName);
        }
    }

    [Fact]
    public void Clicks_closer_than_the_interval_are_dropped()
    {
        UILoginLogo view = Screen();
        int presses = 0;
        var listener = view.GreenButton!.GetComponent<PointerClickListener>()!;
        listener.AddListener((_, _) => presses++);
        listener.Click(null);
        // A click right after the screen came up is dropped too: the interval must first pass
        // once.
        Assert.Equal(0, presses);
        Host.Step(1, 0.5);
        listener.Click(null);
        Host.Step(1, 0.2);
        listener.Click(null);
        Host.Step(1, 0.1);
        listener.Click(null);
        // The click after 0.5 seconds counts, the one 0.2 later is dropped, and the one at 0.3
        // counts again. The interval is thus measured from the last accepted click; a dropped one
        // does not restart it.
        Assert.Equal(2, presses);
    }

    [Fact]
    public void The_version_line_and_the_texts_without_a_table()
    {
        UILoginLogo view = Screen();
        QEL.AppInfos.PatchVersion = "45";
        view.ShowVerInfo();
        Assert.Equal("VERSION:1.4.2.67 Patch:45", view.VersionText);
        // With no language table the given fallback is returned.
        Assert.Equal("Support", Extensions.GetLanguageText("Text_Contact_Customer_Service", "Support"));
        // The repair button stays hidden until ShowLocalizedText has run.
        Assert.False(view.RepairButton!.ActiveSelf);
        view.ShowLocalizedText();
        Assert.True(view.RepairButton.ActiveSelf);
        view.SetPromptText("");
        Assert.Equal("", view.PromptText);
        // A key without a text is shown as it is, while an empty key gives an empty prompt.
        view.SetPromptText("Text_Unknown");
        Assert.Equal("Text_Unknown", view.PromptText);
    }

    [Fact]
    public void The_repair_button_asks_before_it_marks_the_cache()
    {
        UILoginLogo view = Screen();
        view.ShowLocalizedText();
        // This press just opens the question; the marker file and the restart come after the green
        // button confirms it.
        Press.Button(Host, view.RepairButton);
        Assert.Equal("Your game will restart to detect and fix abnormal resources. Proceed?", view.TipContent);
        Press.Button(Host, view.GreenButton);
        Host.Step();
        Assert.True(System.IO.File.Exists(GameBoot.GetClearCacheMarkFilepath()));
        Assert.Equal(1, Process.Restarts);
    }

    /// <summary>
    /// A stored tip wins over the language. Without one the language picks the built-in text, and
    /// no language, or "kr", gives the English one.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Initializing game\u2026")]
    [InlineData(null, "kr", "Initializing game\u2026")]
    [InlineData(null, "fr", "Initialisation du jeu\u2026")]
    [InlineData("Stored tip", "fr", "Stored tip")]
    public void The_first_prompt_is_the_stored_one_or_the_built_in_one_of_the_language(string? stored, string? language, string expected)
    {
        Host.Step();
        if (stored != null) PlayerPrefs.SetString(GameBoot.INIT_TIPS_KEY, stored);
        if (language != null) PlayerPrefs.SetString(QEL.Localization.LocalizationMgr.LL_PLAYERPREFS_KEY, language);
        // The preferences must be stored before this call, since the first prompt is chosen while
        // the root is built.
        TestScreen.BuildRoot(true);
        Assert.Equal(expected, GameBoot.UILogo!.PromptText);
    }
}
