using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using DevServer.Chat;
using Microsoft.Data.Sqlite;
using ORV;
using ORV.Chat;
using ORV.Utils;
using Tests.Shared;

namespace Chat.Tests;

/// <summary>
/// Reconnections against the DevServer's chat proxy with private history on: every message the service acknowledged
/// to its sender (2000) is stored for the receiver exactly once and pushed to it at most once, however the two
/// clients' outages overlap. The outages and the engine clocks are driven: a client stays offline because its frames
/// (and clock) stand still or because the proxy refuses it, comes back when its clock is moved past its next retry
/// (the first within 5 s of the loss, the next one wait later), and the proxy holds its sync page until live messages
/// have reached it, the order that lost messages. Both clocks move only when the test moves them: what either client
/// awaits from the network is awaited with its clock held, so no time-out or heartbeat comes due meanwhile.
/// </summary>
[Collection("chat")]
public sealed class ReconnectionTests : ProxyHistoryTestBase
{
    private readonly List<(string Text, Task<Reply<ChatMessage>> Answer)> mSends = new();

    public ReconnectionTests(ChatServerFixture servers) : base(servers, "a")
    {
    }

    private ChatClient Login()
    {
        var client = BeginLogin();
        Assert.True(Settle(() => Synced() == 1), "no first sync: " + string.Join(" | ", Handler.Calls));
        return client;
    }

    private int Losses() => Handler.Count("OnDisconnect");

    private int SyncRequests(string jid) => Chat.SyncRequests.Count(r => r.Jid == jid);

    private void Burst(ChatClient client, string to, string prefix, int n)
    {
        for (int i = 1; i <= n; i++)
        {
            string text = prefix + "-" + i;
            mSends.Add((text, client.SendMessageAsync(to, MsgType.PeerToPeer, client.CreateTextPayloadValue(text), null)));
        }
    }

    private int Acknowledged(string prefix) => mSends.Count(s => s.Text.StartsWith(prefix + "-", StringComparison.Ordinal) && s.Answer.IsCompleted && s.Answer.Result.ErrorCode == 2000);

    /// <summary>Waits in real time without a frame of the in-process client (its clock stands still).</summary>
    private static bool WaitFrozen(Func<bool> done, double seconds = 20) => HeldClock.Frozen(done, seconds);

    private static string Text(string line, string prefix) => line.Substring(prefix.Length);

    /// <summary>
    /// Two SDK clients (this process and a child process), both cut twice. First the child is back at once and sends
    /// 45 messages while this client is still away, then this client comes back and receives 10 live messages while
    /// its sync page is outstanding; then the same the other way round. Both keep sending, also while offline.
    /// </summary>
    [Fact]
    public void Two_clients_recovering_at_different_times_lose_and_repeat_no_acknowledged_message()
    {
        PostToTheEngine();
        string peerCharacter = "b" + Guid.NewGuid().ToString("N").Substring(0, 8);
        string peerJid = ChatClient.UserJid("g1", peerCharacter);
        var b = new ChildChatClient(Servers.Chat.Port, TestCertificates.Ca, peerCharacter, NewToken(), MyJid, Path.Combine(Folder, "b"));
        Owned.Add(b);
        string Dump() => "child: " + string.Join(" | ", b.Lines.TakeLast(40)) + " || this client: " + string.Join(" | ", Handler.Calls.TakeLast(40));

        var client = Login();
        b.Command("login");
        Assert.True(Settle(() => b.Count("sync True") == 1, 30), "the child did not log in: " + Dump());

        // Both online.
        Burst(client, peerJid, "a0", 5);
        b.Command("burst 5 b0");
        Assert.True(Settle(() => Acknowledged("a0") == 5 && Received("b0") == 5 && b.Count("recv a0-") == 5), Dump());

        // Round 1: both cut; the child is back after its 5 s, this client's frames stand still meanwhile.
        int losses = Losses(), childLosses = b.Count("disconnect"), childSyncs = b.Count("sync True"), synced = Synced();
        Chat.Drop(MyJid);
        Chat.Drop(peerJid);
        Assert.True(Settle(() => Losses() > losses), "no loss seen: " + Dump());
        Burst(client, peerJid, "a1off", 3);
        Host.Step(2, 0.1); // the offline sends are handled while the clock is short of the retry
        Assert.True(WaitFrozen(() => b.Count("disconnect") > childLosses), "the child saw no loss: " + Dump());
        b.Command("advance 5.01");
        Assert.True(WaitFrozen(() => b.Count("sync True") > childSyncs, 30), "the child did not come back: " + Dump());
        b.Command("burst 45 b1");
        Until.Progress("the child's 45 acknowledgements", () => b.Count("ack b1-") == 45, () => b.Count("ack b1-"));
        Chat.HoldSync(MyJid);
        int requests = SyncRequests(MyJid);
        PastTheRetry();
        Assert.True(Settle(() => SyncRequests(MyJid) > requests), "this client did not come back: " + Dump());
        b.Command("burst 10 b1live");
        Assert.True(Settle(() => Received("b1live") == 10), Dump());
        Chat.ReleaseSync(MyJid);
        Assert.True(Settle(() => Synced() > synced), "this client's sync did not end: " + Dump());

        // Round 2: both cut; this client is back after its 5 s, the child's frames stand still until it was sent 45.
        childSyncs = b.Count("sync True");
        synced = Synced();
        losses = Losses();
        b.Command("freeze-on-loss");
        Assert.True(WaitFrozen(() => b.Count("ok freeze-on-loss") == 1), "the child did not take the command: " + Dump());
        Chat.Drop(MyJid);
        Chat.Drop(peerJid);
        Assert.True(Settle(() => b.Count("frozen") == 1 && Losses() > losses), "the child did not stop or this client saw no loss: " + Dump());
        b.Command("burst 3 b2off");
        PastTheRetry();
        Assert.True(Settle(() => Synced() > synced, 30), "this client did not come back: " + Dump());
        Burst(client, peerJid, "a2", 45);
        Settle("this client's 45 acknowledgements", () => Acknowledged("a2") == 45, () => Acknowledged("a2"));
        Chat.HoldSync(peerJid);
        requests = SyncRequests(peerJid);
        b.Command("advance 5.01");
        Assert.True(Settle(() => SyncRequests(peerJid) > requests), "the child did not come back: " + Dump());
        Burst(client, peerJid, "a2live", 10);
        Assert.True(Settle(() => b.Count("recv a2live-") == 10), Dump());
        Chat.ReleaseSync(peerJid);
        Assert.True(Settle(() => b.Count("sync True") > childSyncs), "the child's sync did not end: " + Dump());

        // Both online again: a last exchange, then the offline sends time out and both quit.
        Burst(client, peerJid, "a3", 5);
        b.Command("burst 5 b3");
        Assert.True(Settle(() => Acknowledged("a3") == 5 && Received("b3") == 5 && b.Count("recv a3-") == 5 && b.Count("ack b3-") == 5), Dump());
        Host.Clock.Advance(61);
        b.Command("advance 61");
        Settle("every answer on both sides", () => mSends.All(s => s.Answer.IsCompleted) && b.Count("ack ") == 68, () => (mSends.Count(s => s.Answer.IsCompleted), b.Count("ack ")));
        client.QuitChat();
        Assert.True(Settle(() => ChatImplement.HistoryClosed.IsCompleted), "the history store did not close"); // it stores what it was given, then closes
        b.Command("quit");
        Assert.True(b.WaitForExit(20_000), "the child did not quit: " + Dump());

        var sentByA = mSends.Select(s => (s.Text, s.Answer.Result.ErrorCode)).ToList();
        var sentByB = b.Lines.Where(l => l.StartsWith("ack ", StringComparison.Ordinal)).Select(l => l.Split(' ')).Select(w => (w[1], int.Parse(w[2], System.Globalization.CultureInfo.InvariantCulture))).ToList();
        var faults = Delivery.Faults("to this client", sentByB, Handler.Received.Select(m => m.payload?.textPayloadValue?.content ?? "").ToList(), Delivery.Stored(Path.Combine(Folder, "orv.db"), peerJid, MyJid))
            .Concat(Delivery.Faults("to the child", sentByA, b.Lines.Where(l => l.StartsWith("recv ", StringComparison.Ordinal)).Select(l => Text(l, "recv ")).ToList(), Delivery.Stored(b.DatabasePath, MyJid, peerJid))).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // The rounds did what they are meant to: the late client had messages to fetch and live ones meanwhile.
        Assert.Equal((45, 45, 10, 10), (sentByB.Count(s => s.Item1.StartsWith("b1-", StringComparison.Ordinal) && s.Item2 == 2000), Acknowledged("a2"), Received("b1live"), b.Count("recv a2live-")));
    }

    /// <summary>
    /// One client cut alone, its first reconnection refused, while its peer keeps sending; back, it receives live
    /// messages while its sync page is outstanding.
    /// </summary>
    [Fact]
    public void A_reconnection_refused_for_a_while_loses_nothing_the_peer_sent()
    {
        PostToTheEngine();
        var peer = Peer();
        var sent = new List<(string Text, string Id)>();
        void Send(string prefix, int n)
        {
            for (int i = 1; i <= n; i++) sent.Add((prefix + "-" + i, peer.Chat(MyJid, prefix + "-" + i)));
        }
        int AckedFor(string prefix)
        {
            var acked = peer.Acknowledged();
            return sent.Count(s => s.Text.StartsWith(prefix + "-", StringComparison.Ordinal) && acked.Contains(s.Id));
        }

        var client = Login();
        Send("p0", 5);
        Assert.True(Settle(() => Received("p0") == 5), Dump());

        Chat.RefusedUsers[MyJid] = true;
        int losses = Losses(), synced = Synced();
        Chat.Drop(MyJid);
        Assert.True(Settle(() => Losses() > losses), "no loss seen: " + Dump());
        Send("p1", 30);
        Until.Progress("the peer's 30 acknowledgements", () => AckedFor("p1") == 30, () => AckedFor("p1"));
        int refused = Chat.RefusedUpgrades.Count;
        PastTheRetry();
        // The refusal is awaited with the clock held: the next retry, 8-10 s on, must not come meanwhile.
        Assert.True(Settle(() => Chat.RefusedUpgrades.Count > refused && !ConnectionMgr.instance.IsReconnecting), "the retry was not refused: " + Dump());
        Send("p2", 30);
        Until.Progress("the peer's 30 acknowledgements", () => AckedFor("p2") == 30, () => AckedFor("p2"));
        Chat.RefusedUsers.TryRemove(MyJid, out _);
        Chat.HoldSync(MyJid);
        int requests = SyncRequests(MyJid);
        PastTheRetry();
        Assert.True(Settle(() => SyncRequests(MyJid) > requests), "no reconnection: " + Dump());
        Send("p3", 10);
        Assert.True(Settle(() => Received("p3") == 10), Dump());
        Chat.ReleaseSync(MyJid);
        Assert.True(Settle(() => Synced() > synced), "the sync did not end: " + Dump());
        Send("p4", 5);
        Assert.True(Settle(() => Received("p4") == 5), Dump());
        client.QuitChat();
        Assert.True(Settle(() => ChatImplement.HistoryClosed.IsCompleted), "the history store did not close"); // it stores what it was given, then closes

        // The peer's acknowledgements travel apart from what reached this client: all are in before they are read.
        Assert.True(WaitFrozen(() => peer.Acknowledged().Count == sent.Count), "the peer's messages were not all acknowledged");
        var acked = peer.Acknowledged();
        var faults = Delivery.Faults("to this client", sent.Select(s => (s.Text, acked.Contains(s.Id) ? 2000 : 0)).ToList(),
            Handler.Received.Select(m => m.payload?.textPayloadValue?.content ?? "").ToList(), Delivery.Stored(Path.Combine(Folder, "orv.db"), peer.Jid, MyJid));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Equal(80, acked.Count);
        Assert.Equal((1, 1, 0), (Losses(), Handler.Count("OnReLogin True"), Handler.Count("OnReLogin False") + Handler.Count("OnLogin False")));
    }
}
