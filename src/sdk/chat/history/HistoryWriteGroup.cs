using System;
using System.Collections.Generic;
using Microsoft.Data.Sqlite;
using ORV.Utils;

namespace ORV.Chat;

/// <summary>
/// Inserts and synchronisation pages that were queued one after another, written by the store's worker in one
/// transaction (one file sync for all) in their queue order, then answered. An insert whose row is refused fails
/// alone. A page is stored whole with its watermark's move or not at all (a savepoint of its own), and a page that
/// starts past the stored watermark (a page before it was refused) is refused too, so the watermark never passes a
/// gap and the pages after a refused one are not written. What fails the transaction fails all of them.
/// </summary>
internal static class HistoryWriteGroup
{
    private const string PageSavepoint = "page";

    /// <summary>
    /// Writes the group for <paramref name="me"/> and answers every item. A failure of the whole transaction is
    /// handed to <paramref name="failed"/> (the store renews a damaged file there) before the answers go out.
    /// </summary>
    public static void Write(SqliteConnection? db, string me, IReadOnlyList<object> group, int renewals, Action<Exception> failed)
    {
        var refused = new string?[group.Count];
        for (int i = 0; i < group.Count; i++)
            if (group[i] is HistoryPage page)
                refused[i] = page.Ended.IsCancellationRequested ? "the synchronisation ended"
                    : page.Renewals != renewals ? "the history file was started anew" : null;
        SqliteTransaction? transaction = null;
        try
        {
            if (db == null) throw new InvalidOperationException("the history file is not open");
            transaction = db.BeginTransaction();
            WriteAll(db, transaction, me, group, refused);
            transaction.Commit();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            // Nothing of the group is known to be stored.
            Rollback(transaction);
            failed(e);
            for (int i = 0; i < refused.Length; i++) refused[i] ??= e.Message;
        }
        finally
        {
            transaction?.Dispose();
        }
        for (int i = 0; i < group.Count; i++) Answer(group[i], refused[i]);
    }

    private static void WriteAll(SqliteConnection db, SqliteTransaction transaction, string me, IReadOnlyList<object> group, string?[] refused)
    {
        using var insert = HistorySql.InsertCommand(db, transaction, out var parameters);
        using var advance = db.CreateCommand();
        advance.Transaction = transaction;
        advance.CommandText = HistorySql.AdvanceWatermarkSql;
        advance.Parameters.AddWithValue("$me", me);
        var from = advance.Parameters.Add("$start", SqliteType.Integer);
        var to = advance.Parameters.Add("$last", SqliteType.Integer);
        long? watermark = null;
        bool watermarkRead = false;
        for (int i = 0; i < group.Count; i++)
        {
            if (refused[i] != null) continue;
            if (group[i] is HistoryInsert row)
            {
                try
                {
                    Bind(parameters, row.Values);
                    insert.ExecuteNonQuery();
                }
                catch (SqliteException e) when (!HistoryDatabase.IsDamage(e))
                {
                    refused[i] = e.Message;
                }
                continue;
            }
            var page = (HistoryPage)group[i];
            if (!watermarkRead)
            {
                watermark = Watermark(db, transaction, me);
                watermarkRead = true;
            }
            if (watermark < page.Start)
            {
                refused[i] = "a page before it was not stored";
                continue;
            }
            transaction.Save(PageSavepoint);
            try
            {
                foreach (object[] values in page.Rows)
                {
                    Bind(parameters, values);
                    insert.ExecuteNonQuery();
                }
                if (page.Last > page.Start)
                {
                    from.Value = page.Start;
                    to.Value = page.Last;
                    advance.ExecuteNonQuery();
                    if (watermark >= page.Start && watermark < page.Last) watermark = page.Last;
                }
                transaction.Release(PageSavepoint);
            }
            catch (SqliteException e) when (!HistoryDatabase.IsDamage(e))
            {
                transaction.Rollback(PageSavepoint);
                transaction.Release(PageSavepoint);
                refused[i] = e.Message;
            }
        }
    }

    /// <summary>The player's stored watermark; null when it has none (nothing is then refused for a gap).</summary>
    private static long? Watermark(SqliteConnection db, SqliteTransaction transaction, string me)
    {
        using var command = db.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = HistorySql.WatermarkSql;
        command.Parameters.AddWithValue("$me", me);
        return command.ExecuteScalar() is long watermark ? watermark : null;
    }

    private static void Bind(SqliteParameter[] parameters, object[] values)
    {
        for (int i = 0; i < parameters.Length; i++) parameters[i].Value = values[i];
    }

    private static void Answer(object item, string? refused)
    {
        if (item is HistoryPage page)
        {
            if (refused != null && !page.Ended.IsCancellationRequested) LogUtil.I?.LogWarning("storing a sync page in orv.db failed, reason: " + refused);
            page.Answer.TrySetResult(refused);
            return;
        }
        var row = (HistoryInsert)item;
        if (refused == null) row.Stored();
        else row.Fail(refused);
    }

    private static void Rollback(SqliteTransaction? transaction)
    {
        try { transaction?.Rollback(); }
        catch (Exception rollback) when (rollback is SqliteException or InvalidOperationException) { LogUtil.I?.LogWarning("history rollback failed: " + rollback.Message); }
    }
}
