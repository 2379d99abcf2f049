using System;
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.IO.Hashing;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Decodes PNG images to 32-bit RGBA pixels (top row first): every standard form (grey, grey with alpha, RGB, RGBA
/// and palette images at every bit depth the format allows, palette or colour-key transparency, Adam7 interlace).
/// Samples of 16 bits keep their high byte; grey samples under 8 bits are scaled to the full 0..255 range; a colour
/// key is compared with the samples on the bit depth's low bits of each key value (full 16 bits at depth 16).
/// The file is checked first (signature, chunk CRCs, header fields, size bound, a header that does not promise more
/// pixels than its compressed data could hold), so nothing is allocated for a size the data cannot fill. The image
/// data is then inflated (zlib through <see cref="ZLibStream"/>) and decoded row by row into the one RGBA array the
/// caller gets: two rows of the widest pass are the only other buffers, 16-bit samples are converted as each row
/// comes and interlaced passes are written straight into place, so a decode holds little more than its result.
/// Anything refused is an <see cref="InvalidDataException"/> whose message starts with "PNG: " and says why;
/// whatever the zlib layer throws for damaged data is turned into that one refusal.
/// </summary>
public static class PngDecoder
{
    /// <summary>Default bound on width and height.</summary>
    public const int DefaultMaxDimension = 8192;

    private static ReadOnlySpan<byte> Signature => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    // Deflate cannot expand data by more than about this factor; a header that promises more pixels than the
    // compressed data can hold is refused before anything large is allocated.
    private const long MaxDeflateRatio = 1100;

    // Adam7: first column, first row, column step and row step of the seven passes.
    private static ReadOnlySpan<byte> Adam7 => new byte[] { 0, 0, 8, 8, 4, 0, 8, 8, 0, 4, 4, 8, 2, 0, 4, 4, 0, 2, 2, 4, 1, 0, 2, 2, 0, 1, 1, 2 };

    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png, int maxDimension = DefaultMaxDimension)
    {
        ArgumentNullException.ThrowIfNull(png);
        return Decode(png.AsSpan(), maxDimension);
    }

    public static unsafe (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> png, int maxDimension = DefaultMaxDimension)
    {
        Layout layout = ReadChunks(png, maxDimension);
        // The file stays pinned while the zlib stream reads its chunks in place: no copy of the input is made.
        fixed (byte* file = png)
        {
            byte[] rgba = DecodePixels(new ChunkStream(file, layout.Data), layout);
            return (layout.Width, layout.Height, rgba);
        }
    }

    /// <summary>What the chunk walk found: the header fields, the palette and colour key, where the image data lies.</summary>
    private sealed class Layout
    {
        public int Width;
        public int Height;
        public int BitDepth;
        public int ColorType;
        public bool Interlaced;
        public readonly List<(int Offset, int Length)> Data = new();
        public long DataLength;
        // Palette images: 256 RGBA entries; entries past the palette stay transparent black.
        public byte[]? Palette;
        public int PaletteEntries;
        // Grey and RGB images with a tRNS chunk: the key per channel, masked to the bit depth.
        public bool HasKey;
        public readonly int[] Key = new int[3];

        public int Channels => ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

        public int BitsPerPixel => Channels * BitDepth;

        /// <summary>Bytes the inflated image data holds: each row of each pass, with its filter byte.</summary>
        public long RawLength()
        {
            if (!Interlaced)
                return RowBytes(Width) * Height;
            long total = 0;
            for (int pass = 0; pass < 7; pass++)
            {
                var (columns, rows) = PassSize(pass);
                if (columns > 0 && rows > 0)
                    total += RowBytes(columns) * rows;
            }
            return total;
        }

        public (int Columns, int Rows) PassSize(int pass)
        {
            ReadOnlySpan<byte> p = Adam7.Slice(pass * 4, 4);
            return ((Width - p[0] + p[2] - 1) / p[2], (Height - p[1] + p[3] - 1) / p[3]);
        }

        /// <summary>Rows of all the Adam7 passes.</summary>
        public long PassRows()
        {
            long rows = 0;
            for (int pass = 0; pass < 7; pass++)
            {
                var (c, r) = PassSize(pass);
                if (c > 0 && r > 0)
                    rows += r;
            }
            return rows;
        }

        /// <summary>A row's bytes with its filter byte.</summary>
        public long RowBytes(long pixels) => (pixels * BitsPerPixel + 7) / 8 + 1;
    }

    private static Layout ReadChunks(ReadOnlySpan<byte> png, int maxDimension)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
            throw Bad("not a PNG image (signature missing)");

        var layout = new Layout();
        int pos = Signature.Length;
        bool haveHeader = false, ended = false;
        while (!ended)
        {
            if (pos + 12L > png.Length)
                throw Bad("the image ends before its last chunk");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            if (length > int.MaxValue || pos + 12L + length > png.Length)
                throw Bad("a chunk is longer than the image");
            ReadOnlySpan<byte> body = png.Slice(pos + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]);
            string name = TypeName(png.Slice(pos + 4, 4));
            if (Crc32.HashToUInt32(png.Slice(pos + 4, 4 + (int)length)) != crc)
                throw Bad("chunk " + name + " fails its CRC check");
            int bodyOffset = pos + 8;
            pos += 12 + (int)length;

            if (!haveHeader && name != "IHDR")
                throw Bad("the first chunk is not IHDR");
            switch (name)
            {
                case "IHDR":
                    if (haveHeader || body.Length != 13)
                        throw Bad("bad IHDR chunk");
                    haveHeader = true;
                    ReadHeader(body, layout, maxDimension);
                    break;
                case "PLTE":
                    if (body.Length == 0 || body.Length % 3 != 0 || body.Length > 256 * 3)
                        throw Bad("bad palette");
                    if (layout.ColorType == 3)
                        ReadPalette(body, layout);
                    break;
                case "tRNS":
                    ReadTransparency(body, layout);
                    break;
                case "IDAT":
                    if (layout.ColorType == 3 && layout.Palette == null)
                        throw Bad("a palette image without a palette before its image data");
                    layout.Data.Add((bodyOffset, body.Length));
                    layout.DataLength += body.Length;
                    break;
                case "IEND":
                    ended = true;
                    break;
                default:
                    if (char.IsUpper(name[0]))
                        throw Bad("unsupported critical chunk " + name);
                    break; // ancillary chunks carry nothing the pixels need
            }
        }

        if (layout.Data.Count == 0)
            throw Bad("no image data");

        // Counted in what is allocated: the 4-byte output pixels, not only the source samples.
        long outputBytes = (long)layout.Width * layout.Height * 4;
        if (Math.Max(layout.RawLength(), outputBytes) > layout.DataLength * MaxDeflateRatio + 1024)
            throw Bad("the image data is too short for " + layout.Width + "x" + layout.Height + " pixels");
        if (outputBytes > Array.MaxLength)
            throw Bad(layout.Width + "x" + layout.Height + " pixels do not fit in memory");
        return layout;
    }

    private static void ReadHeader(ReadOnlySpan<byte> body, Layout layout, int maxDimension)
    {
        int width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue);
        int height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue);
        int bitDepth = body[8], colorType = body[9];
        if (width <= 0 || height <= 0)
            throw Bad("the image has no pixels");
        if (width > maxDimension || height > maxDimension)
            throw Bad(width + "x" + height + " exceeds the limit of " + maxDimension + " pixels per side");
        bool depthAllowed = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => bitDepth is 8 or 16,
            _ => throw Bad("unknown colour type " + colorType),
        };
        if (!depthAllowed)
            throw Bad("bit depth " + bitDepth + " is not allowed for colour type " + colorType);
        if (body[10] != 0 || body[11] != 0)
            throw Bad("unknown compression or filter method");
        if (body[12] > 1)
            throw Bad("unknown interlace method " + body[12]);
        layout.Width = width;
        layout.Height = height;
        layout.BitDepth = bitDepth;
        layout.ColorType = colorType;
        layout.Interlaced = body[12] == 1;
    }

    // A later palette overwrites the entries it has (as StbImageSharp, which decoded the pixels before, did).
    private static void ReadPalette(ReadOnlySpan<byte> body, Layout layout)
    {
        layout.Palette ??= new byte[256 * 4];
        layout.PaletteEntries = body.Length / 3;
        for (int i = 0; i < layout.PaletteEntries; i++)
        {
            layout.Palette[i * 4] = body[i * 3];
            layout.Palette[i * 4 + 1] = body[i * 3 + 1];
            layout.Palette[i * 4 + 2] = body[i * 3 + 2];
            layout.Palette[i * 4 + 3] = 255;
        }
    }

    private static void ReadTransparency(ReadOnlySpan<byte> body, Layout layout)
    {
        if (layout.Data.Count > 0)
            throw Bad("tRNS after the image data");
        switch (layout.ColorType)
        {
            case 3:
                if (layout.Palette == null)
                    throw Bad("tRNS before the palette");
                if (body.Length > layout.PaletteEntries)
                    throw Bad("tRNS holds more entries than the palette");
                for (int i = 0; i < body.Length; i++)
                    layout.Palette[i * 4 + 3] = body[i];
                break;
            case 0 or 2:
                if (body.Length != layout.Channels * 2)
                    throw Bad("bad tRNS chunk for colour type " + layout.ColorType);
                // The PNG standard: at depths under 16 only the key's low bits count.
                int mask = (1 << layout.BitDepth) - 1;
                for (int c = 0; c < layout.Channels; c++)
                    layout.Key[c] = BinaryPrimitives.ReadUInt16BigEndian(body[(c * 2)..]) & mask;
                layout.HasKey = true;
                break;
            default:
                throw Bad("tRNS on an image with an alpha channel");
        }
    }

    /// <summary>
    /// Inflates the image data and decodes it row by row (each pass in turn when interlaced) into the RGBA result;
    /// what follows the last row is read to the end of the zlib stream (its Adler-32 checked), a little padding
    /// allowed, far more refused.
    /// </summary>
    private static byte[] DecodePixels(ChunkStream data, Layout layout)
    {
        CheckZlibHeader(data);
        int width = layout.Width;
        byte[] rgba = GC.AllocateUninitializedArray<byte>(width * layout.Height * 4);
        int bytesPerPixel = Math.Max(1, layout.BitsPerPixel / 8);
        int widest = (int)layout.RowBytes(width);
        byte[] previous = ArrayPool<byte>.Shared.Rent(widest), current = ArrayPool<byte>.Shared.Rent(widest);
        try
        {
            using var stream = new ZLibStream(data, CompressionMode.Decompress);
            long rowsLeft = layout.Interlaced ? layout.PassRows() : layout.Height;
            for (int pass = 0; pass < (layout.Interlaced ? 7 : 1); pass++)
            {
                int x0 = 0, y0 = 0, dx = 1, dy = 1, columns = width, rows = layout.Height;
                if (layout.Interlaced)
                {
                    ReadOnlySpan<byte> p = Adam7.Slice(pass * 4, 4);
                    (x0, y0, dx, dy) = (p[0], p[1], p[2], p[3]);
                    (columns, rows) = layout.PassSize(pass);
                    if (columns <= 0 || rows <= 0)
                        continue;
                }
                int rowBytes = (int)layout.RowBytes(columns);
                Array.Clear(previous, 0, rowBytes);
                for (int r = 0, y = y0; r < rows; r++, y += dy)
                {
                    Span<byte> row = current.AsSpan(0, rowBytes);
                    ReadRow(stream, row, --rowsLeft == 0);
                    Unfilter(row[0], row[1..], previous.AsSpan(1, rowBytes - 1), bytesPerPixel);
                    Expand(row[1..], layout, rgba.AsSpan((y * width + x0) * 4), dx * 4, columns);
                    (previous, current) = (current, previous);
                }
            }
            ReadToTheEnd(stream, layout.RawLength() + 1024, layout);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(previous);
            ArrayPool<byte>.Shared.Return(current);
        }
        return rgba;
    }

    // Clear words for what zlib itself would refuse with a code: the method, the window and a preset dictionary.
    private static void CheckZlibHeader(ChunkStream data)
    {
        Span<byte> header = stackalloc byte[2];
        if (data.Peek(header) < 2)
            throw Bad("the image data is truncated");
        int cmf = header[0], flg = header[1];
        if ((cmf & 0x0F) != 8 || cmf >> 4 > 7)
            throw Bad("the image data is not a valid zlib stream (compression method " + (cmf & 0x0F) + ", window " + (cmf >> 4) + ")");
        if ((cmf * 256 + flg) % 31 != 0)
            throw Bad("the image data is not a valid zlib stream (header check)");
        if ((flg & 0x20) != 0)
            throw Bad("the image data is a zlib stream with a preset dictionary");
    }

    // The zlib layer checks the Adler-32 checksum in the same call that gives the last bytes, so damage found while
    // reading the last row may be the checksum.
    private static void ReadRow(ZLibStream stream, Span<byte> row, bool last)
    {
        int read;
        try
        {
            read = stream.ReadAtLeast(row, row.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The zlib layer reports damage as InvalidDataException or ZLibException (an IOException), with words
            // of its own ("unsupported compression method"); every one is the same refusal here.
            throw last
                ? AtTheEnd(e)
                : Bad("the image data is not a valid zlib stream (the compressed data is damaged: " + e.GetType().Name + ")");
        }
        if (read < row.Length)
            throw Bad("the image data is truncated");
    }

    private static void ReadToTheEnd(ZLibStream stream, long allowed, Layout layout)
    {
        byte[] scratch = ArrayPool<byte>.Shared.Rent(16 * 1024);
        long total = 0;
        try
        {
            // Some writers leave padding after the last row; a little is harmless, a bomb is not.
            int n;
            while (total <= allowed && (n = stream.Read(scratch)) > 0)
                total += n;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw AtTheEnd(e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
        if (total > allowed)
            throw Bad("the image data inflates to far more than its " + layout.Width + "x" + layout.Height + " pixels");
    }

    private static InvalidDataException AtTheEnd(Exception e) =>
        Bad("the image data fails its zlib checks at its end (a bad Adler-32 checksum or damaged compressed data: " + e.GetType().Name + ")");

    /// <summary>Undoes a row's filter in place; <paramref name="above"/> is the row above (zeros for a pass's first).</summary>
    private static void Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                for (int i = bpp; i < row.Length; i++)
                    row[i] += row[i - bpp];
                break;
            case 2:
            {
                int i = 0;
                if (Vector.IsHardwareAccelerated)
                    for (; i + Vector<byte>.Count <= row.Length; i += Vector<byte>.Count)
                        (new Vector<byte>(row[i..]) + new Vector<byte>(above[i..])).CopyTo(row[i..]);
                for (; i < row.Length; i++)
                    row[i] += above[i];
                break;
            }
            case 3:
            {
                int i = 0;
                for (; i < bpp && i < row.Length; i++)
                    row[i] += (byte)(above[i] >> 1);
                for (; i < row.Length; i++)
                    row[i] += (byte)((row[i - bpp] + above[i]) >> 1);
                break;
            }
            case 4:
            {
                int i = 0;
                for (; i < bpp && i < row.Length; i++)
                    row[i] += above[i];
                for (; i < row.Length; i++)
                {
                    int a = row[i - bpp], b = above[i], c = above[i - bpp];
                    int pa = Math.Abs(b - c), pb = Math.Abs(a - c), pc = Math.Abs(a + b - 2 * c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            }
            default:
                throw Bad("row filter " + filter + " is unknown");
        }
    }

    /// <summary>
    /// Writes one unfiltered row of <paramref name="columns"/> pixels as RGBA: the first at the start of
    /// <paramref name="output"/>, each next <paramref name="step"/> bytes on (4, or more in an Adam7 pass).
    /// </summary>
    private static void Expand(ReadOnlySpan<byte> row, Layout layout, Span<byte> output, int step, int columns)
    {
        int depth = layout.BitDepth;
        bool key = layout.HasKey;
        int k0 = layout.Key[0], k1 = layout.Key[1], k2 = layout.Key[2];
        switch (layout.ColorType, depth)
        {
            case (6, 8):
                if (step == 4)
                    row[..(columns * 4)].CopyTo(output);
                else
                    for (int i = 0, o = 0; i < columns; i++, o += step)
                        MemoryMarshal.Write(output[o..], MemoryMarshal.Read<uint>(row[(i * 4)..]));
                break;
            case (6, 16):
                for (int i = 0, s = 0, o = 0; i < columns; i++, s += 8, o += step)
                {
                    output[o] = row[s];
                    output[o + 1] = row[s + 2];
                    output[o + 2] = row[s + 4];
                    output[o + 3] = row[s + 6];
                }
                break;
            case (2, 8):
                for (int i = 0, s = 0, o = 0; i < columns; i++, s += 3, o += step)
                {
                    byte r = row[s], g = row[s + 1], b = row[s + 2];
                    output[o] = r;
                    output[o + 1] = g;
                    output[o + 2] = b;
                    output[o + 3] = key && r == k0 && g == k1 && b == k2 ? (byte)0 : (byte)255;
                }
                break;
            case (2, 16):
                for (int i = 0, s = 0, o = 0; i < columns; i++, s += 6, o += step)
                {
                    output[o] = row[s];
                    output[o + 1] = row[s + 2];
                    output[o + 2] = row[s + 4];
                    output[o + 3] = key && (row[s] << 8 | row[s + 1]) == k0 && (row[s + 2] << 8 | row[s + 3]) == k1 && (row[s + 4] << 8 | row[s + 5]) == k2
                        ? (byte)0 : (byte)255;
                }
                break;
            case (4, 8):
                for (int i = 0, s = 0, o = 0; i < columns; i++, s += 2, o += step)
                {
                    output[o] = output[o + 1] = output[o + 2] = row[s];
                    output[o + 3] = row[s + 1];
                }
                break;
            case (4, 16):
                for (int i = 0, s = 0, o = 0; i < columns; i++, s += 4, o += step)
                {
                    output[o] = output[o + 1] = output[o + 2] = row[s];
                    output[o + 3] = row[s + 2];
                }
                break;
            case (0, 8):
                for (int i = 0, o = 0; i < columns; i++, o += step)
                {
                    byte v = row[i];
                    output[o] = output[o + 1] = output[o + 2] = v;
                    output[o + 3] = key && v == k0 ? (byte)0 : (byte)255;
                }
                break;
            case (0, 16):
                for (int i = 0, s = 0, o = 0; i < columns; i++, s += 2, o += step)
                {
                    output[o] = output[o + 1] = output[o + 2] = row[s];
                    output[o + 3] = key && (row[s] << 8 | row[s + 1]) == k0 ? (byte)0 : (byte)255;
                }
                break;
            case (0, _):
            {
                int mask = (1 << depth) - 1, scale = 255 / mask;
                for (int i = 0, bit = 0, o = 0; i < columns; i++, bit += depth, o += step)
                {
                    int v = row[bit >> 3] >> (8 - depth - (bit & 7)) & mask;
                    output[o] = output[o + 1] = output[o + 2] = (byte)(v * scale);
                    output[o + 3] = key && v == k0 ? (byte)0 : (byte)255;
                }
                break;
            }
            default: // palette
            {
                ReadOnlySpan<uint> palette = MemoryMarshal.Cast<byte, uint>(layout.Palette!);
                int mask = (1 << depth) - 1;
                for (int i = 0, bit = 0, o = 0; i < columns; i++, bit += depth, o += step)
                {
                    int index = depth == 8 ? row[i] : row[bit >> 3] >> (8 - depth - (bit & 7)) & mask;
                    MemoryMarshal.Write(output[o..], palette[index]);
                }
                break;
            }
        }
    }

    private static string TypeName(ReadOnlySpan<byte> type)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++)
            chars[i] = type[i] is >= (byte)'A' and <= (byte)'z' ? (char)type[i] : '?';
        return new string(chars);
    }

    private static InvalidDataException Bad(string why) => new("PNG: " + why + ".");

    /// <summary>The IDAT chunks read back to back, in place, from the pinned file.</summary>
    private sealed unsafe class ChunkStream : Stream
    {
        private readonly byte* mFile;
        private readonly List<(int Offset, int Length)> mChunks;
        private int mChunk;
        private int mOffset;

        public ChunkStream(byte* file, List<(int Offset, int Length)> chunks)
        {
            mFile = file;
            mChunks = chunks;
        }

        /// <summary>The first bytes of the data, without consuming them.</summary>
        public int Peek(Span<byte> buffer)
        {
            int n = 0;
            foreach (var (start, length) in mChunks)
            {
                for (int i = 0; i < length && n < buffer.Length; i++)
                    buffer[n++] = mFile[start + i];
                if (n == buffer.Length)
                    break;
            }
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (mChunk < mChunks.Count)
            {
                var (start, length) = mChunks[mChunk];
                int left = length - mOffset;
                if (left > 0)
                {
                    int n = Math.Min(left, buffer.Length);
                    new ReadOnlySpan<byte>(mFile + start + mOffset, n).CopyTo(buffer);
                    mOffset += n;
                    return n;
                }
                mChunk++;
                mOffset = 0;
            }
            return 0;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
