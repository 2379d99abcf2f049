/*
 * Drives a ChatClient over TLS sockets against the collection's chat proxy and checks both ends:
 * what the game's handler heard and what the service recorded. A test usually starts with Login,
 * adds bare connections through Peer, and then waits with Settle while the engine clock is held,
 * or with PumpUntil where a time-out or retry must come due. The service outlives each test, so
 * the constructor puts its switches back, and assertions on its shared records look for this
 * test's own character id or compare with a count taken before.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Text.Json.Nodes;
using DevServer.Chat;
using Engine;
using ORV;
using ORV.Chat;
using ORV.Utils;
using ORV.WebSocket;

namespace Chat.Tests;

/// <summary>
/// xunit builds a new instance for each test, so the handler, peers, log and ids below start fresh.
/// Tests of one collection do not run in parallel, which is what lets a test change service-wide
/// switches such as RefuseLogin or AnswerDelay.
/// </summary>
[Collection("chat")]
public sealed class EndToEndTests : ChatTestBase
{
    private readonly ChatServerFixture mServers;
    /// <summary>
    /// Keeps callbacks as text, such as "OnLogin True ", and received messages and notices as
    /// objects; nearly every wait in this class polls it.
    /// </summary>
    private readonly RecordingHandler mHandler = new();
    private readonly List<PeerClient> mPeers = new();
    /// <summary>
    /// A concurrent queue, since the engine's threaded log event can be raised on threads other
    /// than the test's.
    /// </summary>
    private readonly ConcurrentQueue<string> mLog = new();
    /// <summary>
    /// Random per test, so finding it in a log line can only mean that this login's token was
    /// written out.
    /// </summary>
    private readonly string mToken = "char-token-" + Guid.NewGuid().ToString("N");
    /// <summary>
    /// Nine characters, "c" and eight hex digits: short enough to read in a JID, and distinct
    /// enough to pick this test's entries out of the service's shared lists.
    /// </summary>
    private readonly string mCharacter = "c" + Guid.NewGuid().ToString("N").Substring(0, 8);

    public EndToEndTests(ChatServerFixture servers)
    {
        mServers = servers;
        // The tests leave these switches as they set them (the refused login leaves RefuseLogin
        // on, the time-out test a delay of 60 s), so they are put back here before anything
        // connects.
        Chat.IgnorePings = false;
        Chat.RefuseLogin = false;
        Chat.AnswerDelay = TimeSpan.Zero;
        WebSocketSettings.ServerCertificatePolicy = TestCertificates.TrustTestCa();
        // With the SDK's internal log on, the search for the token in mLog covers those lines too.
        LogUtil.SetInternalLogEnable(true);
        Engine.Debug.MessageReceivedThreaded += Capture;
        V3SDKManager.Instance.appInfo = new SDKAppInfo { GameId = "g1", GameVersion = "1.0" };
        GlobalUtil.sBundleId = "com.orv.chat";
        string servicesJson = new JsonObject
        {
            ["servers"] = new JsonObject { ["cproxy"] = Endpoint("127.0.0.1", servers.Chat.Port) },
        }.ToJsonString();
        // The client takes the proxy's address from this parsed answer, so a refusal here fails
        // the test at once instead of as a login that never ends.
        Assert.True(Names.SharedInstance.ParsingInitCallback(servicesJson));
    }

    private ChatServerState Chat => mServers.Chat.State;

    /// <summary>
    /// The address is given three times, under the plain keys and those ending in 2 and 3 ("host",
    /// "host2", "host3"), all naming the same proxy, so it makes no difference which one the client
    /// picks. Ports are written as strings.
    /// </summary>
    private static JsonObject Endpoint(string host, int port)
    {
        var o = new JsonObject();
        foreach (var suffix in new[] { "", "2", "3" })
        {
            o["host" + suffix] = host;
            o["https_port" + suffix] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            o["port" + suffix] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            o["path" + suffix] = "/orv/cproxy";
            o["schema" + suffix] = "wss";
        }
        return o;
    }

    /// <summary>
    /// Runs on whichever thread logged, so it does no more than queue the text.
    /// </summary>
    private void Capture(string condition, string stackTrace, LogType type) => mLog.Enqueue(condition);

    private string MyJid => ChatClient.UserJid("g1", mCharacter);

    /// <summary>
    /// Logs the test's character in and returns once the handler has heard a successful outcome.
    /// The heartbeat and time-out are in seconds. A test that expects a refusal cannot use it,
    /// because a failed login fails the assertion here.
    /// </summary>
    private ChatClient Login(int heartbeat = 15, int apiTimeout = 15)
    {
        // The service must know the token before the client presents it.
        mServers.DevState.CharacterTokens[mToken] = true;
        // Set directly, not through the SDK's token registry, so a leak into any log line shows up unmasked.
        V3SDKManager.Instance.CharacterInfo.CharacterId = mCharacter;
        SetTokenUnregistered(mToken);
        var client = new ChatClient(mHandler, Folder, heartbeat: heartbeat, apiTimeout: apiTimeout);
        client.Login();
        Assert.True(Settle(() => mHandler.Count("OnLogin") > 0), "no login outcome");
        Assert.True(mHandler.Calls.Contains("OnLogin True "), string.Join(" | ", mHandler.Calls));
        return client;
    }

    /// <summary>
    /// Uses reflection on a non-public property and a field found by name: renaming SdkRunState,
    /// Current or CharacterJwt still compiles and breaks only when a test runs.
    /// </summary>
    private static void SetTokenUnregistered(string token)
    {
        // The token is a field of this engine run's SDK state.
        var state = typeof(GlobalUtil).Assembly.GetType("ORV.SdkRunState")!;
        object run = state.GetProperty("Current", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        state.GetField("CharacterJwt")!.SetValue(run, token);
    }

    /// <summary>
    /// Connects a second user with a token of its own and returns once the service counts it as
    /// connected, so a message sent to it right away has somewhere to go.
    /// </summary>
    private PeerClient Peer(string character)
    {
        string token = "peer-token-" + Guid.NewGuid().ToString("N");
        mServers.DevState.CharacterTokens[token] = true;
        var peer = new PeerClient(mServers.Chat.Port, ChatClient.UserJid("g1", character), token);
        // Listed before the assertion, so Dispose closes the peer even when it never connected.
        mPeers.Add(peer);
        Assert.True(Settle(() => Chat.IsConnected(peer.Jid)));
        return peer;
    }

    /// <summary>
    /// Returns the first frame of the type among all the peer has received, including those that
    /// came before the call. A second call for the same type therefore gives the same frame again,
    /// not the next one.
    /// </summary>
    private JsonObject Await(PeerClient peer, string type)
    {
        JsonObject? found = null;
        Assert.True(Settle(() => (found = peer.Frames.FirstOrDefault(f => f["type"]?.GetValue<string>() == type)) != null), "peer got no " + type);
        return found!;
    }

    [Fact]
    public void Private_messages_travel_both_ways_and_land_in_the_session_list()
    {
        var client = Login();
        // The leading "|" ties the match to the start of the id: a peer is called "p" plus the
        // same id, and the bare id would match its upgrade as well. EscapeDataString writes %7C
        // while the client sends %7c, hence the replacement.
        string upgrade = Chat.Upgrades.Last(u => u.Contains(Uri.EscapeDataString("|" + mCharacter).Replace("%7C", "%7c"), StringComparison.Ordinal));
        Assert.Equal("?bundle_id=com.orv.chat&client_id=g1%3a1.0&protocl=json&jid=gateway2%7cg1%7c" + mCharacter + "%40chat.orv.local", upgrade);

        var peer = Peer("p" + mCharacter);
        var sent = Done(client.SendMessageAsync(peer.Jid, MsgType.PeerToPeer, client.CreateTextPayloadValue("hello"), "{\"playerID\":\"42\"}"));
        Assert.Equal((true, 2000), (sent.Replied, sent.ErrorCode));
        var inbound = Await(peer, "chat");
        var record = JsonNode.Parse(inbound["result"]!.GetValue<string>())!;
        Assert.Equal(MyJid, record["sender_jid"]!.GetValue<string>());
        Assert.Contains("hello", record["body"]!.GetValue<string>());

        peer.Chat(MyJid, "hi back");
        Assert.True(Settle(() => mHandler.Received.Count == 1));
        var got = mHandler.Received[0];
        Assert.Equal((peer.Jid, MyJid, "hi back"), (got.from, got.to, got.payload!.textPayloadValue!.content));
        Assert.True(client.GetPrivateSessionList()!.ContainsKey(peer.Jid));
        // Checked last, when login, sending and receiving have all had their chance to log.
        Assert.DoesNotContain(mLog, line => line.Contains(mToken, StringComparison.Ordinal));
    }

    [Fact]
    public void Rooms_carry_group_messages_pinned_notices_likes_and_history()
    {
        var client = Login();
        // The room is named after the character, so no other test's messages, pins or likes are in
        // it.
        string room = "room" + mCharacter + "@muc.chat.orv.local";
        var entered = Done(client.EnterRoomAsync(room, "room-secret"));
        Assert.Equal((2000, room), (entered.ErrorCode, entered.Data!.roomId));
        // The room's password must not show up as plain text in any frame the service received.
        Assert.DoesNotContain(Chat.Received, f => f.Contains("room-secret", StringComparison.Ordinal));
        Assert.True(client.GetGroupSessionList()!.ContainsKey(room));

        var peer = Peer("p" + mCharacter);
        peer.Send("presence", new JsonObject { ["muc_jid"] = room });
        // The peer's entry has to be answered before it speaks to the room.
        Await(peer, "presence");
        peer.Chat(room, "to the room", group: true);
        Assert.True(Settle(() => mHandler.Received.Count == 1));
        var message = mHandler.Received[0];
        // For a group message, "from" is the room and not the peer that wrote it.
        Assert.Equal((room, MyJid, MsgType.PeerToGroup), (message.from, message.to, message.messageType));

        Chat.Pin(room, peer.Jid, "{\"payloadTypeInString\":\"text\",\"payloadTypeInEnum\":0,\"meta\":\"pinned\"}");
        Assert.True(Settle(() => mHandler.Notices.Count == 1));
        // The character is cut out of the notice's address: with a|b|c123@host, the third part
        // between bars is c123@host, and what stands before the @ is c123.
        Assert.Equal(("pinned", mCharacter), (mHandler.Notices[0].Content!.PayloadBody!.meta, mHandler.Notices[0].To!.Split('|')[2].Split('@')[0]));
        var notices = Done(client.GetStickyAnnouncementMessageAsync(room));
        Assert.Equal((2000, 1), (notices.ErrorCode, notices.Data!.messages!.Count));
        var none = Done(client.GetStickyAnnouncementMessageAsync("empty" + room));
        Assert.Equal(2000, none.ErrorCode);
        // A room without notices still answers 2000, but its list is null and not empty, so
        // callers have to check for null.
        Assert.Null(none.Data!.messages);

        var liked = Done(client.SetMessageLikeOrUnlikeAsync(room, message.dbid, true));
        Assert.Equal((2000, message.dbid), (liked.ErrorCode, liked.Data!.dbid));
        // The answer to the request and the pushed change arrive separately, so the push is
        // awaited on its own.
        Assert.True(Settle(() => mHandler.Count("OnMessageLikeChanged") > 0));
        Assert.Contains($"OnMessageLikeChanged {message.dbid} 1 0", mHandler.Calls);

        var history = Done(client.GetHistoryMessageByDbIdAsync(room, "0", false, 20));
        Assert.Equal(2000, history.ErrorCode);
        Assert.Equal(new[] { "to the room" }, history.Data!.messages!.Select(m => m.payload!.textPayloadValue!.content));

        var left = Done(client.LeaveRoomAsync(room));
        Assert.Equal(2000, left.ErrorCode);
    }

    [Fact]
    public void A_muted_sender_hears_of_it_and_a_refused_quote_sends_nothing()
    {
        var client = Login();
        // The login brings a mute state of its own. It is awaited first so that the one set below
        // is the newer of the two.
        Assert.True(Settle(() => mHandler.Count("OnMuteState") > 0));
        // SetMute runs on the pool while frames go on here. ContinueWith only turns the plain task
        // into a Task<bool>, as Done takes a task with a result.
        Done(System.Threading.Tasks.Task.Run(() => Chat.SetMute(MyJid, true, 100, 200)).ContinueWith(_ => true));
        Assert.True(Settle(() => mHandler.Calls.Contains("OnMuteState True 100 200")));
        client.SendMessage("x@chat.orv.local", MsgType.PeerToPeer, client.CreateTextPayloadValue("quiet"), null);
        Assert.True(Settle(() => mHandler.Count("OnSendMessageFailedWithMute") > 0));
        Done(System.Threading.Tasks.Task.Run(() => Chat.SetMute(MyJid, false, 0, 0)).ContinueWith(_ => true));

        string text = "re " + mCharacter;
        // A quote with an empty dbid and no tid refers to nothing, so the client answers 2005 by
        // itself: Replied is false because no reply from the service is involved.
        var quote = new ChatMessage { dbid = "", tid = null, payload = client.CreatePayload(client.CreateTextPayloadValue("old")) };
        var refused = Done(client.SendMessageAsync("x@chat.orv.local", MsgType.PeerToPeer, client.CreateTextPayloadValue(text), null, quote));
        Assert.Equal((false, 2005, "invalid refer message id"), (refused.Replied, refused.ErrorCode, refused.ErrorMsg));
        // A request sent after it on the same connection: once that is answered, the service has read all sent before.
        Assert.True(Done(client.GetStrangerSwitchAsync()).Replied);
        Assert.DoesNotContain(Chat.Received, f => f.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>The game hears a lost connection once and its return once; no failed re-login in between.</summary>
    [Fact]
    public void A_dropped_connection_comes_back_heard_once_as_lost_and_once_as_back()
    {
        Login();
        Chat.DropAll();
        Assert.True(Settle(() => mHandler.Count("OnDisconnect") == 1), string.Join(" | ", mHandler.Calls));
        Assert.False(ConnectionMgr.IsOnline);
        PastTheRetry();
        Assert.True(Settle(() => ConnectionMgr.IsOnline && mHandler.Count("OnReLogin True") == 1), string.Join(" | ", mHandler.Calls));
        // One more second of frames gives a repeated callback time to show before the counts are
        // compared: one loss, one return, no failure, and the single first login.
        Host.StepFor(1, 0.1);
        Assert.Equal((1, 1, 0, 1), (mHandler.Count("OnDisconnect"), mHandler.Count("OnReLogin True"), mHandler.Count("OnReLogin False") + mHandler.Count("OnLogin False"), mHandler.Count("OnLogin True")));
    }

    /// <summary>
    /// A drop that comes while the service has answered the upgrade but not yet taken the connection in still ends
    /// the connection the client counts open.
    /// </summary>
    [Fact]
    public void A_drop_while_the_service_takes_the_connection_in_is_heard_as_lost()
    {
        // Keeps the service in the gap between answering the upgrade and taking the connection in,
        // so that the drop falls into it.
        Chat.HoldUpgrades();
        try
        {
            Login();
            Chat.DropAll();
        }
        finally
        {
            // In a finally block because the service is shared: a failure above would otherwise
            // leave upgrades held for the tests that follow.
            Chat.ReleaseUpgrades();
        }
        // Awaited only after the release, when the service can go on to take the connection in and
        // end it.
        Assert.True(Settle(() => mHandler.Count("OnDisconnect") == 1), string.Join(" | ", mHandler.Calls));
        Assert.False(ConnectionMgr.IsOnline);
    }

    [Fact]
    public void Sends_while_offline_neither_move_the_retry_nor_reach_the_game_or_the_service()
    {
        // The tasks of SendMessageAsync below are not awaited, so they are work this test leaves
        // behind.
        PostToTheEngine();
        var client = Login();
        Chat.DropAll();
        Assert.True(Settle(() => ConnectionMgr.instance.IsRecovering));
        // Taken before the first offline send, as the value those sends must not change.
        double due = ConnectionMgr.instance.RetryDue;
        // The game keeps sending twice a second while the connection is down, up to the retry.
        while (Engine.Time.Clock.Seconds < due - 0.6)
        {
            client.SendMessage("x@chat.orv.local", MsgType.PeerToPeer, client.CreateTextPayloadValue("offline " + mCharacter), null);
            client.SendMessageAsync("x@chat.orv.local", MsgType.PeerToPeer, client.CreateTextPayloadValue("offline " + mCharacter), null);
            // A step begins before due - 0.6 and lasts 0.5 s, so it ends short of the retry: with
            // the retry due at 100, the last step begins below 99.4 and ends below 99.9.
            Host.StepFor(0.5, 0.1);
            Assert.Equal(due, ConnectionMgr.instance.RetryDue);
        }
        Assert.False(ConnectionMgr.IsOnline);
        PastTheRetry();
        Assert.True(Settle(() => ConnectionMgr.IsOnline && mHandler.Count("OnReLogin True") == 1));
        Assert.Equal(0, mHandler.Count("OnReLogin False") + mHandler.Count("OnLogin False"));
        // Nothing sent while offline leaves later: once a request sent after the return is answered, the service has
        // read all that left before it.
        Assert.True(Done(client.GetStrangerSwitchAsync()).Replied);
        Assert.DoesNotContain(Chat.Received, f => f.Contains("offline " + mCharacter, StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_login_is_retried_three_times_five_seconds_apart()
    {
        Chat.RefuseLogin = true;
        mServers.DevState.CharacterTokens[mToken] = true;
        // Done by hand instead of through Login, which would fail on the refusal this test wants.
        V3SDKManager.Instance.CharacterInfo.CharacterId = mCharacter;
        SetTokenUnregistered(mToken);
        var client = new ChatClient(mHandler, Folder);
        // The counter runs on across tests, so only its growth from here is compared.
        int refused = Chat.RefusedLogins;
        double start = Engine.Time.Clock.Seconds;
        client.Login();
        // Engine seconds from the login to each failure heard. They are read between frames of 0.1
        // s, so a measured gap can be a frame shorter than the real one, and the check at the end
        // accepts 4.9 for five seconds.
        var times = new List<double>();
        Assert.True(PumpUntil(() =>
        {
            // Both names are added up, so it does not matter which of the two a failed attempt is
            // reported under. Four failures are the first login and its three retries.
            int failures = mHandler.Count("OnLogin False") + mHandler.Count("OnReLogin False");
            while (times.Count < failures) times.Add(Engine.Time.Clock.Seconds - start);
            return failures >= 4;
        }, 30));
        // Six times the five-second wait, enough for a further retry to come due if one were still
        // allowed.
        Host.StepFor(30, 0.1);
        // The retry the fourth failure armed (the one past the three) runs on a timer thread, which may come after these
        // frames moved the clock past it: the clock is held until it has counted itself. A fifth attempt would then be
        // under way until its refusal came back, and the service counts each attempt before it refuses it.
        Assert.True(Settle(() => ConnectionMgr.instance.ReconnectCount > ConnectionMgr.MaxReconnectSize && !ConnectionMgr.instance.IsReconnecting), "the retry past the three did not run, or its attempt got no answer");
        Assert.Equal((4, 4), (Chat.RefusedLogins - refused, mHandler.Count("OnLogin False") + mHandler.Count("OnReLogin False")));
        // A retry never comes earlier than five seconds after the failure before it (later only by the network's own time).
        for (int i = 1; i < 4; i++) Assert.True(times[i] - times[i - 1] >= 4.9, "retry " + i + " after " + (times[i] - times[i - 1]) + " s");
    }

    [Fact]
    public void Unanswered_pings_declare_the_connection_dead_between_fifteen_and_thirty_seconds()
    {
        Login();
        // Counts this character's connections only; other tests' upgrades are in the same list.
        int Upgrades() => Chat.Upgrades.Count(u => u.Contains(mCharacter, StringComparison.Ordinal));
        int upgrades = Upgrades();
        // The login's own answers are in first: one arriving late, inside the silence, would count as a sign of life.
        Assert.True(Settle(() => mHandler.Count("OnMuteState") > 0 && ChatImplement.PendingReplies == 0 && HeartBeat.instance.FiredCount == 0), "the login's answers did not come");
        // Switched off only after the login's replies are in, so the silence begins from a quiet
        // connection.
        Chat.IgnorePings = true;
        double start = Engine.Time.Clock.Seconds;
        // The heartbeat's timer looks at the clock from a thread of its own: short frames keep the clock from running
        // far past a tick while that thread waits for a turn on a busy machine.
        Assert.True(PumpUntil(() => mHandler.Calls.Contains("OnDisconnect"), 30, frameSeconds: 0.02));
        double elapsed = Engine.Time.Clock.Seconds - start;
        // The heartbeat is 15 s, so the loss needs at least one interval without an answer and
        // should be heard within two, at 30 s; the last 2 s are slack for threads and frames.
        Assert.InRange(elapsed, 15, 32);
        // Pings are answered again before the client returns, or the new connection would fall
        // silent as well.
        Chat.IgnorePings = false;
        // The socket is still open, but one that left a ping unanswered is not taken again: a new connection replaces it
        // (awaited with the clock held: the next retry, one wait on, must not come meanwhile).
        Assert.True(Settle(() => mHandler.Calls.Contains("OnReLogin True ")));
        // One more upgrade than before shows that a new socket was opened and the silent one not
        // reused.
        Assert.Equal((upgrades + 1, 1, 1), (Upgrades(), mHandler.Count("OnDisconnect"), mHandler.Count("OnReLogin True")));
    }

    /// <summary>
    /// Zero and negative settings fall back to 15 s, while a positive one is taken as seconds: 3
    /// gives 3000 ms.
    /// </summary>
    [Theory]
    [InlineData(0, 15000)]
    [InlineData(-5, 15000)]
    [InlineData(3, 3000)]
    public void Requests_time_out_after_the_configured_seconds(int apiTimeout, int expectedMs)
    {
        var client = Login(apiTimeout: apiTimeout);
        Assert.Equal(expectedMs, ChatImplement.ApiReqTimeout);
        // Set after the login, which needs its own answers in time. 60 s is longer than either
        // time-out tested, so the request can only end by the client's clock.
        Chat.AnswerDelay = TimeSpan.FromSeconds(60);
        double start = Engine.Time.Clock.Seconds;
        var answer = DoneAsTheClockRuns(client.GetStrangerSwitchAsync());
        Assert.Equal((false, 2008, "request timeout."), (answer.Replied, answer.ErrorCode, answer.ErrorMsg));
        // Allows 0.01 s below for rounding and five frames of 0.1 s above: a time-out of 3 s has
        // to end between 2.99 and 3.5.
        Assert.InRange(Engine.Time.Clock.Seconds - start, expectedMs / 1000.0 - 0.01, expectedMs / 1000.0 + 0.5);
    }

    [Fact]
    public void Two_logins_150_ms_apart_give_one_outcome()
    {
        var client = Login();
        Host.StepFor(1, 0.1); // past the guard against logins in quick succession, which the first login started
        int before = mHandler.Count("OnLogin");
        client.Login();
        // A single frame of 0.15 s puts the two logins exactly that far apart on the engine clock.
        Host.Step(1, 0.15);
        client.Login();
        Host.StepFor(3, 0.1);
        // Compared with the count before, because the first login has already left an outcome.
        Assert.Equal(before + 1, mHandler.Count("OnLogin"));
    }

    [Fact]
    public void Private_history_syncs_from_the_service_and_then_reads_locally()
    {
        // Turned on before the login, since the sync follows it. The value is the text "true", not
        // a boolean.
        OrvSwitch.UpdateSwitchFromServer(new Dictionary<string, object?> { ["enable_sync_private_history"] = "true" });
        var peer = Peer("p" + mCharacter);
        for (int i = 0; i < 3; i++) peer.Chat(MyJid, "offline " + i);
        // The service has acknowledged all three messages before the client logs in, so they can
        // reach it only through the sync.
        Assert.True(Settle(() => peer.Frames.Count(f => f["type"]?.GetValue<string>() == "chat_ack") == 3));
        var client = Login();
        Assert.True(Settle(() => mHandler.Count("OnPrivateMessageSyncComplete") > 0));
        Assert.Contains("OnPrivateMessageSyncComplete True success", mHandler.Calls);
        Assert.True(ChatImplement.IsSyncPrivateHistoryOver);
        var local = Done(client.GetHistoryMessageByDbIdAsync(peer.Jid, "0", false, 20));
        Assert.Equal((true, 2000, "success"), (local.Replied, local.ErrorCode, local.ErrorMsg));
        // The history comes back oldest first, in the order the peer sent it.
        Assert.Equal(new[] { "offline 0", "offline 1", "offline 2" }, local.Data!.messages!.Select(m => m.payload!.textPayloadValue!.content));
        peer.Chat(MyJid, "live");
        Assert.True(Settle(() => mHandler.Received.Count == 1));
        // A live message reaches the game before its row can be read for certain, so the query is
        // repeated until it gives four: three from the sync and one live.
        Assert.True(Settle(() => Done(client.GetHistoryMessageByDbIdAsync(peer.Jid, "0", false, 20)).Data!.messages!.Count == 4));
    }

    [Fact]
    public void Received_private_messages_are_all_stored_when_the_chat_quits()
    {
        const int count = 1500;
        OrvSwitch.UpdateSwitchFromServer(new Dictionary<string, object?> { ["enable_sync_private_history"] = "true" });
        var peer = Peer("p" + mCharacter);
        var client = Login();
        // The burst starts only after the sync is over, so the messages come as live pushes and
        // not as part of the synced history.
        Assert.True(Settle(() => ChatImplement.IsSyncPrivateHistoryOver));
        // The client reads its socket in frames: the peer sends from the pool while the frames run.
        var burst = System.Threading.Tasks.Task.Run(() => { for (int i = 0; i < count; i++) peer.Chat(MyJid, "burst " + i); });
        Settle("the burst at the game", () => burst.IsCompleted && mHandler.Received.Count == count, () => mHandler.Received.Count);
        // Each message went to the store before the game heard of it: every save is queued now.
        string path = LocalHistoryMessage.Instance.DatabasePath;
        client.QuitChat();
        // The game's frames go on after the chat quit; the store closes once its statements ran.
        Settle("the history store's close after its queued saves", () => ChatImplement.HistoryClosed.IsCompleted, () => StoredHistory.Bytes(path));

        // Without pooling, disposing the connection really closes the file, which lets Dispose
        // delete the folder.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM message WHERE sender_id=$peer";
        command.Parameters.AddWithValue("$peer", peer.Jid);
        // Fewer rows would mean that quitting dropped queued saves, more that a message was stored
        // twice.
        Assert.Equal(count, System.Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_text_filter_masks_words_with_the_character_token()
    {
        mServers.DevState.CharacterTokens[mToken] = true;
        GlobalUtil.sCharacterJwtToken = mToken;
        // The filter's endpoint is the DevServer's plain http address on loopback, so such
        // addresses have to be allowed first.
        SdkSettings.AllowLoopbackHttp = true;
        Android.Sdk.OrvNetworkManagerClass.EnsureRegistered();
        // Adds the address of the filter service, which the constructor's answer does not hold.
        Assert.True(Names.SharedInstance.ParsingInitCallback(new JsonObject
        {
            ["servers"] = new JsonObject { ["cproxyapi"] = DevEndpoint() },
        }.ToJsonString()));
        (bool, int, string?, sdkorv.Runtime.Chat.FilterWords?)? answer = null;
        sdkorv.Runtime.Chat.SDKChat.FilterText("a badword here", null, (ok, code, msg, data) => answer = (ok, code, msg, data));
        // The callback fills the variable in a later frame; until then, null means that no answer
        // has come.
        Assert.True(Settle(() => answer != null));
        Assert.Equal((true, 2000), (answer!.Value.Item1, answer.Value.Item2));
        var words = answer.Value.Item4!;
        // Each letter of the word becomes one asterisk, seven for "badword", and the rest of the
        // text stays as it was.
        Assert.Equal(("a ******* here", true, false), (words.AfterFilterContent, words.IsSensitive, words.IsNlpToxic));
    }

    /// <summary>
    /// Has the same three-fold form as Endpoint, but takes host and port from the DevServer's base
    /// URL and uses plain http.
    /// </summary>
    private JsonObject DevEndpoint()
    {
        var uri = new Uri(mServers.Dev.BaseUrl);
        var o = new JsonObject();
        foreach (var suffix in new[] { "", "2", "3" })
        {
            o["host" + suffix] = uri.Host;
            o["https_port" + suffix] = uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            o["port" + suffix] = uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            o["path" + suffix] = "/cproxyapi";
            o["schema" + suffix] = "http";
        }
        return o;
    }

    public override void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and go on
        // collecting the log lines of later tests.
        Engine.Debug.MessageReceivedThreaded -= Capture;
        foreach (var peer in mPeers) peer.Dispose();
        // Comes last, because it shuts down the engine and deletes the folder that the client's
        // history is in.
        base.Dispose();
    }
}
