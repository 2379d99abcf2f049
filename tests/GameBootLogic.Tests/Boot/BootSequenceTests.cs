/*
 * Drives the boot frame by frame against a scripted entrance, SDK start and resource system, and
 * judges it by recorded events, call counts, dialogs and restarts. Settings such as Entrance,
 * SdkStartSucceeds, Resources or the stored try count must be in place before the boot reaches
 * them. Most tests then call StartBoot and use Until to step to a dialog or to the end of
 * BootTask. The last three go to OrvBoot directly: they start the name services and then await the
 * entrance request alone.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Engine;
using HotFix;
using QEL;
using QEL.ResourceManagement;

namespace GameBootLogic.Tests;

public class BootSequenceTests : BootFixture
{
    /// <summary>
    /// The complete order of a boot that succeeds at the first try. The first three events belong
    /// to the frame that starts the component, the rest to later frames.
    /// </summary>
    private static readonly string[] sBootOrder =
    {
        "GameBoot_Init", "GameBoot_Start", "GameBoot_BootStart", "GameBoot_StartRequestEntranceAsync", "GameBoot_InitRes",
        "GameBoot_InitResFinished", "GameBoot_VersionChecked", "GameBoot_UpdateRes", "GameBoot_UpdateResFinished",
        "GameBoot_StartHotfix", "GameBoot_EndHotfix", "GameBoot_BootEnd",
    };

    /// <summary>
    /// Evaluated anew at each use, so it shows what has been recorded up to that moment.
    /// </summary>
    private IEnumerable<string> BootEvents => Events.Where(e => e.StartsWith("GameBoot_", StringComparison.Ordinal));

    /// <summary>
    /// The answer of an entrance call that fails: success flag, message, body. The call number is
    /// ignored.
    /// </summary>
    private static (bool, string, string) Fail(int _) => (false, "HTTP 500", "");

    [Fact]
    public void The_boot_hands_over_to_the_sample_module_loaded_from_its_bundle()
    {
        // Resources and hot update settings are static and have to be set before StartBoot, since
        // the boot loads the module through them.
        BootResources.Current = new BundleFolderResources(SampleContent.BundleFolder);
        HotFixMgr.DefaultConfig = new HotUpdateConfig { HotupdateAsmdefNames = new List<string> { GameBoot.GameModuleName } };
        GameBoot boot = StartBoot();
        Until(() => boot.BootTask!.IsCompleted);

        // The exception text is passed as the message, so a failing run names its cause and not
        // just a false condition.
        Assert.True(boot.BootTask!.IsCompletedSuccessfully, boot.BootTask.Exception?.ToString());
        Assert.Equal(sBootOrder, BootEvents);
        Assert.True(HotFixMgr.LoadedDlls.ContainsKey("GameMainLogic"));
        Assert.NotNull(GameObject.Find("SampleGame"));
        Assert.False(GameBoot.UILogo!.ActiveSelf);
        Assert.Equal(0, Process.Restarts);
        Assert.True(boot.HandedOver);
    }

    [Fact]
    public void The_first_frame_shows_the_started_screen_before_the_sdk_and_content_starts_run()
    {
        BootResources.Current = new BundleFolderResources(SampleContent.BundleFolder);
        GameBoot boot = StartBoot();

        // The frame that started the component ends with the screen up and nothing of the boot's heavy work done.
        Assert.True(GameBoot.UILogo!.ActiveSelf);
        Assert.Equal("GameBoot_BootStart", BootEvents.Last());
        Assert.Equal(0, SdkStarts);
        Assert.DoesNotContain("GameBoot_InitRes", Events);

        // One frame is enough to start the SDK and reach the resource start; Skip(3) passes over
        // the events of the first frame.
        Host.Step();
        Assert.Equal(1, SdkStarts);
        Assert.Equal(new[] { "GameBoot_StartRequestEntranceAsync", "GameBoot_InitRes" }, BootEvents.Skip(3).Take(2));
        Until(() => boot.BootTask!.IsCompleted);
        Assert.True(boot.BootTask!.IsCompletedSuccessfully, boot.BootTask.Exception?.ToString());
        Assert.Equal(sBootOrder, BootEvents);
    }

    /// <summary>
    /// Without a stored value the boot makes 5 attempts; zero and negative values are raised to 1,
    /// so at least one attempt is made.
    /// </summary>
    [Theory]
    [InlineData(null, 5)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(-3, 1)]
    [InlineData(2, 2)]
    public void The_stored_try_count_sets_the_attempts(int? stored, int attempts)
    {
        if (stored is int n) PlayerPrefs.SetInt(GameBoot.TryTimesKey, n);
        Entrance = Fail;
        GameBoot boot = StartBoot();
        Until(() => GameBoot.UILogo!.IsTipShown);
        // An attempt sends four entrance requests, so a stored count of 2 gives 8 calls.
        Assert.Equal(attempts * 4, EntranceCalls);
    }

    [Fact]
    public void An_entrance_that_always_fails_ends_in_the_restart_dialog_after_paced_requests()
    {
        PlayerPrefs.SetInt(GameBoot.TryTimesKey, 2);
        var times = new List<double>();
        Entrance = _ =>
        {
            // The pauses are measured on the engine's clock, at the moment a request is made.
            times.Add(Engine.Time.RealtimeSinceStartupAsDouble);
            return (false, "HTTP 500", "");
        };
        GameBoot boot = StartBoot();
        Until(() => GameBoot.UILogo!.IsTipShown);

        Assert.Equal(8, times.Count);
        // Eight requests leave seven gaps. Rounding to whole seconds absorbs the frame time that a
        // pause may overshoot.
        double[] gaps = times.Zip(times.Skip(1), (a, b) => Math.Round(b - a)).ToArray();
        // No pause after the first two tries, 3 s after the third; 3 s after the fourth plus the 3 s before the next attempt.
        Assert.Equal(new double[] { 0, 0, 3, 6, 0, 0, 3 }, gaps);
        // The dialog replaces the not-reachable strip, which says that the boot retries.
        Assert.False(GameBoot.UILogo!.IsNetworkFailedShown);
        Assert.Equal("Encountered an error while starting the game, Please restart game.", GameBoot.UILogo.TipContent);
        Assert.False(GameBoot.UILogo.IsGreenShown);
        Assert.DoesNotContain("GameBoot_VersionChecked", Events);

        Press.Button(Host, GameBoot.UILogo.BlueButton);
        Host.Step();
        Assert.Equal(1, Process.Restarts);
        Assert.False(GameBoot.UILogo.IsTipShown);
    }

    /// <summary>
    /// Giving up and finishing are separate outcomes: the dialog raises BootGaveUp once with a
    /// reason, and the restart from it completes BootTask without HandedOver, BootFinished or the
    /// BootEnd event.
    /// </summary>
    [Fact]
    public void A_boot_that_gives_up_says_why_and_a_restart_from_its_dialog_is_no_hand_over()
    {
        PlayerPrefs.SetInt(GameBoot.TryTimesKey, 1);
        Entrance = Fail;
        var gaveUp = new List<string>();
        int finished = 0;
        // Both events are static and would keep these handlers after the test, so the delegates
        // are held in variables and removed in the finally block, even when an assertion fails.
        Action<string> onGaveUp = gaveUp.Add;
        Action onFinished = () => finished++;
        GameBoot.BootGaveUp += onGaveUp;
        GameBoot.BootFinished += onFinished;
        try
        {
            GameBoot boot = StartBoot();
            Until(() => GameBoot.UILogo!.IsTipShown);
            Assert.Single(gaveUp);
            Assert.False(string.IsNullOrWhiteSpace(gaveUp[0]));

            Press.Button(Host, GameBoot.UILogo!.BlueButton);
            Until(() => boot.BootTask!.IsCompleted);
            Assert.Equal(1, Process.Restarts);
            Assert.False(boot.HandedOver);
            Assert.Equal(0, finished);
            Assert.DoesNotContain("GameBoot_BootEnd", Events);
        }
        finally
        {
            GameBoot.BootGaveUp -= onGaveUp;
            GameBoot.BootFinished -= onFinished;
        }
    }

    [Fact]
    public void A_failed_resource_start_is_raised_after_the_gates_of_a_later_attempt()
    {
        // Calls are numbered from 0, so calls 0 to 3 use up the first attempt and call 4, the
        // fifth, succeeds in the second.
        Entrance = call => call < 4 ? Fail(call) : (true, "Request success", EntranceBody);
        Resources.InitFailure = new InvalidOperationException("disk broken");
        GameBoot boot = StartBoot();
        Until(() => GameBoot.UILogo!.IsTipShown);

        // The resource start is made once and its result shared by the attempts. Its error stays
        // held while the second attempt passes the entrance and the version check, and comes out
        // before the update begins.
        Assert.Equal(1, Resources.Calls.Count(c => c == "Init"));
        Assert.Equal(5, EntranceCalls);
        Assert.Contains("GameBoot_VersionChecked", Events);
        Assert.DoesNotContain("GameBoot_UpdateRes", Events);
        // The green button tells this dialog from the plain restart dialog, which hides it.
        Assert.True(GameBoot.UILogo!.IsGreenShown);

        // Repair: the marker is written and the game restarted; the boot ends with the held error.
        Press.Button(Host, GameBoot.UILogo.BlueButton);
        Until(() => boot.BootTask!.IsCompleted);
        Assert.True(File.Exists(GameBoot.GetClearCacheMarkFilepath()));
        Assert.Equal(1, Process.Restarts);
        // A faulted task wraps its error in an AggregateException, so the real one is the
        // InnerException.
        Assert.IsType<InvalidOperationException>(boot.BootTask!.Exception!.InnerException);
    }

    [Fact]
    public void A_failed_update_is_retried_without_repeating_the_entrance_or_the_gates()
    {
        int updates = 0;
        // The postfix increment compares the old count: the first update sees 0 and fails, the
        // second sees 1 and reports no content.
        Resources.Update = (_, _, _, _) => Task.FromResult(updates++ == 0 ? UpdateResult.UpdateFailed : UpdateResult.NoContent);
        // Update type 2 with version 70 makes the update due; with the unchanged body this test
        // would not reach the failing update.
        Entrance = _ => (true, "ok", EntranceBody.Replace("\"update_type\":0", "\"update_type\":2", StringComparison.Ordinal)
            .Replace("\"version\":\"1\"", "\"version\":\"70\"", StringComparison.Ordinal));
        GameBoot boot = StartBoot();
        Until(() => boot.BootTask!.IsCompleted);

        Assert.Equal(2, updates);
        // One entrance call and one version check against two updates show that the retry resumes
        // at the update step.
        Assert.Equal(1, EntranceCalls);
        Assert.Equal(1, Events.Count(e => e == "GameBoot_VersionChecked"));
        Assert.Equal(2, Analytics.Events.Count(e => e.Kind == "fte" && e.Name == "game_open"));
        Assert.Equal("70", GameBoot.LoadCachedPatchVersion());
    }

    [Fact]
    public void The_repair_marker_clears_the_cache_before_the_framework_starts()
    {
        GameBoot.MarkClearResCacheOnly();
        // Marking a second time must leave the same content, so the text is overwritten and not
        // appended.
        GameBoot.MarkClearResCacheOnly();
        Assert.Equal("clear cache", File.ReadAllText(GameBoot.GetClearCacheMarkFilepath()));
        GameBoot boot = StartBoot();
        Until(() => Events.Contains("GameBoot_InitResFinished"));

        // The cache has to be cleared before Init. The marker must be gone afterwards, or the next
        // start would clear the cache again.
        Assert.Equal(new[] { "ClearCache", "Init" }, Resources.Calls.Take(2));
        Assert.False(File.Exists(GameBoot.GetClearCacheMarkFilepath()));
        Assert.Equal("True", Analytics.Events.First(e => e.Name == "GameBoot_InitResFinished").Attributes["needClearCache"]);
    }

    [Fact]
    public void An_sdk_start_that_never_reports_is_given_up_after_thirty_seconds()
    {
        // Null stands for a start that gives no result at all; false, in the next test, is a start
        // that reports failure.
        SdkStartSucceeds = null;
        Host.Step();
        OrvBoot.Instance.InitNamesServices();
        Task request = OrvBoot.Instance.RequestEntranceAsync();
        // The limit is bracketed: still waiting after 29 s, failed by 31 s. Steps of 0.1 s keep
        // the frames short against that window.
        Host.StepFor(29, 0.1);
        Assert.False(request.IsCompleted);
        Host.StepFor(2, 0.1);
        var e = Assert.IsType<LoginFailedMessage>(request.Exception!.InnerException);
        Assert.Equal("V3SDKManager init failed", e.Message);
        Assert.Equal("the name service at " + OrvBoot.GetNameUrl(AppInfos.EnvType) + " gave no answer within 30 s", e.Cause);
        // The entrance is not asked while the SDK has not started.
        Assert.Equal(0, EntranceCalls);
    }

    [Fact]
    public void A_failed_sdk_start_is_retried_and_the_request_fails_at_once()
    {
        SdkStartSucceeds = false;
        Host.Step();
        OrvBoot.Instance.InitNamesServices();
        Host.Step();
        Task request = OrvBoot.Instance.RequestEntranceAsync();
        Until(() => request.IsCompleted);
        var e = Assert.IsType<LoginFailedMessage>(request.Exception!.InnerException);
        Assert.Equal("V3SDKManager init failed", e.Message);
        // What the SDK's start said, and where it looked: the line that reports the failure names both.
        Assert.Equal("the name service at " + OrvBoot.GetNameUrl(AppInfos.EnvType) + " failed: Request Finished with Error! Connection refused (127.0.0.1:1)", e.Cause);
        // The first start and one more after its failure.
        Assert.Equal(2, SdkStarts);
    }

    /// <summary>
    /// A new record replaces the published one only after it has been parsed and derived in full,
    /// so a bad answer leaves the last good record in use.
    /// </summary>
    [Fact]
    public void An_entrance_whose_derivation_fails_is_not_published()
    {
        Host.Step();
        OrvBoot.Instance.InitNamesServices();
        Host.Step();
        Task first = OrvBoot.Instance.RequestEntranceAsync();
        Until(() => first.IsCompleted);
        EntranceInfo good = OrvBoot.Instance.GetEntranceInfo()!;

        // "null", a record without sdk_config and a malformed minimum version all count as failed tries.
        string[] bad = { "null", "{\"cdn_url\":\"x\"}", "{\"sdk_config\":\"\",\"min_compatible_version\":\"1..2\"}", "{\"sdk_config\":\"\",\"open_ts\":\"soon\"}" };
        // The first request took call 0, so calls 1 to 4 map to the four bad bodies in turn. That
        // uses up the tries of the second request and makes 5 calls in total.
        Entrance = call => (true, "ok", bad[(call - 1) % bad.Length]);
        Task second = OrvBoot.Instance.RequestEntranceAsync();
        Until(() => second.IsCompleted);
        Assert.Equal("Network Error: EntranceReq failed", second.Exception!.InnerException!.Message);
        // The same object, not just an equal one: the failed request did not touch it.
        Assert.Same(good, OrvBoot.Instance.GetEntranceInfo());
        Assert.Equal(5, EntranceCalls);
    }
}
