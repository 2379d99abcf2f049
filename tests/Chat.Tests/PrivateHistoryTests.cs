using System;
using System.Collections.Generic;
using System.Linq;
using DevServer.Chat;
using Microsoft.Data.Sqlite;
using ORV;
using ORV.Chat;
using ORV.Utils;

namespace Chat.Tests;

/// <summary>
/// The private history against the DevServer's chat proxy, each race in the order that lost messages: a clear order
/// while a sync page is held, and the player's own messages read back after a sync and across the next one.
/// </summary>
[Collection("chat")]
public sealed class PrivateHistoryTests : ProxyHistoryTestBase
{
    public PrivateHistoryTests(ChatServerFixture servers) : base(servers, "h")
    {
    }

    private int Requests() => Chat.SyncRequests.Count(r => r.Jid == MyJid);

    /// <summary>The texts of the messages from one user to another in the history file, as stored (repeats kept).</summary>
    private List<string> Stored(string from, string to)
    {
        Done(LocalHistoryMessage.Instance.Drain().ContinueWith(_ => true, System.Threading.Tasks.TaskScheduler.Default));
        var texts = new List<string>();
        using var db = new SqliteConnection("Data Source=" + LocalHistoryMessage.Instance.DatabasePath + ";Pooling=False;Mode=ReadOnly");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT body FROM message WHERE sender_id=$from AND receiver_id=$to";
        command.Parameters.AddWithValue("$from", from);
        command.Parameters.AddWithValue("$to", to);
        using var reader = command.ExecuteReader();
        while (reader.Read()) texts.Add(ChatJson.Deserialize<Payload>(HistorySql.DecodeBase64(reader.GetString(0)))?.textPayloadValue?.content ?? "");
        return texts;
    }

    private static List<string> Texts(int n, string prefix) => Enumerable.Range(1, n).Select(i => prefix + "-" + i).ToList();

    /// <summary>
    /// 50 messages wait at the service; page 1 of the login's sync is stored, page 2 held, and the service's clear
    /// order comes. Released afterwards, page 2 must not reach the emptied store: the sync ended with the clear, the
    /// watermark is 0, and the next sync fetches all 50 again. (Storing the rest into the emptied store made the next
    /// sync start at its newest row: the 20 older messages were never fetched again.)
    /// </summary>
    [Fact]
    public void A_clear_order_during_a_sync_ends_it_and_the_next_sync_fetches_the_whole_history()
    {
        PostToTheEngine();
        var peer = Peer();
        var ids = Texts(50, "m").Select(t => peer.Chat(MyJid, t)).ToList();
        Assert.True(Settle(() => ids.All(peer.Acknowledged().Contains)));
        Chat.HoldSync(MyJid, answeredFirst: 1);
        BeginLogin();
        Assert.True(Settle(() => Requests() == 2), "page 2 was not asked: " + Dump());
        int clears = Chat.Received.Count(f => f.Contains("clear_private_chat_notify_ack", StringComparison.Ordinal));
        Done(Chat.OrderClearLocalHistory(MyJid).ContinueWith(_ => true, System.Threading.Tasks.TaskScheduler.Default));
        Assert.True(Settle(() => Chat.Received.Count(f => f.Contains("clear_private_chat_notify_ack", StringComparison.Ordinal)) > clears), "the clear was not acknowledged: " + Dump());
        Assert.True(Handler.Calls.Contains("OnPrivateMessageSyncComplete False private history cleared"), Dump());

        // Page 2 goes out now; a live message sent after it on the same connection marks that the client has it.
        int answers = Chat.SyncAnswers.Count(a => a.Jid == MyJid);
        Chat.ReleaseSync(MyJid);
        Assert.True(Settle(() => Chat.SyncAnswers.Count(a => a.Jid == MyJid) > answers), "page 2 was not sent");
        peer.Chat(MyJid, "probe");
        Assert.True(Settle(() => Handler.Received.Any(m => m.payload?.textPayloadValue?.content == "probe")), Dump());

        int synced = Synced(), requests = Requests();
        Chat.Drop(MyJid);
        Assert.True(Settle(() => ConnectionMgr.instance.IsRecovering), "the loss was not seen: " + Dump());
        PastTheRetry();
        Assert.True(Settle(() => Synced() > synced, 30), "the next sync did not end: " + Dump());
        Assert.Equal(0, Chat.SyncRequests.Where(r => r.Jid == MyJid).ElementAt(requests).Start);
        var stored = Stored(peer.Jid, MyJid);
        var missing = Texts(50, "m").Append("probe").Where(t => !stored.Contains(t)).ToList();
        Assert.True(missing.Count == 0, missing.Count + " messages not stored: " + string.Join(" ", missing));
        Assert.Equal(stored.Count, stored.Distinct().Count());
    }

    /// <summary>
    /// After a finished sync the conversation is read from the store: the player's own acknowledged messages are in
    /// it (the acknowledgement gives their server id), once, also those sent while the next sync's page is held,
    /// and still once after that sync brought them again.
    /// </summary>
    [Fact]
    public void Own_acknowledged_messages_are_read_back_once_after_a_sync_and_across_the_next()
    {
        PostToTheEngine();
        var peer = Peer();
        var client = BeginLogin();
        Assert.True(Settle(() => Synced() == 1), "no first sync: " + Dump());
        var sends = new List<System.Threading.Tasks.Task<Reply<ChatMessage>>>();
        void Send(string prefix, int n)
        {
            foreach (var text in Texts(n, prefix))
            {
                sends.Add(client.SendMessageAsync(peer.Jid, MsgType.PeerToPeer, client.CreateTextPayloadValue(text), null));
                peer.Chat(MyJid, "their-" + text);
            }
        }
        List<string> ReadBack()
        {
            var answer = Done(client.GetHistoryMessageByDbIdAsync(peer.Jid, "0", false, 200));
            Assert.Equal((true, 2000, "success"), (answer.Replied, answer.ErrorCode, answer.ErrorMsg)); // from the store
            return answer.Data!.messages!.Select(m => m.payload?.textPayloadValue?.content ?? "").ToList();
        }

        Send("own", 30);
        Assert.True(Settle(() => sends.All(s => s.IsCompleted) && Handler.Received.Count == 30), Dump());
        Assert.All(sends, s => Assert.Equal(2000, s.Result.ErrorCode));
        Assert.True(ChatImplement.IsSyncPrivateHistoryOver);
        var expected = Texts(30, "own").SelectMany(t => new[] { t, "their-" + t }).ToList();
        Assert.Equal(expected.OrderBy(t => t, StringComparer.Ordinal), ReadBack().OrderBy(t => t, StringComparer.Ordinal));

        // The next login's sync brings them all again, and meanwhile more are sent while its page is held.
        int synced = Synced();
        Chat.HoldSync(MyJid);
        int requests = Requests();
        Chat.Drop(MyJid);
        Assert.True(Settle(() => ConnectionMgr.instance.IsRecovering), "the loss was not seen: " + Dump());
        PastTheRetry();
        Assert.True(Settle(() => Requests() > requests), "no reconnection: " + Dump());
        Send("held", 5);
        Assert.True(Settle(() => sends.All(s => s.IsCompleted) && Handler.Received.Count == 35), Dump());
        Chat.ReleaseSync(MyJid);
        Assert.True(Settle(() => Synced() > synced), "the sync did not end: " + Dump());
        expected.AddRange(Texts(5, "held").SelectMany(t => new[] { t, "their-" + t }));
        Assert.Equal(expected.OrderBy(t => t, StringComparer.Ordinal), ReadBack().OrderBy(t => t, StringComparer.Ordinal));
        var own = Stored(MyJid, peer.Jid);
        Assert.Equal((35, 35), (own.Count, own.Distinct().Count()));
    }
}
