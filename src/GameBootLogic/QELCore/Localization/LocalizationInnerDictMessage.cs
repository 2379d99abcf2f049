/*
 * Holds one language table in memory and converts it to and from Protocol Buffers bytes. Decode
 * walks the outer message and each entry with ReadVarint, ReadBytes and Skip, which advance the
 * caller's position and throw when the data ends early. Encode does the reverse through
 * WriteField. Decode clears the table first, so after a failure it holds just the entries read up
 * to that point.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace QEL.Localization;

/// <summary>
/// One language table: key to display text, stored as a Protocol Buffers message whose field 1 is a
/// repeated map entry (key in field 1, value in field 2).
/// </summary>
public sealed class LocalizationInnerDictMessage
{
    public Dictionary<string, string> Vals { get; } = new(StringComparer.Ordinal);

    public bool TryGetValue(string key, out string? value)
    {
        bool found = Vals.TryGetValue(key, out string? v);
        value = v;
        return found;
    }

    public string? GetValueOrDefault(string key, string? defaultValue) => Vals.TryGetValue(key, out string? v) ? v : defaultValue;

    public bool ContainsKey(string key) => Vals.ContainsKey(key);

    public void Reset() => Vals.Clear();

    /// <summary>Reads the table; a key present twice or damaged data throws <see cref="InvalidDataException"/>.</summary>
    public void Decode(ReadOnlySpan<byte> data)
    {
        Vals.Clear();
        int pos = 0;
        while (pos < data.Length)
        {
            ulong tag = ReadVarint(data, ref pos);
            // A tag holds the field number above three bits of wire type, so this accepts field 1,
            // length-delimited (0x0A); other fields are skipped.
            if (tag >> 3 == 1 && (tag & 7) == 2)
            {
                ReadOnlySpan<byte> entry = ReadBytes(data, ref pos);
                // A field missing from the entry means an empty string, which matches Encode
                // leaving empty ones out.
                string key = "", value = "";
                int p = 0;
                while (p < entry.Length)
                {
                    ulong t = ReadVarint(entry, ref p);
                    // 0x0A is field 1 and 0x12 is field 2 (2 * 8 + 2), both length-delimited. If
                    // one repeats within an entry, the last wins.
                    if (t == 0x0A) key = Encoding.UTF8.GetString(ReadBytes(entry, ref p));
                    else if (t == 0x12) value = Encoding.UTF8.GetString(ReadBytes(entry, ref p));
                    else Skip(entry, ref p, t);
                }
                if (!Vals.TryAdd(key, value)) throw new InvalidDataException("The localization table holds the key '" + key + "' twice.");
            }
            else Skip(data, ref pos, tag);
        }
    }

    public byte[] Encode()
    {
        using var output = new MemoryStream();
        foreach (var (key, value) in Vals)
        {
            using var entry = new MemoryStream();
            if (key.Length > 0) WriteField(entry, 0x0A, Encoding.UTF8.GetBytes(key));
            if (value.Length > 0) WriteField(entry, 0x12, Encoding.UTF8.GetBytes(value));
            WriteField(output, 0x0A, entry.ToArray());
        }
        return output.ToArray();
    }

    private static void WriteField(Stream s, byte tag, byte[] bytes)
    {
        s.WriteByte(tag);
        ulong n = (ulong)bytes.Length;
        // Writes the length seven bits at a time, lowest first, with the top bit set while more
        // follow: 300 becomes 0xAC 0x02.
        while (n >= 0x80)
        {
            s.WriteByte((byte)(n | 0x80));
            n >>= 7;
        }
        s.WriteByte((byte)n);
        s.Write(bytes);
    }

    private static ulong ReadVarint(ReadOnlySpan<byte> data, ref int pos)
    {
        ulong result = 0;
        // Allows ten bytes at most, enough for 64 bits; a tenth byte that still has its top bit
        // set ends in the exception below.
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (pos >= data.Length) throw new InvalidDataException("The localization table ends inside a number.");
            byte b = data[pos++];
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new InvalidDataException("The localization table holds a malformed number.");
    }

    private static ReadOnlySpan<byte> ReadBytes(ReadOnlySpan<byte> data, ref int pos)
    {
        ulong length = ReadVarint(data, ref pos);
        // Compared as unsigned before the casts to int, so an oversized length is refused instead
        // of being cut to a wrong one.
        if (length > (ulong)(data.Length - pos)) throw new InvalidDataException("The localization table ends inside a field.");
        ReadOnlySpan<byte> slice = data.Slice(pos, (int)length);
        pos += (int)length;
        return slice;
    }

    private static void Skip(ReadOnlySpan<byte> data, ref int pos, ulong tag)
    {
        // Steps over an unwanted field by its wire type alone; types without a case here, such as
        // groups, throw.
        switch (tag & 7)
        {
            case 0: ReadVarint(data, ref pos); break;
            case 1: pos += 8; break;
            case 2: ReadBytes(data, ref pos); break;
            case 5: pos += 4; break;
            default: throw new InvalidDataException("The localization table holds an unknown wire type.");
        }
        // The fixed-size cases move the position without looking, so an overrun is caught here.
        // ReadBytes needs this, as it subtracts the position from the length.
        if (pos > data.Length) throw new InvalidDataException("The localization table ends inside a field.");
    }
}
