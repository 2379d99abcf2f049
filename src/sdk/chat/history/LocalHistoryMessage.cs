using System;
using System.Collections.Generic;
using System.Data;
using System.Globalization;
using System.IO;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using ORV.Utils;

namespace ORV.Chat;

/// <summary>
/// One player's private-chat history in the SQLite file. The player is fixed when the store is made and every
/// statement is bound to it, whoever is logged in when the statement runs. The store has its own connection and its
/// own worker, on which every statement runs in queue order; every value is a bound parameter; text columns that may
/// hold anything are stored as Base64. A store opens once the store it replaces has closed; a retired store runs what
/// was queued, closes its file and ends. The run's shutdown waits for its worker (the engine's run workers).
/// </summary>
internal sealed class LocalHistoryMessage
{
    internal const string CreateTableSql = "CREATE TABLE IF NOT EXISTS message(id INTEGER PRIMARY KEY AUTOINCREMENT,chat_type TEXT,dbid INTEGER,publish_time INTEGER,tid INTEGER,sender_id TEXT,receiver_id TEXT,sub_type TEXT,body TEXT,refer_message TEXT,refer_cid TEXT,userdata TEXT,subject TEXT,like_num INTEGER,unlike_num INTEGER,ext TEXT);";

    /// <summary>One row per server message and conversation: a message saved twice (sync and push) is kept once.</summary>
    internal const string UniqueIndexSql = "CREATE UNIQUE INDEX IF NOT EXISTS message_server_id ON message(dbid, sender_id, receiver_id) WHERE dbid > 0;";

    /// <summary>
    /// Per user, the server id up to which the store holds every message the service had: the last id of a sync page
    /// that was stored whole. A synchronisation starts there, not after the newest stored row, which live messages may
    /// have moved past a gap. A clear sets it to 0.
    /// </summary>
    internal const string SyncStateSql = "CREATE TABLE IF NOT EXISTS sync_state(user_id TEXT PRIMARY KEY, watermark INTEGER NOT NULL);";

    private const string WatermarkSql = "SELECT watermark FROM sync_state WHERE user_id=$me;";
    private const string StartWatermarkSql = "INSERT OR IGNORE INTO sync_state(user_id, watermark) VALUES($me, $start);";
    private const string AdvanceWatermarkSql = "UPDATE sync_state SET watermark=$last WHERE user_id=$me AND watermark>=$start AND watermark<$last;";
    private const string ClearWatermarkSql = "INSERT OR REPLACE INTO sync_state(user_id, watermark) VALUES($me, 0);";

    /// <summary>How many unreadable rows a conversation query reads past to fill its page; beyond them it answers with fewer.</summary>
    internal const int UnreadableRowBound = 1000;

    private const string InsertSql = "INSERT OR IGNORE INTO message(chat_type,dbid,publish_time,tid,sender_id,receiver_id,sub_type,body,refer_message,refer_cid,userdata,subject,like_num,unlike_num,ext) VALUES($chat_type,$dbid,$publish_time,$tid,$sender_id,$receiver_id,$sub_type,$body,$refer_message,$refer_cid,$userdata,$subject,$like_num,$unlike_num,$ext);";
    private const string Columns = "id,chat_type,dbid,publish_time,tid,sender_id,receiver_id,sub_type,body,refer_message,refer_cid,userdata,subject,like_num,unlike_num,ext";
    private const string ConversationSql = "((sender_id=$me AND receiver_id=$jid) OR (sender_id=$jid AND receiver_id=$me))";
    private const string LatestDbidSql = "SELECT MAX(dbid) FROM message WHERE sender_id=$me OR receiver_id=$me;";
    private const string ExpireSql = "DELETE FROM message WHERE publish_time <= $cutoff;";
    private const string WipeSql = "DELETE FROM message WHERE sender_id=$me OR receiver_id=$me;";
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

    /// <summary>How long a new store waits for the store it replaces to close its file.</summary>
    private static readonly TimeSpan PreviousCloseBound = TimeSpan.FromSeconds(10);

    private readonly string mUser;
    private readonly string mPath = "";
    private readonly ORVOperationQueue? mQueue;
    private readonly TaskCompletionSource mClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private SqliteConnection? mDb; // the worker's
    private volatile int mRenewals;

    private LocalHistoryMessage()
    {
        mUser = "";
        mClosed.TrySetResult();
    }

    /// <summary>
    /// The store of one player on the file in <see cref="DatabaseFolder"/>. It opens on its worker once
    /// <paramref name="previousClosed"/> (the store it replaces) has completed.
    /// </summary>
    internal LocalHistoryMessage(string userId, Task? previousClosed = null)
    {
        mUser = userId;
        mPath = Path.Combine(DatabaseFolder ?? Engine.Application.PersistentDataPath, DatabaseName);
        LogUtil.I?.Log("Now, init orv chat local history message db." + userId);
        mQueue = new ORVOperationQueue("the private-chat history store");
        mQueue.AddOperation(new ORVOperation(done =>
        {
            try
            {
                // One connection on the file at a time; a previous store that takes longer shares it (SQLite's locks).
                if (previousClosed != null && !previousClosed.Wait(PreviousCloseBound))
                    LogUtil.I?.LogWarning("the previous history store has not closed yet; opening beside it");
                mDb = HistoryDatabase.Open(mPath);
            }
            finally { done(); }
        }));
        LogUtil.I?.Log("Finish init orv chat local history message db." + userId);
    }

    /// <summary>The player whose history this is (me in every statement).</summary>
    public string UserId => mUser;

    internal string DatabasePath => mPath.Length > 0 ? mPath : Path.Combine(DatabaseFolder ?? Engine.Application.PersistentDataPath, DatabaseName);

    /// <summary>How often the file was found damaged while open and started anew: what was stored before is gone.</summary>
    internal int Renewals => mRenewals;

    /// <summary>Completes when the store has run its statements and closed its file after <see cref="Retire"/>.</summary>
    internal Task Closed => mClosed.Task;

    private bool IsOpen => mQueue != null;

    /// <summary>Takes no new statement; the queued ones run, then the file is closed and the worker ends.</summary>
    internal void Retire()
    {
        if (mQueue == null) return;
        lock (mBatchGate)
        {
            mOpenBatch = null;
            mOpenPages = null;
            try
            {
                mQueue.AddOperation(new ORVOperation(done =>
                {
                    try { mDb?.Dispose(); }
                    catch (Exception e) when (e is SqliteException or InvalidOperationException) { LogUtil.I?.LogWarning("closing the history file failed: " + e.Message); }
                    mDb = null;
                    mClosed.TrySetResult();
                    done();
                }));
                mQueue.Complete();
            }
            catch (InvalidOperationException) { } // retired before
        }
    }

    private static void Report(string message) =>
        UploadLogUtil.Instance.UploadCallback(UploadLogUtil.Instance.PRIVATE_CHAT_CALLBACK, ReportCode, message, ReportPlatform, null);

    /// <summary>The worker's connection; a failure of the statement when the file could not be opened.</summary>
    private SqliteConnection Db => mDb ?? throw new InvalidOperationException("the history file is not open");

    /// <summary>
    /// Queues work on the worker after everything queued before it, inserts included; <paramref name="failed"/> runs
    /// with what went wrong (on the worker, or at once when the store no longer takes statements). A file that shows
    /// damage while open is moved aside and started anew.
    /// </summary>
    private void Queue(Action<SqliteConnection> work, Action<Exception> failed)
    {
        lock (mBatchGate)
        {
            mOpenBatch = null;
            mOpenPages = null;
            if (TryAdd(done =>
            {
                try { work(Db); }
                catch (Exception e)
                {
                    Renew(e);
                    failed(e);
                }
                finally { done(); }
            })) return;
        }
        failed(new ObjectDisposedException("the history store is closed"));
    }

    private bool TryAdd(ORVOperation.OperationHandler operation)
    {
        try
        {
            mQueue!.AddOperation(new ORVOperation(operation));
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>On the worker: a statement found the file damaged; it is moved aside and a new one opened.</summary>
    private void Renew(Exception e)
    {
        if (!HistoryDatabase.IsDamage(e) || mDb == null) return;
        mDb.Dispose();
        mDb = HistoryDatabase.Renew(mPath, e.Message);
        mRenewals++;
    }

    /// <summary>
    /// Inserts queued one after another with nothing between them; the worker writes them in one
    /// transaction (one file sync instead of one per row), in their order, and then answers each.
    /// </summary>
    private sealed class InsertBatch
    {
        public readonly List<(object[] Values, long Dbid, TaskCompletionSource<Reply<string>> Answer)> Rows = new();
        public bool Started;
    }

    private readonly object mBatchGate = new();
    private InsertBatch? mOpenBatch;

    private void QueueInsert(object[] values, long dbid, TaskCompletionSource<Reply<string>> answer)
    {
        lock (mBatchGate)
        {
            if (mOpenBatch is { Started: false } open)
            {
                open.Rows.Add((values, dbid, answer));
                return;
            }
            mOpenPages = null;
            var batch = new InsertBatch();
            batch.Rows.Add((values, dbid, answer));
            if (TryAdd(done =>
            {
                try { WriteBatch(batch); }
                finally { done(); }
            }))
            {
                mOpenBatch = batch;
                return;
            }
        }
        Answer(answer, dbid, "the history store is closed");
    }

    private static readonly string[] InsertNames = { "$chat_type", "$dbid", "$publish_time", "$tid", "$sender_id", "$receiver_id", "$sub_type", "$body", "$refer_message", "$refer_cid", "$userdata", "$subject", "$like_num", "$unlike_num", "$ext" };

    private void WriteBatch(InsertBatch batch)
    {
        lock (mBatchGate)
        {
            batch.Started = true;
            if (ReferenceEquals(mOpenBatch, batch)) mOpenBatch = null;
        }
        var rows = batch.Rows;
        var failures = new string?[rows.Count];
        SqliteTransaction? transaction = null;
        try
        {
            var db = Db;
            transaction = db.BeginTransaction();
            using var command = InsertCommand(db, transaction, out var parameters);
            for (int r = 0; r < rows.Count; r++)
            {
                try
                {
                    for (int i = 0; i < parameters.Length; i++) parameters[i].Value = rows[r].Values[i];
                    command.ExecuteNonQuery();
                }
                catch (SqliteException e) when (!HistoryDatabase.IsDamage(e))
                {
                    failures[r] = e.Message;
                }
            }
            transaction.Commit();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            // Nothing of the batch is known to be stored: every row is answered as failed.
            Rollback(transaction);
            transaction?.Dispose();
            transaction = null;
            Renew(e);
            for (int r = 0; r < rows.Count; r++) failures[r] ??= e.Message;
        }
        finally
        {
            transaction?.Dispose();
        }
        for (int r = 0; r < rows.Count; r++)
        {
            var (_, dbid, answer) = rows[r];
            if (failures[r] is { } error) Answer(answer, dbid, error);
            else answer.TrySetResult(new Reply<string>(true, OrvCodes.Success, string.Format(CultureInfo.InvariantCulture, "Success SaveMessage local orv chat message dbid={0}", dbid)));
        }
    }

    private static void Answer(TaskCompletionSource<Reply<string>> answer, long dbid, string error)
    {
        LogUtil.I?.LogWarning(string.Format(CultureInfo.InvariantCulture, "Exception save message to orv.db failed, ex: {0}; sql = {1} dbid={2}", error, InsertSql, dbid));
        answer.TrySetResult(new Reply<string>(true, OrvCodes.Failure, string.Format(CultureInfo.InvariantCulture, "Fail SaveMessage local orv chat message dbid={0}, ex:{1}", dbid, error)));
    }

    private static SqliteCommand InsertCommand(SqliteConnection db, SqliteTransaction transaction, out SqliteParameter[] parameters)
    {
        var command = db.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = InsertSql;
        parameters = new SqliteParameter[InsertNames.Length];
        for (int i = 0; i < InsertNames.Length; i++) parameters[i] = command.Parameters.Add(new SqliteParameter { ParameterName = InsertNames[i] });
        return command;
    }

    private static void Rollback(SqliteTransaction? transaction)
    {
        try { transaction?.Rollback(); }
        catch (Exception rollback) when (rollback is SqliteException or InvalidOperationException) { LogUtil.I?.LogWarning("history rollback failed: " + rollback.Message); }
    }

    internal static string EncodeBase64(string? text) =>
        string.IsNullOrWhiteSpace(text) ? "" : Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    internal static string DecodeBase64(string? text) =>
        string.IsNullOrWhiteSpace(text) ? "" : Encoding.UTF8.GetString(Convert.FromBase64String(text));

    /// <summary>The fifteen inserted columns of a message, in <see cref="InsertNames"/> order.</summary>
    private static object[] Values(WsChatMessageContent message) => new object[]
    {
        message.ChatType.ToString(), message.Dbid, message.MessagePublishTime, message.Tid, (object?)message.SenderJid ?? DBNull.Value,
        (object?)message.ReceiveJid ?? DBNull.Value, (object?)message.MessageSubType ?? DBNull.Value, EncodeBase64(message.Body),
        EncodeBase64(message.ReferMessage), (object?)message.ReferCharacterId ?? DBNull.Value, EncodeBase64(message.Userdata),
        EncodeBase64(message.Subject), message.LikeNum, message.UnLikeNum, (object?)message.ext ?? DBNull.Value,
    };

    public Task<Reply<string>> SaveMessageAsync(WsChatMessageContent message)
    {
        if (!IsOpen)
        {
            LogUtil.I?.Log("db is not init,please call CheckIsCreateTable function first." + message.Dbid);
            return Task.FromResult(new Reply<string>(true, OrvCodes.Failure, "Fail SaveMessage local orv chat message while db not initialed."));
        }
        object[] values;
        try
        {
            values = Values(message);
        }
        catch (Exception e)
        {
            LogUtil.I?.LogWarning(string.Format(CultureInfo.InvariantCulture, "Exception save message to orv,ex: {0}, dbid={1} sql={2}", e.Message, message.Dbid, InsertSql));
            return Task.FromResult(new Reply<string>(true, OrvCodes.Failure, "Fail SaveMessage local orv chat message ex:" + e.Message));
        }
        var answer = new TaskCompletionSource<Reply<string>>(TaskCreationOptions.RunContinuationsAsynchronously);
        QueueInsert(values, message.Dbid, answer);
        return answer.Task;
    }

    /// <summary>
    /// Stores one sync page and moves the watermark from start to last, in one transaction: all of it or none. Pages
    /// queued one after another with nothing between them are written in one transaction (one file sync for all), in
    /// their order. Nothing is written once <paramref name="pages"/> is cancelled (the sync ended), nor into a file
    /// started anew since <paramref name="renewals"/>; a page that fails cancels it, so the pages queued after it are
    /// not written. Answers null when stored, else what went wrong; answered on the worker, whose thread the caller
    /// may go on with.
    /// </summary>
    internal Task<string?> SavePageAsync(List<WsChatMessageContent> records, long start, long last, int renewals, CancellationTokenSource pages)
    {
        if (!IsOpen)
        {
            pages.Cancel();
            return Task.FromResult<string?>("the history store is not open");
        }
        var page = new SyncPage { Start = start, Last = last, Renewals = renewals, Stop = pages };
        try
        {
            foreach (var record in records) page.Rows.Add(Values(record));
        }
        catch (Exception e)
        {
            pages.Cancel();
            return Task.FromResult<string?>(e.Message);
        }
        lock (mBatchGate)
        {
            if (mOpenPages is { Started: false } open)
            {
                open.Pages.Add(page);
                mPagesQueued++;
                return page.Answer.Task;
            }
            mOpenBatch = null;
            var batch = new PageBatch();
            batch.Pages.Add(page);
            if (TryAdd(done =>
            {
                try { WritePages(batch); }
                finally { done(); }
            }))
            {
                mOpenPages = batch;
                mPagesQueued++;
                return page.Answer.Task;
            }
        }
        pages.Cancel();
        return Task.FromResult<string?>("the history store is closed");
    }

    private sealed class SyncPage
    {
        public readonly List<object[]> Rows = new();
        public long Start, Last;
        public int Renewals;
        public CancellationTokenSource Stop = null!;
        public readonly TaskCompletionSource<string?> Answer = new();
    }

    private sealed class PageBatch
    {
        public readonly List<SyncPage> Pages = new();
        public bool Started;
    }

    private PageBatch? mOpenPages;
    private int mPagesQueued;

    /// <summary>How many sync pages were queued on the worker so far (tests order a switch after a page's hand-over).</summary>
    internal int PagesQueued
    {
        get { lock (mBatchGate) return mPagesQueued; }
    }

    private void WritePages(PageBatch batch)
    {
        lock (mBatchGate)
        {
            batch.Started = true;
            if (ReferenceEquals(mOpenPages, batch)) mOpenPages = null;
        }
        var live = new List<SyncPage>(batch.Pages.Count);
        foreach (var page in batch.Pages)
        {
            if (page.Stop.IsCancellationRequested) page.Answer.TrySetResult("the synchronisation ended");
            else if (page.Renewals != mRenewals) Refuse(page, "the history file was started anew");
            else live.Add(page);
        }
        if (live.Count == 0) return;
        SqliteTransaction? transaction = null;
        try
        {
            var db = Db;
            transaction = db.BeginTransaction();
            using var insert = InsertCommand(db, transaction, out var parameters);
            using var advance = db.CreateCommand();
            advance.Transaction = transaction;
            advance.CommandText = AdvanceWatermarkSql;
            advance.Parameters.AddWithValue("$me", mUser);
            var from = advance.Parameters.Add("$start", SqliteType.Integer);
            var to = advance.Parameters.Add("$last", SqliteType.Integer);
            foreach (var page in live)
            {
                foreach (var row in page.Rows)
                {
                    for (int i = 0; i < parameters.Length; i++) parameters[i].Value = row[i];
                    insert.ExecuteNonQuery();
                }
                if (page.Last <= page.Start) continue;
                from.Value = page.Start;
                to.Value = page.Last;
                advance.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Rollback(transaction);
            transaction?.Dispose();
            transaction = null;
            Renew(e);
            LogUtil.I?.LogWarning("storing a sync page in orv.db failed, reason: " + e.Message);
            foreach (var page in live) Refuse(page, e.Message);
            return;
        }
        finally
        {
            transaction?.Dispose();
        }
        foreach (var page in live) page.Answer.TrySetResult(null);
    }

    private static void Refuse(SyncPage page, string reason)
    {
        page.Stop.Cancel();
        page.Answer.TrySetResult(reason);
    }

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
        string sql = dbid < 1
            ? "SELECT " + Columns + " FROM message WHERE " + ConversationSql + " ORDER BY dbid DESC LIMIT $limit;"
            : isBefore
                ? "SELECT " + Columns + " FROM message WHERE " + ConversationSql + " AND dbid < $dbid ORDER BY dbid DESC LIMIT $limit;"
                : "SELECT " + Columns + " FROM message WHERE " + ConversationSql + " AND dbid > $dbid ORDER BY dbid ASC LIMIT $limit;";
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
            var damage = new RowDamage();
            List<ChatMessage> list;
            using (var reader = command.ExecuteReader()) list = ReadRows(reader, count, damage);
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

    /// <summary>
    /// The readable messages of the rows in reader order, at most count of them (all when count is negative); rows
    /// that do not read back are counted in damage. Rows come in the columns of a conversation query.
    /// </summary>
    internal static List<ChatMessage> ReadRows(IDataReader reader, int count, RowDamage damage)
    {
        var list = new List<ChatMessage>();
        if (count == 0) return list;
        while (reader.Read())
        {
            var message = ConvertDataRowToMessage(reader, damage);
            if (message == null) continue;
            list.Add(message);
            if (count > 0 && list.Count >= count) break;
        }
        return list;
    }

    /// <summary>What a query met that it could not read; counted so that it is logged once.</summary>
    internal sealed class RowDamage
    {
        public int Skipped;
        public int WithoutPayload;
        public string? FirstError;

        public void Note(Exception e) => FirstError ??= e.GetType().Name + ": " + e.Message;
    }

    /// <summary>The row as a message; null when the row itself is unreadable. A body that is not a payload gives no payload.</summary>
    internal static ChatMessage? ConvertDataRowToMessage(IDataRecord row, RowDamage damage)
    {
        LogUtil.I?.Log("ORV chat ConvertDataRowToMessage start");
        ChatMessage message;
        try
        {
            long publish = Int64Of(row, 3);
            message = new ChatMessage
            {
                id = "",
                historyId = "",
                messageType = Enum.Parse<MsgType>(TextOf(row, 1) ?? throw new FormatException("chat_type missing")),
                dbid = row.GetInt64(2).ToString(CultureInfo.InvariantCulture),
                timeStamp = publish > 0 ? OrvGameTime.UnixTimestampMillisecondsToDateTime(publish).Ticks : 0,
                tid = row.GetInt64(4).ToString(CultureInfo.InvariantCulture),
                from = TextOf(row, 5),
                to = TextOf(row, 6),
                messageSubType = TextOf(row, 7),
                likeNum = Int64Of(row, 13),
                unLikeNum = Int64Of(row, 14),
            };
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidCastException or InvalidOperationException or OverflowException)
        {
            damage.Skipped++;
            damage.Note(e);
            return null;
        }
        bool readable = TryPayload(TextOf(row, 8), out var payload, damage);
        readable &= TryPayload(TextOf(row, 9), out var referPayload, damage);
        message.payload = payload;
        message.referPayload = referPayload;
        if (!readable) damage.WithoutPayload++;
        return message;
    }

    private static bool TryPayload(string? stored, out Payload? payload, RowDamage damage)
    {
        payload = null;
        try
        {
            string text = DecodeBase64(stored);
            if (text.Length > 0) payload = ChatJson.Deserialize<Payload>(text);
            return true;
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or ArgumentException or NotSupportedException)
        {
            damage.Note(e);
            return false;
        }
    }

    private static string? TextOf(IDataRecord row, int i) => row.IsDBNull(i) ? null : row.GetString(i);

    private static long Int64Of(IDataRecord row, int i) =>
        !row.IsDBNull(i) && long.TryParse(row.GetString(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : 0;

    private static long ScalarId(object? value) =>
        value == null || value is DBNull ? 0 : long.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : 0;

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
            command.CommandText = LatestDbidSql;
            command.Parameters.AddWithValue("$me", mUser);
            Answer(ScalarId(command.ExecuteScalar()));
        }, e =>
        {
            LogUtil.I?.LogWarning("query latest message dbid from orv.db failed, reason: " + e.Message + "; sql = " + LatestDbidSql);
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
            command.CommandText = WatermarkSql;
            if (command.ExecuteScalar() is long watermark)
            {
                answer.TrySetResult(watermark);
                return;
            }
            command.CommandText = LatestDbidSql;
            long result = ScalarId(command.ExecuteScalar());
            command.CommandText = StartWatermarkSql;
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
            command.CommandText = ExpireSql;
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
            command.CommandText = WipeSql;
            command.ExecuteNonQuery();
            WipeStepPoint?.Invoke(mPath);
            command.CommandText = ClearWatermarkSql;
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
