/*
 * Keeps mail records and box index entries in two tables of one SQLite file, over a single
 * connection that stays open from construction to Dispose. Both save methods prepare one
 * parameterised command and run it again for each row with new values. Records pass through the
 * cache's own codec on the way in and out, so the encoding work is part of what a caller measures.
 */
using System;
using System.Collections.Generic;
using Microsoft.Data.Sqlite;
using ORV;

namespace Mail.Bench;

/// <summary>
/// The SQLite peer of the disk cache: one row per mail record (its box, index fields and the record's encoding)
/// and one row per box index entry. Rollback journal with synchronous=FULL, so a commit is on disk when it returns.
/// </summary>
internal sealed class SqliteMailStore : IDisposable
{
    private readonly SqliteConnection mConnection;

    public SqliteMailStore(string path)
    {
        // Without pooling, Dispose really closes the file, so the next store on the same path
        // opens a new connection and the file can be deleted afterwards.
        mConnection = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        mConnection.Open();
        Execute("PRAGMA journal_mode=DELETE; PRAGMA synchronous=FULL;");
        // Tables that already exist are kept with their rows, which lets a filled file be reopened
        // for reading. An INTEGER PRIMARY KEY is SQLite's own row id, so a look-up by id needs no
        // separate index.
        Execute("CREATE TABLE IF NOT EXISTS mail (id INTEGER PRIMARY KEY, box INTEGER NOT NULL, create_time REAL NOT NULL, flags INTEGER NOT NULL, has_att INTEGER NOT NULL, data BLOB NOT NULL);"
            + "CREATE TABLE IF NOT EXISTS box_index (id INTEGER PRIMARY KEY, box INTEGER NOT NULL, create_time REAL NOT NULL, flags INTEGER NOT NULL, has_att INTEGER NOT NULL);");
    }

    /// <summary>Stores the records; one transaction for all, or (perRecord) one commit per record.</summary>
    public void SaveMails(IReadOnlyList<MailData> mails, bool perRecord)
    {
        // With no explicit transaction SQLite commits after each statement, which is how perRecord
        // gets one commit per record.
        SqliteTransaction? tx = perRecord ? null : mConnection.BeginTransaction();
        using var cmd = mConnection.CreateCommand();
        // The provider refuses to run a command while a transaction is open on the connection
        // unless the command carries it; null is right for the perRecord case.
        cmd.Transaction = tx;
        // A record whose id is already stored replaces the old row, so saving the same records in
        // every iteration does not grow the table.
        cmd.CommandText = "INSERT OR REPLACE INTO mail (id, box, create_time, flags, has_att, data) VALUES ($id, $box, $t, $f, $a, $data)";
        var id = cmd.Parameters.Add("$id", SqliteType.Integer);
        var box = cmd.Parameters.Add("$box", SqliteType.Integer);
        var time = cmd.Parameters.Add("$t", SqliteType.Real);
        var flags = cmd.Parameters.Add("$f", SqliteType.Integer);
        var att = cmd.Parameters.Add("$a", SqliteType.Integer);
        var data = cmd.Parameters.Add("$data", SqliteType.Blob);
        foreach (var m in mails)
        {
            id.Value = m.MailId;
            box.Value = m.BoxId;
            // A record without a Base is stored with time 0 and flags 0, because the columns do
            // not accept null.
            time.Value = m.Base?.CreateTime ?? 0;
            flags.Value = m.Base?.Flags ?? 0;
            att.Value = m.HasAttachment;
            data.Value = MailCacheCodec.Encode(m.Snapshot());
            cmd.ExecuteNonQuery();
        }
        tx?.Commit();
        tx?.Dispose();
    }

    /// <summary>Writes every index entry again, in one transaction.</summary>
    public void SaveIndex(Dictionary<int, List<BoxMailEntry>> index)
    {
        // If a write throws, disposing the uncommitted transaction rolls back the whole save. Rows
        // whose id is not in the given index are left as they are.
        using var tx = mConnection.BeginTransaction();
        using var cmd = mConnection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT OR REPLACE INTO box_index (id, box, create_time, flags, has_att) VALUES ($id, $box, $t, $f, $a)";
        var id = cmd.Parameters.Add("$id", SqliteType.Integer);
        var box = cmd.Parameters.Add("$box", SqliteType.Integer);
        var time = cmd.Parameters.Add("$t", SqliteType.Real);
        var flags = cmd.Parameters.Add("$f", SqliteType.Integer);
        var att = cmd.Parameters.Add("$a", SqliteType.Integer);
        foreach (var (b, entries) in index)
        {
            foreach (var e in entries)
            {
                id.Value = e.MailId;
                box.Value = b;
                time.Value = e.CreateTime;
                flags.Value = e.Flags;
                att.Value = e.HasAttachment;
                cmd.ExecuteNonQuery();
            }
        }
        tx.Commit();
    }

    /// <summary>Reads and decodes the records of these ids, one point query each.</summary>
    public List<MailData> LoadMails(IReadOnlyList<long> ids)
    {
        var result = new List<MailData>(ids.Count);
        using var cmd = mConnection.CreateCommand();
        cmd.CommandText = "SELECT data FROM mail WHERE id = $id";
        var id = cmd.Parameters.Add("$id", SqliteType.Integer);
        foreach (long i in ids)
        {
            id.Value = i;
            // An id with no row yields null and is skipped, so the result keeps the order of the
            // ids but can be shorter.
            if (cmd.ExecuteScalar() is byte[] data) result.Add((MailData)MailCacheCodec.Decode(data));
        }
        return result;
    }

    private void Execute(string sql)
    {
        using var cmd = mConnection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose() => mConnection.Dispose();
}
