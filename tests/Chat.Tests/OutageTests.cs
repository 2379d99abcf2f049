using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.Json.Nodes;
using System.Threading.Tasks;
using DevServer.Chat;
using Engine;
using ORV;
using ORV.Chat;
using ORV.Utils;

namespace Chat.Tests;

/// <summary>
/// A connection lost after a login, for any length of time, against the DevServer's chat proxy with private history
/// on: the proxy drops the client and refuses it (401) until the outage ends, while a bare peer and the game go on
/// sending. The engine clock is driven: it moves in frames of at most a second, each retry is met at its due time
/// with the clock held there until the retry has begun, and what an attempt does on the network is waited for with
/// the clock standing still (<see cref="HeldClock"/>); so every attempt is seen at the moment the schedule gives it,
/// however loaded the machine.
/// </summary>
[Collection("chat")]
public sealed class OutageTests : ProxyHistoryTestBase
{
    private readonly List<(string Text, Task<Reply<ChatMessage>> Answer)> mSends = new();
    private readonly List<(string Text, string Id)> mPeerSends = new();

    public OutageTests(ChatServerFixture servers) : base(servers, "o")
    {
        // The network watch starts from a network that is there, whatever this machine's interfaces say.
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    private static ConnectionMgr Manager => ConnectionMgr.instance;

    private static double Now => Time.Clock.Seconds;

    private ChatClient Login()
    {
        var client = BeginLogin();
        Assert.True(Settle(() => Synced() == 1), "no first sync: " + Dump());
        return client;
    }

    private void PeerSends(PeerClient peer, string prefix, int n)
    {
        for (int i = 1; i <= n; i++)
        {
            string text = prefix + "-" + i.ToString(CultureInfo.InvariantCulture);
            mPeerSends.Add((text, peer.Chat(MyJid, text)));
        }
    }

    /// <summary>The game sends one message each way the API offers (synchronous and asynchronous).</summary>
    private void GameSends(ChatClient client, string to, string prefix)
    {
        string text = prefix + "-" + mSends.Count.ToString(CultureInfo.InvariantCulture);
        client.SendMessage(to, MsgType.PeerToPeer, client.CreateTextPayloadValue(text + "s"), null);
        mSends.Add((text, client.SendMessageAsync(to, MsgType.PeerToPeer, client.CreateTextPayloadValue(text), null)));
    }

    /// <summary>Drops the client and refuses it from now on; returns the clock when the loss was handled.</summary>
    private double LoseConnection()
    {
        Chat.RefusedUsers[MyJid] = true;
        Chat.Drop(MyJid);
        Assert.True(Settle(() => Manager.IsRecovering), "the loss was not seen: " + Dump());
        return Now;
    }

    /// <summary>Meets the waiting retry at its due time: the clock is moved there and held until the attempt began.</summary>
    private double MeetRetry()
    {
        double due = Manager.RetryDue;
        Assert.False(double.IsNaN(due), "no retry waits: " + Dump());
        int made = Manager.RecoveryAttempts;
        // A microsecond past it: the timer's own sum of start and wait may round above the due time given.
        Host.Clock.Advance(Math.Max(0, due - Now) + 1e-6);
        Assert.True(HeldClock.Frozen(() => Manager.RecoveryAttempts > made), "the retry due at " + due.ToString("F1", CultureInfo.InvariantCulture) + " s did not begin");
        return due;
    }

    /// <summary>
    /// Moves the clock to <paramref name="until"/> (or until <paramref name="stop"/> holds) in frames of at most a
    /// second, <paramref name="each"/> after every frame; a retry that falls due on the way is met at its due time,
    /// and its outcome handled with the clock standing still. Returns the clock times at which attempts began.
    /// </summary>
    private List<double> Drive(double until, Action each, Func<bool>? stop = null)
    {
        var attempts = new List<double>();
        while (Now < until - 1e-9 && !(stop?.Invoke() ?? false))
        {
            double due = Manager.RetryDue;
            double step = Math.Min(1.0, until - Now);
            if (!double.IsNaN(due) && due <= Now + step)
            {
                attempts.Add(MeetRetry());
                Assert.True(Settle(() => !Manager.IsReconnecting), "the attempt got no answer: " + Dump());
                continue;
            }
            Host.Step(1, step);
            each();
        }
        return attempts;
    }

    /// <summary>The bodies of the chat messages the peer has received.</summary>
    private static List<string> AtPeer(PeerClient peer) => peer.Frames.Where(f => f["type"]?.GetValue<string>() == "chat")
        .Select(f => JsonNode.Parse(f["result"]!.GetValue<string>())!["body"]!.GetValue<string>()).ToList();

    /// <summary>The service's code of a send; 0 while it has none (never answered, not yet timed out).</summary>
    private static int Code(Task<Reply<ChatMessage>> answer) => answer.IsCompletedSuccessfully ? answer.Result.ErrorCode : 0;

    /// <summary>The shortest and the longest the wait before attempt <paramref name="n"/> (from 1) of an outage may be.</summary>
    private static (double Least, double Most) Wait(int n)
    {
        double full = Math.Min(5 * Math.Pow(2, n - 1), 60);
        // The first is spread over the whole of it (clients cut together come back over those 5 s).
        return (n == 1 ? 0 : full * (1 - ConnectionMgr.RecoveryJitter), full);
    }

    /// <summary>
    /// Outages of 20 s, 2 minutes and 10 minutes: each ends by itself at the first retry after the proxy accepts the
    /// client again, no later than a minute after; the waits follow the schedule (the first within 5 s, then 10 s, doubling, at most 60 s,
    /// each shortened by up to a fifth) whatever the game sends meanwhile; the game hears one disconnection and one
    /// re-login and no failure; every message the service acknowledged to the peer is in the client's history once;
    /// the reply table holds no more than what was asked since the last attempt, and nothing once all is answered.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(120)]
    [InlineData(600)]
    public void An_outage_of_any_length_ends_by_itself_and_loses_nothing(int seconds)
    {
        PostToTheEngine();
        var peer = Peer();
        var client = Login();
        PeerSends(peer, "p0", 5);
        Assert.True(Settle(() => Received("p0") == 5), Dump());

        double lostAt = LoseConnection();
        PeerSends(peer, "p1", 25);
        int maxPending = 0, rearmed = 0;
        double nextGameSend = lostAt, nextPeerSend = lostAt + 5;
        void WhileOffline()
        {
            maxPending = Math.Max(maxPending, ChatImplement.PendingReplies);
            if (Now >= nextPeerSend)
            {
                PeerSends(peer, "p1x" + mPeerSends.Count.ToString(CultureInfo.InvariantCulture), 1);
                nextPeerSend += 5;
            }
            if (Now < nextGameSend) return;
            nextGameSend += 2;
            double due = Manager.RetryDue;
            GameSends(client, peer.Jid, "aoff");
            Host.Step(1, 0);
            OrvThreadMgr.FixedUpdate();
            if (Manager.RetryDue != due) rearmed++;
        }
        var attempts = Drive(lostAt + seconds, WhileOffline);
        Chat.RefusedUsers.TryRemove(MyJid, out _);
        double end = Now;
        attempts.AddRange(Drive(end + 61, WhileOffline, () => ConnectionMgr.IsOnline));
        Assert.True(ConnectionMgr.IsOnline, "not back a minute after the outage ended: " + Dump());
        double back = attempts[^1];

        Assert.True(Settle(() => Synced() == 2), "the sync after the outage did not end: " + Dump());
        PeerSends(peer, "p2", 5);
        Assert.True(Settle(() => Received("p2") == 5), Dump());
        for (int i = 0; i < 5; i++) GameSends(client, peer.Jid, "a2");
        Assert.True(Settle(() => mSends.Where(s => s.Text.StartsWith("a2-", StringComparison.Ordinal)).All(s => s.Answer.IsCompleted)), Dump());
        Assert.True(Settle(() => peer.Acknowledged().Count == mPeerSends.Count), "the peer's messages were not all acknowledged");
        Assert.True(Settle(() => ChatImplement.PendingReplies == 0), "answered requests left in the reply table: " + ChatImplement.PendingReplies.ToString(CultureInfo.InvariantCulture));
        // The service answers the sender and forwards to the peer on two connections: an answer can come first.
        Assert.True(Settle(() => mSends.Where(s => Code(s.Answer) == 2000).All(s => AtPeer(peer).Any(b => b.Contains("\"" + s.Text + "\"", StringComparison.Ordinal)))),
            "the peer did not get every message the service acknowledged");
        client.QuitChat();
        // The file is read once the store has run what it was given and closed it.
        Settle("the history store's close", () => ChatImplement.HistoryClosed.IsCompleted);

        var problems = new List<string>();
        // The schedule: the first attempt within 5 s of the loss, each next one wait later, the game's sends moving none.
        var gaps = attempts.Select((at, i) => at - (i == 0 ? lostAt : attempts[i - 1])).ToList();
        for (int i = 0; i < gaps.Count; i++)
        {
            var (least, most) = Wait(i + 1);
            if (gaps[i] < least - 1e-6 || gaps[i] > most + 1e-6) problems.Add($"wait {i + 1} was {gaps[i]:F2} s, not within {least:F1}-{most:F1} s");
        }
        if (rearmed > 0) problems.Add($"{rearmed} offline sends moved the retry");
        if (back - end > 60 + 1e-6) problems.Add($"back {back - end:F1} s after the outage ended");
        var heard = (Handler.Count("OnDisconnect"), Handler.Count("OnReLogin True"), Handler.Count("OnReLogin False") + Handler.Count("OnLogin False"), Handler.Count("OnLogin True"));
        if (heard != (1, 1, 0, 1)) problems.Add($"the game heard {heard.Item1} disconnections, {heard.Item2} re-logins, {heard.Item3} failures, {heard.Item4} logins");
        // Nothing asked while offline waits in the table past the next attempt: at most what one wait's sends make
        // (the longest wait, 60 s, holds 31 sends of two requests), however long the outage.
        if (maxPending > 62) problems.Add($"reply table reached {maxPending} entries while offline");
        var acked = peer.Acknowledged();
        problems.AddRange(Delivery.Faults("to the client", mPeerSends.Select(s => (s.Text, acked.Contains(s.Id) ? 2000 : 0)).ToList(),
            Handler.Received.Select(m => m.payload?.textPayloadValue?.content ?? "").ToList(), Delivery.Stored(Path.Combine(Folder, "orv.db"), peer.Jid, MyJid)));
        var atPeer = AtPeer(peer);
        foreach (var (text, answer) in mSends)
        {
            int copies = atPeer.Count(b => b.Contains("\"" + text + "\"", StringComparison.Ordinal));
            int code = Code(answer);
            if (code == 2000 ? copies != 1 : copies != 0) problems.Add($"{text}: answer {code}, {copies} copies at the peer");
        }
        int offlineAtPeer = atPeer.Count(b => b.Contains("off-", StringComparison.Ordinal));
        if (offlineAtPeer > 0) problems.Add($"{offlineAtPeer} messages the game sent while offline reached the peer");
        Assert.True(problems.Count == 0, $"outage of {seconds} s, {attempts.Count} attempts, back {back - end:F1} s after its end:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// After three refused attempts the next waits about 40 s. Triggers that come while an attempt is under way (the
    /// retry's own due time with the foreground, the network's return, or both) leave that one attempt and the
    /// schedule as they were; once the proxy takes the client again, the trigger alone brings it back at that instant,
    /// over one connection.
    /// </summary>
    [Theory]
    [InlineData("foreground")]
    [InlineData("network")]
    [InlineData("both")]
    public void The_foreground_or_the_network_coming_back_tries_at_once_but_never_beside_an_attempt(string trigger)
    {
        PostToTheEngine();
        Login();
        bool foreground = trigger != "network", network = trigger != "foreground";
        void NetworkGone()
        {
            Application.ReachabilityOverride = NetworkReachability.NotReachable;
            Manager.CheckReachability();
        }
        void Fire()
        {
            if (foreground) V3SDKManager.Instance.FireEvent(V3SDKManager.V3EventType.OnApplicationEnterForeground, null);
            if (!network) return;
            Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
            Manager.CheckReachability();
        }
        int Accepted() => Chat.Upgrades.Count(u => u.Contains(Character, StringComparison.Ordinal));

        LoseConnection();
        Drive(Now + 100, () => { }, () => Manager.RecoveryAttempts == 3);
        Assert.Equal(3, Manager.RecoveryAttempts);
        if (network) NetworkGone();
        Assert.False(Manager.IsRecovering && Manager.IsReconnecting, "the network's loss started an attempt");

        int refused = Chat.RefusedUpgrades.Count;
        MeetRetry();
        double next = Manager.RetryDue;
        Fire();
        Assert.True(Settle(() => !Manager.IsReconnecting), "the attempt got no answer: " + Dump());
        Assert.Equal((refused + 1, 4, next), (Chat.RefusedUpgrades.Count, Manager.RecoveryAttempts, Manager.RetryDue));

        Chat.RefusedUsers.TryRemove(MyJid, out _);
        if (network) NetworkGone();
        int accepted = Accepted();
        double at = Now;
        Fire();
        Assert.True(Settle(() => ConnectionMgr.IsOnline && Handler.Count("OnReLogin True") == 1), "not back at once: " + Dump());
        Assert.Equal((at, accepted + 1, refused + 1), (Now, Accepted(), Chat.RefusedUpgrades.Count));
        Assert.Equal((1, 0), (Handler.Count("OnDisconnect"), Handler.Count("OnReLogin False") + Handler.Count("OnLogin False")));
    }

    /// <summary>Retries go on past the three of a failed login until the game quits chat; after that nothing reconnects, whatever comes.</summary>
    [Fact]
    public void Quitting_chat_ends_the_retries_of_a_lost_connection()
    {
        PostToTheEngine();
        var client = Login();
        LoseConnection();
        var attempts = Drive(Now + 300, () => { }, () => Manager.RecoveryAttempts == 6);
        Assert.Equal(6, attempts.Count);
        client.QuitChat();
        Chat.RefusedUsers.TryRemove(MyJid, out _);
        Application.ReachabilityOverride = NetworkReachability.NotReachable;
        Manager.CheckReachability();
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        Manager.CheckReachability();
        V3SDKManager.Instance.FireEvent(V3SDKManager.V3EventType.OnApplicationEnterForeground, null);
        Host.StepFor(600, 1.0);
        Assert.Equal((false, false, false, true), (ConnectionMgr.IsOnline, Manager.IsRecovering, Manager.IsReconnecting, double.IsNaN(Manager.RetryDue)));
    }

    /// <summary>
    /// A thousand messages (half through each API) and fifty syncs on one login, with the connection lost twice on the
    /// way: an answered request leaves the reply table at once, and one still in flight when its connection is lost
    /// (a request without time-out the proxy never answers, beside a sync page the proxy holds) leaves it when the
    /// loss is seen, not at its time-out or never.
    /// </summary>
    [Fact]
    public void The_reply_table_holds_only_requests_in_flight_across_a_thousand_sends_and_fifty_syncs()
    {
        PostToTheEngine();
        var peer = Peer();
        var client = Login();
        int syncs = 0, completed = 0;
        Handler.Calls.Clear();
        for (int round = 0; round < 10; round++)
        {
            for (int i = 0; i < 50; i++) GameSends(client, peer.Jid, "r" + round.ToString(CultureInfo.InvariantCulture));
            completed += 50;
            Assert.True(Settle(() => mSends.All(s => s.Answer.IsCompleted) && Handler.Count("OnSendMessageComplete") == completed), "sends not answered: " + Dump());
            Assert.Equal(0, ChatImplement.PendingReplies);
            PeerSends(peer, "s" + round.ToString(CultureInfo.InvariantCulture), 5);
            for (int k = 0; k < 5; k++)
            {
                int synced = Synced();
                ChatImplement.SyncChatHistoryFormServer();
                syncs++;
                Assert.True(Settle(() => Synced() == synced + 1), "sync " + syncs.ToString(CultureInfo.InvariantCulture) + " did not end: " + Dump());
                Assert.Equal(0, ChatImplement.PendingReplies);
            }
            if (round % 5 != 2) continue;
            int requests = Chat.SyncRequests.Count;
            Chat.HoldSync(MyJid);
            ChatImplement.SyncChatHistoryFormServer();
            Assert.True(Settle(() => Chat.SyncRequests.Count > requests), "the held sync was not asked");
            ChatImplement.Request(WsChatMessageType.NotifyDeleteLocalPrivateChatAck, "", _ => { });
            // The held page waits in its synchronisation, which the loss ends; the table holds the other request.
            Assert.Equal(1, ChatImplement.PendingReplies);
            Chat.Drop(MyJid);
            Assert.True(Settle(() => Manager.IsRecovering), "the loss was not seen");
            Assert.Equal(0, ChatImplement.PendingReplies);
            Chat.ReleaseSync(MyJid);
            int back = Handler.Count("OnReLogin True"), synced2 = Synced();
            Drive(Now + 10, () => { }, () => ConnectionMgr.IsOnline);
            Assert.True(Settle(() => Handler.Count("OnReLogin True") == back + 1 && Synced() == synced2 + 1), "not back: " + Dump());
            Assert.Equal(0, ChatImplement.PendingReplies);
        }
        Assert.Equal((1000, 50), (mSends.Count * 2, syncs));
    }
}
