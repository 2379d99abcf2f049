using System;
using System.Globalization;
using System.IO;
using Microsoft.Data.Sqlite;
using ORV.Utils;

namespace ORV.Chat;

/// <summary>
/// Opening the history file: the schema made or checked, and a file SQLite cannot read or whose unique index lost
/// rows moved aside as "orv.db.damaged-&lt;utc&gt;" (with its journal) and started anew, with one warning. The check is
/// SQLite's quick check (every page's structure, not the indexes' content) and a count of the message table against
/// its unique index (what the quick check leaves out): a file that is no database, a damaged page and an index that
/// lost rows all show, at the cost of about two passes over the file per opening (docs/chat.md has the figures).
/// </summary>
internal static class HistoryDatabase
{
    private const int SqliteConstraint = 19;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private const string IndexedCountSql = "SELECT (SELECT COUNT(*) FROM message NOT INDEXED WHERE dbid > 0), (SELECT COUNT(*) FROM message INDEXED BY message_server_id WHERE dbid > 0);";

    /// <summary>Rows an older client stored twice (it had no unique index); the first of each is kept.</summary>
    private const string DuplicatesSql = "DELETE FROM message WHERE dbid > 0 AND id NOT IN (SELECT MIN(id) FROM message WHERE dbid > 0 GROUP BY dbid, sender_id, receiver_id);";

    private static readonly string[] CompanionSuffixes = { "-journal", "-wal", "-shm" };

    /// <summary>True when SQLite reports the file itself as damaged (not a database, malformed).</summary>
    internal static bool IsDamage(Exception e) => e is SqliteException s && (s.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>
    /// The open, checked connection; a damaged file is moved aside first and a new one made. Null when the file
    /// cannot be used (a folder that cannot be written, a damaged file that cannot be moved): warned and reported.
    /// </summary>
    public static SqliteConnection? Open(string path) => Open(path, moveAside: true);

    /// <summary>On a file found damaged while open (its connection closed): moved aside and a new one opened; null when that fails.</summary>
    public static SqliteConnection? Renew(string path, string damage) => MoveAside(path, damage) ? Open(path, moveAside: false) : null;

    private static SqliteConnection? Open(string path, bool moveAside)
    {
        for (bool first = moveAside; ; first = false)
        {
            SqliteConnection? db = null;
            string? damage;
            try
            {
                db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
                db.Open();
                damage = Check(db);
                if (damage == null) return db;
            }
            catch (Exception e) when (IsDamage(e))
            {
                damage = e.Message;
            }
            catch (Exception e)
            {
                db?.Dispose();
                OpenFailed(path, e.Message);
                return null;
            }
            db?.Dispose();
            // A new file that does not pass is not moved again: something other than its bytes is wrong.
            if (!first)
            {
                OpenFailed(path, damage);
                return null;
            }
            if (!MoveAside(path, damage)) return null;
        }
    }

    /// <summary>Makes the schema and reads the table and its index; the damage found, or null.</summary>
    private static string? Check(SqliteConnection db)
    {
        using (var quick = db.CreateCommand())
        {
            quick.CommandText = "PRAGMA quick_check(1);";
            if (quick.ExecuteScalar() is string verdict && verdict != "ok") return verdict;
        }
        Execute(db, HistorySql.CreateTableSql);
        Execute(db, HistorySql.SyncStateSql);
        try
        {
            Execute(db, HistorySql.UniqueIndexSql);
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == SqliteConstraint)
        {
            // A file of an older client: the same server message stored twice. Kept once, then indexed.
            Execute(db, DuplicatesSql);
            Execute(db, HistorySql.UniqueIndexSql);
            LogUtil.I?.Log("orv.db: repeated server messages of an older client kept once");
        }
        using var command = db.CreateCommand();
        command.CommandText = IndexedCountSql;
        using var reader = command.ExecuteReader();
        reader.Read();
        long rows = reader.GetInt64(0), indexed = reader.GetInt64(1);
        return rows == indexed ? null : string.Format(CultureInfo.InvariantCulture, "its unique index lists {0} of {1} messages", indexed, rows);
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Renames the damaged file and its journal out of the way (never over an earlier one); false when it cannot.</summary>
    private static bool MoveAside(string path, string damage)
    {
        string aside;
        try
        {
            aside = Engine.FileOperations.MoveAside(path, CompanionSuffixes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            OpenFailed(path, "the file is damaged (" + damage + ") and could not be moved aside: " + e.Message);
            return false;
        }
        Engine.Debug.LogWarning("The chat history '" + path + "' is damaged (" + damage + "); it was moved to '" + aside
            + "' and starts anew: the next synchronisation fetches the history again.");
        Report(path, damage);
        return true;
    }

    private static void OpenFailed(string path, string reason)
    {
        LogUtil.I?.LogWarning("connect local orv.db failed,reason: " + reason);
        Report(path, reason);
    }

    private static void Report(string path, string reason) =>
        UploadLogUtil.Instance.UploadCallback(UploadLogUtil.Instance.PRIVATE_CHAT_CALLBACK, "PrivateChatCode",
            string.Format(CultureInfo.InvariantCulture, "Exception CheckIsCreateTable local orv chat message DB._databaseName={0} e={1}", Path.GetFileName(path), reason),
            "PrivateChatPlatform", null);
}
