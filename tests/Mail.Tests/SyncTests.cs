/*
 * Runs the mail client against a mail service in the same process. A test sets up the server's
 * mails through Mail and, where it matters, the local cache, then starts the client, usually with
 * InitAndSync. It pumps frames until a recorder's counters or the log behind Sent show the
 * outcome, and checks the requests, the callbacks and the cache together. Cached state has to be
 * written before the client starts, because the first sync compares it with the server's ids.
 * Pushed announcements are imitated by firing SDK events with payloads built here.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json;
using DevServer.Mail;
using ORV;
using ORV.Chat;

namespace Mail.Tests;

/// <summary>The first sync, the poll and the announcements against the DevServer's mail service.</summary>
[Collection("mail")]
public sealed class SyncTests : MailTestBase
{
    public SyncTests(DevServerFixture fixture) : base(fixture.Server) { }

    /// <summary>
    /// Fills the cache as an earlier session would have left it: one record per mail, made from the
    /// server's own brief, then the id index once for all of them. A mail must still be on the
    /// server side when this runs, so tests lose it afterwards.
    /// </summary>
    private void Cache(params DevMail[] mails)
    {
        MailCacheManager.Init();
        foreach (var m in mails) MailCacheManager.SaveMail(new MailData(Mail.Brief(m)));
        MailCacheManager.SaveBoxMailIDList();
    }

    /// <summary>
    /// Goes through the reader's own JSON parsing rather than building the objects by hand, so
    /// field names such as nmid are exercised too.
    /// </summary>
    private static List<LostMail> Mails(string json) => MailAnnounceReader.LostMails(JsonDocument.Parse(json).RootElement)!;

    private static List<MailStatusChangeNotification> Changes(string json) => MailAnnounceReader.StatusChanges(JsonDocument.Parse(json).RootElement)!;

    /// <summary>
    /// Lists that are not given stay null rather than empty, so a test's payload carries only the
    /// parts it is about. The type goes into message_type alone; the payload type is MailType for
    /// every announcement.
    /// </summary>
    private static Payload Announcement(string type, string? newMails = null, string? lost = null, string? status = null, string? room = null) => new()
    {
        payloadTypeInEnum = PayloadType.MailType,
        mailAnnouncePayloadValue = new MailAnnouncePayloadValue
        {
            message_type = type,
            new_mails = newMails == null ? null : Mails(newMails),
            lost_mails = lost == null ? null : Mails(lost),
            status_change_mails = status == null ? null : Changes(status),
            present_mail_group_jid = room,
        },
    };

    /// <summary>
    /// An empty id list is not taken as proof that every mail is gone: the request is repeated up
    /// to three times, and the cached mail then stays in box 1.
    /// </summary>
    [Fact]
    public void An_empty_server_list_is_asked_three_times_then_the_sync_completes_and_the_cache_stays()
    {
        var kept = Mail.Add("kept");
        Cache(kept);
        Mail.Lose(kept.Id);
        // The heartbeat (every 30 s of the engine clock, which the frames that wait for three slow answers pass)
        // would report the lost mail and delete it: it is held here.
        var r = new Recorder();
        Client.Init(r.NewMail, r.Synced, r.Deleted, r.StatusChanged);
        Client.StopHeartBeat();
        Assert.True(PumpUntil(() => r.SyncCount > 0), "first sync did not complete");
        Assert.Equal(3, Sent("GET /mail/nmid").Count);
        Assert.Equal(1, MailCacheManager.GetBoxID(kept.Id));
        // No id is shared with the server's empty list, so no status query follows. In the next
        // test the shared id 6 does cause one.
        Assert.Empty(Sent("GET /mail/status"));
        Assert.Equal(1, r.SyncCount);
    }

    /// <summary>
    /// Each id takes one of three paths: 5 and 7 are only on the server and go into one brief
    /// request, 6 is on both sides and has its status queried, and 8 is only cached and is deleted.
    /// </summary>
    [Fact]
    public void Server_ids_5_6_7_against_cached_6_8_fetch_5_and_7_and_drop_8()
    {
        var six = Mail.Add("six", id: 6);
        var eight = Mail.Add("eight", id: 8);
        Cache(six, eight);
        Mail.Lose(8);
        Mail.Add("five", id: 5);
        Mail.Add("seven", id: 7);
        var r = InitAndSync();
        // Waits for the delete callback separately, so the checks below do not depend on it having
        // arrived by the time the sync completes.
        Assert.True(PumpUntil(() => r.DeleteCount > 0));
        Assert.Equal("5,7", Assert.Single(Sent("GET /mail/brief")).Parameters["nmids"]);
        Assert.Equal(new long[] { 8 }, r.Deletes[0]);
        Assert.Equal(MailCacheManager.BoxIdNotFound, MailCacheManager.GetBoxID(8));
        Assert.Equal(new long[] { 5, 6, 7 }, MailCacheManager.LoadAllBoxMailIDList().OrderBy(x => x));
        Assert.Contains(Sent("GET /mail/status"), s => s.Parameters["nmids"].Split(',').Contains("6"));
        // Compared without sorting, unlike the list above, so this one must also come back in
        // ascending order.
        Assert.Equal(new long[] { 5, 6, 7 }, MailCacheManager.LoadMailIDList());
    }

    // A record lost or damaged while the index still lists it (a power cut between the renames, a damaged file
    // dropped by a read) is fetched again by the next sync, whatever its read state.
    [Theory]
    [InlineData(1 | 8, 0, false)]
    [InlineData(1 | 8, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(0, 1, false)]
    [InlineData(0, 1, true)]
    public void A_listed_mail_without_a_readable_record_is_fetched_again(int flags, int hasAttachment, bool damaged)
    {
        // The control: its record stays readable, so its id must be missing from the brief request
        // below.
        var kept = Mail.Add("kept", flags: 1 | 8, hasAttachment: 0);
        var lost = Mail.Add("lost", flags: flags, hasAttachment: hasAttachment);
        Cache(kept, lost);
        // The writer works in the background, so the record is certain to be on disk only after
        // the flush. The client's cache is then closed before the file is touched, so that the
        // next start reads the changed folder.
        Flush();
        MailCacheManager.DeInit();
        string record = Path.Combine(MailRoot, "character_" + CharacterId, "box_1", MailCacheManager.MailFileName(lost.Id));
        Assert.True(File.Exists(record));
        // Overwriting keeps a file under the right name that cannot be read as a mail; deleting
        // leaves no file. The index lists the id in both cases.
        if (damaged) File.WriteAllBytes(record, new byte[32]);
        else File.Delete(record);

        InitAndSync();
        Assert.True(PumpUntil(() => Sent("GET /mail/brief").Count > 0));
        Assert.Equal(lost.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), Assert.Single(Sent("GET /mail/brief")).Parameters["nmids"]);
        // The fetched record is read straight from its file two lines below, so it has to be
        // written out first.
        Flush();
        Assert.Equal("lost", Assert.Single(MailCacheManager.LoadMails(new List<long> { lost.Id }, 1)).Base!.Head!.Subject);
        Assert.NotNull(MailCacheManager.DeserializeObject<MailData>(record));
        // The expected pair is in the order of the Add calls and is compared with a sorted list,
        // so it relies on the later mail having the higher id. It also shows that the refetched id
        // is not listed twice.
        Assert.Equal(new[] { kept.Id, lost.Id }, MailCacheManager.LoadAllBoxMailIDList().OrderBy(x => x));
    }

    [Fact]
    public void Two_hundred_fifty_new_ids_are_fetched_in_pages_of_100_100_50_one_after_another()
    {
        for (int i = 1; i <= 250; i++) Mail.Add("m" + i);
        var r = InitAndSync();
        // Counts the ids in each request in sending order: 250 = 100 + 100 + 50, so the last page
        // carries just the remainder.
        Assert.Equal(new[] { 100, 100, 50 }, Sent("GET /mail/brief").Select(s => s.Parameters["nmids"].Split(',').Length));
        Assert.Equal(250, MailCacheManager.LoadAllBoxMailIDList().Count);
        Client.GetBoxInfo((ok, code, msg, boxes) => Assert.Equal(250, boxes!.Single().TotalNum));
    }

    /// <summary>
    /// ScenarioTimes limits how many bad answers the server gives. With 2, the third try succeeds;
    /// with 3, the tries are used up; with 5, the client still stops after three requests.
    /// </summary>
    [Theory]
    [InlineData(2, true, 3)]
    [InlineData(3, false, 3)]
    [InlineData(5, false, 3)]
    public void A_brief_page_is_tried_three_times(int failures, bool ok, int requests)
    {
        var ids = Enumerable.Range(1, 100).Select(i => Mail.Add("m" + i).Id).ToList();
        // GetMailBrief is called here without a sync, so the cache has to be opened by hand.
        MailCacheManager.Init();
        Mail.Scenarios["GET /mail/brief"] = MailScenario.NotAnObject;
        Mail.ScenarioTimes["GET /mail/brief"] = failures;
        var answers = new List<(bool Ok, string? Message, List<MailData>? Mails)>();
        // The callback and the polling condition take the same lock, so the list is read correctly
        // whichever thread delivers the answer.
        Client.GetMailBrief(ids, (s, m, d) => { lock (answers) answers.Add((s, m, d)); }, 0, null);
        Assert.True(PumpUntil(() => { lock (answers) return answers.Count > 0; }));
        // Leaves time for a fourth request or a second callback to show up; without it the exact
        // counts below could pass too early.
        Settle();
        var answer = Assert.Single(answers);
        Assert.Equal(ok, answer.Ok);
        Assert.Equal(ok ? "success" : "Mail brief get exceeding limit.mailsCount=100 count=3", answer.Message);
        Assert.Equal(requests, Sent("GET /mail/brief").Count);
    }

    /// <summary>
    /// A reply with an empty body is a success with no mails, not a failure to retry: the requested
    /// ids count as gone and leave the cache.
    /// </summary>
    [Fact]
    public void A_brief_reply_without_info_removes_every_requested_id()
    {
        var a = Mail.Add("a");
        Cache(a);
        Mail.Scenarios["GET /mail/brief"] = MailScenario.EmptyBody;
        var answers = new List<(bool Ok, List<MailData>? Mails)>();
        Client.GetMailBrief(new List<long> { a.Id }, (s, m, d) => { lock (answers) answers.Add((s, d)); }, 0, null);
        Assert.True(PumpUntil(() => { lock (answers) return answers.Count > 0; }));
        Assert.True(answers[0].Ok);
        Assert.Empty(answers[0].Mails!);
        Assert.Equal(MailCacheManager.BoxIdNotFound, MailCacheManager.GetBoxID(a.Id));
    }

    [Fact]
    public void A_poll_fetches_new_mail_9_drops_lost_mail_4_and_takes_the_page_size()
    {
        // Present for the first sync and lost only after it, so the mail is cached and its loss
        // can only be found by a later request.
        var four = Mail.Add("four", id: 4);
        var r = InitAndSync();
        Mail.Lose(4);
        Mail.AddForPoll(Mail.Add("nine", id: 9));
        Mail.PullLimit = 50;
        Client.PollingOfflineMails();
        Assert.True(PumpUntil(() => r.NewMailCount > 0 && r.DeleteCount > 0));
        Assert.Equal(9, Assert.Single(r.NewMails[0].Mails!).MailId);
        Assert.Equal(new long[] { 4 }, r.Deletes[0]);
        Assert.Equal(50, Client.MailBriefPullLimit);
        // The poll names 4 as the newest known id although 4 is already lost on the server: the
        // request goes out before its reply removes 4 and brings 9.
        Assert.Equal("4", Sent("GET /mail/polling").Last().Parameters["latest_nmid"]);
        Assert.Equal(1, MailCacheManager.GetBoxID(9));
    }

    /// <summary>
    /// The stored limit is cut to 1000 at the top (5000 gives 1000), and 0 or a negative value is
    /// stored as 0. PageSize then falls back to 100, so a page is never empty; 7 is used as it is.
    /// </summary>
    [Theory]
    [InlineData(5000L, 1000)]
    [InlineData(0L, 0)]
    [InlineData(-3L, 0)]
    [InlineData(7L, 7)]
    public void The_page_size_from_the_poll_stays_within_1_to_1000(long limit, int kept)
    {
        InitAndSync();
        // No case yields 33, so any other value shows that the poll's reply has been applied.
        Client.MailBriefPullLimit = 33;
        Mail.PullLimit = limit;
        Client.PollingOfflineMails();
        Assert.True(PumpUntil(() => Client.MailBriefPullLimit != 33));
        Assert.Equal(kept, Client.MailBriefPullLimit);
        Assert.Equal(kept <= 0 ? 100 : kept, Client.PageSize);
    }

    [Fact]
    public void A_failed_poll_changes_nothing()
    {
        InitAndSync();
        Mail.Scenarios["GET /mail/polling"] = MailScenario.NotAnObject;
        Client.MailBriefPullLimit = 20;
        Client.PollingOfflineMails();
        Assert.True(PumpUntil(() => Sent("GET /mail/polling").Count > 0));
        // The wait above ends once the request is logged, which may be before its answer is
        // handled; settling gives a wrong change time to appear.
        Settle();
        Assert.Equal(20, Client.MailBriefPullLimit);
    }

    [Fact]
    public void The_poll_timer_ticks_every_30_seconds_and_pause_events_stop_and_restart_it()
    {
        InitAndSync();
        Assert.True(PumpUntil(() => Sent("GET /mail/polling").Count > 0, 20), "no poll after 30 s");
        var sdk = V3SDKManager.Instance;
        sdk.FireEvent(V3SDKManager.V3EventType.OnApplicationPause, new object?[] { true });
        Assert.False(Client.HeartbeatRunning);
        sdk.FireEvent(V3SDKManager.V3EventType.OnApplicationPause, new object?[] { false });
        Assert.True(Client.HeartbeatRunning);
        sdk.FireEvent(V3SDKManager.V3EventType.OnApplicationPause, new object?[] { true });
        // Only a single true argument pauses. Two arguments count as a resume, so the heartbeat
        // stopped by the event before starts again.
        sdk.FireEvent(V3SDKManager.V3EventType.OnApplicationPause, new object?[] { true, true });
        Assert.True(Client.HeartbeatRunning);
        sdk.FireEvent(V3SDKManager.V3EventType.OnApplicationQuit, new object?[] { });
        Assert.False(Client.HeartbeatRunning);
        // An argument that is not a bool is a resume as well, even after the quit event has
        // stopped the heartbeat.
        sdk.FireEvent(V3SDKManager.V3EventType.OnApplicationPause, new object?[] { "x" });
        Assert.True(Client.HeartbeatRunning);
    }

    [Fact]
    public void A_new_mail_announcement_saves_briefs_at_once_and_fetches_bare_ids_after_the_sync()
    {
        var r = InitAndSync();
        // Added after the sync, so mails 30 and 31 can reach the client only through the
        // announcement.
        Mail.Add("fetched", id: 31);
        var brief = JsonSerializer.Serialize(new[] { new Dictionary<string, object?> { ["nmid"] = 30, ["mail_brief_info"] = Mail.Brief(Mail.Add("announced", id: 30)) }, new Dictionary<string, object?> { ["nmid"] = 31 } });
        V3SDKManager.Instance.FireEvent(V3SDKManager.V3EventType.RefreshMail, new object?[] { Announcement("NewMailToUser", brief, lost: "[{\"nmid\": 77}]") });
        // Two new-mail callbacks are expected: one for 30, whose brief came with the announcement,
        // and one for 31 after its fetch. The lost id 77 gives the single delete.
        Assert.True(PumpUntil(() => r.NewMailCount == 2 && r.DeleteCount == 1));
        var withBrief = r.NewMails.Single(n => n.Mails!.Any(m => m.MailId == 30));
        Assert.Equal((true, "success"), (withBrief.Ok, withBrief.Message));
        Assert.Equal("31", Assert.Single(Sent("GET /mail/brief")).Parameters["nmids"]);
        Assert.Equal(new long[] { 77 }, r.Deletes[0]);
    }

    [Fact]
    public void A_status_announcement_merges_bits_and_reports_the_changed_mails()
    {
        var m = Mail.Add("s", flags: 0x0102);
        var r = InitAndSync();
        V3SDKManager.Instance.FireEvent(V3SDKManager.V3EventType.MailStatusChange, new object?[] { Announcement("MailStatusChange", status: "[{\"nmid\": " + m.Id + ", \"flags\": 1}]") });
        Assert.True(PumpUntil(() => r.ChangeCount > 0));
        // The announced bits are added to the cached ones: 0x0102 | 0x0001 = 0x0103. Replacing the
        // flags would have given 1.
        Assert.Equal(0x0103, Assert.Single(r.Changes[0]!).Base!.Flags);
    }

    [Fact]
    public void A_group_mail_announcement_asks_for_a_copy_and_a_member_add_joins_the_room()
    {
        InitAndSync();
        V3SDKManager.Instance.FireEvent(V3SDKManager.V3EventType.NewMailToGroup, new object?[] { new List<long> { 77, 2 } });
        Assert.True(PumpUntil(() => Sent("PUT /mail/copy").Count > 0));
        var copy = Sent("PUT /mail/copy")[0].Parameters;
        // The event's list is read by position: 77 becomes the id and 2 the type. The game id and
        // the timestamp of 0 are not in the event.
        Assert.Equal(("g1", "77", "2", "0"), (copy["from_game_id"], copy["from_actual_id"], copy["from_actual_type"], copy["from_timestamp"]));

        Mail.Groups.Add("room-a");
        V3SDKManager.Instance.FireEvent("ChatHandlerOnLogin", new object?[] { false, "failed" });
        // The member add below appends to the group list, so that list must have been loaded
        // first.
        Assert.True(PumpUntil(() => Client.GroupList != null && Sent("GET /mail/polling").Count > 0));
        V3SDKManager.Instance.FireEvent(V3SDKManager.V3EventType.GroupMemberAdd, new object?[] { Announcement("MailGroupMemberAdd", room: "room-b") });
        // room-b was never added on the server, so it can only come from the announcement itself.
        Assert.Equal(new[] { "room-a", "room-b" }, Client.GroupList!.List);
    }

    /// <summary>
    /// Event arguments arrive as an untyped array, so the handlers must cope with a wrong type,
    /// with no argument at all and with a room name of blanks only.
    /// </summary>
    [Fact]
    public void Events_with_unexpected_arguments_change_nothing()
    {
        var r = InitAndSync();
        var sdk = V3SDKManager.Instance;
        sdk.FireEvent(V3SDKManager.V3EventType.RefreshMail, new object?[] { "not a payload" });
        sdk.FireEvent(V3SDKManager.V3EventType.MailStatusChange, Array.Empty<object?>());
        sdk.FireEvent(V3SDKManager.V3EventType.GroupMemberAdd, new object?[] { Announcement("MailGroupMemberAdd", room: "  ") });
        Settle();
        Assert.Equal((0, 0, 0), (r.NewMailCount, r.DeleteCount, r.ChangeCount));
    }

    [Fact]
    public void DeInit_then_Init_runs_the_first_sync_again()
    {
        Mail.Add("a");
        var first = InitAndSync();
        Client.DeInit();
        Assert.False(Client.IsInit);
        var second = InitAndSync();
        Assert.Equal(2, Sent("GET /mail/nmid").Count);
        // A mail found by the first sync is not reported through the new-mail callback.
        Assert.Equal(0, first.NewMailCount);
        Assert.True(Client.IsGetBriefComplete);
    }
}
