/*
 * Appends PNG chunks to one memory stream, starting with the file signature. Header, Data and
 * Chunk return the writer, so calls can be chained, and the chunks land in call order. That order
 * is not checked, which lets a test leave out, repeat or misplace a chunk.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Engine.Tests.Support;

/// <summary>Builds PNG files chunk by chunk, including broken ones, for decoder tests (rows unfiltered).</summary>
public sealed class PngWriter
{
    private readonly MemoryStream mOut = new();

    public PngWriter()
    {
        mOut.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
    }

    public PngWriter Header(int width, int height, int bitDepth, int colorType, int interlace = 0)
    {
        // Bytes 10 and 11, the compression and filter methods, stay zero, the only values PNG
        // defines.
        var body = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(body, width);
        BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(4), height);
        body[8] = (byte)bitDepth;
        body[9] = (byte)colorType;
        body[12] = (byte)interlace;
        return Chunk("IHDR", body);
    }

    /// <summary>Image data from whole rows of samples; each row gets filter byte 0.</summary>
    public PngWriter Data(byte[][] rows)
    {
        using var raw = new MemoryStream();
        foreach (byte[] row in rows)
        {
            raw.WriteByte(0);
            raw.Write(row);
        }
        return Chunk("IDAT", Compress(raw.ToArray()));
    }

    public static byte[] Compress(byte[] raw)
    {
        using var packed = new MemoryStream();
        // The inner block closes the zlib stream before packed is read, since the final data and
        // checksum are written on closing.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw);
        return packed.ToArray();
    }

    public PngWriter Chunk(string type, byte[] body, bool breakCrc = false)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        Encoding.ASCII.GetBytes(type, head[4..]);
        mOut.Write(head);
        mOut.Write(body);
        var crc = new Crc32();
        // The checksum covers type and body but not the length; breakCrc flips its lowest bit, so
        // it cannot match.
        crc.Append(head[4..]);
        crc.Append(body);
        uint value = crc.GetCurrentHashAsUInt32() ^ (breakCrc ? 1u : 0u);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, value);
        mOut.Write(tail);
        return this;
    }

    /// <summary>
    /// Adds the end chunk to the shared stream, so a second call would append another.
    /// </summary>
    public byte[] End() => Chunk("IEND", Array.Empty<byte>()).mOut.ToArray();

    public byte[] WithoutEnd() => mOut.ToArray();
}
