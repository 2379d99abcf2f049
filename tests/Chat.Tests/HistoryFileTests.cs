using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Microsoft.Data.Sqlite;
using ORV;
using ORV.Chat;

namespace Chat.Tests;

/// <summary>
/// A history file that SQLite cannot read, or whose unique index lost rows, is moved aside and started anew with one
/// warning, and the login's sync stores its pages in the new file and reports success; a history that cannot be
/// opened at all gives no success, and reads stay on the service.
/// </summary>
public sealed class HistoryFileTests : ChatTestBase
{
    private const string Me = "gateway2|g1|c1@chat.orv.local";
    private const string Peer = "gateway2|g1|c2@chat.orv.local";

    private readonly ScriptedChat mChat;

    public HistoryFileTests()
    {
        mChat = new ScriptedChat(Folder, Me);
        OrvSwitch.UpdateSwitchFromServer(new Dictionary<string, object?> { ["enable_sync_private_history"] = "true" });
    }

    private string DatabasePath => Path.Combine(Folder, "orv.db");

    private static IEnumerable<long> Ids(long from, long to) => Enumerable.Range((int)from, (int)(to - from + 1)).Select(i => (long)i);

    /// <summary>
    /// Logs in, answers the sync with one page of 1006 to 1010 and waits for its outcome, with the clock held: the
    /// request's time-out must not come due while the history store, or the log that shows the request, is slow.
    /// </summary>
    private string Sync()
    {
        ChatImplement.SetCurrentUserId(Me);
        ChatImplement.SyncChatHistoryFormServer();
        Settle("the sync request", () => mChat.SyncStarts().Count == 1);
        mChat.ReplyPage(ScriptedChat.Records(Peer, Me, Ids(1006, 1010)), finished: true);
        Settle("the sync's outcome", () => mChat.Handler.Count("OnPrivateMessageSyncComplete") == 1);
        return mChat.Handler.Calls.Single(c => c.StartsWith("OnPrivateMessageSyncComplete", StringComparison.Ordinal));
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>This client's history file, opened with the store's tables and indexes in place.</summary>
    private SqliteConnection OpenWithSchema()
    {
        var db = new SqliteConnection("Data Source=" + DatabasePath + ";Pooling=False");
        db.Open();
        Execute(db, HistorySql.CreateTableSql);
        Execute(db, HistorySql.UniqueIndexSql);
        Execute(db, HistorySql.SyncStateSql);
        return db;
    }

    /// <summary>A history file of this client with rows 1001 to 1010 of the player (and 300 of another, so it has pages).</summary>
    private void WriteHistory()
    {
        using var db = OpenWithSchema();
        Insert(db, Me, Ids(1001, 1005));
        Insert(db, "gateway2|g1|other@chat.orv.local", Ids(1, 300));
        Insert(db, Me, Ids(1006, 1010));
    }

    private static void Insert(SqliteConnection db, string user, IEnumerable<long> ids)
    {
        using var command = db.CreateCommand();
        command.CommandText = "INSERT INTO message(chat_type,dbid,publish_time,tid,sender_id,receiver_id,body) VALUES('PeerToPeer',$d,1,0,$peer,$me,'')";
        var d = command.Parameters.Add("$d", SqliteType.Integer);
        command.Parameters.AddWithValue("$peer", Peer);
        command.Parameters.AddWithValue("$me", user);
        foreach (long id in ids)
        {
            d.Value = id;
            command.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// The unique index loses the rows written while its schema entry was away (SQLite's writable schema): the table
    /// keeps 1006 to 1010, the index does not list them, so an insert of them again is not recognised as a repeat.
    /// </summary>
    private void WriteHistoryWithIndexLosingRows()
    {
        using var db = OpenWithSchema();
        Insert(db, Me, Ids(1001, 1005));
        string sql;
        long root;
        using (var command = db.CreateCommand())
        {
            command.CommandText = "SELECT sql, rootpage FROM sqlite_master WHERE name='message_server_id'";
            using var reader = command.ExecuteReader();
            reader.Read();
            (sql, root) = (reader.GetString(0), reader.GetInt64(1));
        }
        Execute(db, "PRAGMA writable_schema=ON; DELETE FROM sqlite_master WHERE name='message_server_id'; PRAGMA writable_schema=OFF;");
        db.Close();
        db.Open();
        Insert(db, Me, Ids(1006, 1010));
        using (var command = db.CreateCommand())
        {
            command.CommandText = "PRAGMA writable_schema=ON; INSERT INTO sqlite_master(type,name,tbl_name,rootpage,sql) VALUES('index','message_server_id','message',$root,$sql); PRAGMA writable_schema=OFF;";
            command.Parameters.AddWithValue("$root", root);
            command.Parameters.AddWithValue("$sql", sql);
            command.ExecuteNonQuery();
        }
    }

    public static TheoryData<string> Damages => new() { "not a database", "malformed", "index lost rows" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_history_file_is_moved_aside_and_the_sync_fills_a_new_one(string damage)
    {
        switch (damage)
        {
            case "not a database":
                File.WriteAllBytes(DatabasePath, Enumerable.Range(0, 8192).Select(i => (byte)(i * 7 + 3)).ToArray());
                break;
            case "malformed":
                WriteHistory();
                using (var file = new FileStream(DatabasePath, FileMode.Open, FileAccess.Write))
                {
                    // Page 3's b-tree header: its type byte and cell count.
                    file.Position = 2 * 4096;
                    file.Write(new byte[] { 0x6b, 0xff, 0xff, 0xff, 0xff, 0x7f });
                }
                break;
            default:
                WriteHistoryWithIndexLosingRows();
                break;
        }
        Assert.Equal("OnPrivateMessageSyncComplete True success", Sync());
        Assert.True(ChatImplement.IsSyncPrivateHistoryOver);
        Done(LocalHistoryMessage.Instance.Drain().ContinueWith(_ => true, System.Threading.Tasks.TaskScheduler.Default));
        Assert.Equal(Ids(1006, 1010).ToList(), StoredHistory.Dbids(DatabasePath, Me));
        var aside = Directory.GetFiles(Folder, "orv.db.damaged-*");
        Assert.Single(aside);
        Assert.Single(mChat.Warnings, w => w.Contains("is damaged", StringComparison.Ordinal) && w.Contains(aside[0], StringComparison.Ordinal));
        var local = Done(mChat.Client.GetHistoryMessageByDbIdAsync(Peer, "0", false, 20));
        Assert.Equal(Ids(1006, 1010).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), local.Data!.messages!.Select(m => m.dbid));
    }

    [Fact]
    public void A_sound_file_of_an_older_client_keeps_its_rows_once_and_is_not_moved()
    {
        using (var db = new SqliteConnection("Data Source=" + DatabasePath + ";Pooling=False"))
        {
            db.Open();
            Execute(db, HistorySql.CreateTableSql); // no unique index: the same server message twice
            Insert(db, Me, Ids(1001, 1005));
            Insert(db, Me, Ids(1003, 1006));
        }
        Assert.Equal("OnPrivateMessageSyncComplete True success", Sync());
        Done(LocalHistoryMessage.Instance.Drain().ContinueWith(_ => true, System.Threading.Tasks.TaskScheduler.Default));
        Assert.Equal(Ids(1001, 1010).ToList(), StoredHistory.Dbids(DatabasePath, Me).Order().ToList());
        Assert.Empty(Directory.GetFiles(Folder, "orv.db.damaged-*"));
        // It had no watermark: the sync started from its newest row.
        Assert.Equal(1006, mChat.SyncStarts()[0]);
    }

    [Fact]
    public void A_history_that_cannot_be_opened_gives_no_successful_sync_and_reads_stay_on_the_service()
    {
        string blocker = Path.Combine(Folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        LocalHistoryMessage.DatabaseFolder = Path.Combine(blocker, "history");
        Assert.StartsWith("OnPrivateMessageSyncComplete False history not stored", Sync());
        Assert.False(ChatImplement.IsSyncPrivateHistoryOver);
        int before = mChat.Sent.Count;
        _ = mChat.Client.GetHistoryMessageByDbIdAsync(Peer, "0", false, 20);
        Assert.Contains(mChat.Sent.Skip(before), f => f.Contains("\"muc_history\"", StringComparison.Ordinal));
    }

    public override void Dispose()
    {
        mChat.Dispose();
        base.Dispose();
    }
}
