using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using Engine;
using ORV;
using ORV.Chat;

namespace Chat.Tests;

/// <summary>
/// A network that swallows connections (taken, never answered) between the client and the chat proxy: each attempt
/// of the outage hangs until the next one replaces it. The engine clock is driven: each retry is met at its due time,
/// and what happens on the network is awaited with the clock standing still.
/// </summary>
[Collection("chat")]
public sealed class SwallowedConnectTests : ProxyHistoryTestBase
{
    private readonly SwallowingFront mFront;

    public SwallowedConnectTests(ChatServerFixture servers) : base(servers, "w")
    {
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        mFront = new SwallowingFront(servers.Chat.Port);
        Owned.Add(mFront);
        ChatSetup.UseChatProxy(mFront.Port, TestCertificates.TrustTestCa());
    }

    private static ConnectionMgr Manager => ConnectionMgr.instance;

    /// <summary>Moves the clock to the waiting retry and holds it there until the attempt began.</summary>
    private void MeetRetry()
    {
        double due = Manager.RetryDue;
        Assert.False(double.IsNaN(due), "no retry waits: " + Dump());
        int made = Manager.RecoveryAttempts;
        Host.Clock.Advance(Math.Max(0, due - Time.Clock.Seconds) + 1e-6);
        Assert.True(HeldClock.Frozen(() => Manager.RecoveryAttempts > made), "the retry did not begin: " + Dump());
    }

    /// <summary>
    /// Four attempts swallowed one after another: each hangs until the next begins, and the client never holds two
    /// connections, neither beside a hanging attempt nor beside the one it lost. When the network answers again the
    /// next attempt brings the connection back, and every message the service acknowledged meanwhile is stored once.
    /// </summary>
    [Fact]
    public void Attempts_that_hang_are_ended_before_the_next_and_nothing_is_lost()
    {
        PostToTheEngine();
        var peer = Peer();
        var client = BeginLogin();
        Assert.True(Settle(() => Synced() == 1), "no first sync: " + Dump());
        var sent = new List<(string Text, string Id)>();
        void PeerSends(string prefix, int n)
        {
            for (int i = 1; i <= n; i++)
            {
                string text = prefix + "-" + i.ToString(CultureInfo.InvariantCulture);
                sent.Add((text, peer.Chat(MyJid, text)));
            }
        }
        PeerSends("w0", 5);
        Assert.True(Settle(() => Received("w0") == 5), Dump());

        mFront.Swallow = true;
        Chat.Drop(MyJid);
        Assert.True(Settle(() => Manager.IsRecovering), "the loss was not seen: " + Dump());
        for (int k = 1; k <= 4; k++)
        {
            PeerSends("w" + k.ToString(CultureInfo.InvariantCulture), 5);
            int taken = mFront.Accepted;
            MeetRetry();
            Assert.True(Settle(() => mFront.Accepted > taken), "attempt " + k.ToString(CultureInfo.InvariantCulture) + " never reached the network: " + Dump());
            Assert.True(Manager.IsReconnecting && !ConnectionMgr.IsOnline, "a swallowed attempt was answered: " + Dump());
        }

        mFront.Swallow = false;
        PeerSends("w5", 5);
        MeetRetry();
        Assert.True(Settle(() => ConnectionMgr.IsOnline && Synced() == 2), "not back once the network answered: " + Dump());
        PeerSends("w6", 5);
        Assert.True(Settle(() => Received("w6") == 5), Dump());
        Assert.True(Settle(() => peer.Acknowledged().Count == sent.Count), "the peer's messages were not all acknowledged");
        int openOnline = mFront.OpenNow();
        client.QuitChat();
        Assert.True(Settle(() => ChatImplement.HistoryClosed.IsCompleted), "the history store did not close"); // it stores what it was given, then closes

        var acked = peer.Acknowledged();
        var faults = Delivery.Faults("to the client", sent.Select(s => (s.Text, acked.Contains(s.Id) ? 2000 : 0)).ToList(),
            Handler.Received.Select(m => m.payload?.textPayloadValue?.content ?? "").ToList(), Delivery.Stored(Path.Combine(Folder, "orv.db"), peer.Jid, MyJid));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Equal((1, 1, 1), (mFront.MostOpen, openOnline, Handler.Count("OnReLogin True")));
        Assert.Equal(6, mFront.Accepted);
    }
}
