/*
 * Checks what the chat client sends and how it treats answers, pushes, time-outs and state
 * changes, with the test playing the server. A test makes a call, picks the captured frame by its
 * type, answers it under the same message id, and then looks at the task, the recorded callbacks
 * or the local store. The engine's state is static, so the constructor sets up user, session list
 * and login for each test, and Dispose detaches the log listener. Tests that need a logged-in
 * client call Online first. Work that ends later is awaited with Settle, Done or PumpUntil before
 * anything is asserted.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Text.Json.Nodes;
using Engine;
using ORV;
using ORV.Chat;
using ORV.Utils;

namespace Chat.Tests;

/// <summary>
/// Requests whose replies each test scripts: outgoing frames are read from the transport's own
/// send log (no connection), replies go to the engine's dispatch entry.
/// </summary>
public sealed class RequestTests : ChatTestBase
{
    private const string Me = "gateway2|g1|c1@chat.orv.local";
    private const string Room = "r1@muc.chat.orv.local";
    private readonly RecordingHandler mHandler = new();
    /// <summary>
    /// Frames in the order they were logged. The queue is concurrent because the log event may be
    /// raised on another thread while a test reads it.
    /// </summary>
    private readonly ConcurrentQueue<string> mSent = new();
    private readonly ChatClient mClient;

    /// <summary>
    /// The order matters: internal logging is on and Capture is attached before the login, so that
    /// no logged frame is missed. xUnit builds a new instance for each test, so the queue and the
    /// handler start empty.
    /// </summary>
    public RequestTests()
    {
        V3SDKManager.Instance.appInfo = new SDKAppInfo { GameId = "g1", GameVersion = "1.0" };
        LogUtil.SetInternalLogEnable(true);
        Engine.Debug.MessageReceivedThreaded += Capture;
        mClient = new ChatClient(mHandler, Folder);
        ChatImplement.InitSessionList(Me);
        ChatCoreHolder.GetInstance().Login(Me, "tok", "127.0.0.1", 1, 15);
    }

    /// <summary>
    /// Keeps only the text after the marker: a line "abc sendMsgStr:{...}" adds "{...}". Log lines
    /// without the marker are dropped, so everything in the queue is meant to parse as a frame.
    /// </summary>
    private void Capture(string condition, string stackTrace, LogType type)
    {
        const string marker = "sendMsgStr:";
        int at = condition.IndexOf(marker, StringComparison.Ordinal);
        if (at >= 0) mSent.Enqueue(condition.Substring(at + marker.Length));
    }

    /// <summary>
    /// Takes the newest frame of the type, so a test that sends the same request twice must answer
    /// the first before sending the second, or hold on to its frame. It throws if no such frame was
    /// sent, which also makes it a check that the request went out.
    /// </summary>
    private JsonObject LastSent(string type) =>
        mSent.Select(f => (JsonObject)JsonNode.Parse(f)!).Last(f => f["type"]!.GetValue<string>() == type);

    /// <summary>
    /// The content field is a string that itself holds JSON, so it has to be parsed a second time.
    /// </summary>
    private static JsonNode Content(JsonObject frame) => JsonNode.Parse(frame["content"]!.GetValue<string>())!;

    /// <summary>
    /// Copies the msg_id of the request into the answer, which is how the engine pairs the two. A
    /// null result stands for an answer without content.
    /// </summary>
    private static void Reply(string type, JsonObject request, string? result, bool success = true, string? errMsg = null) =>
        ChatImplement.OnReceiveStanza(DevServer.Chat.ChatServerState.Envelope(type, request["msg_id"]!.GetValue<string>(), result, success, 0, errMsg));

    /// <summary>
    /// Reports a successful login straight to the connection manager, so the client counts as
    /// online although no server exists.
    /// </summary>
    private void Online() => ConnectionMgr.OnLoginSuccess(ConnectionMgr.ReconnectType.Login);

    [Fact]
    public void Room_calls_while_offline_send_nothing()
    {
        ChatClient.EnterRoom(Room);
        ChatClient.LeaveRoom(Room);
        // The awaitable form answers by itself when offline: Replied is false because no server
        // answer lies behind the 2001.
        var answer = Done(mClient.EnterRoomAsync(Room));
        Assert.Equal((false, 2001, "chat is offline, please try again later."), (answer.Replied, answer.ErrorCode, answer.ErrorMsg));
        // The substring also occurs in "unpresence", so this one check covers both joining and
        // leaving.
        Assert.DoesNotContain(mSent, f => f.Contains("presence", StringComparison.Ordinal));
        Assert.Equal(0, mHandler.Count("OnEnterMucRoom") + mHandler.Count("OnLeaveMucRoom"));
    }

    [Fact]
    public void A_refused_join_still_lists_the_room_and_a_refused_leave_passes_no_text()
    {
        Online();
        ChatClient.EnterRoom(Room, "pw");
        var join = LastSent("presence");
        // The whole content is compared, which shows that the password is not part of it.
        Assert.Equal("{\"muc_jid\":\"" + Room + "\"}", join["content"]!.GetValue<string>());
        Reply("presence", join, "{\"muc_jid\":\"" + Room + "\"}", false, "full");
        Assert.Contains("OnEnterMucRoom " + Room + " False", mHandler.Calls);
        // A refusal does not take the room out of the session list; only the leave below does.
        Assert.True(ChatImplement.GetSessionList()!.ContainsKey(Room));
        ChatClient.LeaveRoom(Room);
        // Checked before the answer is given: the room goes from the list at the call itself, so
        // the refusal that follows cannot keep it there.
        Assert.False(ChatImplement.GetSessionList()!.ContainsKey(Room));
        Reply("unpresence", LastSent("unpresence"), "{\"muc_jid\":\"" + Room + "\"}", false, "ignored");
        Assert.Contains("OnLeaveMucRoom " + Room + " False", mHandler.Calls);
    }

    [Fact]
    public void Switch_refusals_and_counts_follow_their_own_rules()
    {
        mClient.SetStrangerSwitch(true);
        Reply("set_receive_stranger_chat_message_switch", LastSent("set_receive_stranger_chat_message_switch"), null, false, null);
        var counted = mClient.GetNewChatMsgCountAsync("u@chat.orv.local", "5");
        // Marked as failed but carrying a count: the result decides, not the success flag, so the
        // answer is 2000 with 3.
        Reply("new_chat_count", LastSent("new_chat_count"), "{\"jid\":\"u@chat.orv.local\",\"count\":3}", false, "odd");
        var count = Done(counted);
        Assert.Equal((2000, 3L), (count.ErrorCode, count.Data!.Count));
        var missing = mClient.GetNewChatMsgCountAsync("u@chat.orv.local", null);
        // The opposite case: marked as successful but without a result, which gives 2001 and a
        // count of -1.
        Reply("new_chat_count", LastSent("new_chat_count"), null);
        Assert.Equal((2001, -1L), (Done(missing).ErrorCode, Done(missing).Data!.Count));

        var like = mClient.SetMessageLikeOrUnlikeAsync("u@chat.orv.local", "9", false);
        var likeRequest = LastSent("like_or_unlike");
        Assert.Equal("unlike", Content(likeRequest)["type"]!.GetValue<string>());
        // Here an empty result is no failure: the success flag alone gives 2000, and the data
        // comes back with a null dbid.
        Reply("like_or_unlike", likeRequest, null, true);
        Assert.Equal((2000, (string?)null), (Done(like).ErrorCode, Done(like).Data!.dbid));
    }

    [Fact]
    public void A_room_without_pinned_notice_calls_nothing_but_answers_success()
    {
        mClient.GetStickyAnnouncementMessage(Room);
        // With "exist" false the callback form stays silent, while the awaitable form below must
        // still complete, with 2000 and null messages, or its caller would wait on.
        Reply("get_topping_notice", LastSent("get_topping_notice"), "{\"muc_jid\":\"" + Room + "\",\"exist\":false}");
        Assert.Equal(0, mHandler.Count("OnStickyAnnouncementMessage"));
        var waiting = mClient.GetStickyAnnouncementMessageAsync(Room);
        Reply("get_topping_notice", LastSent("get_topping_notice"), "{\"muc_jid\":\"" + Room + "\",\"exist\":false}");
        Assert.Equal(2000, Done(waiting).ErrorCode);
        Assert.Null(Done(waiting).Data!.messages);
    }

    [Fact]
    public void History_by_id_sends_zero_for_a_bad_id_and_by_time_sends_unix_milliseconds()
    {
        // "abc" is not a number, so the id is sent as 0 rather than refused. The flag true becomes
        // "after", and the unused timestamp goes out as -1.
        var task = mClient.GetHistoryMessageByDbIdAsync(Room, "abc", true, 5);
        var request = Content(LastSent("muc_history"));
        Assert.Equal((0L, "after", -1L), (request["dbid"]!.GetValue<long>(), request["direction"]!.GetValue<string>(), request["timestamp"]!.GetValue<long>()));
        // An answer without any message list counts as answered but failed: Replied is true and
        // the code is 2001.
        Reply("muc_history", LastSent("muc_history"), "{\"jid\":\"" + Room + "\"}");
        Assert.Equal((true, 2001), (Done(task).Replied, Done(task).ErrorCode));
        // Two seconds after the Unix epoch must go out as 2000. This time the id is the unused
        // field and is sent as -1.
        mClient.GetHistoryMessageByTimeStamp(Room, new DateTime(1970, 1, 1, 0, 0, 2, DateTimeKind.Utc), false, 3);
        var byTime = Content(LastSent("muc_history"));
        Assert.Equal((2000L, "before", -1L), (byTime["timestamp"]!.GetValue<long>(), byTime["direction"]!.GetValue<string>(), byTime["dbid"]!.GetValue<long>()));
    }

    /// <summary>
    /// Builds a JSON array of text messages from the peer to this user. The publish time is a fixed
    /// base plus the id, so sorting by time and by id gives the same order: id 5 gets
    /// 1700000000005. No ids give "[]".
    /// </summary>
    private static string Records(params long[] dbids) => "[" + string.Join(",", dbids.Select(d => new JsonObject
    {
        ["chat_type"] = "chat", ["dbid"] = d, ["sender_jid"] = "gateway2|g1|c2@chat.orv.local", ["receiver_jid"] = Me, ["message_publish_time"] = 1_700_000_000_000 + d,
        ["body"] = "{\"payloadTypeInString\":\"text\",\"payloadTypeInEnum\":0}",
    }.ToJsonString())) + "]";

    /// <summary>
    /// Covers messages that arrive while a page is outstanding: they are held back, then stored
    /// along with the page once the synchronisation ends.
    /// </summary>
    [Fact]
    public void A_synchronisation_stores_its_pages_and_the_messages_received_meanwhile()
    {
        OrvSwitch.UpdateSwitchFromServer(new Dictionary<string, object?> { ["enable_sync_private_history"] = "true" });
        ChatImplement.SetCurrentUserId(Me);
        ChatImplement.SyncChatHistoryFormServer();
        Settle("the sync request", () => mSent.Any(f => f.Contains("sync_private_chat", StringComparison.Ordinal)));
        // Each round pushes one live message, taken out of its one-element array. The msg_id is
        // empty because a push answers no request.
        for (long d = 101; d <= 103; d++)
            ChatImplement.OnReceiveStanza(DevServer.Chat.ChatServerState.Envelope("chat", "", JsonNode.Parse(Records(d))![0]!.ToJsonString(), true));
        Assert.Equal(3, ChatImplement.NeedSavePrivateHistory.Count);
        Reply("sync_private_chat", LastSent("sync_private_chat"), "{\"chat_record\":" + Records(1, 2, 3) + ",\"finished\":true}");
        Settle("the sync's outcome", () => mHandler.Count("OnPrivateMessageSyncComplete") == 1);
        Assert.Contains("OnPrivateMessageSyncComplete True success", mHandler.Calls);
        Assert.Empty(ChatImplement.NeedSavePrivateHistory);
        // Rows come back newest first, so the held messages 103 to 101 stand before the page's 3
        // to 1.
        var stored = Done(LocalHistoryMessage.Instance.QueryMessagesAsync("gateway2|g1|c2@chat.orv.local", 0, 10, false));
        Assert.Equal(new[] { "103", "102", "101", "3", "2", "1" }, stored.Data!.Select(m => m.dbid));
        // One peer gives one entry, and its newest id is taken from the held messages, not from
        // the page, which ends at 3.
        Assert.Equal("103", Assert.Single(mHandler.SyncInfos!).NewestDbId);
    }

    /// <summary>
    /// Must stay equal to the sender that Records writes, since the store is queried by it.
    /// </summary>
    private const string Peer = "gateway2|g1|c2@chat.orv.local";

    /// <summary>
    /// The "start" of each synchronisation request in sending order, which shows where the engine
    /// resumed each time.
    /// </summary>
    private List<long> SyncStarts() => mSent.Select(f => (JsonObject)JsonNode.Parse(f)!).Where(f => f["type"]!.GetValue<string>() == "sync_private_chat")
        .Select(f => Content(f)["start"]!.GetValue<long>()).ToList();

    private void Live(long dbid) => ChatImplement.OnReceiveStanza(DevServer.Chat.ChatServerState.Envelope("chat", "", JsonNode.Parse(Records(dbid))![0]!.ToJsonString(), true));

    /// <summary>
    /// Ids newest first. With -1 in place of a page size the query returns all 27 rows of the
    /// reconnection test.
    /// </summary>
    private List<string?> StoredIds() => Done(LocalHistoryMessage.Instance.QueryMessagesAsync(Peer, 0, -1, false)).Data!.Select(m => m.dbid).ToList();

    /// <summary>A first synchronisation that stores 1 to 3, then a live message 50 stored at once.</summary>
    private void SyncedThenLive()
    {
        // The switch and the user id are set before the start. The live message is sent only after
        // the success is reported, since before that it would be held back. Waiting until 50 is in
        // the store matters too: only then can later tests show that the next start is 3, the end
        // of the page, and not 50, the newest id stored.
        OrvSwitch.UpdateSwitchFromServer(new Dictionary<string, object?> { ["enable_sync_private_history"] = "true" });
        ChatImplement.SetCurrentUserId(Me);
        ChatImplement.SyncChatHistoryFormServer();
        Settle("the first sync request", () => SyncStarts().Count == 1);
        Reply("sync_private_chat", LastSent("sync_private_chat"), "{\"chat_record\":" + Records(1, 2, 3) + ",\"finished\":true}");
        Settle("the first sync's success", () => mHandler.Count("OnPrivateMessageSyncComplete True") == 1);
        Live(50);
        Settle("the live message stored", () => StoredIds().Contains("50"));
    }

    /// <summary>
    /// Resuming from the newest stored id would skip whatever was missed between the last page and
    /// a live message, so the start must follow the pages alone.
    /// </summary>
    [Fact]
    public void A_reconnection_synchronisation_pages_on_from_its_own_pages_whatever_was_stored_live()
    {
        SyncedThenLive();
        ChatImplement.SyncChatHistoryFormServer(); // the next connection's
        Settle("the second sync request", () => SyncStarts().Count == 2);
        Live(60); // while the page is outstanding
        // Ids 4 to 23. As the page is marked unfinished, the engine must ask again, starting at
        // 23.
        var records = Records(Enumerable.Range(4, 20).Select(d => (long)d).ToArray());
        Reply("sync_private_chat", LastSent("sync_private_chat"), "{\"chat_record\":" + records + ",\"finished\":false}");
        Settle("the third sync request", () => SyncStarts().Count == 3);
        // The service's last page holds the live messages too: each is stored and pushed once.
        Reply("sync_private_chat", LastSent("sync_private_chat"), "{\"chat_record\":" + Records(24, 25, 50, 60) + ",\"finished\":true}");
        Settle("the second sync's success", () => mHandler.Count("OnPrivateMessageSyncComplete True") == 2);
        // 3 and not 50 after the first live message, 23 and not 60 after the second.
        Assert.Equal(new long[] { 0, 3, 23 }, SyncStarts());
        // Expects 60, 50, then 25 down to 1, each once, although 50 and 60 came both live and in
        // the last page.
        Assert.Equal(Enumerable.Range(1, 25).Select(d => (long)d).Append(50).Append(60).Reverse().Select(d => d.ToString(System.Globalization.CultureInfo.InvariantCulture)), StoredIds());
        // Only the live messages reach OnReceiveMessage, once each; records that came in pages are
        // not passed to it.
        Assert.Equal(new[] { "50", "60" }, mHandler.Received.Select(m => m.dbid));
    }

    /// <summary>
    /// The resume point has to outlive the store object: it is 3 after reopening, although 50 is
    /// stored as well. A delete order from the server sets it back to 0.
    /// </summary>
    [Fact]
    public void The_next_login_synchronises_from_the_last_page_stored_whole_and_a_delete_order_from_the_start()
    {
        SyncedThenLive();
        // The next start of the application: a new store on the same file.
        ChatImplement.QuitPrivateHistory();
        ChatImplement.SetCurrentUserId(Me);
        ChatImplement.SyncChatHistoryFormServer();
        Settle("the second sync request", () => SyncStarts().Count == 2);
        Assert.Equal(3, SyncStarts()[1]);
        // Record 50 is already stored from the live push, so this page overlaps the store, and the
        // synchronisation must still succeed.
        Reply("sync_private_chat", LastSent("sync_private_chat"), "{\"chat_record\":" + Records(4, 50) + ",\"finished\":true}");
        Settle("the second sync's success", () => mHandler.Count("OnPrivateMessageSyncComplete True") == 2);

        ChatImplement.OnReceiveStanza("{\"type\":\"clear_private_chat_notify\",\"msg_id\":\"\"}");
        ChatImplement.SyncChatHistoryFormServer();
        Settle("the third sync request", () => SyncStarts().Count == 3);
        Assert.Equal(new long[] { 0, 3, 0 }, SyncStarts());
    }

    [Fact]
    public void An_unfinished_page_without_records_ends_the_synchronisation_with_failure()
    {
        OrvSwitch.UpdateSwitchFromServer(new Dictionary<string, object?> { ["enable_sync_private_history"] = "true" });
        ChatImplement.SetCurrentUserId(Me);
        ChatImplement.SyncChatHistoryFormServer();
        Settle("the sync request", () => mSent.Any(f => f.Contains("sync_private_chat", StringComparison.Ordinal)));
        // Kept before the second start, because LastSent would return the newer request from then
        // on.
        var first = LastSent("sync_private_chat");
        // A start while one runs (a new connection's) replaces it: the first one's answer is ignored.
        ChatImplement.SyncChatHistoryFormServer();
        Settle("the second sync request", () => mSent.Count(f => f.Contains("sync_private_chat", StringComparison.Ordinal)) == 2);
        Reply("sync_private_chat", first, "{\"chat_record\":" + Records(1, 2) + ",\"finished\":true}");
        // An empty page gives no id to go on from, so asking again would repeat the same request.
        // The engine ends with a failure instead.
        Reply("sync_private_chat", LastSent("sync_private_chat"), "{\"chat_record\":[],\"finished\":false}");
        Settle("the sync's outcome", () => mHandler.Count("OnPrivateMessageSyncComplete") == 1);
        // Lets time pass after the outcome, so that a late third request or a second outcome would
        // show up in the checks below.
        Host.StepFor(2, 0.1);
        Assert.Equal(2, mSent.Count(f => f.Contains("sync_private_chat", StringComparison.Ordinal)));
        Assert.Equal(new[] { "OnPrivateMessageSyncComplete False unfinished page without records" }, mHandler.Calls.Where(c => c.StartsWith("OnPrivateMessageSync", StringComparison.Ordinal)));
        // Records 1 and 2 came only with the replaced request's answer, so an empty store shows
        // that it was ignored.
        Assert.Empty(Done(LocalHistoryMessage.Instance.QueryMessagesAsync("gateway2|g1|c2@chat.orv.local", 0, 10, false)).Data!);
    }

    [Fact]
    public void A_synchronisation_pass_without_answer_times_out()
    {
        OrvSwitch.UpdateSwitchFromServer(new Dictionary<string, object?> { ["enable_sync_private_history"] = "true" });
        ChatImplement.SetCurrentUserId(Me);
        ChatImplement.SyncChatHistoryFormServer();
        // No answer is ever given, so the engine's own time-out has to end the pass; 20 bounds how
        // long the test pumps for it.
        Assert.True(PumpUntil(() => mHandler.Count("OnPrivateMessageSyncComplete") == 1, 20));
        Assert.Contains("OnPrivateMessageSyncComplete False request timeout.", mHandler.Calls);
    }

    [Fact]
    public void A_delete_push_acknowledges_only_with_the_switch_on()
    {
        // With the switch off the push must bring no acknowledgement.
        ChatImplement.OnReceiveStanza("{\"type\":\"clear_private_chat_notify\",\"msg_id\":\"\"}");
        Assert.DoesNotContain(mSent, f => f.Contains("clear_private_chat_notify_ack", StringComparison.Ordinal));
        OrvSwitch.UpdateSwitchFromServer(new Dictionary<string, object?> { ["enable_sync_private_history"] = "true" });
        ChatImplement.SetCurrentUserId(Me);
        // Set by hand so that the fall to false at the end can be seen: after a wipe the history
        // no longer counts as synchronised.
        ChatImplement.IsSyncPrivateHistoryOver = true;
        ChatImplement.OnReceiveStanza("{\"type\":\"clear_private_chat_notify\",\"msg_id\":\"\"}");
        Settle("the acknowledgement after the wipe", () => mSent.Any(f => f.Contains("clear_private_chat_notify_ack", StringComparison.Ordinal)));
        var ack = LastSent("clear_private_chat_notify_ack");
        // The push had an empty msg_id, so the acknowledgement carries one of its own, 36
        // characters long.
        Assert.Equal(36, ack["msg_id"]!.GetValue<string>().Length);
        Assert.False(ChatImplement.IsSyncPrivateHistoryOver);
    }

    [Fact]
    public void Going_to_the_background_stops_the_heartbeat_and_the_foreground_starts_it()
    {
        Online();
        Assert.True(HeartBeat.instance.IsRunning);
        // Gives the list an entry, so that finding it empty later proves that going to the
        // background clears it.
        HeartBeat.instance.AddHeartBeatFiredId("x");
        V3SDKManager.Instance.FireEvent(V3SDKManager.V3EventType.OnApplicationEnterBackground, null);
        Assert.False(HeartBeat.instance.IsRunning);
        Assert.Empty(HeartBeat.instance.HeartBeatFiredIdList);
        V3SDKManager.Instance.FireEvent(V3SDKManager.V3EventType.OnApplicationEnterForeground, null);
        Assert.True(HeartBeat.instance.IsRunning);
    }

    /// <summary>
    /// The network watch's first look after the change reconnects. The other triggers of an attempt are kept out: the
    /// set-up's own failed connection (nothing listens at its address) is seen first and its retry ends with the
    /// login, and the clock is held once the look is due, so the heartbeat's silence never comes.
    /// </summary>
    [Fact]
    public void A_change_of_network_while_online_reconnects()
    {
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        try
        {
            // Waits for exactly one failed attempt under either name, so that this failure cannot
            // be taken for the reconnection tested below.
            Assert.True(Settle(() => mHandler.Count("OnReLogin False") + mHandler.Count("OnLogin False") == 1), "the set-up's connection did not fail");
            Online();
            double online = Engine.Time.Clock.Seconds;
            // The first network must have been read before it is changed, or the watch would have
            // nothing to compare the new one with.
            Assert.True(Settle(() => ConnectionMgr.instance.Reachability == NetworkReachability.ReachableViaLocalAreaNetwork), "the network was not read at the login");
            Application.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
            // Moves the clock to just past the next look, counted from the login. The interval is
            // in milliseconds: if it were 5000 and 0.2 s had already passed, the step would be
            // 4.81 s.
            Host.Clock.Advance(online + ConnectionMgr.netCheckInterval / 1000.0 + 0.01 - Engine.Time.Clock.Seconds);
            Assert.True(Settle(() => ConnectionMgr.instance.IsReconnecting || ConnectionMgr.instance.IsRecovering), "the change of network did not reconnect");
        }
        finally
        {
            // The override is static, so it is cleared even when an assertion fails; otherwise it
            // would reach later tests.
            Application.ReachabilityOverride = null;
        }
    }

    [Fact]
    public void Local_private_sessions_are_uploaded_once_per_user()
    {
        // Puts a room beside the private session, so that the upload can show that only the
        // private one is sent.
        ChatImplement.UpdateSessionList(Room);
        ChatImplement.OnReceiveStanza(DevServer.Chat.ChatServerState.Envelope("chat", "", JsonNode.Parse(Records(5))![0]!.ToJsonString(), true));
        // Still offline: nothing may go out, and the attempt must not count as done, since the
        // same call after Online has to upload.
        ChatImplement.UploadLocalPrivateSessions();
        Assert.DoesNotContain(mSent, f => f.Contains("sync_private_session", StringComparison.Ordinal));
        Online();
        ChatImplement.UploadLocalPrivateSessions();
        var upload = LastSent("sync_private_session");
        Assert.Equal("[\"gateway2|g1|c2@chat.orv.local\"]", Content(upload)["sync_private_session"]!.ToJsonString());
        Reply("sync_private_session", upload, "");
        // The count after the answered upload is the baseline: a repeated call for the same user
        // must leave it unchanged.
        int sent = mSent.Count(f => f.Contains("sync_private_session", StringComparison.Ordinal));
        ChatImplement.UploadLocalPrivateSessions();
        Assert.Equal(sent, mSent.Count(f => f.Contains("sync_private_session", StringComparison.Ordinal)));
        // A session list for another user makes an upload due again, hence exactly one more frame.
        ChatImplement.InitSessionList("gateway2|g1|other@chat.orv.local");
        ChatImplement.OnReceiveStanza(DevServer.Chat.ChatServerState.Envelope("chat", "", JsonNode.Parse(Records(6))![0]!.ToJsonString(), true));
        ChatImplement.UploadLocalPrivateSessions();
        Assert.Equal(sent + 1, mSent.Count(f => f.Contains("sync_private_session", StringComparison.Ordinal)));
    }

    [Fact]
    public void Server_session_calls_refuse_bad_input_and_offline_use()
    {
        var offline = Done(mClient.GetSessionsListAsync());
        Assert.Equal((false, 2001, "chat is offline, please try again later."), (offline.Replied, offline.ErrorCode, offline.ErrorMsg));
        // The client is still offline here, yet the error names the empty list: the input is
        // checked before the connection.
        var empty = Done(mClient.DeleteSessionAsync(new List<string>()));
        Assert.Equal((false, 2001, "users is null or empty"), (empty.Replied, empty.ErrorCode, empty.ErrorMsg));
        Online();
        var list = mClient.GetSessionsListAsync();
        Reply("private_session", LastSent("private_session"), "{\"private_session_list\":[\"a@chat.orv.local\",\"b@chat.orv.local\"]}");
        Assert.Equal(new[] { "a@chat.orv.local", "b@chat.orv.local" }, Done(list).Data!.Select(s => s.Jid));
    }

    /// <summary>
    /// The log event is static and would keep this instance alive and capturing during later tests,
    /// so the listener is removed before the base class cleans up.
    /// </summary>
    public override void Dispose()
    {
        Engine.Debug.MessageReceivedThreaded -= Capture;
        base.Dispose();
    }
}
