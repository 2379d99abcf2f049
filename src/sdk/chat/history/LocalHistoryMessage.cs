using System;
using System.Collections.Generic;
using System.Data;
using System.Globalization;
using System.IO;
using System.Text;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using ORV.Utils;

namespace ORV.Chat;

/// <summary>
/// The private-chat history in one SQLite file. Every statement runs on one worker thread in
/// queue order and every value is a bound parameter; text columns that may hold anything are
/// stored as Base64. A new user re-opens the store; the previous worker ends, and its handle is
/// closed, once its queued statements ran.
/// </summary>
internal sealed class LocalHistoryMessage
{
    internal const string CreateTableSql = "CREATE TABLE IF NOT EXISTS message(id INTEGER PRIMARY KEY AUTOINCREMENT,chat_type TEXT,dbid INTEGER,publish_time INTEGER,tid INTEGER,sender_id TEXT,receiver_id TEXT,sub_type TEXT,body TEXT,refer_message TEXT,refer_cid TEXT,userdata TEXT,subject TEXT,like_num INTEGER,unlike_num INTEGER,ext TEXT);";

    /// <summary>One row per server message and conversation: a message saved twice (sync and push) is kept once.</summary>
    internal const string UniqueIndexSql = "CREATE UNIQUE INDEX IF NOT EXISTS message_server_id ON message(dbid, sender_id, receiver_id) WHERE dbid > 0;";

    /// <summary>
    /// Per user, the server id up to which the store holds every message the service had: the last id of a sync page
    /// that was stored whole. A synchronisation starts there, not after the newest stored row, which live messages may
    /// have moved past a gap.
    /// </summary>
    internal const string SyncStateSql = "CREATE TABLE IF NOT EXISTS sync_state(user_id TEXT PRIMARY KEY, watermark INTEGER NOT NULL);";

    private const string WatermarkSql = "SELECT watermark FROM sync_state WHERE user_id=$me;";
    private const string StartWatermarkSql = "INSERT OR IGNORE INTO sync_state(user_id, watermark) VALUES($me, $start);";
    private const string AdvanceWatermarkSql = "UPDATE sync_state SET watermark=$last WHERE user_id=$me AND watermark>=$start AND watermark<$last;";
    private const string WipeWatermarkSql = "DELETE FROM sync_state WHERE user_id=$me;";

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

    public static LocalHistoryMessage Instance { get; private set; } = new();

    private volatile string _currentUserId = "";
    private readonly string _databaseName = "orv.db";
    private volatile SqliteConnection? _db;
    private volatile ORVOperationQueue? _operationQueue;
    private volatile ORVOperationQueue? _retiredQueue;

    /// <summary>Folder of the database file; the engine's persistent data folder unless set.</summary>
    internal static string? DatabaseFolder { get; set; }

    internal string DatabasePath => Path.Combine(DatabaseFolder ?? Engine.Application.PersistentDataPath, _databaseName);

    public void SetCurrentUserId(string? userId)
    {
        _currentUserId = userId ?? "";
        CheckIsCreateTable();
    }

    public void CheckIsCreateTable()
    {
        LogUtil.I?.Log("Now, init orv chat local history message db." + (_db != null ? "True" : "False"));
        try
        {
            var oldQueue = _operationQueue;
            var oldDb = _db;
            var queue = new ORVOperationQueue();
            var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString());
            lock (_batchGate)
            {
                // Inserts from now on go to the new worker, after its table creation.
                _openBatch = null;
                _operationQueue = queue;
                _db = db;
            }
            if (oldQueue != null)
            {
                // The old worker finishes what it was given, then closes its handle and ends.
                oldQueue.AddOperation(new ORVOperation(done =>
                {
                    try { oldDb?.Dispose(); }
                    catch (Exception e) { LogUtil.I?.LogWarning("closing the previous history handle failed: " + e.Message); }
                    done();
                }));
                oldQueue.Complete();
                _retiredQueue = oldQueue;
            }
            queue.AddOperation(new ORVOperation(done =>
            {
                try
                {
                    db.Open();
                    Execute(db, CreateTableSql);
                    Execute(db, UniqueIndexSql);
                    Execute(db, SyncStateSql);
                }
                catch (Exception e)
                {
                    OpenFailed(e);
                }
                done();
            }));
            LogUtil.I?.Log("Finish init orv chat local history message db." + (_db != null ? "True" : "False"));
        }
        catch (Exception e)
        {
            OpenFailed(e);
        }
    }

    private void OpenFailed(Exception e)
    {
        LogUtil.I?.LogWarning("connect local orv.db failed,reason: " + e.Message);
        Report(string.Format(CultureInfo.InvariantCulture, "Exception CheckIsCreateTable local orv chat message DB._databaseName={0} e={1}", _databaseName, e.Message));
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static void Report(string message) =>
        UploadLogUtil.Instance.UploadCallback(UploadLogUtil.Instance.PRIVATE_CHAT_CALLBACK, ReportCode, message, ReportPlatform, null);

    private bool IsOpen => _db != null;

    /// <summary>Queues work on the current worker after everything queued before it, inserts included.</summary>
    private void Queue(Action<SqliteConnection> work)
    {
        lock (_batchGate)
        {
            var db = _db!;
            _openBatch = null;
            _operationQueue!.AddOperation(new ORVOperation(done =>
            {
                try { work(db); }
                finally { done(); }
            }));
        }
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

    private readonly object _batchGate = new();
    private InsertBatch? _openBatch;

    private void QueueInsert(object[] values, long dbid, TaskCompletionSource<Reply<string>> answer)
    {
        lock (_batchGate)
        {
            var db = _db!;
            if (_openBatch is { Started: false } open)
            {
                open.Rows.Add((values, dbid, answer));
                return;
            }
            var batch = new InsertBatch();
            batch.Rows.Add((values, dbid, answer));
            _openBatch = batch;
            _operationQueue!.AddOperation(new ORVOperation(done =>
            {
                try { WriteBatch(db, batch); }
                finally { done(); }
            }));
        }
    }

    private static readonly string[] InsertNames = { "$chat_type", "$dbid", "$publish_time", "$tid", "$sender_id", "$receiver_id", "$sub_type", "$body", "$refer_message", "$refer_cid", "$userdata", "$subject", "$like_num", "$unlike_num", "$ext" };

    private void WriteBatch(SqliteConnection db, InsertBatch batch)
    {
        lock (_batchGate)
        {
            batch.Started = true;
            if (ReferenceEquals(_openBatch, batch)) _openBatch = null;
        }
        var rows = batch.Rows;
        var failures = new string?[rows.Count];
        SqliteTransaction? transaction = null;
        try
        {
            transaction = db.BeginTransaction();
            using var command = db.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = InsertSql;
            var parameters = new SqliteParameter[InsertNames.Length];
            for (int i = 0; i < InsertNames.Length; i++) parameters[i] = command.Parameters.Add(new SqliteParameter { ParameterName = InsertNames[i] });
            for (int r = 0; r < rows.Count; r++)
            {
                try
                {
                    for (int i = 0; i < parameters.Length; i++) parameters[i].Value = rows[r].Values[i];
                    command.ExecuteNonQuery();
                }
                catch (SqliteException e)
                {
                    failures[r] = e.Message;
                }
            }
            transaction.Commit();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            // Nothing of the batch is known to be stored: every row is answered as failed.
            try { transaction?.Rollback(); }
            catch (Exception rollback) when (rollback is SqliteException or InvalidOperationException) { LogUtil.I?.LogWarning("history batch rollback failed: " + rollback.Message); }
            for (int r = 0; r < rows.Count; r++) failures[r] ??= e.Message;
        }
        finally
        {
            transaction?.Dispose();
        }
        for (int r = 0; r < rows.Count; r++)
        {
            var (_, dbid, answer) = rows[r];
            if (failures[r] is { } error)
            {
                LogUtil.I?.LogWarning(string.Format(CultureInfo.InvariantCulture, "Exception save message to orv.db failed, ex: {0}; sql = {1} dbid={2}", error, InsertSql, dbid));
                answer.TrySetResult(new Reply<string>(true, OrvCodes.Failure, string.Format(CultureInfo.InvariantCulture, "Fail SaveMessage local orv chat message dbid={0}, ex:{1}", dbid, error)));
            }
            else
            {
                answer.TrySetResult(new Reply<string>(true, OrvCodes.Success, string.Format(CultureInfo.InvariantCulture, "Success SaveMessage local orv chat message dbid={0}", dbid)));
            }
        }
    }

    internal static string EncodeBase64(string? text) =>
        string.IsNullOrWhiteSpace(text) ? "" : Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    internal static string DecodeBase64(string? text) =>
        string.IsNullOrWhiteSpace(text) ? "" : Encoding.UTF8.GetString(Convert.FromBase64String(text));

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
            values = new object[]
            {
                message.ChatType.ToString(), message.Dbid, message.MessagePublishTime, message.Tid, (object?)message.SenderJid ?? DBNull.Value,
                (object?)message.ReceiveJid ?? DBNull.Value, (object?)message.MessageSubType ?? DBNull.Value, EncodeBase64(message.Body),
                EncodeBase64(message.ReferMessage), (object?)message.ReferCharacterId ?? DBNull.Value, EncodeBase64(message.Userdata),
                EncodeBase64(message.Subject), message.LikeNum, message.UnLikeNum, (object?)message.ext ?? DBNull.Value,
            };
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
        string me = _currentUserId;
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
            try
            {
                using var command = db.CreateCommand();
                command.CommandText = sql;
                command.Parameters.AddWithValue("$me", me);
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
            }
            catch (Exception e)
            {
                string text = string.Format(CultureInfo.InvariantCulture, "query message from orv.db failed,sessionID={0} count={1} dbid={2} ex: {3}; sql = {4}", jid, count, dbid, e.Message, sql);
                LogUtil.I?.LogWarning(text);
                answer.TrySetResult(new Reply<List<ChatMessage>>(true, OrvCodes.Failure, "Fail query local orv chat messages ex:" + e.Message));
                Report(text);
            }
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

    public void QueryLatestMessageDbid(Action<long>? resultBlock)
    {
        if (!IsOpen)
        {
            resultBlock?.Invoke(0);
            return;
        }
        string me = _currentUserId;
        Queue(db =>
        {
            long result = 0;
            try
            {
                using var command = db.CreateCommand();
                command.CommandText = LatestDbidSql;
                command.Parameters.AddWithValue("$me", me);
                object? value = command.ExecuteScalar();
                result = value == null || value is DBNull ? 0 : long.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : 0;
            }
            catch (Exception e)
            {
                LogUtil.I?.LogWarning("query latest message dbid from orv.db failed, reason: " + e.Message + "; sql = " + LatestDbidSql);
            }
            OrvThreadMgr.RunInMainThread(() => resultBlock?.Invoke(result));
        });
    }

    /// <summary>
    /// Where the user's next synchronisation starts: the stored watermark, or, for a store that has none yet (new, or
    /// written by an earlier client), the newest server id of the user's rows, which then becomes the watermark.
    /// 0 when the store is not open or the query fails (a full synchronisation; stored rows are kept once).
    /// </summary>
    public Task<long> QuerySyncStartAsync()
    {
        if (!IsOpen) return Task.FromResult(0L);
        string me = _currentUserId;
        var answer = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        Queue(db =>
        {
            long result = 0;
            try
            {
                using var command = db.CreateCommand();
                command.Parameters.AddWithValue("$me", me);
                command.CommandText = WatermarkSql;
                object? value = command.ExecuteScalar();
                if (value is long watermark) result = watermark;
                else
                {
                    command.CommandText = LatestDbidSql;
                    value = command.ExecuteScalar();
                    result = value == null || value is DBNull ? 0 : long.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : 0;
                    command.CommandText = StartWatermarkSql;
                    command.Parameters.AddWithValue("$start", result);
                    command.ExecuteNonQuery();
                }
            }
            catch (Exception e)
            {
                LogUtil.I?.LogWarning("query sync start from orv.db failed, reason: " + e.Message);
                result = 0;
            }
            answer.TrySetResult(result);
        });
        return answer.Task;
    }

    /// <summary>
    /// Moves the user's watermark from start to last once the sync page of the messages after start up to last is
    /// stored; queued after those inserts. A watermark below start (the store lost rows meanwhile) stays.
    /// </summary>
    public void AdvanceSyncWatermark(long start, long last)
    {
        if (!IsOpen || last <= start) return;
        string me = _currentUserId;
        Queue(db =>
        {
            try
            {
                using var command = db.CreateCommand();
                command.CommandText = AdvanceWatermarkSql;
                command.Parameters.AddWithValue("$me", me);
                command.Parameters.AddWithValue("$start", start);
                command.Parameters.AddWithValue("$last", last);
                command.ExecuteNonQuery();
            }
            catch (Exception e)
            {
                LogUtil.I?.LogWarning("advancing the sync watermark in orv.db failed, reason: " + e.Message);
            }
        });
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
            try
            {
                using var command = db.CreateCommand();
                command.CommandText = ExpireSql;
                command.Parameters.AddWithValue("$cutoff", cutoff);
                command.ExecuteNonQuery();
            }
            catch (Exception e)
            {
                string text = string.Format(CultureInfo.InvariantCulture, "Exception DeleteMessageWithDaysAgo from orv.db failed,reason: {0} daysAgo={1}", e.Message, daysAgo);
                LogUtil.I?.LogWarning(text);
                Report(text);
            }
        });
    }

    public void DeleteCurUserAllMessages()
    {
        if (!IsOpen)
        {
            const string text = "Fail DeleteAllMessages db is not init,please call CheckIsCreateTable function first.";
            LogUtil.I?.LogWarning(text);
            Report(text);
            return;
        }
        Queue(db =>
        {
            try
            {
                using var command = db.CreateCommand();
                command.CommandText = WipeSql;
                command.Parameters.AddWithValue("$me", _currentUserId);
                command.ExecuteNonQuery();
                // The next synchronisation fetches the user's history again from the start.
                command.CommandText = WipeWatermarkSql;
                command.ExecuteNonQuery();
            }
            catch (Exception e)
            {
                string text = "Exception DeleteAllMessages from orv.db failed,ex: " + e.Message;
                LogUtil.I?.LogWarning(text);
                Report(text);
            }
        });
    }

    /// <summary>Completes once every statement queued so far has run.</summary>
    internal Task Drain()
    {
        if (!IsOpen) return Task.CompletedTask;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Queue(_ => done.TrySetResult());
        return done.Task;
    }

    /// <summary>How long a shutdown waits for the queued statements before it gives up on them.</summary>
    internal static TimeSpan ShutdownBound { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Blocks until the statements queued so far have run, at most <see cref="ShutdownBound"/>:
    /// messages received just before the chat or the engine shuts down are stored, not dropped
    /// with the background worker.
    /// </summary>
    internal bool Flush() => Flush(_retiredQueue, ShutdownBound) & Flush(_operationQueue, ShutdownBound);

    private static bool Flush(ORVOperationQueue? queue, TimeSpan bound)
    {
        if (queue == null) return true;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        bool idle = queue.WaitUntilIdle(bound);
        if (!idle) LogUtil.I?.LogWarning(string.Format(CultureInfo.InvariantCulture, "chat history: queued statements did not finish within {0:0.#} s; the rest is not stored", bound.TotalSeconds));
        else if (watch.Elapsed.TotalSeconds > 1) LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "chat history: queued statements stored in {0:0.0} s at shutdown", watch.Elapsed.TotalSeconds));
        return idle;
    }

    internal static void ResetState()
    {
        var old = Instance;
        Instance = new LocalHistoryMessage();
        var queue = old._operationQueue;
        var db = old._db;
        if (queue == null) return;
        queue.AddOperation(new ORVOperation(done => { db?.Dispose(); done(); }));
        queue.Complete();
        Flush(old._retiredQueue, ShutdownBound);
        Flush(queue, ShutdownBound);
    }
}
