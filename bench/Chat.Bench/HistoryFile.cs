/*
 * Builds the SQLite files that the history benchmarks read, one folder per row count and index
 * choice under the temp path. A file that exists is reused, so only the first run pays for the
 * inserts. User and Peer give the ids that benchmarks must use to find the rows.
 */
using System;
using System.IO;
using Microsoft.Data.Sqlite;
using ORV.Chat;

namespace Chat.Bench;

/// <summary>A history file of the store's own schema: rows spread over 10 users × 100 peers.</summary>
internal static class HistoryFile
{
    public const string ExtraIndexSql = "CREATE INDEX IF NOT EXISTS message_conversation ON message(sender_id, receiver_id, dbid);";

    public static string User(int i) => "gateway2|g1|u" + i + "@chat.orv.local";
    public static string Peer(int i) => "gateway2|g1|p" + i + "@chat.orv.local";

    public static string Build(int rows, bool extraIndex)
    {
        string folder = Path.Combine(Path.GetTempPath(), "chat-bench-" + rows + (extraIndex ? "-ix" : ""));
        string path = Path.Combine(folder, "orv.db");
        if (File.Exists(path)) return folder;
        Directory.CreateDirectory(folder);
        // Without pooling, disposing the connection really closes the file, so others can copy or
        // open it.
        using var db = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        db.Open();
        Exec(db, HistorySql.CreateTableSql);
        Exec(db, HistorySql.UniqueIndexSql);
        if (extraIndex) Exec(db, ExtraIndexSql);
        // One transaction for all rows; otherwise every insert would be a commit of its own.
        using var tx = db.BeginTransaction();
        using var insert = db.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = "INSERT INTO message(chat_type,dbid,publish_time,tid,sender_id,receiver_id,body) VALUES('PeerToPeer',$d,$t,0,$s,$r,$b)";
        var d = insert.Parameters.Add("$d", SqliteType.Integer);
        var t = insert.Parameters.Add("$t", SqliteType.Integer);
        var s = insert.Parameters.Add("$s", SqliteType.Text);
        var r = insert.Parameters.Add("$r", SqliteType.Text);
        insert.Parameters.AddWithValue("$b", Convert.ToBase64String("{\"payloadTypeInString\":\"text\",\"payloadTypeInEnum\":0,\"textPayloadValue\":{\"content\":\"hello there\"}}"u8.ToArray()));
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        for (int i = 0; i < rows; i++)
        {
            // Each run of 1000 rows meets each user and peer pair once, and the direction flips
            // with the next run. Row 1234 gives user 4, peer 23 and an incoming message.
            int user = i % 10, peer = (i / 10) % 100;
            bool outgoing = (i / 1000) % 2 == 0;
            d.Value = i + 1;
            // Rows lie 15 seconds apart, so 1,000,000 of them span about 174 days. The cast
            // matters: that product exceeds an int.
            t.Value = now - (long)(rows - i) * 15_000; // spread over the last months
            s.Value = outgoing ? User(user) : Peer(peer);
            r.Value = outgoing ? Peer(peer) : User(user);
            insert.ExecuteNonQuery();
        }
        tx.Commit();
        return folder;
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }
}
