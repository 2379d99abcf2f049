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

    /// <summary>
    /// Makes a decodable file of a fuzz input whose IDAT chunks hold the image data uncompressed and whose CRCs
    /// may be anything: the chunks are walked as far as they go (a chunk longer than the input ends it), the IDAT
    /// bodies are joined and compressed into one IDAT where the first stood, and every CRC is stamped afresh.
    /// Anything without the signature is left as it is.
    /// </summary>
    public static byte[] Seal(byte[] input)
    {
        if (input.Length < 8 || input[0] != 0x89 || input[1] != (byte)'P') return input;
        var output = new MemoryStream();
        output.Write(input, 0, 8);
        var raw = new MemoryStream();
        long dataAt = -1;
        int pos = 8;
        while (pos + 8 <= input.Length)
        {
            long length = Math.Min(BinaryPrimitives.ReadUInt32BigEndian(input.AsSpan(pos)), input.Length - pos - 8L);
            string type = Encoding.Latin1.GetString(input, pos + 4, 4);
            byte[] body = input.AsSpan(pos + 8, (int)length).ToArray();
            pos += 8 + (int)length + 4;
            if (type == "IDAT")
            {
                raw.Write(body);
                if (dataAt < 0) dataAt = output.Length;
            }
            else
            {
                Chunk(output, type, body);
            }
        }
        if (dataAt < 0) return output.ToArray();
        byte[] head = output.ToArray();
        var sealedFile = new MemoryStream();
        sealedFile.Write(head, 0, (int)dataAt);
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            z.Write(raw.ToArray());
        Chunk(sealedFile, "IDAT", packed.ToArray());
        sealedFile.Write(head, (int)dataAt, head.Length - (int)dataAt);
        return sealedFile.ToArray();
    }

    /// <summary>The inverse of <see cref="Seal"/> for a well-formed file: its image data inflated into one IDAT.</summary>
    public static byte[] Unseal(byte[] png)
    {
        var output = new MemoryStream();
        output.Write(png, 0, 8);
        var packed = new MemoryStream();
        int pos = 8;
        bool dataWritten = false;
        while (pos + 12 <= png.Length)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            string type = Encoding.Latin1.GetString(png, pos + 4, 4);
            byte[] body = png.AsSpan(pos + 8, length).ToArray();
            pos += 12 + length;
            if (type != "IDAT")
            {
                if (type == "IEND" && !dataWritten) WriteInflated(output, packed, ref dataWritten);
                Chunk(output, type, body);
                continue;
            }
            packed.Write(body);
            if (pos + 8 > png.Length || Encoding.Latin1.GetString(png, pos + 4, 4) != "IDAT")
                WriteInflated(output, packed, ref dataWritten);
        }
        return output.ToArray();
    }

    private static void WriteInflated(Stream output, MemoryStream packed, ref bool written)
    {
        packed.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionMode.Decompress, leaveOpen: true))
            z.CopyTo(raw);
        Chunk(output, "IDAT", raw.ToArray());
        written = true;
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
