using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using ORV.Utils;

namespace ORV.Chat;

/// <summary>
/// One player's private-chat history in the SQLite file. The player is fixed when the store is made and every
/// statement is bound to it, whoever is logged in when the statement runs. Its work runs in queue order on its own
/// worker (<see cref="HistoryWorker"/>, the file's one writer); a store opens once the store it replaces has closed,
/// and a retired store runs what was queued, closes its file and ends. The schema and statements are
/// <see cref="HistorySql"/>'s; rows read back through <see cref="HistoryRows"/>.
/// </summary>
internal sealed class LocalHistoryMessage
{
    /// <summary>How many unreadable rows a conversation query reads past to fill its page; beyond them it answers with fewer.</summary>
    internal const int UnreadableRowBound = 1000;

    private const string ReportCode = "PrivateChatCode";
    private const string ReportPlatform = "PrivateChatPlatform";
    private const string DatabaseName = "orv.db";

    /// <summary>The current player's store of this engine run; a closed store (no player) when there is none.</summary>
    public static LocalHistoryMessage Instance => PrivateHistory.Current.Store;

    /// <summary>The store of no player: it refuses every statement with the codes of a store that is not open.</summary>
    internal static LocalHistoryMessage None { get; } = new();

    /// <summary>Called on the worker between a wipe's two deletes (tests stop the disk there).</summary>
    internal static Action<string>? WipeStepPoint { get; set; }

    /// <summary>Folder of the database file; the engine's persistent data folder unless set.</summary>
    internal static string? DatabaseFolder { get; set; }

    private readonly string mUser;
    private readonly string mPath = "";
    private readonly HistoryWorker? mWorker;
    private int mPagesQueued;

    private LocalHistoryMessage() => mUser = "";

    /// <summary>
    /// The store of one player on the file in <see cref="DatabaseFolder"/>. It opens on its worker once
    /// <paramref name="previousClosed"/> (the store it replaces) has completed.
    /// </summary>
    internal LocalHistoryMessage(string userId, Task? previousClosed = null)
    {
        mUser = userId;
        mPath = Path.Combine(DatabaseFolder ?? Engine.Application.PersistentDataPath, DatabaseName);
        LogUtil.I?.Log("Now, init orv chat local history message db." + userId);
        mWorker = new HistoryWorker(userId, mPath, previousClosed);
        LogUtil.I?.Log("Finish init orv chat local history message db." + userId);
    }

    /// <summary>The player whose history this is (me in every statement).</summary>
    public string UserId => mUser;

    internal string DatabasePath => mPath.Length > 0 ? mPath : Path.Combine(DatabaseFolder ?? Engine.Application.PersistentDataPath, DatabaseName);

    /// <summary>How often the file was found damaged while open and started anew: what was stored before is gone.</summary>
    internal int Renewals => mWorker?.Renewals ?? 0;

    /// <summary>Completes when the store has run its statements and closed its file after <see cref="Retire"/>.</summary>
    internal Task Closed => mWorker?.Closed ?? Task.CompletedTask;

    private bool IsOpen => mWorker != null;

    /// <summary>Takes no new statement; the queued ones run, then the file is closed and the worker ends.</summary>
    internal void Retire() => mWorker?.Retire();

    private static void Report(string message) =>
        UploadLogUtil.Instance.UploadCallback(UploadLogUtil.Instance.PRIVATE_CHAT_CALLBACK, ReportCode, message, ReportPlatform, null);

    /// <summary>
    /// Queues a statement after everything queued before it; <paramref name="failed"/> runs with what went wrong (on
    /// the worker, or at once when the store no longer takes work).
    /// </summary>
    private void Queue(Action<SqliteConnection> work, Action<Exception> failed)
    {
        if (!mWorker!.Enqueue(new HistoryStatement(work, failed))) failed(new ObjectDisposedException("the history store is closed"));
    }

    public Task<Reply<string>> SaveMessageAsync(WsChatMessageContent message)
    {
        if (!IsOpen)
        {
            LogUtil.I?.Log("db is not init,please call CheckIsCreateTable function first." + message.Dbid);
            return Task.FromResult(new Reply<string>(true, OrvCodes.Failure, "Fail SaveMessage local orv chat message while db not initialed."));
        }
        HistoryInsert row;
        try
        {
            row = new HistoryInsert(HistorySql.Values(message), message.Dbid);
        }
        catch (Exception e)
        {
            LogUtil.I?.LogWarning(string.Format(CultureInfo.InvariantCulture, "Exception save message to orv,ex: {0}, dbid={1} sql={2}", e.Message, message.Dbid, HistorySql.InsertSql));
            return Task.FromResult(new Reply<string>(true, OrvCodes.Failure, "Fail SaveMessage local orv chat message ex:" + e.Message));
        }
        if (!mWorker!.Enqueue(row)) row.Fail("the history store is closed");
        return row.Answer.Task;
    }

    /// <summary>
    /// Stores one sync page and moves the watermark from start to last, in one transaction: all of it or none (with
    /// the inserts and pages queued beside it). Nothing is written once <paramref name="ended"/> is cancelled (the
    /// sync ended), nor into a file started anew since <paramref name="renewals"/>, nor past a page of the sync that
    /// was refused (the watermark does not reach its start). Answers null when stored, else why not; answered on the
    /// worker, whose thread the caller may go on with. The caller decides what a refusal means for the sync.
    /// </summary>
    internal Task<string?> SavePageAsync(List<WsChatMessageContent> records, long start, long last, int renewals, CancellationToken ended)
    {
        if (!IsOpen) return Task.FromResult<string?>("the history store is not open");
        var page = new HistoryPage(start, last, renewals, ended);
        try
        {
            foreach (var record in records) page.Rows.Add(HistorySql.Values(record));
        }
        catch (Exception e)
        {
            return Task.FromResult<string?>(e.Message);
        }
        if (!mWorker!.Enqueue(page)) return Task.FromResult<string?>("the history store is closed");
        Interlocked.Increment(ref mPagesQueued);
        return page.Answer.Task;
    }

    /// <summary>How many sync pages were queued on the worker so far (tests order a switch after a page's hand-over).</summary>
    internal int PagesQueued => Volatile.Read(ref mPagesQueued);

    /// <summary>
    /// The messages of one conversation, newest first. With dbid 1 or more: those below it
    /// (isBefore) or the count rows right after it (not isBefore). Rows that do not read back are left
    /// out and do not count: the page is filled from further rows, reading past at most
    /// <see cref="UnreadableRowBound"/> of them.
    /// </summary>
    public Task<Reply<List<ChatMessage>>> QueryMessagesAsync(string? jid, long dbid, int count, bool isBefore)
    {
        string before = isBefore ? "True" : "False";
        if (!IsOpen)
        {
            LogUtil.I?.LogWarning(string.Format(CultureInfo.InvariantCulture, "db is not init,please call CheckIsCreateTable function first.sessionID={0}, count={1}, dbid={2}, isBefore={3}", jid, count, dbid, before));
            Report(string.Format(CultureInfo.InvariantCulture, "Fail query local orv chat messages while db not initialed.count={0}, sessionID={1}, dbid={2}, isBefore={3}", count, jid, dbid, before));
            return Task.FromResult(new Reply<List<ChatMessage>>(true, 2009, "Fail query local orv chat messages while db not initialed."));
        }
        bool ascending = dbid >= 1 && !isBefore;
        string sql = HistorySql.ConversationQuery(fromNewest: dbid < 1, isBefore);
        // SQLite's limit semantics for the page (0 no rows, negative no limit), read past unreadable rows within the bound.
        long limit = count < 0 ? -1 : (long)count + UnreadableRowBound;
        var answer = new TaskCompletionSource<Reply<List<ChatMessage>>>(TaskCreationOptions.RunContinuationsAsynchronously);
        Queue(db =>
        {
            using var command = db.CreateCommand();
            command.CommandText = sql;
            command.Parameters.AddWithValue("$me", mUser);
            command.Parameters.AddWithValue("$jid", (object?)jid ?? DBNull.Value);
            command.Parameters.AddWithValue("$dbid", dbid);
            command.Parameters.AddWithValue("$limit", limit);
            var damage = new HistoryRowDamage();
            List<ChatMessage> list;
            using (var reader = command.ExecuteReader()) list = HistoryRows.Read(reader, count, damage);
            if (ascending) list.Reverse();
            LogUtil.I?.Log("Db query message result." + list.Count);
            // One foreign row (an older client's plain-text body, say) must not hide the conversation: it is left out or kept without its payload, and told once per query.
            if (damage.Skipped + damage.WithoutPayload > 0)
                LogUtil.I?.LogWarning(string.Format(CultureInfo.InvariantCulture, "query message from orv.db: {0} unreadable rows left out, {1} rows without a readable payload, sessionID={2} first error: {3}",
                    damage.Skipped, damage.WithoutPayload, jid, damage.FirstError));
            answer.TrySetResult(new Reply<List<ChatMessage>>(true, OrvCodes.Success, "success").SetData(list));
        }, e =>
        {
            string text = string.Format(CultureInfo.InvariantCulture, "query message from orv.db failed,sessionID={0} count={1} dbid={2} ex: {3}; sql = {4}", jid, count, dbid, e.Message, sql);
            LogUtil.I?.LogWarning(text);
            answer.TrySetResult(new Reply<List<ChatMessage>>(true, OrvCodes.Failure, "Fail query local orv chat messages ex:" + e.Message));
            Report(text);
        });
        return answer.Task;
    }

    public void QueryLatestMessageDbid(Action<long>? resultBlock)
    {
        if (!IsOpen)
        {
            resultBlock?.Invoke(0);
            return;
        }
        void Answer(long result) => OrvThreadMgr.RunInMainThread(() => resultBlock?.Invoke(result));
        Queue(db =>
        {
            using var command = db.CreateCommand();
            command.CommandText = HistorySql.LatestDbidSql;
            command.Parameters.AddWithValue("$me", mUser);
            Answer(HistoryRows.ScalarId(command.ExecuteScalar()));
        }, e =>
        {
            LogUtil.I?.LogWarning("query latest message dbid from orv.db failed, reason: " + e.Message + "; sql = " + HistorySql.LatestDbidSql);
            Answer(0);
        });
    }

    /// <summary>
    /// Where the player's next synchronisation starts: the stored watermark, or, for a store that has none yet (new,
    /// or written by an earlier client), the newest server id of the player's rows, which then becomes the watermark.
    /// 0 when the store is not open or the query fails (a full synchronisation; stored rows are kept once).
    /// </summary>
    public Task<long> QuerySyncStartAsync()
    {
        if (!IsOpen) return Task.FromResult(0L);
        var answer = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        Queue(db =>
        {
            using var command = db.CreateCommand();
            command.Parameters.AddWithValue("$me", mUser);
            command.CommandText = HistorySql.WatermarkSql;
            if (command.ExecuteScalar() is long watermark)
            {
                answer.TrySetResult(watermark);
                return;
            }
            command.CommandText = HistorySql.LatestDbidSql;
            long result = HistoryRows.ScalarId(command.ExecuteScalar());
            command.CommandText = HistorySql.StartWatermarkSql;
            command.Parameters.AddWithValue("$start", result);
            command.ExecuteNonQuery();
            answer.TrySetResult(result);
        }, e =>
        {
            LogUtil.I?.LogWarning("query sync start from orv.db failed, reason: " + e.Message);
            answer.TrySetResult(0);
        });
        return answer.Task;
    }

    public void DeleteMessageWithDaysAgo(int daysAgo)
    {
        if (!IsOpen)
        {
            string text = "Fail DeleteMessageWithDaysAgo daysAgo db is not init,please call CheckIsCreateTable function first.daysAgo=" + daysAgo.ToString(CultureInfo.InvariantCulture);
            LogUtil.I?.LogWarning(text);
            Report(text);
            return;
        }
        long cutoff = CommonUtil.Instance.ToUnixMillis(Engine.Time.UtcNow.AddDays(-daysAgo));
        Queue(db =>
        {
            using var command = db.CreateCommand();
            command.CommandText = HistorySql.ExpireSql;
            command.Parameters.AddWithValue("$cutoff", cutoff);
            command.ExecuteNonQuery();
        }, e =>
        {
            string text = string.Format(CultureInfo.InvariantCulture, "Exception DeleteMessageWithDaysAgo from orv.db failed,reason: {0} daysAgo={1}", e.Message, daysAgo);
            LogUtil.I?.LogWarning(text);
            Report(text);
        });
    }

    /// <summary>
    /// Wipes the player's rows and sets its watermark to 0 in one transaction: a cut leaves both or neither, so the
    /// next synchronisation never starts past rows that are gone. Completes with true once the transaction is
    /// committed (or when no file is open, so there is nothing to wipe), false when it failed.
    /// </summary>
    public Task<bool> DeleteCurUserAllMessages()
    {
        if (!IsOpen)
        {
            const string text = "Fail DeleteAllMessages db is not init,please call CheckIsCreateTable function first.";
            LogUtil.I?.LogWarning(text);
            Report(text);
            return Task.FromResult(true);
        }
        var wiped = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Queue(db =>
        {
            using var transaction = db.BeginTransaction();
            using var command = db.CreateCommand();
            command.Transaction = transaction;
            command.Parameters.AddWithValue("$me", mUser);
            command.CommandText = HistorySql.WipeSql;
            command.ExecuteNonQuery();
            WipeStepPoint?.Invoke(mPath);
            command.CommandText = HistorySql.ClearWatermarkSql;
            command.ExecuteNonQuery();
            transaction.Commit();
            wiped.TrySetResult(true);
        }, e =>
        {
            string text = "Exception DeleteAllMessages from orv.db failed,ex: " + e.Message;
            LogUtil.I?.LogWarning(text);
            Report(text);
            wiped.TrySetResult(false);
        });
        return wiped.Task;
    }

    /// <summary>Completes once every statement queued so far has run.</summary>
    internal Task Drain()
    {
        if (!IsOpen) return Task.CompletedTask;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Queue(_ => done.TrySetResult(), _ => done.TrySetResult());
        return done.Task;
    }
}
