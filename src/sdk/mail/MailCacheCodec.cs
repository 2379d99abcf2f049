/*
 * Turns the mail cache's values into checked byte arrays and back; encryption and file access are
 * left to the caller. Encode picks the kind from the value's runtime type, writes the payload,
 * then frames it with header and checksum. Decode checks the frame first, then hands the payload
 * to the read method for its kind, which walks it through one Reader. Each write method and its
 * read method must keep the same field order and widths, as the payload holds no field names or
 * tags.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.IO.Hashing;
using System.Text;

namespace ORV;

/// <summary>
/// The plaintext of a mail cache file: a fixed schema of three kinds. Layout: "OMC1", kind byte,
/// payload length (int32), payload, CRC-32 of the payload. Every count and length is checked
/// against the bytes that remain before anything is allocated; a file that does not match is refused.
/// </summary>
internal static class MailCacheCodec
{
    /// <summary>
    /// These numbers are stored in the files, so changing one makes existing files decode as
    /// another kind or be refused.
    /// </summary>
    public enum Kind : byte { IdList = 1, BoxIndex = 2, Mail = 3 }

    private static readonly byte[] sMagic = "OMC1"u8.ToArray();
    /// <summary>
    /// Magic, kind byte and payload length: the payload starts at offset 9.
    /// </summary>
    private const int HeaderSize = 4 + 1 + 4;
    private const int TrailerSize = 4;

    /// <summary>
    /// The cases must cover the same types as the switch in Encode; another type ends here with an
    /// ArgumentException, before any of it is written.
    /// </summary>
    public static Kind KindOf(object value) => value switch
    {
        List<long> => Kind.IdList,
        Dictionary<int, List<BoxMailEntry>> => Kind.BoxIndex,
        MailData => Kind.Mail,
        _ => throw new ArgumentException("Not a mail cache value: " + value.GetType().Name),
    };

    public static byte[] Encode(object value)
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body, Encoding.UTF8);
        Kind kind = KindOf(value);
        switch (value)
        {
            case List<long> ids:
                w.Write(ids.Count);
                foreach (long id in ids) w.Write(id);
                break;
            case Dictionary<int, List<BoxMailEntry>> index:
                // An empty index is just this count of 0, so its payload is 4 bytes and the whole
                // result 9 + 4 + 4 = 17.
                w.Write(index.Count);
                foreach (var (box, entries) in index)
                {
                    w.Write(box);
                    w.Write(entries.Count);
                    foreach (var e in entries) { w.Write(e.MailId); w.Write(e.CreateTime); w.Write(e.Flags); w.Write(e.HasAttachment); }
                }
                break;
            case MailData mail:
                WriteMail(w, mail);
                break;
        }
        // The payload is built apart from the result because its length and checksum go around it
        // and are known only now.
        w.Flush();
        byte[] payload = body.ToArray();
        byte[] result = new byte[HeaderSize + payload.Length + TrailerSize];
        sMagic.CopyTo(result, 0);
        result[4] = (byte)kind;
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(5), payload.Length);
        payload.CopyTo(result, HeaderSize);
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(HeaderSize + payload.Length), Crc32.HashToUInt32(payload));
        return result;
    }

    /// <summary>Decodes one value; <see cref="InvalidDataException"/> for anything that is not a whole, intact value.</summary>
    public static object Decode(ReadOnlySpan<byte> data)
    {
        // The size test comes first, so the fixed-offset reads below stay in range; the smallest
        // accepted input is 13 bytes.
        if (data.Length < HeaderSize + TrailerSize || !data[..4].SequenceEqual(sMagic)) throw new InvalidDataException("not a mail cache value");
        var kind = (Kind)data[4];
        int length = BinaryPrimitives.ReadInt32LittleEndian(data[5..]);
        // The stored length must match exactly, which also makes the slices below valid.
        // Subtracting from the real size, not adding to the stored length, keeps a huge stored
        // value from overflowing.
        if (length < 0 || length != data.Length - HeaderSize - TrailerSize) throw new InvalidDataException("mail cache value length does not match the file");
        var payload = data.Slice(HeaderSize, length);
        if (BinaryPrimitives.ReadUInt32LittleEndian(data[(HeaderSize + length)..]) != Crc32.HashToUInt32(payload)) throw new InvalidDataException("mail cache value checksum does not match");
        var r = new Reader(payload);
        object value = kind switch
        {
            Kind.IdList => ReadIds(ref r),
            Kind.BoxIndex => ReadIndex(ref r),
            Kind.Mail => ReadMail(ref r),
            _ => throw new InvalidDataException("unknown mail cache kind " + (int)kind),
        };
        // A payload can pass the checksum and still be longer than its kind's schema; leftover
        // bytes mean the two do not match.
        if (r.Remaining != 0) throw new InvalidDataException("mail cache value has trailing bytes");
        return value;
    }

    /// <summary>
    /// A bool before Base and before Head says whether that part follows; when it is false the
    /// record ends there. MailId is written only as part of Base.
    /// </summary>
    private static void WriteMail(BinaryWriter w, MailData mail)
    {
        WriteString(w, mail.Brief);
        w.Write(mail.HasAttachment);
        w.Write(mail.MailContentId);
        WriteString(w, mail.Body);
        WriteString(w, mail.Attachment);
        WriteString(w, mail.Extdata);
        w.Write(mail.Base != null);
        if (mail.Base is not { } b) return;
        w.Write(b.MailId);
        w.Write(b.Flags);
        w.Write(b.Type);
        w.Write(b.BoxId);
        WriteString(w, b.GroupId);
        w.Write(b.RelationId);
        w.Write(b.CreateTime);
        w.Write(b.ExpireAfter);
        w.Write(b.Head != null);
        if (b.Head is not { } h) return;
        WriteString(w, h.From);
        WriteString(w, h.To);
        WriteString(w, h.Subject);
    }

    /// <summary>
    /// A marker byte keeps null apart from empty: null is the single byte 0, an empty string is 1
    /// and a length of 0. The length counts UTF-8 bytes, not characters, so "ab" takes 1 + 4 + 2 =
    /// 7 bytes.
    /// </summary>
    private static void WriteString(BinaryWriter w, string? text)
    {
        w.Write(text != null);
        if (text == null) return;
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        w.Write(bytes.Length);
        w.Write(bytes);
    }

    private static List<long> ReadIds(ref Reader r)
    {
        int count = r.Count(8);
        var ids = new List<long>(count);
        for (int i = 0; i < count; i++) ids.Add(r.Int64());
        return ids;
    }

    private static Dictionary<int, List<BoxMailEntry>> ReadIndex(ref Reader r)
    {
        // A box takes at least 8 bytes: its id and its entry count, both int32.
        int boxes = r.Count(8);
        var index = new Dictionary<int, List<BoxMailEntry>>(boxes);
        for (int i = 0; i < boxes; i++)
        {
            int box = r.Int32();
            // An entry is always 24 bytes: int64, double and two int32.
            int count = r.Count(24);
            var entries = new List<BoxMailEntry>(count);
            // Arguments are evaluated left to right, so their order here is the order in the file.
            for (int j = 0; j < count; j++) entries.Add(new BoxMailEntry(r.Int64(), r.Double(), r.Int32(), r.Int32()));
            if (!index.TryAdd(box, entries)) throw new InvalidDataException("box " + box + " is listed twice");
        }
        return index;
    }

    private static MailData ReadMail(ref Reader r)
    {
        // Initializers run in the order written, so reordering these lines, here or for Base and
        // Head below, would read the wrong bytes into the fields.
        var mail = new MailData
        {
            Brief = r.String(),
            HasAttachment = r.Int32(),
            MailContentId = r.Int64(),
            Body = r.String(),
            Attachment = r.String(),
            Extdata = r.String(),
        };
        if (!r.Bool()) return mail;
        var b = new MailData.MailBase
        {
            MailId = r.Int64(),
            Flags = r.Int32(),
            Type = r.Int32(),
            BoxId = r.Int32(),
            GroupId = r.String(),
            RelationId = r.Int64(),
            CreateTime = r.Double(),
            ExpireAfter = r.Double(),
        };
        mail.Base = b;
        if (r.Bool()) b.Head = new MailData.MailBase.MailHead { From = r.String(), To = r.String(), Subject = r.String() };
        return mail;
    }

    /// <summary>
    /// A cursor over the payload. It is passed by ref because a copy would advance its own position
    /// and leave the caller's behind.
    /// </summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> mData;
        private int mPos;

        public Reader(ReadOnlySpan<byte> data) { mData = data; mPos = 0; }

        public readonly int Remaining => mData.Length - mPos;

        private ReadOnlySpan<byte> Take(int n)
        {
            // The one bounds check behind all reads; it also catches a negative string length,
            // before any text is allocated.
            if (n < 0 || n > Remaining) throw new InvalidDataException("mail cache value is truncated");
            var s = mData.Slice(mPos, n);
            mPos += n;
            return s;
        }

        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

        /// <summary>
        /// Only 0 and 1 are accepted, so a read that is out of step with the layout tends to fail
        /// here.
        /// </summary>
        public bool Bool() => Take(1)[0] switch
        {
            0 => false,
            1 => true,
            _ => throw new InvalidDataException("mail cache value holds a bad marker"),
        };

        /// <summary>A count of items of at least minItemSize bytes each, checked against the bytes left.</summary>
        public int Count(int minItemSize)
        {
            int count = Int32();
            // The product is taken as a long: a count of 536,870,912 with 8-byte items would wrap
            // to 0 as an int and pass.
            if (count < 0 || (long)count * minItemSize > Remaining) throw new InvalidDataException("mail cache count exceeds the data");
            return count;
        }

        public string? String()
        {
            if (!Bool()) return null;
            int length = Int32();
            return Encoding.UTF8.GetString(Take(length));
        }
    }
}
