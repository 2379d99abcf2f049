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

[Collection("chat")]
public sealed class EndToEndTests : ChatTestBase
{
    private readonly ChatServerFixture mServers;
    private readonly RecordingHandler mHandler = new();
    private readonly List<PeerClient> mPeers = new();
    private readonly ConcurrentQueue<string> mLog = new();
    private readonly string mToken = "char-token-" + Guid.NewGuid().ToString("N");
    private readonly string mCharacter = "c" + Guid.NewGuid().ToString("N").Substring(0, 8);

    public EndToEndTests(ChatServerFixture servers)
    {
        mServers = servers;
        Chat.IgnorePings = false;
        Chat.RefuseLogin = false;
        Chat.AnswerDelay = TimeSpan.Zero;
        WebSocketSettings.ServerCertificatePolicy = TestCertificates.TrustTestCa();
        LogUtil.SetInternalLogEnable(true);
        Engine.Debug.MessageReceivedThreaded += Capture;
        V3SDKManager.Instance.appInfo = new SDKAppInfo { GameId = "g1", GameVersion = "1.0" };
        GlobalUtil.sBundleId = "com.orv.chat";
        string servicesJson = new JsonObject
        {
            ["servers"] = new JsonObject { ["cproxy"] = Endpoint("127.0.0.1", servers.Chat.Port) },
        }.ToJsonString();
        Assert.True(Names.SharedInstance.ParsingInitCallback(servicesJson));
    }

    private ChatServerState Chat => mServers.Chat.State;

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

    private void Capture(string condition, string stackTrace, LogType type) => mLog.Enqueue(condition);

    private string MyJid => ChatClient.UserJid("g1", mCharacter);

    private ChatClient Login(int heartbeat = 15, int apiTimeout = 15)
    {
        mServers.DevState.CharacterTokens[mToken] = true;
        // Set directly, not through the SDK's token registry, so a leak into any log line shows up unmasked.
        V3SDKManager.Instance.CharacterInfo.CharacterId = mCharacter;
        SetTokenUnregistered(mToken);
        var client = new ChatClient(mHandler, Folder, heartbeat: heartbeat, apiTimeout: apiTimeout);
        client.Login();
        Assert.True(PumpUntil(() => mHandler.Count("OnLogin") > 0), "no login outcome");
        Assert.True(mHandler.Calls.Contains("OnLogin True "), string.Join(" | ", mHandler.Calls));
        return client;
    }

    private static void SetTokenUnregistered(string token)
    {
        // The token is a field of this engine run's SDK state.
        var state = typeof(GlobalUtil).Assembly.GetType("ORV.SdkRunState")!;
        object run = state.GetProperty("Current", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        state.GetField("CharacterJwt")!.SetValue(run, token);
    }

    private PeerClient Peer(string character)
    {
        string token = "peer-token-" + Guid.NewGuid().ToString("N");
        mServers.DevState.CharacterTokens[token] = true;
        var peer = new PeerClient(mServers.Chat.Port, ChatClient.UserJid("g1", character), token);
        mPeers.Add(peer);
        Assert.True(PumpUntil(() => Chat.IsConnected(peer.Jid)));
        return peer;
    }

    private JsonObject Await(PeerClient peer, string type)
    {
        JsonObject? found = null;
        Assert.True(PumpUntil(() => (found = peer.Frames.FirstOrDefault(f => f["type"]?.GetValue<string>() == type)) != null), "peer got no " + type);
        return found!;
    }

    [Fact]
    public void Private_messages_travel_both_ways_and_land_in_the_session_list()
    {
        var client = Login();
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
        Assert.True(PumpUntil(() => mHandler.Received.Count == 1));
        var got = mHandler.Received[0];
        Assert.Equal((peer.Jid, MyJid, "hi back"), (got.from, got.to, got.payload!.textPayloadValue!.content));
        Assert.True(client.GetPrivateSessionList()!.ContainsKey(peer.Jid));
        Assert.DoesNotContain(mLog, line => line.Contains(mToken, StringComparison.Ordinal));
    }

    [Fact]
    public void Rooms_carry_group_messages_pinned_notices_likes_and_history()
    {
        var client = Login();
        string room = "room" + mCharacter + "@muc.chat.orv.local";
        var entered = Done(client.EnterRoomAsync(room, "room-secret"));
        Assert.Equal((2000, room), (entered.ErrorCode, entered.Data!.roomId));
        Assert.DoesNotContain(Chat.Received, f => f.Contains("room-secret", StringComparison.Ordinal));
        Assert.True(client.GetGroupSessionList()!.ContainsKey(room));

        var peer = Peer("p" + mCharacter);
        peer.Send("presence", new JsonObject { ["muc_jid"] = room });
        Await(peer, "presence");
        peer.Chat(room, "to the room", group: true);
        Assert.True(PumpUntil(() => mHandler.Received.Count == 1));
        var message = mHandler.Received[0];
        Assert.Equal((room, MyJid, MsgType.PeerToGroup), (message.from, message.to, message.messageType));

        Chat.Pin(room, peer.Jid, "{\"payloadTypeInString\":\"text\",\"payloadTypeInEnum\":0,\"meta\":\"pinned\"}");
        Assert.True(PumpUntil(() => mHandler.Notices.Count == 1));
        Assert.Equal(("pinned", mCharacter), (mHandler.Notices[0].Content!.PayloadBody!.meta, mHandler.Notices[0].To!.Split('|')[2].Split('@')[0]));
        var notices = Done(client.GetStickyAnnouncementMessageAsync(room));
        Assert.Equal((2000, 1), (notices.ErrorCode, notices.Data!.messages!.Count));
        var none = Done(client.GetStickyAnnouncementMessageAsync("empty" + room));
        Assert.Equal(2000, none.ErrorCode);
        Assert.Null(none.Data!.messages);

        var liked = Done(client.SetMessageLikeOrUnlikeAsync(room, message.dbid, true));
        Assert.Equal((2000, message.dbid), (liked.ErrorCode, liked.Data!.dbid));
        Assert.True(PumpUntil(() => mHandler.Count("OnMessageLikeChanged") > 0));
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
        Assert.True(PumpUntil(() => mHandler.Count("OnMuteState") > 0));
        Done(System.Threading.Tasks.Task.Run(() => Chat.SetMute(MyJid, true, 100, 200)).ContinueWith(_ => true));
        Assert.True(PumpUntil(() => mHandler.Calls.Contains("OnMuteState True 100 200")));
        client.SendMessage("x@chat.orv.local", MsgType.PeerToPeer, client.CreateTextPayloadValue("quiet"), null);
        Assert.True(PumpUntil(() => mHandler.Count("OnSendMessageFailedWithMute") > 0));
        Done(System.Threading.Tasks.Task.Run(() => Chat.SetMute(MyJid, false, 0, 0)).ContinueWith(_ => true));

        int frames = Chat.Received.Count;
        var quote = new ChatMessage { dbid = "", tid = null, payload = client.CreatePayload(client.CreateTextPayloadValue("old")) };
        var refused = Done(client.SendMessageAsync("x@chat.orv.local", MsgType.PeerToPeer, client.CreateTextPayloadValue("re"), null, quote));
        Assert.Equal((false, 2005, "invalid refer message id"), (refused.Replied, refused.ErrorCode, refused.ErrorMsg));
        Host.Step(5, 0.1);
        Assert.Equal(frames, Chat.Received.Count);
    }

    [Fact]
    public void A_dropped_connection_reconnects_after_five_seconds()
    {
        Login();
        Chat.DropAll();
        Assert.True(PumpUntil(() => mHandler.Count("OnReLogin False") > 0));
        Assert.False(ConnectionMgr.IsOnline);
        // The transport reports every successful open as a plain login.
        Assert.True(PumpUntil(() => mHandler.Count("OnLogin True") == 2));
        Assert.True(ConnectionMgr.IsOnline);
    }

    [Fact]
    public void Sends_while_offline_do_not_postpone_the_reconnection()
    {
        var client = Login();
        Chat.DropAll();
        Assert.True(PumpUntil(() => mHandler.Count("OnReLogin False") > 0));
        double firstFailure = Engine.Time.Clock.Seconds;
        // The game keeps sending twice a second while the connection is down.
        while (Engine.Time.Clock.Seconds < firstFailure + 4.9)
        {
            client.SendMessage("x@chat.orv.local", MsgType.PeerToPeer, client.CreateTextPayloadValue("offline " + mCharacter), null);
            Host.StepFor(0.5, 0.1);
        }
        Assert.False(ConnectionMgr.IsOnline);
        // The clock stands five seconds after the first failure: the retry is due now, not after the last send.
        Host.Clock.Advance(firstFailure + 5.01 - Engine.Time.Clock.Seconds);
        Assert.True(PumpUntil(() => mLog.Any(l => l.Contains("ConnectionMgr Reconnect type=", StringComparison.Ordinal)), frameSeconds: 0), "no reconnection five seconds after the first failure");
        Assert.True(PumpUntil(() => ConnectionMgr.IsOnline && mHandler.Count("OnLogin True") == 2));
        // Nothing sent while offline leaves later.
        Assert.DoesNotContain(Chat.Received, f => f.Contains("offline " + mCharacter, StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_login_is_retried_three_times_five_seconds_apart()
    {
        Chat.RefuseLogin = true;
        mServers.DevState.CharacterTokens[mToken] = true;
        V3SDKManager.Instance.CharacterInfo.CharacterId = mCharacter;
        SetTokenUnregistered(mToken);
        var client = new ChatClient(mHandler, Folder);
        double start = Engine.Time.Clock.Seconds;
        client.Login();
        var times = new List<double>();
        Assert.True(PumpUntil(() =>
        {
            int failures = mHandler.Count("OnLogin False") + mHandler.Count("OnReLogin False");
            while (times.Count < failures) times.Add(Engine.Time.Clock.Seconds - start);
            return failures >= 4;
        }, 30));
        Host.StepFor(30, 0.1);
        Assert.Equal(4, mHandler.Count("OnLogin False") + mHandler.Count("OnReLogin False"));
        // A retry never comes earlier than five seconds after the failure before it (later only by the network's own time).
        for (int i = 1; i < 4; i++) Assert.True(times[i] - times[i - 1] >= 4.9, "retry " + i + " after " + (times[i] - times[i - 1]) + " s");
    }

    [Fact]
    public void Unanswered_pings_declare_the_connection_dead_between_fifteen_and_thirty_seconds()
    {
        Login();
        Chat.IgnorePings = true;
        double start = Engine.Time.Clock.Seconds;
        // The heartbeat's timer looks at the clock from a thread of its own: short frames keep the clock from running
        // far past a tick while that thread waits for a turn on a busy machine.
        Assert.True(PumpUntil(() => mHandler.Calls.Contains("OnDisconnect"), 30, frameSeconds: 0.02));
        double elapsed = Engine.Time.Clock.Seconds - start;
        Assert.InRange(elapsed, 15, 32);
        Chat.IgnorePings = false;
        // The socket itself is still open, so the reconnection reuses it.
        Assert.True(PumpUntil(() => mHandler.Calls.Contains("OnReLogin True ")));
    }

    [Theory]
    [InlineData(0, 15000)]
    [InlineData(-5, 15000)]
    [InlineData(3, 3000)]
    public void Requests_time_out_after_the_configured_seconds(int apiTimeout, int expectedMs)
    {
        var client = Login(apiTimeout: apiTimeout);
        Assert.Equal(expectedMs, ChatImplement.ApiReqTimeout);
        Chat.AnswerDelay = TimeSpan.FromSeconds(60);
        double start = Engine.Time.Clock.Seconds;
        var task = client.GetStrangerSwitchAsync();
        var answer = Done(task);
        Assert.Equal((false, 2008, "request timeout."), (answer.Replied, answer.ErrorCode, answer.ErrorMsg));
        Assert.InRange(Engine.Time.Clock.Seconds - start, expectedMs / 1000.0 - 0.01, expectedMs / 1000.0 + 0.5);
    }

    [Fact]
    public void Two_logins_150_ms_apart_give_one_outcome()
    {
        var client = Login();
        int before = mHandler.Count("OnLogin");
        client.Login();
        Host.Step(1, 0.15);
        client.Login();
        Host.StepFor(3, 0.1);
        Assert.Equal(before + 1, mHandler.Count("OnLogin"));
    }

    [Fact]
    public void Private_history_syncs_from_the_service_and_then_reads_locally()
    {
        OrvSwitch.UpdateSwitchFromServer(new Dictionary<string, object?> { ["enable_sync_private_history"] = "true" });
        var peer = Peer("p" + mCharacter);
        for (int i = 0; i < 3; i++) peer.Chat(MyJid, "offline " + i);
        Assert.True(PumpUntil(() => peer.Frames.Count(f => f["type"]?.GetValue<string>() == "chat_ack") == 3));
        var client = Login();
        Assert.True(PumpUntil(() => mHandler.Count("OnPrivateMessageSyncComplete") > 0, 20));
        Assert.Contains("OnPrivateMessageSyncComplete True success", mHandler.Calls);
        Assert.True(ChatImplement.IsSyncPrivateHistoryOver);
        var local = Done(client.GetHistoryMessageByDbIdAsync(peer.Jid, "0", false, 20));
        Assert.Equal((true, 2000, "success"), (local.Replied, local.ErrorCode, local.ErrorMsg));
        Assert.Equal(new[] { "offline 0", "offline 1", "offline 2" }, local.Data!.messages!.Select(m => m.payload!.textPayloadValue!.content));
        peer.Chat(MyJid, "live");
        Assert.True(PumpUntil(() => mHandler.Received.Count == 1));
        Assert.True(PumpUntil(() => Done(client.GetHistoryMessageByDbIdAsync(peer.Jid, "0", false, 20)).Data!.messages!.Count == 4));
    }

    [Fact]
    public void Received_private_messages_are_all_stored_when_the_chat_quits()
    {
        const int count = 1500;
        OrvSwitch.UpdateSwitchFromServer(new Dictionary<string, object?> { ["enable_sync_private_history"] = "true" });
        var peer = Peer("p" + mCharacter);
        var client = Login();
        Assert.True(PumpUntil(() => ChatImplement.IsSyncPrivateHistoryOver, 20));
        // The client reads its socket in frames: the peer sends from the pool while the frames run.
        var burst = System.Threading.Tasks.Task.Run(() => { for (int i = 0; i < count; i++) peer.Chat(MyJid, "burst " + i); });
        Assert.True(PumpUntil(() => burst.IsCompleted && mHandler.Received.Count == count, 60), "received " + mHandler.Received.Count);
        Host.Step(2, 0.1); // the saves are handed to the main thread after the game saw the message
        string path = LocalHistoryMessage.Instance.DatabasePath;
        client.QuitChat();
        // The game's frames go on after the chat quit; the store closes once its statements ran.
        Assert.True(PumpUntil(() => ChatImplement.HistoryClosed.IsCompleted), "the history store did not close");

        using var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM message WHERE sender_id=$peer";
        command.Parameters.AddWithValue("$peer", peer.Jid);
        Assert.Equal(count, System.Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Five minutes at the real pace with private history on, the client's network dropped every 10 s, 20 messages
    /// a second each way whatever the connection's state. Each drop is followed by a reconnection within 6 s; every
    /// message the service acknowledged to the client reaches the peer once, nothing arrives twice, every peer
    /// message sent while the client stayed connected (no drop within a second) reaches the client, and every peer
    /// message the service acknowledged is in the client's history once. The figures go to chat-soak.txt in the
    /// temporary folder.
    /// </summary>
    [SoakFact]
    public void Soak_drops_every_ten_seconds_lose_and_repeat_nothing()
    {
        PostToTheEngine();
        OrvSwitch.UpdateSwitchFromServer(new Dictionary<string, object?> { ["enable_sync_private_history"] = "true" });
        var peer = Peer("p" + mCharacter);
        var client = Login();
        var sends = new List<(string Text, System.Threading.Tasks.Task<Reply<ChatMessage>> Answer)>();
        var peerSends = new List<(string Text, double At, bool Online, string Id)>();
        var drops = new List<double>();
        var reconnects = new List<double>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double last = 0, nextSend = 0, nextDrop = 10;
        bool wasOnline = true;
        int n = 0;
        while (watch.Elapsed.TotalSeconds < 300)
        {
            double now = watch.Elapsed.TotalSeconds;
            Host.Step(1, Math.Max(now - last, 0.001));
            last = now;
            bool online = ConnectionMgr.IsOnline;
            if (online && !wasOnline) reconnects.Add(now);
            wasOnline = online;
            if (now >= nextDrop)
            {
                Chat.Drop(MyJid);
                drops.Add(now);
                nextDrop += 10;
            }
            if (now >= nextSend)
            {
                n++;
                string mine = "c" + n + "-" + mCharacter, theirs = "p" + n + "-" + mCharacter;
                sends.Add((mine, client.SendMessageAsync(peer.Jid, MsgType.PeerToPeer, client.CreateTextPayloadValue(mine), null)));
                peerSends.Add((theirs, now, online, peer.Chat(MyJid, theirs)));
                nextSend += 0.05;
            }
            System.Threading.Thread.Sleep(1);
        }
        Assert.True(PumpUntil(() => sends.All(s => s.Answer.IsCompleted), 30));
        // The last reconnection's synchronisation ends; then every acknowledged peer message is stored.
        Assert.True(PumpUntil(() => ConnectionMgr.IsOnline && ChatImplement.IsSyncPrivateHistoryOver, 30), "the last synchronisation did not end");
        string path = LocalHistoryMessage.Instance.DatabasePath;
        client.QuitChat();
        Assert.True(PumpUntil(() => ChatImplement.HistoryClosed.IsCompleted), "the history store did not close");
        var stored = new List<string>();
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False;Mode=ReadOnly"))
        {
            db.Open();
            using var command = db.CreateCommand();
            command.CommandText = "SELECT body FROM message WHERE sender_id=$peer AND receiver_id=$me";
            command.Parameters.AddWithValue("$peer", peer.Jid);
            command.Parameters.AddWithValue("$me", MyJid);
            using var reader = command.ExecuteReader();
            while (reader.Read()) stored.Add(ChatJson.Deserialize<Payload>(LocalHistoryMessage.DecodeBase64(reader.GetString(0)))?.textPayloadValue?.content ?? "");
        }
        var peerAcked = peer.Acknowledged();
        var lost = peerSends.Where(p => peerAcked.Contains(p.Id) && !stored.Contains(p.Text)).Select(p => p.Text).ToList();
        Assert.True(lost.Count == 0, $"{lost.Count} of {peerAcked.Count} acknowledged peer messages not in the history: {string.Join(" ", lost.Take(40))}");
        Assert.Equal(stored.Count, stored.Distinct().Count());

        // Reconnection: the first time online after each drop, within 6 s of it.
        foreach (double drop in drops)
        {
            double back = reconnects.FirstOrDefault(r => r > drop, double.NaN);
            Assert.True(back - drop <= 6, $"drop at {drop:F1} s: back after {back - drop:F1} s");
        }
        var atPeer = peer.Frames.Where(f => f["type"]?.GetValue<string>() == "chat")
            .Select(f => JsonNode.Parse(f["result"]!.GetValue<string>())!["body"]!.GetValue<string>()).ToList();
        foreach (var (text, answer) in sends)
        {
            int copies = atPeer.Count(b => b.Contains("\"" + text + "\"", StringComparison.Ordinal));
            Assert.True(answer.Result.ErrorCode == 2000 ? copies == 1 : copies <= 1, $"{text}: answer {answer.Result.ErrorCode}, {copies} copies at the peer");
        }
        var atClient = mHandler.Received.Select(m => m.payload?.textPayloadValue?.content).ToList();
        Assert.Equal(atClient.Count, atClient.Distinct().Count());
        foreach (var (text, at, online, _) in peerSends)
        {
            bool steady = online && !drops.Any(d => d >= at - 1 && d <= at + 1);
            if (steady) Assert.Contains(text, atClient);
        }
        int acked = sends.Count(s => s.Answer.Result.ErrorCode == 2000);
        System.IO.File.WriteAllText(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "chat-soak.txt"), $"soak: {drops.Count} drops, reconnect after {string.Join(" ", drops.Select(d => (reconnects.FirstOrDefault(r => r > d, double.NaN) - d).ToString("F1", System.Globalization.CultureInfo.InvariantCulture)))} s; client sent {sends.Count}, {acked} acknowledged; peer sent {peerSends.Count}, {peerAcked.Count} acknowledged, client received {atClient.Count} and stored {stored.Count}\n");
    }

    [Fact]
    public void The_text_filter_masks_words_with_the_character_token()
    {
        mServers.DevState.CharacterTokens[mToken] = true;
        GlobalUtil.sCharacterJwtToken = mToken;
        SdkSettings.AllowLoopbackHttp = true;
        Android.Sdk.OrvNetworkManagerClass.EnsureRegistered();
        Assert.True(Names.SharedInstance.ParsingInitCallback(new JsonObject
        {
            ["servers"] = new JsonObject { ["cproxyapi"] = DevEndpoint() },
        }.ToJsonString()));
        (bool, int, string?, sdkorv.Runtime.Chat.FilterWords?)? answer = null;
        sdkorv.Runtime.Chat.SDKChat.FilterText("a badword here", null, (ok, code, msg, data) => answer = (ok, code, msg, data));
        Assert.True(PumpUntil(() => answer != null));
        Assert.Equal((true, 2000), (answer!.Value.Item1, answer.Value.Item2));
        var words = answer.Value.Item4!;
        Assert.Equal(("a ******* here", true, false), (words.AfterFilterContent, words.IsSensitive, words.IsNlpToxic));
    }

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
        Engine.Debug.MessageReceivedThreaded -= Capture;
        foreach (var peer in mPeers) peer.Dispose();
        base.Dispose();
    }
}
