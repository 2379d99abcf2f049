using System;
using System.Collections.Generic;
using System.Data;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text;
using Microsoft.Data.Sqlite;
using ORV.Chat;

namespace Fuzz;

/// <summary>
/// The chat's stored readers: the session journal as found at login, and the rows of the private-chat history as a
/// page query reads them.
/// </summary>
public static class ChatTargets
{
    /// <summary>The history table's columns after its id, in table order: a row of the history target's input gives them.</summary>
    private static readonly string[] sHistoryColumns =
    [
        "chat_type", "dbid", "publish_time", "tid", "sender_id", "receiver_id", "sub_type", "body", "refer_message",
        "refer_cid", "userdata", "subject", "like_num", "unlike_num", "ext",
    ];

    private static readonly string sAppended = ChatImplement.SerializeSessionInfo("appended", SessionInfo.CreateSessionInfo("after a cut"), false);

    // The journal's readable lines merged into the session list. Appending a line as the writer does (a line feed
    // first when the journal ends torn) adds exactly that record; the list written back by the login's compaction
    // reads back to the same list.
    public static string Journal(byte[] input)
    {
        var records = ChatImplement.ParseSessionJournal(input);
        bool torn = input.Length > 0 && input[^1] != '\n';
        byte[] appended = [.. input, .. Encoding.UTF8.GetBytes((torn ? "\n" : "") + sAppended + "\n")];
        var withAppended = ChatImplement.ParseSessionJournal(appended);
        if (withAppended.Count != records.Count + 1 || withAppended[^1].Id != "appended"
            || !withAppended.Take(records.Count).Select(r => r.Id).SequenceEqual(records.Select(r => r.Id)))
            throw new FuzzFault("a line appended after the journal does not read as one more record");

        var sessions = new Dictionary<string, SessionInfo>(StringComparer.Ordinal);
        ChatImplement.UpdateSession(sessions, records);
        string compacted = Compacted(sessions);
        var again = new Dictionary<string, SessionInfo>(StringComparer.Ordinal);
        ChatImplement.UpdateSession(again, ChatImplement.ParseSessionJournal(compacted));
        if (Compacted(again) != compacted)
            throw new FuzzFault("the compacted journal does not read back as written");
        return "read " + records.Count + " records, " + sessions.Count + " sessions";
    }

    // The login's compaction: one line per session.
    private static string Compacted(Dictionary<string, SessionInfo> sessions)
    {
        var text = new StringBuilder();
        foreach (var pair in sessions)
            text.Append(ChatImplement.SerializeSessionInfo(pair.Key, pair.Value, false)).Append('\n');
        return text.ToString();
    }

    // The input's first line is the page size, each further line a row: its fields (TAB between them) in the table's
    // order after the id, each a type letter and the value, as SQLite stores it: "n" null, "i" integer, "f" real,
    // "t" text, "x" blob in hex (a number or blob that does not parse is stored as text). The rows go into the store's
    // own table in memory and are read newest first, as a page query reads them. Unreadable rows are left out and
    // do not end the page: a page shorter than asked has read every row.
    public static string History(byte[] input)
    {
        string[] lines = Encoding.UTF8.GetString(input).Split('\n');
        int count = int.TryParse(lines[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int asked) ? asked : -1;
        using var db = new SqliteConnection("Data Source=:memory:");
        db.Open();
        using (var create = db.CreateCommand())
        {
            create.CommandText = HistorySql.CreateTableSql;
            create.ExecuteNonQuery();
        }
        int rows = 0;
        foreach (string line in lines.Skip(1).Where(l => l.Length > 0))
        {
            using var insert = db.CreateCommand();
            insert.CommandText = "INSERT INTO message(" + string.Join(",", sHistoryColumns) + ") VALUES(" + string.Join(",", sHistoryColumns.Select((_, i) => "$v" + i)) + ");";
            string[] fields = line.Split('\t');
            for (int i = 0; i < sHistoryColumns.Length; i++)
                insert.Parameters.AddWithValue("$v" + i, i < fields.Length ? Stored(fields[i]) : DBNull.Value);
            insert.ExecuteNonQuery();
            rows++;
        }
        using var query = db.CreateCommand();
        query.CommandText = "SELECT * FROM message ORDER BY dbid DESC;";
        var damage = new HistoryRowDamage();
        List<ChatMessage> page;
        using (IDataReader reader = query.ExecuteReader())
            page = HistoryRows.Read(reader, count, damage);
        if (count > 0 && page.Count > count)
            throw new FuzzFault("a page of " + count + " holds " + page.Count + " messages");
        if ((count < 0 || page.Count < count) && page.Count + damage.Skipped != rows)
            throw new FuzzFault("a short page of " + page.Count + " read " + (page.Count + damage.Skipped) + " of " + rows + " rows");
        return "page " + page.Count + " of " + rows + " rows, skipped " + damage.Skipped + ", without payload " + damage.WithoutPayload;
    }

    private static object Stored(string field)
    {
        string value = field.Length > 0 ? field[1..] : "";
        switch (field.Length > 0 ? field[0] : 'n')
        {
            case 'n':
                return DBNull.Value;
            case 'i' when long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long integer):
                return integer;
            case 'f' when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double real):
                return real;
            case 'x' when value.Length % 2 == 0 && value.All(Uri.IsHexDigit):
                return Convert.FromHexString(value);
            case 't':
                return value;
            default:
                return field;
        }
    }

    // Sessions as the client journals them: with a latest message, without one, with none at all (null), a deletion,
    // and the same journal with its last line torn by a cut.
    public static List<(string, byte[])> JournalSeeds()
    {
        var message = new ChatMessage
        {
            id = "m1", dbid = "42", from = "u1@chat", to = "u2@chat", messageType = MsgType.PeerToPeer, timeStamp = 638_000_000_000_000_000,
            payload = PayloadHelper.CreatePayload(PayloadHelper.CreateTextPayloadValue("hi \u00e9\t\n%"), "meta"),
        };
        string text =
            ChatImplement.SerializeSessionInfo("u2@chat", SessionInfo.CreateSessionInfo(message, "{\"pinned\":1}"), false) + "\n" +
            ChatImplement.SerializeSessionInfo("room|1", SessionInfo.CreateSessionInfo("m"), false) + "\n" +
            ChatImplement.SerializeSessionInfo("u3@chat", null, false) + "\n" +
            ChatImplement.SerializeSessionInfo("room|1", null, true) + "\n";
        byte[] whole = Encoding.UTF8.GetBytes(text);
        return [("four-lines", whole), ("last-line-torn", whole[..^12])];
    }

    // Rows as the store writes them, read back out of its file with their storage types.
    public static List<(string, byte[])> HistorySeeds()
    {
        string? folder = LocalHistoryMessage.DatabaseFolder;
        LocalHistoryMessage.DatabaseFolder = FuzzEnvironment.ScratchPath("history-seed");
        Directory.CreateDirectory(LocalHistoryMessage.DatabaseFolder);
        // A store of its own, retired afterwards: it closes the file and ends its worker.
        var store = new LocalHistoryMessage("u1@chat");
        try
        {
            string body = ChatJson.Serialize(PayloadHelper.CreatePayload(PayloadHelper.CreateTextPayloadValue("hello \u00e9"), "meta")!);
            var messages = new[]
            {
                new WsChatMessageContent { ChatType = MsgType.PeerToPeer, Dbid = 41, MessagePublishTime = 1_700_000_000_000, Tid = 7, SenderJid = "u1@chat", ReceiveJid = "u2@chat", Body = body },
                new WsChatMessageContent { ChatType = MsgType.PeerToPeer, Dbid = 42, MessagePublishTime = 1_700_000_001_000, SenderJid = "u2@chat", ReceiveJid = "u1@chat", Body = body, ReferMessage = body, ReferCharacterId = "c9", Userdata = "{\"k\":1}", LikeNum = 3 },
                new WsChatMessageContent { ChatType = MsgType.PeerToPeer, Dbid = 43, SenderJid = null, ReceiveJid = "u1@chat", ext = null },
            };
            foreach (var message in messages)
                if (store.SaveMessageAsync(message).GetAwaiter().GetResult().ErrorCode != ORV.OrvCodes.Success)
                    throw new InvalidOperationException("the history store refused a seed row");
            if (!store.Drain().Wait(TimeSpan.FromSeconds(10)))
                throw new InvalidOperationException("the history store did not finish its seed rows");
            var rows = new StringBuilder("20\n");
            using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = store.DatabasePath, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString()))
            {
                db.Open();
                using var query = db.CreateCommand();
                query.CommandText = "SELECT " + string.Join(",", sHistoryColumns) + " FROM message ORDER BY id;";
                using var reader = query.ExecuteReader();
                while (reader.Read())
                    rows.AppendJoin('\t', Enumerable.Range(0, reader.FieldCount).Select(i => Field(reader.GetValue(i)))).Append('\n');
            }
            return [("three-rows", Encoding.UTF8.GetBytes(rows.ToString()))];
        }
        finally
        {
            store.Retire();
            store.Closed.Wait(TimeSpan.FromSeconds(10));
            LocalHistoryMessage.DatabaseFolder = folder;
        }
    }

    private static string Field(object value) => value switch
    {
        DBNull => "n",
        long integer => "i" + integer.ToString(CultureInfo.InvariantCulture),
        double real => "f" + real.ToString("R", CultureInfo.InvariantCulture),
        byte[] blob => "x" + Convert.ToHexString(blob),
        _ => "t" + value,
    };
}
