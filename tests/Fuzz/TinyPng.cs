using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Fuzz;

/// <summary>Writes small PNG images (rows unfiltered) for the seed corpus; the client itself only reads PNG.</summary>
public static class TinyPng
{
    public static byte[] Encode(int width, int height, int colorType, byte[] samples, byte[]? palette = null, byte[]? transparency = null)
    {
        int stride = samples.Length / height;
        var rows = new byte[height][];
        for (int y = 0; y < height; y++)
            rows[y] = samples.AsSpan(y * stride, stride).ToArray();
        return EncodeRows(width, height, 8, colorType, interlace: 0, rows, palette, transparency);
    }

    /// <summary>Any bit depth or interlace: the rows are given packed, in file order (pass by pass when interlaced).</summary>
    public static byte[] EncodeRows(int width, int height, int bitDepth, int colorType, int interlace, byte[][] rows, byte[]? palette = null, byte[]? transparency = null)
    {
        var output = new MemoryStream();
        output.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)bitDepth;
        header[9] = (byte)colorType;
        header[12] = (byte)interlace;
        Chunk(output, "IHDR", header);
        if (palette != null)
            Chunk(output, "PLTE", palette);
        if (transparency != null)
            Chunk(output, "tRNS", transparency);
        var raw = new MemoryStream();
        foreach (byte[] row in rows)
        {
            raw.WriteByte(0);
            raw.Write(row);
        }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw.ToArray());
        Chunk(output, "IDAT", packed.ToArray());
        Chunk(output, "IEND", Array.Empty<byte>());
        return output.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        Encoding.ASCII.GetBytes(type, head[4..]);
        output.Write(head);
        output.Write(body);
        var crc = new Crc32();
        crc.Append(head[4..]);
        crc.Append(body);
        Span<byte> sum = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(sum, crc.GetCurrentHashAsUInt32());
        output.Write(sum);
    }
}
