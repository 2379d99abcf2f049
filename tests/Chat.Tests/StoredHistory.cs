using System;
using System.Collections.Generic;
using Microsoft.Data.Sqlite;

namespace Chat.Tests;

/// <summary>What a history file holds, read beside the store on a connection of the test's own.</summary>
internal static class StoredHistory
{
    private static SqliteConnection Open(string path)
    {
        var db = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        db.Open();
        return db;
    }

    /// <summary>The server ids of the user's rows (sent or received), repeats kept, in row order.</summary>
    public static List<long> Dbids(string path, string user)
    {
        using var db = Open(path);
        using var command = db.CreateCommand();
        command.CommandText = "SELECT dbid FROM message WHERE sender_id=$me OR receiver_id=$me ORDER BY id";
        command.Parameters.AddWithValue("$me", user);
        var ids = new List<long>();
        using var reader = command.ExecuteReader();
        while (reader.Read()) ids.Add(reader.GetInt64(0));
        return ids;
    }

    /// <summary>
    /// The bytes of the file and its journal, read without opening it: what a wait on the store's writing watches,
    /// with no lock of its own in the store's way.
    /// </summary>
    public static long Bytes(string path)
    {
        long size = 0;
        foreach (string file in new[] { path, path + "-journal" })
        {
            var info = new System.IO.FileInfo(file);
            if (info.Exists) size += info.Length;
        }
        return size;
    }

    /// <summary>The user's sync watermark; null without one.</summary>
    public static long? Watermark(string path, string user)
    {
        using var db = Open(path);
        using var command = db.CreateCommand();
        command.CommandText = "SELECT watermark FROM sync_state WHERE user_id=$me";
        command.Parameters.AddWithValue("$me", user);
        return command.ExecuteScalar() as long?;
    }

    /// <summary>
    /// Holds the file: an exclusive transaction of another connection, so the store's statements wait (SQLite's busy
    /// wait) until the returned object is disposed.
    /// </summary>
    public static IDisposable Hold(string path)
    {
        var db = Open(path);
        using (var command = db.CreateCommand())
        {
            command.CommandText = "BEGIN EXCLUSIVE";
            command.ExecuteNonQuery();
        }
        return new Held(db);
    }

    private sealed class Held : IDisposable
    {
        private readonly SqliteConnection mDb;

        public Held(SqliteConnection db) => mDb = db;

        public void Dispose()
        {
            using (var command = mDb.CreateCommand())
            {
                command.CommandText = "ROLLBACK";
                command.ExecuteNonQuery();
            }
            mDb.Dispose();
        }
    }
}
