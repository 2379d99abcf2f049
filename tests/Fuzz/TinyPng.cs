using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.IO.Hashing;
using System.Linq;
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
    /// may be anything: the chunks are walked as far as they go (a chunk longer than the input ends it) and kept
    /// where they are; the IDAT bodies are compressed as one zlib stream, flushed at the end of each non-empty body,
    /// so each IDAT holds the compressed bytes of its own part (an empty one stays empty, the zlib header goes with
    /// the first non-empty part, the end of the stream with the last); every CRC is stamped afresh. The fuzzer so
    /// chooses how many data chunks there are, where they split the rows and which are empty. Anything without the
    /// signature is left as it is.
    /// </summary>
    public static byte[] Seal(byte[] input)
    {
        if (input.Length < 8 || input[0] != 0x89 || input[1] != (byte)'P') return input;
        var chunks = new List<(string Type, byte[] Body)>();
        int pos = 8;
        while (pos + 8 <= input.Length)
        {
            long length = Math.Min(BinaryPrimitives.ReadUInt32BigEndian(input.AsSpan(pos)), input.Length - pos - 8L);
            string type = Encoding.Latin1.GetString(input, pos + 4, 4);
            chunks.Add((type, input.AsSpan(pos + 8, (int)length).ToArray()));
            pos += 8 + (int)length + 4;
        }

        var packed = new MemoryStream();
        int lastWithData = -1;
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int i = 0; i < chunks.Count; i++)
            {
                if (chunks[i].Type != "IDAT" || chunks[i].Body.Length == 0) continue;
                long start = packed.Length;
                z.Write(chunks[i].Body);
                z.Flush();
                chunks[i] = ("IDAT", packed.ToArray()[(int)start..]);
                lastWithData = i;
            }
            if (lastWithData < 0)
                lastWithData = chunks.FindLastIndex(c => c.Type == "IDAT");
            if (lastWithData < 0)
                return Assemble(input, chunks);
            long end = packed.Length;
            z.Dispose();
            chunks[lastWithData] = ("IDAT", chunks[lastWithData].Body.Concat(packed.ToArray()[(int)end..]).ToArray());
        }
        return Assemble(input, chunks);
    }

    private static byte[] Assemble(byte[] input, List<(string Type, byte[] Body)> chunks)
    {
        var output = new MemoryStream();
        output.Write(input, 0, 8);
        foreach (var (type, body) in chunks)
            Chunk(output, type, body);
        return output.ToArray();
    }

    /// <summary>
    /// The input with the CRC of every whole chunk up to IEND stamped afresh (chunks past IEND, or past the input's
    /// end, are left as they are, as the decoder never reads them); null when every CRC was already right.
    /// </summary>
    public static byte[]? StampCrcs(byte[] input)
    {
        if (input.Length < 8 || input[0] != 0x89 || input[1] != (byte)'P') return null;
        byte[]? stamped = null;
        int pos = 8;
        while (pos + 12L <= input.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(input.AsSpan(pos));
            if (pos + 12L + length > input.Length) break;
            uint crc = Crc32.HashToUInt32(input.AsSpan(pos + 4, 4 + (int)length));
            if (BinaryPrimitives.ReadUInt32BigEndian(input.AsSpan(pos + 8 + (int)length)) != crc)
            {
                stamped ??= (byte[])input.Clone();
                BinaryPrimitives.WriteUInt32BigEndian(stamped.AsSpan(pos + 8 + (int)length), crc);
            }
            if (input.AsSpan(pos + 4, 4).SequenceEqual("IEND"u8)) break;
            pos += 12 + (int)length;
        }
        return stamped;
    }

    /// <summary>
    /// The file with its image data (compressed or not) cut into <paramref name="parts"/> IDAT chunks where the
    /// first stood, with an empty IDAT before, between and after them; the other chunks are kept.
    /// </summary>
    public static byte[] WithEmptyDataChunks(byte[] png, int parts)
    {
        var output = new MemoryStream();
        output.Write(png, 0, 8);
        var data = new MemoryStream();
        var rest = new List<(string, byte[])>();
        long dataAt = -1;
        for (int pos = 8; pos + 12 <= png.Length;)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            string type = Encoding.Latin1.GetString(png, pos + 4, 4);
            byte[] body = png.AsSpan(pos + 8, length).ToArray();
            pos += 12 + length;
            if (type == "IDAT")
            {
                data.Write(body);
                if (dataAt < 0) dataAt = rest.Count;
            }
            else
            {
                rest.Add((type, body));
            }
        }
        byte[] all = data.ToArray();
        for (int i = 0; i < rest.Count; i++)
        {
            if (i == dataAt)
            {
                Chunk(output, "IDAT", Array.Empty<byte>());
                for (int part = 0, size = (all.Length + parts - 1) / parts; part * size < all.Length; part++)
                {
                    Chunk(output, "IDAT", all.AsSpan(part * size, Math.Min(size, all.Length - part * size)).ToArray());
                    Chunk(output, "IDAT", Array.Empty<byte>());
                }
            }
            Chunk(output, rest[i].Item1, rest[i].Item2);
        }
        return output.ToArray();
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
