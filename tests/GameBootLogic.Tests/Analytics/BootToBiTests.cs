/*
 * Runs a whole boot with its analytics going to the real hub, then compares the stream's decoded
 * records with the list of events noted during the boot.
 */
using System.Collections.Generic;
using System.Linq;
using HotFix;
using QEL;

namespace GameBootLogic.Tests;

public class BootToBiTests : BiFixture
{
    [Fact]
    public void The_boot_events_reach_the_stream_in_the_order_the_boot_traced_them()
    {
        BootAnalytics.Current = new HubBootAnalytics(Analytics);
        BootResources.Current = new BundleFolderResources(SampleContent.BundleFolder);
        HotFixMgr.DefaultConfig = new HotUpdateConfig { HotupdateAsmdefNames = new List<string> { GameBoot.GameModuleName } };
        GameBoot boot = StartBoot();
        Until(() => boot.BootTask!.IsCompleted);
        Assert.True(boot.BootTask!.IsCompletedSuccessfully, boot.BootTask.Exception?.ToString());
        // Only these two kinds are expected as stream records. The count is taken after the boot
        // has ended, when no more boot events can be added.
        int traced = Analytics.Events.Count(e => e.Kind is "log" or "fte");
        StepUntilStored(traced);

        var listed = InspectBi();
        string[] logs = listed.Where(r => r.GetProperty("eventName").GetString() == "pb_client_application_log")
            .Select(r => r.GetProperty("message").GetProperty("EventName").GetString()!).ToArray();
        // Compares whole sequences, so a lost, repeated or reordered event fails.
        Assert.Equal(Analytics.LogNames, logs);
        Assert.Contains("GameBoot_BootEnd", logs);
        var fte = Assert.Single(listed, r => r.GetProperty("eventName").GetString() == "pb_user_fte");
        Assert.Equal("game_open", fte.GetProperty("message").GetProperty("TaskId").GetString());
    }
}
