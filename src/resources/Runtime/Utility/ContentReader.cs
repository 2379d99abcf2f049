using System;
using System.IO;
using System.Text;

namespace QEL.ResourceManagement;

/// <summary>
/// Little-endian reader over bytes already in memory, for the content files (manifests, source
/// lists, diff tables). Every count and length is checked against the bytes that remain, so a
/// damaged or hostile file fails with <see cref="InvalidDataException"/> instead of a huge allocation.
/// </summary>
internal ref struct ContentReader
{
    private readonly ReadOnlySpan<byte> mData;
    private int mPos;

    public ContentReader(ReadOnlySpan<byte> data)
    {
        mData = data;
        mPos = 0;
    }

    public readonly int Remaining => mData.Length - mPos;

    public int ReadInt32()
    {
        Need(4);
        int v = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(mData.Slice(mPos));
        mPos += 4;
        return v;
    }

    public uint ReadUInt32()
    {
        Need(4);
        uint v = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(mData.Slice(mPos));
        mPos += 4;
        return v;
    }

    public long ReadInt64()
    {
        Need(8);
        long v = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(mData.Slice(mPos));
        mPos += 8;
        return v;
    }

    public byte ReadByte()
    {
        Need(1);
        return mData[mPos++];
    }

    public bool ReadBool() => ReadByte() != 0;

    /// <summary>A count of records that each take at least <paramref name="minRecordBytes"/>: never negative, never more than the bytes left allow.</summary>
    public int ReadCount(int minRecordBytes)
    {
        int count = ReadInt32();
        if (count < 0) throw new InvalidDataException($"Negative count {count}.");
        if (minRecordBytes > 0 && count > Remaining / minRecordBytes)
            throw new InvalidDataException($"Count {count} exceeds the remaining data.");
        return count;
    }

    /// <summary>UTF-8 text after its length in 7-bit groups (at most 5 bytes).</summary>
    public string ReadString()
    {
        int length = Read7BitLength();
        Need(length);
        string s = length == 0 ? string.Empty : Encoding.UTF8.GetString(mData.Slice(mPos, length));
        mPos += length;
        return s;
    }

    private int Read7BitLength()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (result > int.MaxValue) throw new InvalidDataException("Text length out of range.");
                return (int)result;
            }
        }
        throw new InvalidDataException("Text length is not a valid 7-bit encoded integer.");
    }

    private readonly void Need(int count)
    {
        if (count < 0 || count > Remaining) throw new EndOfStreamException("Unexpected end of data.");
    }
}
