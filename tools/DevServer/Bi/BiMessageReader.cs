/*
 * Decodes one protobuf message by walking its bytes tag by tag with an index that the helpers
 * advance by reference. Read splits each tag into field number and wire type, names the field from
 * the common or the event's own table, and stores its value. ReadEntry decodes the nested key and
 * value pairs of field 100. Both depend on ReadBytes and ReadVarint, which throw FormatException
 * on truncated or overlong input, so the caller has to catch it.
 */
using System;
using System.Collections.Generic;
using System.Text;

namespace DevServer.Bi;

/// <summary>
/// Reads a BI message from the Protocol Buffers wire format into named fields, by the layout of its event's table,
/// for inspection. Unknown fields are listed by number.
/// </summary>
public static class BiMessageReader
{
    /// <summary>
    /// Indexed directly by field number, so the order is the wire layout; the empty first entry
    /// stands for number 0.
    /// </summary>
    private static readonly string[] sCommon = { "", "TestFlag", "Sid", "GameCd", "UserId", "CreatedAt", "SessionId" };

    /// <summary>
    /// Names of the fields from number 7 on, in field order: index 0 is field 7. Inserting a name
    /// shifts those after it.
    /// </summary>
    private static readonly Dictionary<string, string[]> sOwn = new(StringComparer.Ordinal)
    {
        ["pb_client_application_log"] = new[] { "EventId", "AppVersion", "EventName" },
        ["pb_user_fte"] = new[] { "EventId", "TaskId", "TaskType" },
        ["pb_user_client_setting"] = new[] { "EventId", "Item", "BeforeValue", "AfterValue" },
        ["pb_client_http_request"] = new[] { "Version", "Scheme", "Host", "Port", "Path", "Method", "Code", "ErrorMessage", "RemoteAddress",
            "TimeNameLookup", "TimeConnect", "TimeAppConnect", "TimeStartTransfer", "TimeTotal" },
    };

    public static Dictionary<string, object> Read(string eventName, byte[] data)
    {
        // An event name without a table leaves own null, and its fields from 7 up are then listed
        // by number.
        sOwn.TryGetValue(eventName, out string[]? own);
        var fields = new Dictionary<string, object>(StringComparer.Ordinal);
        var attrs = new Dictionary<string, string>(StringComparer.Ordinal);
        int at = 0;
        while (at < data.Length)
        {
            ulong tag = ReadVarint(data, ref at);
            // The low three bits are the wire type and the rest the field number: tag 58 gives 58
            // >> 3 = 7 and 58 & 7 = 2, a length-delimited field 7, which is own[0].
            int number = (int)(tag >> 3);
            int wire = (int)(tag & 7);
            string name = number <= 6 ? sCommon[number] : own != null && number - 7 < own.Length ? own[number - 7] : "field" + number;
            if (number == 100 && wire == 2)
            {
                byte[] entry = ReadBytes(data, ref at);
                var (key, value) = ReadEntry(entry);
                // Entries of the map arrive as separate fields 100, so they are gathered here; a
                // repeated key keeps its last value.
                attrs[key] = value;
                continue;
            }
            switch (wire)
            {
                case 0: fields[name] = (long)ReadVarint(data, ref at); break;
                case 2: fields[name] = Encoding.UTF8.GetString(ReadBytes(data, ref at)); break;
                // Fixed-width values are stepped over without being stored.
                case 1: at += 8; break;
                case 5: at += 4; break;
                default: throw new FormatException("wire type " + wire);
            }
        }
        fields["JsonAttrs"] = attrs;
        return fields;
    }

    private static (string, string) ReadEntry(byte[] entry)
    {
        // A key or value left out of the entry reads as the empty string.
        string key = "", value = "";
        int at = 0;
        while (at < entry.Length)
        {
            ulong tag = ReadVarint(entry, ref at);
            if ((tag & 7) != 2) throw new FormatException("map entry field of wire type " + (tag & 7));
            string text = Encoding.UTF8.GetString(ReadBytes(entry, ref at));
            if (tag >> 3 == 1) key = text;
            else if (tag >> 3 == 2) value = text;
        }
        return (key, value);
    }

    private static byte[] ReadBytes(byte[] data, ref int at)
    {
        int length = (int)ReadVarint(data, ref at);
        // Compares with what remains rather than adding to the index, so a huge length cannot
        // overflow the sum.
        if (length < 0 || length > data.Length - at) throw new FormatException("length runs past the end");
        byte[] bytes = data.AsSpan(at, length).ToArray();
        at += length;
        return bytes;
    }

    private static ulong ReadVarint(byte[] data, ref int at)
    {
        ulong value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (at >= data.Length) throw new FormatException("varint runs past the end");
            byte b = data[at++];
            // Seven bits a byte, lowest group first: AC 02 gives 0x2C + (2 << 7) = 44 + 256 = 300.
            // Ten bytes are the limit.
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
        throw new FormatException("varint too long");
    }
}
