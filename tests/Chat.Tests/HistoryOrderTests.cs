using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using ORV;
using ORV.Chat;

namespace Chat.Tests;

/// <summary>
/// The history store and the sync act for the player and the login they were made for, whatever happens between a
/// statement's queueing and its run. Each case forces the order that went wrong: the history file held by another
/// connection keeps the store's statements waiting while a player switches, and a wipe is cut between its deletes.
/// </summary>
public sealed class HistoryOrderTests : ChatTestBase
{
    private const string Peer = "gateway2|g1|peer@chat.orv.local";
    private const string A = "gateway2|g1|a@chat.orv.local";
    private const string B = "gateway2|g1|b@chat.orv.local";
    private const string O = "gateway2|g1|o@chat.orv.local";

    private readonly ScriptedChat mChat;

    public HistoryOrderTests()
    {
        mChat = new ScriptedChat(Folder, A);
        OrvSwitch.UpdateSwitchFromServer(new Dictionary<string, object?> { ["enable_sync_private_history"] = "true" });
    }

    private string DatabasePath => Path.Combine(Folder, "orv.db");

    private static IEnumerable<long> Ids(long from, long to) => Enumerable.Range((int)from, (int)(to - from + 1)).Select(i => (long)i);

    /// <summary>The player logs in and its sync stores one page of messages from the peer.</summary>
    private void Synced(string user, long from, long to)
    {
        PostToTheEngine(); // the game's continuations run in its frames (the test thread's context, which xunit sets for the test)
        int requests = mChat.SyncStarts().Count, synced = mChat.Handler.Count("OnPrivateMessageSyncComplete True");
        ChatImplement.SetCurrentUserId(user);
        ChatImplement.SyncChatHistoryFormServer();
        Settle("the sync's request", () => mChat.SyncStarts().Count > requests);
        mChat.ReplyPage(ScriptedChat.Records(Peer, user, Ids(from, to)), finished: true);
        Settle("the sync's success", () => mChat.Handler.Count("OnPrivateMessageSyncComplete True") > synced);
    }

    private void Settled() => Done(LocalHistoryMessage.Instance.Drain().ContinueWith(_ => true, System.Threading.Tasks.TaskScheduler.Default));

    /// <summary>
    /// B synced up to 1005 and is away; O logs in on the same client and its page arrives, but is stored only after
    /// B logged in again. B's watermark stays where B's own sync left it, so B's next sync asks for what it missed.
    /// (The page's watermark move read the player current when it ran and moved B's to 1013.)
    /// </summary>
    [Fact]
    public void A_page_stored_after_a_switch_moves_no_other_players_watermark()
    {
        Synced(B, 1001, 1005);
        ChatImplement.SetCurrentUserId(O);
        ChatImplement.SyncChatHistoryFormServer();
        Settle("O's sync request", () => mChat.SyncStarts().Count == 2);
        var store = LocalHistoryMessage.Instance;
        using (StoredHistory.Hold(DatabasePath))
        {
            mChat.ReplyPage(ScriptedChat.Records(Peer, O, Ids(1006, 1013)), finished: true);
            // The switch comes once the page is queued on the store, whose worker waits for the file.
            Settle("O's page queued on the store", () => store.PagesQueued == 1);
            ChatImplement.SetCurrentUserId(B);
        }
        // B's own sync starts only once its connection is back: O's page has been dealt with by then.
        Settled();
        Host.StepFor(1, 0.1);
        ChatImplement.SyncChatHistoryFormServer();
        Settle("B's sync request", () => mChat.SyncStarts().Count == 3);
        Settled();
        Assert.Equal((1005L, (long?)1005), (mChat.SyncStarts()[2], StoredHistory.Watermark(DatabasePath, B)));
        Assert.Equal(1, mChat.Handler.Count("OnPrivateMessageSyncComplete")); // O's sync ended with the switch: it reports nothing
    }

    /// <summary>
    /// The service orders A's history cleared and B logs in at once, while the store's worker still waits for the
    /// file: A's rows go, B's rows and watermark stay. (The queued wipe read the player current when it ran: B.)
    /// </summary>
    [Fact]
    public void A_wipe_followed_at_once_by_a_switch_wipes_the_first_player_only()
    {
        Synced(B, 1001, 1005);
        Synced(A, 1006, 1010);
        System.Threading.Tasks.Task<Reply<List<ChatMessage>>> read;
        using (StoredHistory.Hold(DatabasePath))
        {
            read = LocalHistoryMessage.Instance.QueryMessagesAsync(Peer, 0, 10, false); // the worker waits on the file with it
            ScriptedChat.ClearOrder();
            ChatImplement.SetCurrentUserId(B);
        }
        Assert.Equal(new[] { "1010", "1009", "1008", "1007", "1006" }, Done(read).Data!.Select(m => m.dbid));
        Settled();
        Assert.Equal((0, (long?)0), (StoredHistory.Dbids(DatabasePath, A).Count, StoredHistory.Watermark(DatabasePath, A)));
        Assert.Equal(Ids(1001, 1005), StoredHistory.Dbids(DatabasePath, B));
        Assert.Equal(1005, StoredHistory.Watermark(DatabasePath, B));
    }

    /// <summary>
    /// A power cut between the wipe's two deletes (the disk as it is then: a kill, or a cut after SQLite's syncs)
    /// leaves A's 100 rows with its watermark, or neither; never the rows gone and the watermark kept, from which the
    /// next sync would start, report success and store nothing.
    /// </summary>
    [Fact]
    public void A_power_cut_during_a_wipe_leaves_rows_and_watermark_together()
    {
        Synced(A, 1001, 1100);
        string cut = Path.Combine(Folder, "cut");
        Directory.CreateDirectory(cut);
        LocalHistoryMessage.WipeStepPoint = path =>
        {
            foreach (string suffix in new[] { "", "-journal" })
                if (File.Exists(path + suffix)) File.Copy(path + suffix, Path.Combine(cut, "orv.db" + suffix));
        };
        try
        {
            ScriptedChat.ClearOrder();
            Settled();
        }
        finally
        {
            LocalHistoryMessage.WipeStepPoint = null;
        }
        string atCut = Path.Combine(cut, "orv.db");
        Assert.True(File.Exists(atCut), "the wipe did not reach its step point");
        // Opened read-write, as the next start opens it: a journal left by the cut is rolled back.
        var state = (StoredHistory.Dbids(atCut, A).Count, StoredHistory.Watermark(atCut, A));
        Assert.True(state == (100, 1100) || state == (0, 0) || state == (0, null), "at the cut: " + state);
        Assert.Equal((0, (long?)0), (StoredHistory.Dbids(DatabasePath, A).Count, StoredHistory.Watermark(DatabasePath, A)));
    }

    /// <summary>
    /// The clear is acknowledged to the service only once its wipe is committed: while the file is held the order
    /// stays unacknowledged (a cut then leaves the rows and an order the service may send again, not rows kept behind
    /// an acknowledged clear), and the acknowledgement follows the commit once. (It went out before the wipe ran.)
    /// </summary>
    [Fact]
    public void A_clear_is_acknowledged_once_its_wipe_is_committed()
    {
        Synced(A, 1001, 1010);
        int Acks() => mChat.Sent.Count(f => f.Contains("clear_private_chat_notify_ack", StringComparison.Ordinal));
        using (StoredHistory.Hold(DatabasePath))
        {
            ScriptedChat.ClearOrder();
            Host.Step(5, 0.1);
            Assert.Equal(0, Acks());
        }
        Settle("the clear's acknowledgement after its wipe", () => Acks() == 1);
        Assert.Equal((0, (long?)0), (StoredHistory.Dbids(DatabasePath, A).Count, StoredHistory.Watermark(DatabasePath, A)));
        Host.Step(5, 0.1);
        Assert.Equal(1, Acks());
    }

    /// <summary>
    /// Pages are fetched ahead of the disk: page 3 arrives while page 2 still waits for the held file (a read of the
    /// game's between them), and page 2 holds a row the file refuses. Page 2 fails whole and page 3, queued behind it,
    /// is not written: the watermark stays at page 1's last id, the sync reports no success, and reads stay on the
    /// service.
    /// </summary>
    [Fact]
    public void A_refused_page_stops_the_pages_fetched_after_it()
    {
        PostToTheEngine();
        ChatImplement.SetCurrentUserId(A);
        ChatImplement.SyncChatHistoryFormServer();
        Settle("the sync's request", () => mChat.SyncStarts().Count == 1);
        Settled();
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + DatabasePath + ";Pooling=False"))
        {
            db.Open();
            using var command = db.CreateCommand();
            command.CommandText = "CREATE TRIGGER refuse_1025 BEFORE INSERT ON message WHEN NEW.dbid = 1025 BEGIN SELECT RAISE(ABORT, 'refused'); END;";
            command.ExecuteNonQuery();
        }
        mChat.ReplyPage(ScriptedChat.Records(Peer, A, Ids(1001, 1020)), finished: false);
        Settle("page 2's request", () => mChat.SyncStarts().Count == 2);
        // Page 1 is on disk before page 2 comes: pages that wait for the disk together share one transaction, and a
        // slow worker would otherwise write page 1 with the refused page 2 (and lose it with it, until the next sync).
        Settled();
        System.Threading.Tasks.Task<Reply<List<ChatMessage>>> read;
        using (StoredHistory.Hold(DatabasePath))
        {
            mChat.ReplyPage(ScriptedChat.Records(Peer, A, Ids(1021, 1040)), finished: false);
            Settle("page 3 asked ahead of the disk", () => mChat.SyncStarts().Count == 3);
            read = LocalHistoryMessage.Instance.QueryMessagesAsync(Peer, 0, 50, false);
            mChat.ReplyPage(ScriptedChat.Records(Peer, A, Ids(1041, 1050)), finished: true);
        }
        Assert.Equal(20, Done(read).Data!.Count);
        Settle("the sync's outcome", () => mChat.Handler.Count("OnPrivateMessageSyncComplete") == 1);
        Assert.StartsWith("OnPrivateMessageSyncComplete False history not stored", mChat.Handler.Calls.Single(c => c.StartsWith("OnPrivateMessageSyncComplete", StringComparison.Ordinal)));
        Assert.Equal(new long[] { 0, 1020, 1040 }, mChat.SyncStarts());
        Settled();
        Assert.Equal(Ids(1001, 1020), StoredHistory.Dbids(DatabasePath, A));
        Assert.Equal(1020, StoredHistory.Watermark(DatabasePath, A));
        Assert.False(ChatImplement.IsSyncPrivateHistoryOver);
    }

    public override void Dispose()
    {
        mChat.Dispose();
        base.Dispose();
    }
}
