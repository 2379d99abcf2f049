/*
 * Exercises the chat client without a server: a test usually calls Start, builds JSON text with
 * Frame and Record, passes it to ChatImplement's receive methods, and compares the calls that
 * mHandler recorded. xUnit creates a new instance of the class per test, so the recorder starts
 * empty each time. The client itself is reached through statics and singletons such as
 * ChatImplement, GlobalValues and V3SDKManager.Instance, so a test that changes a shared setting
 * for its own purpose puts it back in a finally block. Results that arrive later are awaited with
 * PumpUntil or SpinUntil before they are asserted.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using ORV;
using ORV.Chat;

namespace Chat.Tests;

/// <summary>The engine with no connection: inbound frames are handed to its dispatch entry directly.</summary>
public sealed class EngineTests : ChatTestBase
{
    private readonly RecordingHandler mHandler = new();
    private const string Me = "gateway2|g1|c1@chat.orv.local";
    private const string Peer = "gateway2|g1|c2@chat.orv.local";

    /// <summary>
    /// These two values surface later as the client_id g1:1.0 in the address test, so changing them
    /// breaks that expected string.
    /// </summary>
    public EngineTests()
    {
        V3SDKManager.Instance.appInfo = new SDKAppInfo { GameId = "g1", GameVersion = "1.0" };
    }

    /// <summary>
    /// InitSessionList runs for the same id that logs in, which sets the session file path the
    /// journal tests read. The frames that follow go straight to the dispatch entry, so the tests
    /// do not depend on the login reaching the given host and port.
    /// </summary>
    private ChatClient Start()
    {
        var client = new ChatClient(mHandler, Folder);
        ChatImplement.InitSessionList(Me);
        ChatCoreHolder.GetInstance().Login(Me, "tok", "127.0.0.1", 1, 15);
        return client;
    }

    /// <summary>
    /// The result travels as text, so a structured result has to be serialised before it is passed
    /// in, as Record does.
    /// </summary>
    private static string Frame(string type, string? msgId, string? result, bool success = true, int errCode = 0, string? errMsg = null) =>
        DevServer.Chat.ChatServerState.Envelope(type, msgId, result, success, errCode, errMsg);

    /// <summary>
    /// The body is JSON held inside a JSON string. The text is pasted into it unescaped, so a quote
    /// or backslash in it would make the inner JSON invalid.
    /// </summary>
    private static string Record(string from, string to, long dbid, string type = "chat", long time = 1000, string text = "t") => new JsonObject
    {
        ["chat_type"] = type, ["sender_jid"] = from, ["receiver_jid"] = to, ["dbid"] = dbid, ["tid"] = 0, ["message_publish_time"] = time,
        ["body"] = "{\"payloadTypeInString\":\"text\",\"payloadTypeInEnum\":0,\"textPayloadValue\":{\"content\":\"" + text + "\"}}",
    }.ToJsonString();

    /// <summary>An answer ends its request: the handler leaves the table, and a repeated or later answer finds nothing.</summary>
    [Fact]
    public void An_answer_takes_its_handler_out_of_the_reply_table()
    {
        var client = Start();
        // The count is taken before sending and compared relatively, so handlers already waiting
        // from Start do not affect the result.
        int pending = ChatImplement.PendingReplies;
        string id = client.SendMessage(Peer, MsgType.PeerToPeer, client.CreateTextPayloadValue("x"), null);
        Assert.Equal(pending + 1, ChatImplement.PendingReplies);
        ChatImplement.OnReceiveStanza(Frame("chat_ack", id, "1"));
        ChatImplement.OnReceiveStanza(Frame("chat_ack", id, "1"));
        // This failure carries the id that was already answered. With the handler gone it must not
        // turn the finished send into a failed one, hence one completion and zero failures.
        ChatImplement.OnReceiveStanza(Frame("chat_ack", id, null, false, 1, "nope"));
        Assert.Equal((1, 0, pending), (mHandler.Count("OnSendMessageComplete"), mHandler.Count("OnSendMessageFailed"), ChatImplement.PendingReplies));
    }

    [Fact]
    public void A_quote_carries_its_thread_on_the_wire_and_its_own_tid_locally()
    {
        var client = Start();
        // The quoted message has tid 0 and dbid 1234; the assertion expects 1234 as the wire tid,
        // so a quoted message without a thread of its own becomes the thread. The author 42 is
        // taken from the playerID in the payload's meta.
        var quoted = new ChatMessage { tid = "0", dbid = "1234", payload = client.CreatePayload(client.CreateTextPayloadValue("q"), "{\"playerID\":\"42\"}") };
        // The content field is itself serialised JSON, so it takes a second parse to reach tid and
        // refer_character_id.
        var body = JsonNode.Parse(client.BuildMessageBody(Peer, MsgType.PeerToPeer, client.CreateTextPayloadValue("re"), null, quoted))!;
        var content = JsonNode.Parse(body["content"]!.GetValue<string>())!;
        Assert.Equal((1234L, "42"), (content["tid"]!.GetValue<long>(), content["refer_character_id"]!.GetValue<string>()));
        string id = client.SendMessage(Peer, MsgType.PeerToPeer, client.CreateTextPayloadValue("re"), null, quoted);
        ChatMessage? local = null;
        // Replacing the external handler routes the completion to the catcher, which keeps the
        // message object itself; mHandler's textual record could not show its tid. The swap has to
        // happen before the acknowledgement is dispatched.
        GlobalValues.externalChatHandler = new CompleteCatcher(m => local = m);
        ChatImplement.OnReceiveStanza(Frame("chat_ack", id, "1"));
        Assert.Equal("0", local!.tid);
    }

    private sealed class CompleteCatcher : BaseChatClientHandler
    {
        private readonly Action<ChatMessage> mOnComplete;
        public CompleteCatcher(Action<ChatMessage> onComplete) => mOnComplete = onComplete;
        public override void OnSendMessageComplete(ChatMessage message) => mOnComplete(message);
    }

    /// <summary>
    /// The id is accepted as a JSON string or a number. Meta that is an array, malformed or blank
    /// gives an empty author instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"playerID\":\"42\"}", "42")]
    [InlineData("{\"playerID\":42}", "42")]
    [InlineData("[1,2]", "")]
    [InlineData("not json", "")]
    [InlineData(" ", "")]
    public void The_quoted_author_comes_from_the_meta_object(string meta, string expected) =>
        Assert.Equal(expected, ChatImplement.GetCharacterId(new ChatMessage { payload = new Payload { meta = meta } }));

    /// <summary>
    /// A null dbid together with a null tid is accepted, while empty or non-numeric text is
    /// refused. The 12x row shows that tid is checked even when dbid is null, and that a leading
    /// number is not enough.
    /// </summary>
    [Theory]
    [InlineData("", null, false)]
    [InlineData("abc", null, false)]
    [InlineData(null, "12x", false)]
    [InlineData(null, null, true)]
    [InlineData("5", "0", true)]
    public void Quoted_ids_that_are_not_numbers_are_refused(string? dbid, string? tid, bool accepted) =>
        Assert.Equal(accepted, ChatImplement.TryReferTid(new ChatMessage { dbid = dbid, tid = tid }, out _));

    [Fact]
    public void Mail_notifications_become_sdk_events()
    {
        Start();
        object?[]? group = null;
        int refresh = 0;
        V3SDKManager.Instance.RegisterEvent(V3SDKManager.V3EventType.NewMailToGroup, a => group = a, this);
        V3SDKManager.Instance.RegisterEvent(V3SDKManager.V3EventType.RefreshMail, _ => refresh++, this);
        // The three frames differ only in message_type, so any difference in the events raised
        // comes from that word.
        string Mail(string word) => Frame("notify", "", new JsonObject
        {
            ["from"] = "platform@localhost",
            ["body"] = "{\"payloadTypeInEnum\":5,\"mailAnnouncePayloadValue\":{\"message_type\":\"" + word + "\",\"need_copy_mail_group_id\":7,\"need_copy_mail_group_type\":2}}",
        }.ToJsonString());
        ChatImplement.OnReceiveStanza(Mail("NewMailToGroup"));
        ChatImplement.OnReceiveStanza(Mail("SomethingElse"));
        ChatImplement.OnReceiveStanza(Mail("NewMailToUser"));
        // The event carries a single argument, a list with the group id first and the group type
        // second: 7, then 2. Listeners depend on that order.
        Assert.Equal(new List<long> { 7, 2 }, Assert.IsType<List<long>>(Assert.Single(group!)));
        // Three frames were dispatched but one refresh is expected, so neither an unknown word nor
        // a repeated notification may add another.
        Assert.Equal(1, refresh);
    }

    [Fact]
    public void A_frame_of_a_known_kind_refreshes_the_silence_clock_and_an_unknown_one_does_not()
    {
        Start();
        // Zero serves as a marker: it must survive the bogus frame and be overwritten by the
        // presence frame, even though no request waits for that frame's id.
        HeartBeat.instance.ReceiveStanzaUtcTime = 0;
        ChatImplement.OnReceiveStanza("{\"type\":\"bogus\"}");
        Assert.Equal(0, HeartBeat.instance.ReceiveStanzaUtcTime);
        ChatImplement.OnReceiveStanza(Frame("presence", "unknown-id", null));
        Assert.NotEqual(0, HeartBeat.instance.ReceiveStanzaUtcTime);
    }

    [Fact]
    public void A_pong_for_any_outstanding_ping_clears_them_all_and_an_unknown_one_changes_nothing()
    {
        var beat = HeartBeat.instance;
        beat.AddHeartBeatFiredId("a");
        beat.AddHeartBeatFiredId("b");
        // A repeated id and a blank one are both ignored, so four additions leave a and b in the
        // order they were added.
        beat.AddHeartBeatFiredId("a");
        beat.AddHeartBeatFiredId(" ");
        Assert.Equal(new[] { "a", "b" }, beat.HeartBeatFiredIdList);
        ChatImplement.OnReceivePing(Frame("ping", "zzz", null));
        Assert.Equal(2, beat.HeartBeatFiredIdList.Count);
        // Answering b also removes a: one pong proves the connection alive, so earlier pings no
        // longer count as unanswered.
        ChatImplement.OnReceivePing(Frame("ping", "b", null));
        Assert.Empty(beat.HeartBeatFiredIdList);
    }

    [Fact]
    public void A_muted_refusal_reaches_the_handler_with_an_empty_message()
    {
        Start();
        ChatImplement.OnReceiveStanza(Frame("chat", "", Record(Me, Peer, 0), false, 405, "muted"));
        ChatImplement.OnReceiveStanza(Frame("chat", "", Record(Me, Peer, 0), false, 500, "other"));
        // The filter matches the plain failure callback as well as the mute one, so this also
        // proves that the refusal with code 500 reported neither. Nothing follows the word muted
        // because the message is empty.
        Assert.Equal(new[] { "OnSendMessageFailedWithMute muted" }, mHandler.Calls.Where(c => c.StartsWith("OnSendMessageFailed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Session_updates_follow_the_time_of_the_latest_message()
    {
        Start();
        ChatImplement.OnReceiveStanza(Frame("chat", "", Record(Peer, Me, 1, time: 2000)));
        // The first message from a peer creates its session, which is announced as a list change
        // and not as an update of one session.
        Assert.Equal("OnSessionListUpdate", mHandler.Calls.First(c => c.StartsWith("OnSession", StringComparison.Ordinal)));
        // Time 1000 is older than the stored 2000, so this message must not replace the latest one
        // or raise an update, although its dbid is higher.
        ChatImplement.OnReceiveStanza(Frame("chat", "", Record(Peer, Me, 2, time: 1000)));
        Assert.Equal(0, mHandler.Count("OnSessionUpdate"));
        // The sender carries a resource suffix, yet the update names the bare id: both addresses
        // belong to one session.
        ChatImplement.OnReceiveStanza(Frame("chat", "", Record(Peer + "/res", Me, 3, time: 3000)));
        Assert.Equal(new[] { "OnSessionUpdate " + Peer }, mHandler.Calls.Where(c => c.StartsWith("OnSessionUpdate", StringComparison.Ordinal)));
        // Ids that match no session raise no list update; the next call mixes an unknown id with a
        // known one and raises exactly one.
        ChatImplement.DeleteSession(new[] { "nobody", " " });
        Assert.Equal(1, mHandler.Count("OnSessionListUpdate"));
        ChatImplement.DeleteSession(new[] { "nobody", Peer });
        Assert.Equal(2, mHandler.Count("OnSessionListUpdate"));
    }

    [Fact]
    public void The_journal_is_merged_at_login_and_rewritten_whole()
    {
        Start();
        string path = ChatImplement.sessionFilePath!;
        Assert.EndsWith("sessionList_gateway2_g1_c1", path);
        ChatImplement.OnReceiveStanza(Frame("chat", "", Record(Peer, Me, 1, time: 5000)));
        ChatImplement.UpdateMetaInSessionInfo(new Dictionary<string, string> { [Peer] = "note" });
        ChatImplement.DeleteSession(new[] { Peer });
        ChatImplement.OnReceiveStanza(Frame("chat", "", Record("gateway2|g1|c3@chat.orv.local", Me, 2, time: 6000)));
        Assert.True(SpinUntil(ChatImplement.FlushSessionFile()));
        // Each of the four changes adds its own line: the message, the meta, the deletion and the
        // second conversation. The flush is awaited first, since the lines may not be on disk
        // until it completes.
        Assert.Equal(4, File.ReadAllLines(path).Length);

        // Loading the same id again replays those lines. The deleted peer drops out, leaving only
        // c3, and the file shrinks from four lines to one. The absent .tmp file shows that no
        // temporary copy is left behind.
        ChatImplement.InitSessionList(Me);
        Assert.True(PumpUntil(() => mHandler.Calls.Contains("OnSessionListInit True")));
        Assert.Equal(new[] { "gateway2|g1|c3@chat.orv.local" }, ChatImplement.GetSessionList()!.Keys);
        Assert.True(SpinUntil(ChatImplement.FlushSessionFile()));
        Assert.Single(File.ReadAllLines(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_journal_line_whose_latest_message_is_null_loads_as_a_session_without_one()
    {
        Start();
        string path = ChatImplement.sessionFilePath!;
        const string Third = "gateway2|g1|c3@chat.orv.local";
        // A line has three tab-separated columns: the escaped id, the escaped session JSON and a
        // True or False flag. Here hasLatestMessage claims true while latestMessage is null, a
        // contradiction the loader has to resolve.
        string nullLatest = SessionLineCodec.Escape(Peer) + "\t" + SessionLineCodec.Escape("{\"latestMessage\":null,\"hasLatestMessage\":true,\"meta\":\"kept\"}") + "\tFalse";
        var later = SessionInfo.CreateSessionInfo(new ChatMessage { timeStamp = 7000, dbid = "7" }, null);
        var third = SessionInfo.CreateSessionInfo(new ChatMessage { timeStamp = 8000, dbid = "8" }, null);
        // The line before and after another line of the same conversation, and beside a second conversation.
        File.WriteAllText(path, string.Join("\n", nullLatest, ChatImplement.SerializeSessionInfo(Peer, later, false), nullLatest, ChatImplement.SerializeSessionInfo(Third, third, false)) + "\n");

        ChatImplement.InitSessionList(Me);
        Assert.True(PumpUntil(() => mHandler.Count("OnSessionListInit") > 0));
        Assert.Contains("OnSessionListInit True", mHandler.Calls);
        var list = ChatImplement.GetSessionList()!;
        Assert.Equal(new[] { Peer, Third }, list.Keys.OrderBy(k => k, StringComparer.Ordinal));
        // The contradictory line comes both before and after the valid one, so the message with
        // time 7000 must survive whichever of them is merged last.
        Assert.Equal((true, 7000L), (list[Peer].hasLatestMessage, list[Peer].latestMessage.timeStamp));
        Assert.Equal(2, ChatImplement.GetSessionList(MsgType.PeerToPeer)!.Count);

        // Alone, it is a session without a latest message, whose text is kept.
        ChatImplement.DeserializeSessionInfo(nullLatest, out _, out var info, out _, out bool ok);
        Assert.True(ok);
        // The flag is corrected to false despite the true in the file, and latestMessage is still
        // an object, so callers can read it without a null check.
        Assert.Equal((false, "kept"), (info!.hasLatestMessage, info.meta));
        Assert.NotNull(info.latestMessage);
    }

    /// <summary>
    /// Waits at most ten seconds and returns false on timeout, so a stuck write fails the assertion
    /// instead of hanging. It steps no engine frames, so it suits only tasks that finish without
    /// them.
    /// </summary>
    private static bool SpinUntil(System.Threading.Tasks.Task task) => System.Threading.SpinWait.SpinUntil(() => task.IsCompleted, 10000);

    [Fact]
    public void A_login_without_at_sign_uses_the_whole_id_and_a_null_id_keeps_the_list()
    {
        Start();
        ChatImplement.InitSessionList("plainname");
        Assert.EndsWith("sessionList_plainname", ChatImplement.sessionFilePath);
        var list = ChatImplement.GetSessionList();
        ChatImplement.InitSessionList(null);
        // Same compares references: a null id must leave the very same list object in place, not
        // an equal copy.
        Assert.Same(list, ChatImplement.GetSessionList());
    }

    /// <summary>
    /// A missing or blank id gives Error, while a well-formed id on a foreign domain gives Invalid.
    /// The muc prefix on the domain is what separates a group from a single peer.
    /// </summary>
    [Theory]
    [InlineData(null, MsgType.Error)]
    [InlineData(" ", MsgType.Error)]
    [InlineData("r@muc.chat.orv.local", MsgType.PeerToGroup)]
    [InlineData("u@chat.orv.local", MsgType.PeerToPeer)]
    [InlineData("u@elsewhere", MsgType.Invalid)]
    public void Session_ids_are_typed_by_the_chat_domain(string? id, MsgType type) => Assert.Equal(type, ChatImplement.ConvertSessionType(id));

    [Theory]
    [InlineData("a@b/res/x", "a@b")]
    [InlineData("a@b", "a@b")]
    [InlineData("  ", "  ")]
    public void Bare_ids_stop_at_the_first_slash(string address, string bare) => Assert.Equal(bare, ChatImplement.GetBareID(address));

    [Fact]
    public void The_relay_announces_logins_and_disconnections()
    {
        object?[]? login = null, disconnect = null;
        V3SDKManager.Instance.RegisterEvent("ChatHandlerOnLogin", a => login = a, this);
        V3SDKManager.Instance.RegisterEvent("ChatHandlerOnDisconnect", a => disconnect = a, this);
        GlobalValues.chatClientHandler.OnLogin(true, "");
        Assert.True(InternalChatHandler.isLogin);
        Assert.Equal(new object?[] { true, "" }, login);
        GlobalValues.chatClientHandler.OnDisconnect();
        Assert.False(InternalChatHandler.isLogin);
        // The variable starts as null, so a non-null empty array proves that the event was raised
        // and that it carried no arguments.
        Assert.NotNull(disconnect);
        Assert.Empty(disconnect!);
    }

    [Fact]
    public void A_closed_service_refuses_at_once()
    {
        var client = Start();
        // The flag sits on a shared singleton; without the finally block, later tests in the
        // process would find the service closed.
        V3SDKManager.Instance.ServiceStatus.ChatServiceOpened = false;
        try
        {
            Assert.Equal("", client.SendMessage(Peer, MsgType.PeerToPeer, client.CreateTextPayloadValue("x"), null));
            Assert.Contains("OnSendMessageFailed sdk chat service isn't opened", mHandler.Calls);
            var reply = Done(client.SendMessageAsync(Peer, MsgType.PeerToPeer, client.CreateTextPayloadValue("x"), null));
            Assert.Equal((false, 2001, "sdk chat service isn't opened"), (reply.Replied, reply.ErrorCode, reply.ErrorMsg));
            client.Login();
            Assert.Contains("OnLogin False sdk chat service isn't opened", mHandler.Calls);
        }
        finally
        {
            V3SDKManager.Instance.ServiceStatus.ChatServiceOpened = true;
        }
        var friends = Done(client.GetFriendsAsync());
        // The service is open again here, so this refusal comes from the method being unsupported.
        // It shares code 2001 with the closed service, so only the message tells them apart.
        Assert.Equal((false, 2001, "websocket json chat not support this method"), (friends.Replied, friends.ErrorCode, friends.ErrorMsg));
        Assert.Equal("", client.BuildMessageBody(Peer, MsgType.PeerToPeer, null, null));
    }

    [Fact]
    public void Login_checks_its_inputs_before_connecting()
    {
        var client = new ChatClient(mHandler, Folder);
        ORV.Utils.GlobalUtil.sCharacterJwtToken = "";
        V3SDKManager.Instance.CharacterInfo.CharacterId = "c1";
        client.Login();
        // The failure is asserted without pumping, so Login has to report it before it returns.
        Assert.Contains("OnLogin False password error", mHandler.Calls);
    }

    [Fact]
    public void A_user_id_without_exactly_one_at_sign_fails_at_once()
    {
        // The client is constructed only for its setup; the test then talks to the core directly.
        new ChatClient(mHandler, Folder);
        var core = ChatCoreHolder.GetInstance();
        core.Login("a@b@c", "tok", "h", 1, 15);
        Assert.Null(core.GetUserId());
        // Unlike the check above, this failure is awaited by pumping, and the count must be
        // exactly one.
        Assert.True(PumpUntil(() => mHandler.Count("OnLogin False") == 1));
    }

    /// <summary>A send with no connection sends nothing and reports nothing: no failure reaches the game, no retry is armed.</summary>
    [Fact]
    public void A_send_while_offline_reports_nothing_and_arms_no_retry()
    {
        new ChatClient(mHandler, Folder);
        ChatCoreHolder.GetInstance().SendMessage("{}");
        ChatCoreHolder.GetInstance().SendMessage("{}");
        Host.StepFor(1, 0.1);
        // NaN is how RetryDue says that no retry is armed. One second of stepped engine time
        // passes first, so a callback deferred to a later frame would have been recorded.
        Assert.Equal((0, true), (mHandler.Count("OnReLogin") + mHandler.Count("OnLogin"), double.IsNaN(ConnectionMgr.instance.RetryDue)));
    }

    [Fact]
    public void Numeric_ids_count_from_one_after_a_reset()
    {
        // The id type is static, so the previous value is saved and restored; otherwise later
        // tests would get numeric ids.
        var type = Id.Type;
        try
        {
            Id.Type = IdType.Numeric;
            Id.Reset();
            Assert.Equal(("MX_1", "MX_2"), (Id.GetNextId(), Id.GetNextId()));
        }
        finally
        {
            Id.Type = type;
        }
        Assert.Equal(22, Id.GenerateShortGuid().Length);
    }

    [Fact]
    public void The_chat_proxy_address_form_encodes_every_query_value()
    {
        ORV.Utils.GlobalUtil.sBundleId = "com.orv game";
        new ChatClient(mHandler, Folder);
        var core = (OrvWebSocketCore)ChatCoreHolder.GetInstance();
        core.Login("gateway2|g1|c1@chat.orv.local", "tok", "chat.example", 7666, 15);
        // Encoding turns the space into a plus, the colon into %3a, the pipe into %7c and the at
        // sign into %40. The comparison is exact, so parameter order and lowercase hex digits
        // matter too.
        Assert.Equal("wss://chat.example:7666/orv/cproxy/ws?bundle_id=com.orv+game&client_id=g1%3a1.0&protocl=json&jid=gateway2%7cg1%7cc1%40chat.orv.local", core.BuildAddress());
        // The core's text form may end up in logs, so it must not contain the login token.
        Assert.DoesNotContain("tok", core.ToString());
    }

    [Fact]
    public void Social_replies_map_to_the_handler_and_waiting_answers()
    {
        var client = Start();
        ChatImplement.NotifyMuteStateChanged(Frame("mute_status_changed", "", "{\"is_mute\":true,\"start\":\"soon\"}"));
        // The start value is not a number and the other time is absent; both are reported as 0
        // while the mute flag still gets through.
        Assert.Contains("OnMuteState True 0 0", mHandler.Calls);
        var liked = Done(client.SetMessageLikeOrUnlikeAsync(Peer, "12ab", true));
        Assert.Equal((2005, "dbid invalid"), (liked.ErrorCode, liked.ErrorMsg));
        int pending = ChatImplement.PendingReplies;
        client.SetMessageLikeOrUnlike(Peer, "x", false);
        // A dbid that is not a number is refused before a reply handler is registered, so the call
        // without a task leaves nothing waiting for an answer.
        Assert.Equal(pending, ChatImplement.PendingReplies);
    }
}
