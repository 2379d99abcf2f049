/*
 * Follows log records from UploadLogUtil to the development server along two routes. Batch records
 * are first saved to a file in the background, then sent in slices and removed from the file once
 * accepted; immediate reports go straight out. Tests that send call Ready first, and they pump
 * until Pending is complete or the counts match before they read the file or the server's records.
 */
using System.Collections.Generic;
using System.IO;
using System.Linq;
using DevServer;
using ORV;
using ORV.Utils;

namespace Sdk.Tests;

public sealed class EventLogTests : SdkTestBase
{
    public EventLogTests(DevServerFixture fixture) : base(fixture) { }

    private UploadLogUtil Log => UploadLogUtil.Instance;

    private void Ready()
    {
        ResolveNames();
        V3SDKManager.Instance.appInfo = AppInfo(NameAddress);
        // Both switches start off, as the test for switches relies on, so a test without these
        // lines saves and sends nothing.
        Log.IsEnableBatchLog = true;
        Log.IsEnableLog = true;
    }

    private void Save(int count)
    {
        for (int i = 0; i < count; i++) Log.SaveBatchLog("sdk_login", "m" + i, "pc");
        // SaveBatchLog returns before its write is done; reading the file before Pending completes
        // could miss records.
        Assert.True(PumpUntil(() => Log.Pending.IsCompleted));
    }

    /// <summary>
    /// A file that is missing or cannot be parsed counts as zero records.
    /// </summary>
    private static int Saved() => CommonUtil.DeserializeObject<List<Dictionary<string, string>>>(GlobalUtil.sLogInfoPath)?.Count ?? 0;

    [Fact]
    public void Records_of_the_same_millisecond_are_all_kept_and_sent_in_slices_of_five()
    {
        Ready();
        Save(12);
        Assert.Equal(12, Saved());
        Log.UploadBatchLog();
        Assert.True(PumpUntil(() => Dev.BatchRecords.Count == 12 && Saved() == 0));
        // Twelve records make slices of 5, 5 and 2, hence three requests.
        Assert.Equal(3, Server.Requests.ForPath("/collector/sdklog/batchupload").Count);
        var record = MiniJSON.Deserialize(Dev.BatchRecords.First()) as Dictionary<string, object?>;
        // The array comparison also fixes the order of the keys.
        Assert.Equal(new[] { "trace_id", "action", "platform", "timestamp", "client_id", "device_id", "account_id", "character_id", "bundle_id", "sdk_version", "message" },
            record!.Keys.ToArray());
    }

    [Fact]
    public void A_failed_slice_stays_in_the_file_and_is_not_sent_twice_meanwhile()
    {
        Ready();
        Save(10);
        // Only one request fails, so of the two slices of five one is accepted and leaves the
        // file, and the other stays.
        Server.Faults.Set("/collector/sdklog/batchupload", new Fault(FaultKind.Status, 500, Times: 1));
        Log.UploadBatchLog();
        // The refused slice's answer is handled too: a slice still in flight is not sent again, so an upload asked
        // for before the refusal has come back would send nothing.
        Assert.True(PumpUntil(() => Server.Requests.ForPath("/collector/sdklog/batchupload").Count == 2 && Saved() == 5 && Log.RecordsInFlight == 0));
        // Half a second of steps shows that the refused slice is not resent by itself: the fault
        // is used up, so a resend would succeed and empty the file.
        Host.Step(5, 0.1);
        Assert.True(PumpUntil(() => Log.Pending.IsCompleted));
        Assert.Equal(5, Saved());

        Log.UploadBatchLog();
        // The second call finds the five records in flight and sends nothing, so the total is two
        // earlier requests plus one.
        Log.UploadBatchLog();
        Assert.True(PumpUntil(() => Saved() == 0));
        Host.Step(5, 0.1);
        Assert.Equal(3, Server.Requests.ForPath("/collector/sdklog/batchupload").Count);
    }

    [Fact]
    public void Saves_land_in_the_file_in_call_order()
    {
        Ready();
        Save(40);
        var saved = CommonUtil.DeserializeObject<List<Dictionary<string, string>>>(GlobalUtil.sLogInfoPath)!;
        Assert.Equal(Enumerable.Range(0, 40).Select(i => "m" + i), saved.Select(r => r["message"]));
    }

    [Fact]
    public void Switches_off_save_and_send_nothing()
    {
        // Ready is left out on purpose, so the switches keep their default.
        Log.SaveBatchLog("a", "b", "c");
        Log.UploadCallback("a", "0", "b", "c");
        Assert.True(PumpUntil(() => Log.Pending.IsCompleted));
        Assert.False(File.Exists(GlobalUtil.sLogInfoPath));
        Host.Step(3, 0.1);
        Assert.Empty(Server.Requests.ForPath("/collector"));
    }

    [Fact]
    public void Immediate_report_carries_common_parameters_and_the_device_info_only_where_asked()
    {
        Ready();
        GlobalUtil.sDeviceInfo = "{\"model\":\"m\"}";
        Log.UploadApiInvoke("cp_pay_buy_item", "the message", "7", "pc");
        Assert.True(PumpUntil(() => Dev.LogUploads.Count == 1));
        var body = (Dictionary<string, object?>)MiniJSON.Deserialize(Dev.LogUploads.Single())!;
        Assert.Equal("the message", body["msg"]);
        Assert.Equal("7", body["code"]);
        // common_param is JSON held as a string inside the JSON body, so it needs a second parse.
        var common = (Dictionary<string, object?>)MiniJSON.Deserialize((string)body["common_param"]!)!;
        Assert.Equal("UploadApiInvoke", common["log_type"]);
        // The device info is set above, yet this action must not carry it.
        Assert.False(common.ContainsKey("extension_param"));

        // Only the callback action gets device_info. Saves keep call order, so it is saved[0] and
        // the plain action is saved[1].
        Log.SaveBatchLog(UploadLogUtil.CpInitAndLoginCallback, "x", "pc");
        Log.SaveBatchLog(UploadLogUtil.CpInitAndLogin, "x", "pc");
        Assert.True(PumpUntil(() => Log.Pending.IsCompleted));
        var saved = CommonUtil.DeserializeObject<List<Dictionary<string, string>>>(GlobalUtil.sLogInfoPath)!;
        Assert.True(saved[0].ContainsKey("device_info"));
        Assert.False(saved[1].ContainsKey("device_info"));
    }

    [Fact]
    public void File_in_another_encoding_reads_as_absent()
    {
        File.WriteAllBytes(GlobalUtil.sLogInfoPath, new byte[] { 0, 1, 0, 0, 0, 255, 255 });
        // Unreadable content gives null instead of an exception, and the next save starts the file
        // afresh with one record.
        Assert.Null(Log.LoadSavedBatchLogs(true));
        Log.IsEnableBatchLog = true;
        Save(1);
        Assert.Equal(1, Saved());
    }

    [Fact]
    public void Action_names_follow_their_rule()
    {
        Assert.Equal("cp_init_and_login", UploadLogUtil.CpInitAndLogin);
        Assert.Equal("sdk_server_authrorize_callback", UploadLogUtil.SdkServerAuthorizeCallback);
        Assert.Equal("channel_login", Log.CN_CHANNEL_LOGIN);
        // The CN_ prefix is dropped, but the rest is not always the lower-cased member name:
        // GET_PRODUCT_LIST becomes gpl here, while the mail name below is written in full.
        Assert.Equal("channel_gpl", Log.CN_CHANNEL_GET_PRODUCT_LIST);
        Assert.Equal("private_chat_callback", Log.PRIVATE_CHAT_CALLBACK);
        Assert.Equal("mail_api_get_all_ids_list", UploadLogUtil.CN_MAIL_API_GET_ALL_IDS_LIST);
    }
}
