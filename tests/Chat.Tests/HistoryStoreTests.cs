/*
 * Drives the private-chat history store against a real SQLite file and checks what it writes, what
 * it reads back and how it ends. A test opens the store for a player, queues saves and queries on
 * it, and waits for their answers; where the store's own interface cannot show or produce a state,
 * a second connection reads or alters the file directly. The store runs its statements in the
 * order they were queued, and many tests depend on that order instead of waiting between calls.
 * Opening for a player comes first, since the store refuses saves and queries until then.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.Data.Sqlite;
using ORV.Chat;

namespace Chat.Tests;

/// <summary>
/// Answer codes checked here: 2000 is success, 2001 a save that was not stored, 2009 a query on a
/// store that is not open.
/// </summary>
public sealed class HistoryStoreTests : ChatTestBase
{
    private const string Me = "gateway2|g1|c1@chat.orv.local";
    private const string Peer = "gateway2|g1|c2@chat.orv.local";

    /// <summary>
    /// The player is set before the instance is read, because a change of player puts another store
    /// object in its place. Waiting for the drain lets a test go straight to the file: the trigger
    /// test needs the message table to exist as soon as this returns.
    /// </summary>
    private LocalHistoryMessage Open(string user = Me)
    {
        PrivateHistory.Current.UseStoreFor(user);
        var store = LocalHistoryMessage.Instance;
        Done(Drain(store));
        return store;
    }

    /// <summary>
    /// The continuation runs however the drain ended, and gives Done a task with a value to wait
    /// for.
    /// </summary>
    private static System.Threading.Tasks.Task<bool> Drain(LocalHistoryMessage store) => store.Drain().ContinueWith(_ => true);

    /// <summary>
    /// The thread id must be set for a row to read back, so it simply repeats the server id.
    /// Publish time is in Unix milliseconds.
    /// </summary>
    private static WsChatMessageContent Row(long dbid, string from = Me, string to = Peer, long publish = 1_700_000_000_000, string? body = "{\"meta\":\"m\"}") =>
        new() { ChatType = MsgType.PeerToPeer, Dbid = dbid, SenderJid = from, ReceiveJid = to, MessagePublishTime = publish, Body = body, Tid = dbid, LikeNum = 3 };

    private void Save(LocalHistoryMessage store, params WsChatMessageContent[] rows)
    {
        // Each save is answered before the next is queued, so these rows never share a batch; the
        // batching test calls the store directly instead.
        foreach (var row in rows) Assert.Equal(2000, Done(store.SaveMessageAsync(row)).ErrorCode);
    }

    /// <summary>
    /// Ids come back in the store's own order, so callers check sorting too. Success is asserted
    /// first, which keeps an empty list from standing for a refused query.
    /// </summary>
    private List<string?> Query(LocalHistoryMessage store, string jid, long dbid, int count, bool isBefore)
    {
        var answer = Done(store.QueryMessagesAsync(jid, dbid, count, isBefore));
        Assert.Equal((true, 2000, "success"), (answer.Replied, answer.ErrorCode, answer.ErrorMsg));
        return answer.Data!.Select(m => m.dbid).ToList();
    }

    [Fact]
    public void The_file_holds_the_fixed_table_and_base64_text_columns()
    {
        var store = Open();
        Save(store, Row(10, body: "{\"meta\":\"héllo\"}"));
        using var db = new SqliteConnection("Data Source=" + store.DatabasePath + ";Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT sql FROM sqlite_master WHERE name='message'";
        // SQLite records the statement without IF NOT EXISTS and without the closing semicolon, so
        // both are taken off the constant before the texts are compared. Any change to a column or
        // even to spacing fails here.
        Assert.Equal(HistorySql.CreateTableSql.TrimEnd(';').Replace("CREATE TABLE IF NOT EXISTS", "CREATE TABLE"), (string)command.ExecuteScalar()!);
        command.CommandText = "SELECT chat_type, body FROM message";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal("PeerToPeer", reader.GetString(0));
        // The é takes two bytes in UTF-8, so a body encoded in another character set would give
        // different Base64.
        Assert.Equal(System.Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("{\"meta\":\"héllo\"}")), reader.GetString(1));
    }

    /// <summary>
    /// Id 0 without isBefore means the newest page. Any other id is an exclusive bound, and the
    /// page holds the rows nearest to it, listed newest first: above 15 with a count of 1 gives 20,
    /// not 30, while a count of 5 gives 30 then 20. A count of 0 gives nothing and -1 sets no
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(0, 2, false, new[] { "30", "20" })]
    [InlineData(25, 5, true, new[] { "20", "10" })]
    [InlineData(15, 1, false, new[] { "20" })]
    [InlineData(15, 5, false, new[] { "30", "20" })]
    [InlineData(0, 0, false, new string[0])]
    [InlineData(0, -1, false, new[] { "30", "20", "10" })]
    public void Conversation_queries_page_by_server_id(long dbid, int count, bool isBefore, string[] expected)
    {
        var store = Open();
        Save(store, Row(10), Row(20, Peer, Me), Row(30));
        Assert.Equal(expected, Query(store, Peer, dbid, count, isBefore));
    }

    [Fact]
    public void Rows_read_back_whole_and_a_server_message_is_stored_once()
    {
        var store = Open();
        // Four saves all succeed but leave three rows: the repeated server id is stored once,
        // while id 0 marks no server message and is not matched against other zeros. Six billion
        // also exceeds a 32-bit integer.
        Save(store, Row(6_000_000_000, publish: 1_800_000_000_000), Row(6_000_000_000, publish: 1_800_000_000_000), Row(0, body: " "), Row(0, body: " "));
        var messages = Done(store.QueryMessagesAsync(Peer, 0, 10, false)).Data!;
        Assert.Equal(3, messages.Count);
        var first = messages[0];
        // The stored milliseconds come back as .NET ticks: 10,000 per millisecond, plus the ticks
        // from year 1 to the Unix epoch, here 639,355,968,000,000,000.
        Assert.Equal(("6000000000", 1_800_000_000_000L * 10_000 + 621_355_968_000_000_000, 3L, "m"), (first.dbid, first.timeStamp, first.likeNum, first.payload!.meta));
        Assert.All(messages.Skip(1), m => Assert.Null(m.payload));
    }

    [Fact]
    public void Inserts_queued_together_keep_their_order_and_answers()
    {
        var store = Open();
        using (var db = new SqliteConnection("Data Source=" + store.DatabasePath + ";Pooling=False"))
        {
            db.Open();
            using var command = db.CreateCommand();
            // ABORT undoes only the failing statement and leaves its transaction open, so 12 and
            // 14 can still be committed around the refused 13.
            command.CommandText = "CREATE TRIGGER refuse_13 BEFORE INSERT ON message WHEN NEW.dbid = 13 BEGIN SELECT RAISE(ABORT, 'refused'); END;";
            command.ExecuteNonQuery();
        }
        // Queued without waiting: the first three go in one write, the query sees them and not the rows queued after it.
        var first = new[] { 12L, 13, 14 }.Select(d => store.SaveMessageAsync(Row(d))).ToList();
        var between = store.QueryMessagesAsync(Peer, 0, 10, false);
        var later = new[] { 15L, 16 }.Select(d => store.SaveMessageAsync(Row(d))).ToList();
        Assert.Equal(new[] { 2000, 2001, 2000 }, first.Select(t => Done(t).ErrorCode));
        Assert.Contains("dbid=13, ex:", Done(first[1]).ErrorMsg);
        Assert.Equal(new[] { "14", "12" }, Done(between).Data!.Select(m => m.dbid));
        Assert.Equal(new[] { 2000, 2000 }, later.Select(t => Done(t).ErrorCode));
        Assert.Equal(new[] { "16", "15", "14", "12" }, Query(store, Peer, 0, 10, false));
    }

    /// <summary>
    /// The run's end waits for the store to run what was queued and close its file, within the engine's shutdown
    /// bound. Given the room (the bound set out of the machine's reach), every queued insert is stored; where the
    /// bound runs out first (the file held by another connection), the end names the store as unfinished in the log,
    /// and its worker still stores what it was given once the file is free.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_engine_reset_stores_the_queued_inserts_or_names_the_store_it_left_writing(bool held)
    {
        var store = Open();
        string path = store.DatabasePath;
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Capture(string condition, string stackTrace, Engine.LogType type) => log.Enqueue(condition);
        // The 0.5 s must agree with the text of the expected log line below.
        var bound = System.TimeSpan.FromSeconds(held ? 0.5 : global::Tests.Shared.Until.Ceiling);
        Engine.Debug.MessageReceivedThreaded += Capture;
        try
        {
            // A using over null does nothing, so one block serves both cases. When held, the file
            // is freed only after the shutdown has run out of time.
            using (var hold = held ? StoredHistory.Hold(path) : null)
            {
                // The answers are not awaited, so that the shutdown meets a long queue.
                for (int i = 1; i <= 3000; i++) _ = store.SaveMessageAsync(Row(i));
                Engine.EngineRuntime.Shutdown(bound); // the engine's quit: the run's end waits for the store's worker
                Host.Dispose();
            }
        }
        finally
        {
            // The event is static and would keep calling this test's handler in later tests.
            Engine.Debug.MessageReceivedThreaded -= Capture;
        }
        const string Unfinished = "Shutdown: the private-chat history store did not finish within 0.5 s; it may still write after the run ended.";
        Assert.Equal(held, log.Contains(Unfinished));
        // Rows are counted only after the worker has closed the file; in the held case it is still
        // writing once the hold ends, and an earlier count could fall short of 3000.
        global::Tests.Shared.Until.Progress("the left store's close", () => store.Closed.IsCompleted, () => StoredHistory.Bytes(path));
        using var db = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM message";
        Assert.Equal(3000L, (long)command.ExecuteScalar()!);
    }

    [Fact]
    public void Unreadable_rows_do_not_hide_the_conversation()
    {
        var store = Open();
        Save(store, Row(10), Row(20, Peer, Me, body: "plain text from an older client"), Row(40));
        using (var db = new SqliteConnection("Data Source=" + store.DatabasePath + ";Pooling=False"))
        {
            db.Open();
            using var command = db.CreateCommand();
            // A body that is not Base64, a quote that is not a payload, a row whose kind is no known member and one without a thread id.
            command.CommandText = "INSERT INTO message(chat_type,dbid,tid,sender_id,receiver_id,body,refer_message) VALUES" +
                "('PeerToPeer',25,0,$me,$peer,'%%not base64%%',''),('PeerToPeer',27,0,$me,$peer,'',$refer),('Gossip',30,0,$me,$peer,'',''),('PeerToPeer',35,NULL,$me,$peer,'','');";
            command.Parameters.AddWithValue("$me", Me);
            command.Parameters.AddWithValue("$peer", Peer);
            command.Parameters.AddWithValue("$refer", HistorySql.EncodeBase64("p"));
            command.ExecuteNonQuery();
        }
        var answer = Done(store.QueryMessagesAsync(Peer, 0, 10, false));
        Assert.Equal((true, 2000, "success"), (answer.Replied, answer.ErrorCode, answer.ErrorMsg));
        // A row is dropped only when the row itself cannot be rebuilt, as with 30 (unknown kind)
        // and 35 (no thread id). An unreadable body or quote costs no more than that part: 25, 27
        // and 20 stay, with a null payload.
        Assert.Equal(new[] { "40", "27", "25", "20", "10" }, answer.Data!.Select(m => m.dbid));
        Assert.Equal(new[] { "m", null, null, null, "m" }, answer.Data!.Select(m => m.payload?.meta));
    }

    /// <summary>
    /// Writes past the store, for rows its save would not produce. The values text goes into the
    /// statement as it is and names the two players through $me and $peer.
    /// </summary>
    private static void Insert(LocalHistoryMessage store, string values)
    {
        using var db = new SqliteConnection("Data Source=" + store.DatabasePath + ";Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "INSERT INTO message(chat_type,dbid,tid,sender_id,receiver_id,body,refer_message) VALUES" + values + ";";
        command.Parameters.AddWithValue("$me", Me);
        command.Parameters.AddWithValue("$peer", Peer);
        command.ExecuteNonQuery();
    }

    /// <summary>Readable 10, 20 and 50 among rows that do not read back: an unknown kind (11-16), no thread id (30-35), no server id.</summary>
    [Theory]
    [InlineData(0, 2, false, new[] { "50", "20" })]
    [InlineData(0, 5, false, new[] { "50", "20", "10" })]
    [InlineData(50, 1, true, new[] { "20" })]
    [InlineData(10, 2, false, new[] { "50", "20" })]
    [InlineData(20, 5, true, new[] { "10" })]
    [InlineData(0, -1, false, new[] { "50", "20", "10" })]
    public void Unreadable_rows_do_not_count_against_the_page(long dbid, int count, bool isBefore, string[] expected)
    {
        var store = Open();
        Save(store, Row(10), Row(20, Peer, Me), Row(50));
        Insert(store, string.Join(",", Enumerable.Range(11, 6).Select(d => $"('NoSuchType',{d},0,$me,$peer,'','')")
            .Concat(Enumerable.Range(30, 6).Select(d => $"('PeerToPeer',{d},NULL,$peer,$me,'','')")).Append("('PeerToPeer',NULL,0,$me,$peer,'','')")));
        // With a page of 1 before 50, the six rows 30 to 35 come first and are passed over until
        // 20 fills the page; a limit applied before that filtering would return nothing.
        Assert.Equal(expected, Query(store, Peer, dbid, count, isBefore));
    }

    /// <summary>
    /// Row 1 is the oldest, so a newest-first read meets every unreadable row before it. After 1000
    /// of them it is still reached; with 1001 the read gives up and answers success with an empty
    /// page.
    /// </summary>
    [Theory]
    [InlineData(1000, new[] { "1" })]
    [InlineData(1001, new string[0])]
    public void A_page_reads_past_a_thousand_unreadable_rows_at_most(int unreadable, string[] expected)
    {
        var store = Open();
        Save(store, Row(1));
        Insert(store, string.Join(",", Enumerable.Range(2, unreadable).Select(d => $"('NoSuchType',{d},0,$me,$peer,'','')")));
        Assert.Equal(expected, Query(store, Peer, 0, 1, false));
    }

    [Fact]
    public void A_hostile_jid_changes_no_statement()
    {
        var store = Open();
        Save(store, Row(10), Row(11, "other@d", "third@d"));
        // Were the jid made part of the SQL text, its quote and OR would match stored rows; the
        // empty answer shows it is compared as a plain value.
        Assert.Empty(Query(store, "x' OR '1'='1", 0, 10, false));
        Assert.Equal(new[] { "10" }, Query(store, Peer, 0, 10, false));
    }

    [Fact]
    public void Another_users_rows_are_invisible_and_survive_the_wipe_but_not_expiry()
    {
        var store = Open();
        long now = ORV.Utils.CommonUtil.Instance.CurrentTimeMillis();
        long day = 86_400_000;
        // Rows 1 and 2 lie a day either side of the 90-day limit. Row 3 is as old as row 2 but
        // belongs to other players, and row 4 is theirs and fresh.
        Save(store, Row(1, publish: now - 89 * day), Row(2, publish: now - 91 * day), Row(3, "someone@d", "else@d", now - 91 * day), Row(4, "someone@d", "else@d", now));
        // Neither this delete nor the wipe below is waited for; the query queued behind each sees
        // its result.
        store.DeleteMessageWithDaysAgo(90);
        Assert.Equal(new[] { "1" }, Query(store, Peer, 0, 10, false));
        store.DeleteCurUserAllMessages();
        Assert.Empty(Query(store, Peer, 0, 10, false));
        // The same file opened for the other player: expiry removed row 3 whoever owned it, and
        // the wipe left row 4.
        Assert.Equal(new[] { "4" }, Query(Open("someone@d"), "else@d", 0, 10, false));
    }

    [Fact]
    public void The_newest_id_is_zero_for_an_empty_store_and_answers_on_the_main_thread()
    {
        long? latest = null;
        // With no player set the callback runs within the call, so the result is asserted without
        // stepping frames. On an open store it comes later, hence the waits below.
        LocalHistoryMessage.Instance.QueryLatestMessageDbid(v => latest = v);
        Assert.Equal(0, latest);
        var store = Open();
        latest = null;
        store.QueryLatestMessageDbid(v => latest = v);
        Settle("the newest id", () => latest != null);
        Assert.Equal(0, latest);
        Save(store, Row(40), Row(41, Peer, Me));
        // Cleared so that the wait cannot end on the previous answer.
        latest = null;
        bool onMain = false;
        store.QueryLatestMessageDbid(v => { latest = v; onMain = ORV.OrvThreadMgr.IsMainThread(); });
        Settle("the newest id", () => latest != null);
        Assert.Equal((41L, true), (latest!.Value, onMain));
    }

    [Fact]
    public void A_closed_store_refuses_with_its_codes()
    {
        // Read without Open, so no player has a store yet. Calls still complete with a reply and a
        // code instead of leaving the caller waiting.
        var store = LocalHistoryMessage.Instance;
        Assert.Equal((true, 2001), (Done(store.SaveMessageAsync(Row(1))).Replied, Done(store.SaveMessageAsync(Row(1))).ErrorCode));
        Assert.Equal(2009, Done(store.QueryMessagesAsync(Peer, 0, 1, false)).ErrorCode);
    }

    [Fact]
    public void A_new_user_reopens_the_store_after_the_previous_statements_ran()
    {
        var store = Open();
        // Left pending on purpose: the change of player must let the old store finish this insert
        // before it closes.
        var pending = store.SaveMessageAsync(Row(77));
        var next = Open(Peer);
        Assert.Equal(2000, Done(pending).ErrorCode);
        Assert.True(store.Closed.IsCompleted);
        // Both players share one file, so the new one finds the row from the other side of the
        // conversation.
        Assert.Equal(new[] { "77" }, Query(next, Me, 0, 10, false));
    }
}
