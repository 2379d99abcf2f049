/*
 * Drives the analytics hub through its public calls and checks what comes out at the other end:
 * the records the emulator has stored, the calls the recording attribution service has noted, and
 * the files and preferences left behind. A test makes the hub with StartHub, calls it, and then
 * steps Host frames, since the engine clock moves only when the test steps it. Emulator records
 * arrive from the sender on its own time, so StepUntilStored has to come before they are read.
 */
using System;
using System.IO;
using System.Linq;
using Engine;
using QEL;
using QEL.Analytics;

namespace GameBootLogic.Tests;

public class AnalyticsHubTests : BiFixture
{
    private readonly RecordingAttribution mAttribution = new();

    /// <summary>
    /// The base constructor runs first and resets AnalyticsServices, so the recorder goes in here,
    /// after that reset and before a test makes the hub.
    /// </summary>
    public AnalyticsHubTests()
    {
        AnalyticsServices.Attribution = mAttribution;
    }

    /// <summary>
    /// Names in stored order: the message's own EventName field where it has one, otherwise the
    /// name of the record.
    /// </summary>
    private string[] StoredNames() => Bi.Records.Select(r => r.Message.TryGetValue("EventName", out object? n) ? n.ToString()! : r.EventName).ToArray();

    /// <summary>
    /// Line feeds are what count. With eight, the last value is "tt"; with seven, the text still
    /// splits into eight parts, so the token is read as an empty string; with six, or no text, both
    /// values fall back to "empty".
    /// </summary>
    [Theory]
    [InlineData("a\nn\ng\nc\ncr\ncl\ntn\ntt\n", "a", "tt")]
    [InlineData("a\nn\ng\nc\ncr\ncl\ntn\n", "a", "")]
    [InlineData("a\nn\ng\nc\ncr\ncl\n", "empty", "empty")]
    [InlineData("", "empty", "empty")]
    public void The_attribution_file_is_read_only_with_seven_line_feeds_or_more(string content, string adid, string trackerToken)
    {
        File.WriteAllText(SdkManager.sAdjustAttributionInfoRecordPath, content);
        mAttribution.Adid = "fresh";
        SdkManager hub = StartHub();

        hub.InitAdjust("udid-1");

        Assert.Equal(trackerToken, hub.AttributionInfo.trackerToken);
        // A stored id is kept; only an empty one asks the service.
        Assert.Equal(adid == "empty" ? "fresh" : adid, hub.AttributionInfo.adid);
    }

    [Fact]
    public void A_second_start_of_attribution_does_nothing()
    {
        SdkManager hub = StartHub();
        hub.InitAdjust("udid-1");
        hub.InitAdjust("udid-2");
        Assert.Single(mAttribution.Starts);
        Assert.Equal("udid-1", mAttribution.Starts[0].ExternalDeviceId);
        Assert.Equal("udid-1", hub.SessionId);
    }

    /// <summary>
    /// An empty value is stored as the word "empty". Eight values, each ended by a line feed, split
    /// into nine parts, the network being the second.
    /// </summary>
    [Fact]
    public void An_attribution_change_stores_new_values_and_empty_ones_as_empty()
    {
        SdkManager hub = StartHub();
        hub.InitAdjust("udid-1");
        mAttribution.Changed!(new AdjustAttributionInfo { network = "net", campaign = "", trackerName = "empty" });
        Host.Step(3);

        Assert.Equal("net", hub.AttributionInfo.network);
        Assert.Equal("empty", hub.AttributionInfo.campaign);
        string[] lines = File.ReadAllText(SdkManager.sAdjustAttributionInfoRecordPath).Split('\n');
        Assert.Equal(9, lines.Length);
        Assert.Equal("net", lines[1]);

        // The file is deleted so that a write would show. The same values again, with the raw ""
        // matching the stored "empty", count as no change and bring no file back.
        File.Delete(SdkManager.sAdjustAttributionInfoRecordPath);
        mAttribution.Changed!(new AdjustAttributionInfo { network = "net", campaign = "", trackerName = "empty" });
        Host.Step(3);
        Assert.False(File.Exists(SdkManager.sAdjustAttributionInfoRecordPath));
    }

    /// <summary>
    /// A comma is accepted as a thousands separator and spaces around the number are ignored. The
    /// revenue has two decimals, so 12.125 becomes 12.12 and not 12.13. Text that doesn't parse
    /// still logs the purchase to BI but sends no attribution event.
    /// </summary>
    [Theory]
    [InlineData("1,299.5", 1299.5, new[] { "TracePurchase", "TraceAdjustPurchase" })]
    [InlineData(" 12.125 ", 12.12, new[] { "TracePurchase", "TraceAdjustPurchase" })]
    [InlineData("abc", null, new[] { "TracePurchase" })]
    public void A_purchase_goes_to_bi_and_then_to_attribution_when_its_amount_parses(string amount, double? revenue, string[] logged)
    {
        SdkManager hub = StartHub();
        hub.InitAdjust("udid-1");
        hub.TracePurchase("usd", amount, new System.Collections.Generic.Dictionary<string, object?> { ["orderID"] = 77 });
        StepUntilStored(logged.Length);

        Assert.Equal(logged, StoredNames());
        if (revenue == null)
        {
            Assert.Empty(mAttribution.Events);
            return;
        }
        var purchase = Assert.Single(mAttribution.Events);
        Assert.Equal(QELConfig.SDKConfig.AdjustConfig.TraceEvent.Purchase, purchase.Token);
        Assert.Equal(revenue.Value, purchase.Revenue!.Value, 3);
        Assert.Equal("USD", purchase.Currency);
        Assert.Equal("77", purchase.TransactionId);
        Assert.Equal("77", purchase.Parameters["order_id"]);
    }

    /// <summary>
    /// The seven come from the first trace, five others and the first one again. The immediate
    /// repeat adds nothing, nor does the message of type Error. The five others push the first
    /// trace out of the remembered ones, which is why it is reported anew.
    /// </summary>
    [Fact]
    public void A_repeated_stack_trace_is_reported_once_until_five_others_evict_it()
    {
        SdkManager hub = StartHub();
        void Report(string trace)
        {
            hub.OnBIHandleExceptionMessage("boom", trace, LogType.Exception);
            Host.Step();
        }

        Report("at A\nat B\nat C\nat D\nat E\nat F");
        Report("at A\nat B\nat C\nat D\nat E\nat F");
        hub.OnBIHandleExceptionMessage("not an exception", "at Z", LogType.Error);
        for (int i = 0; i < 5; i++) Report("at other" + i);
        Report("at A\nat B\nat C\nat D\nat E\nat F");
        StepUntilStored(7);

        Assert.Equal(7, StoredNames().Count(n => n == "Exception"));
        // Only the first five lines of the trace are sent: the quote closes right after "at E",
        // and "at F" is gone.
        var first = Bi.Records[0].Message["JsonAttrs"];
        Assert.Contains("\"stacktrace\":\"at A\\nat B\\nat C\\nat D\\nat E\"", System.Text.Json.JsonSerializer.Serialize(first));
    }

    [Fact]
    public void The_first_going_to_background_reports_the_pause_and_every_one_saves_the_cache()
    {
        // The first batch stays in flight, so what is traced later stays queued.
        Switch(new DevServer.Bi.BiSwitches { DelayMilliseconds = -1 });
        SdkManager hub = StartHub();
        hub.TraceApplicationLog("Queued");
        Host.Step(1, 0.2);
        // The request must have reached the emulator before the pause, so that the first event is
        // in flight and the pause event is queued behind it.
        Eventually(() => Bi.RequestCount == 1);

        // The traced event took id 1 and the pause takes id 2. Coming back deletes the cache file;
        // the second pause leaves the id at 2, so no event was traced, yet the file is written
        // again.
        hub.OnBackgroundChanged(null);
        Host.Step(2);
        Assert.Equal(2, hub.KinesisRecordId);
        Assert.Equal(2, BICacheFile.Load(hub.SaveBiPath).Count); // the batch in flight, then the pause

        hub.OnForegroundChanged(null);
        Host.Step(2);
        Assert.False(File.Exists(hub.SaveBiPath));

        hub.OnBackgroundChanged(null);
        Host.Step(2);
        Assert.Equal(2, hub.KinesisRecordId);
        Assert.True(File.Exists(hub.SaveBiPath));
    }

    [Fact]
    public void The_user_id_is_kept_for_later_starts_and_stamped_on_messages()
    {
        SdkManager hub = StartHub();
        // Set before the trace, because the message is expected to carry this id; the preference
        // keeps it for later starts.
        hub.SetUserID("player-9");
        hub.TraceUserClientSetting("volume", "1", "0", "");
        StepUntilStored(1);
        Assert.Equal("player-9", PlayerPrefs.GetString("last_player_id"));
        Assert.Equal("player-9", Bi.Records[0].Message["UserId"].ToString());
        Assert.Equal("volume", Bi.Records[0].Message["Item"].ToString());
    }
}
