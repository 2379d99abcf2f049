using System;
using System.Collections.Generic;
using System.Data;
using System.Globalization;
using ORV.Utils;

namespace ORV.Chat;

/// <summary>
/// Reads the private history's rows back as messages. A row that does not read (a foreign client's value, a damaged
/// column) is left out and counted; a body that is not a payload keeps the message without its payload.
/// </summary>
internal static class HistoryRows
{
    /// <summary>
    /// The readable messages of the rows in reader order, at most count of them (all when count is negative); rows
    /// that do not read back are counted in damage. Rows come in the columns of a conversation query.
    /// </summary>
    internal static List<ChatMessage> Read(IDataReader reader, int count, HistoryRowDamage damage)
    {
        var list = new List<ChatMessage>();
        if (count == 0) return list;
        while (reader.Read())
        {
            var message = ToMessage(reader, damage);
            if (message == null) continue;
            list.Add(message);
            if (count > 0 && list.Count >= count) break;
        }
        return list;
    }

    /// <summary>The row as a message; null when the row itself is unreadable. A body that is not a payload gives no payload.</summary>
    internal static ChatMessage? ToMessage(IDataRecord row, HistoryRowDamage damage)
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

    /// <summary>A scalar server id (MAX(dbid) and the like); 0 for none or a value that is not a number.</summary>
    internal static long ScalarId(object? value) =>
        value == null || value is DBNull ? 0 : long.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : 0;

    private static bool TryPayload(string? stored, out Payload? payload, HistoryRowDamage damage)
    {
        payload = null;
        try
        {
            string text = HistorySql.DecodeBase64(stored);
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
}
