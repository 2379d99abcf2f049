using System;
using System.Text;
using Microsoft.Data.Sqlite;

namespace ORV.Chat;

/// <summary>
/// The private history's schema and statements. Every value is a bound parameter; the text columns that may hold
/// anything are stored as Base64.
/// </summary>
internal static class HistorySql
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

    internal const string WatermarkSql = "SELECT watermark FROM sync_state WHERE user_id=$me;";
    internal const string StartWatermarkSql = "INSERT OR IGNORE INTO sync_state(user_id, watermark) VALUES($me, $start);";
    internal const string AdvanceWatermarkSql = "UPDATE sync_state SET watermark=$last WHERE user_id=$me AND watermark>=$start AND watermark<$last;";
    internal const string ClearWatermarkSql = "INSERT OR REPLACE INTO sync_state(user_id, watermark) VALUES($me, 0);";

    internal const string InsertSql = "INSERT OR IGNORE INTO message(chat_type,dbid,publish_time,tid,sender_id,receiver_id,sub_type,body,refer_message,refer_cid,userdata,subject,like_num,unlike_num,ext) VALUES($chat_type,$dbid,$publish_time,$tid,$sender_id,$receiver_id,$sub_type,$body,$refer_message,$refer_cid,$userdata,$subject,$like_num,$unlike_num,$ext);";
    internal const string Columns = "id,chat_type,dbid,publish_time,tid,sender_id,receiver_id,sub_type,body,refer_message,refer_cid,userdata,subject,like_num,unlike_num,ext";
    internal const string ConversationSql = "((sender_id=$me AND receiver_id=$jid) OR (sender_id=$jid AND receiver_id=$me))";
    internal const string LatestDbidSql = "SELECT MAX(dbid) FROM message WHERE sender_id=$me OR receiver_id=$me;";
    internal const string ExpireSql = "DELETE FROM message WHERE publish_time <= $cutoff;";
    internal const string WipeSql = "DELETE FROM message WHERE sender_id=$me OR receiver_id=$me;";

    private static readonly string[] InsertNames = { "$chat_type", "$dbid", "$publish_time", "$tid", "$sender_id", "$receiver_id", "$sub_type", "$body", "$refer_message", "$refer_cid", "$userdata", "$subject", "$like_num", "$unlike_num", "$ext" };

    /// <summary>A conversation query: the newest first, those below a server id, or those after it oldest first.</summary>
    internal static string ConversationQuery(bool fromNewest, bool isBefore) =>
        fromNewest
            ? "SELECT " + Columns + " FROM message WHERE " + ConversationSql + " ORDER BY dbid DESC LIMIT $limit;"
            : isBefore
                ? "SELECT " + Columns + " FROM message WHERE " + ConversationSql + " AND dbid < $dbid ORDER BY dbid DESC LIMIT $limit;"
                : "SELECT " + Columns + " FROM message WHERE " + ConversationSql + " AND dbid > $dbid ORDER BY dbid ASC LIMIT $limit;";

    /// <summary>The insert statement with its fifteen parameters, in <see cref="Values"/> order.</summary>
    internal static SqliteCommand InsertCommand(SqliteConnection db, SqliteTransaction transaction, out SqliteParameter[] parameters)
    {
        var command = db.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = InsertSql;
        parameters = new SqliteParameter[InsertNames.Length];
        for (int i = 0; i < InsertNames.Length; i++) parameters[i] = command.Parameters.Add(new SqliteParameter { ParameterName = InsertNames[i] });
        return command;
    }

    /// <summary>The fifteen inserted columns of a message, in the insert's parameter order.</summary>
    internal static object[] Values(WsChatMessageContent message) => new object[]
    {
        message.ChatType.ToString(), message.Dbid, message.MessagePublishTime, message.Tid, (object?)message.SenderJid ?? DBNull.Value,
        (object?)message.ReceiveJid ?? DBNull.Value, (object?)message.MessageSubType ?? DBNull.Value, EncodeBase64(message.Body),
        EncodeBase64(message.ReferMessage), (object?)message.ReferCharacterId ?? DBNull.Value, EncodeBase64(message.Userdata),
        EncodeBase64(message.Subject), message.LikeNum, message.UnLikeNum, (object?)message.ext ?? DBNull.Value,
    };

    internal static string EncodeBase64(string? text) =>
        string.IsNullOrWhiteSpace(text) ? "" : Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    internal static string DecodeBase64(string? text) =>
        string.IsNullOrWhiteSpace(text) ? "" : Encoding.UTF8.GetString(Convert.FromBase64String(text));
}
