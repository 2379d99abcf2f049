using System;
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.IO.Hashing;
using StbImageSharp;

namespace Engine;

/// <summary>
/// Decodes PNG images to 32-bit RGBA pixels (top row first): every standard form (grey, grey with alpha, RGB, RGBA
/// and palette images at every bit depth the format allows, palette or colour-key transparency, Adam7 interlace).
/// Samples of 16 bits keep their high byte; grey samples under 8 bits are scaled to the full 0..255 range.
/// The file is checked here first (signature, chunk CRCs, header fields, size bound, how far the data may inflate),
/// so nothing is allocated for a size the file only claims; the pixels are then decoded by StbImageSharp.
/// Anything refused is an <see cref="InvalidDataException"/> whose message starts with "PNG: " and says why.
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

    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> png, int maxDimension = DefaultMaxDimension) =>
        Decode(png.ToArray(), maxDimension);

    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png, int maxDimension = DefaultMaxDimension)
    {
        ArgumentNullException.ThrowIfNull(png);
        Layout layout = ReadChunks(png, maxDimension);
        CheckInflatedLength(png, layout);

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        }
        catch (InvalidOperationException e)
        {
            throw Bad("the image data is damaged (" + e.Message + ")");
        }
        if (image.Width != layout.Width || image.Height != layout.Height || image.Data.Length != (long)layout.Width * layout.Height * 4)
            throw Bad("the decoded image does not match its header");
        return (image.Width, image.Height, image.Data);
    }

    /// <summary>What the chunk walk found: the header fields and where the image data lies.</summary>
    private sealed class Layout
    {
        public int Width;
        public int Height;
        public int BitDepth;
        public int ColorType;
        public bool Interlaced;
        public readonly List<(int Offset, int Length)> Data = new();
        public long DataLength;

        public int Channels => ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

        /// <summary>Bytes the inflated image data holds: each row of each pass, with its filter byte.</summary>
        public long RawLength()
        {
            if (!Interlaced)
                return RowBytes(Width) * Height;
            long total = 0;
            for (int pass = 0; pass < 7; pass++)
            {
                ReadOnlySpan<byte> p = Adam7.Slice(pass * 4, 4);
                long columns = (Width - p[0] + p[2] - 1) / p[2], rows = (Height - p[1] + p[3] - 1) / p[3];
                if (columns > 0 && rows > 0)
                    total += RowBytes(columns) * rows;
            }
            return total;
        }

        private long RowBytes(long pixels) => (pixels * Channels * BitDepth + 7) / 8 + 1;
    }

    private static Layout ReadChunks(byte[] png, int maxDimension)
    {
        if (png.Length < Signature.Length || !png.AsSpan(0, Signature.Length).SequenceEqual(Signature))
            throw Bad("not a PNG image (signature missing)");

        var layout = new Layout();
        int pos = Signature.Length;
        bool haveHeader = false, ended = false, havePalette = false;
        while (!ended)
        {
            if (pos + 12L > png.Length)
                throw Bad("the image ends before its last chunk");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            if (length > int.MaxValue || pos + 12L + length > png.Length)
                throw Bad("a chunk is longer than the image");
            ReadOnlySpan<byte> body = png.AsSpan(pos + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + (int)length));
            string name = TypeName(png.AsSpan(pos + 4, 4));
            if (Crc32.HashToUInt32(png.AsSpan(pos + 4, 4 + (int)length)) != crc)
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
                    havePalette = true;
                    break;
                case "IDAT":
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
        if (layout.ColorType == 3 && !havePalette)
            throw Bad("a palette image without a palette");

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

    /// <summary>
    /// Inflates the image data once into a small scratch buffer, counting: data that ends early, is not a valid zlib
    /// stream, or would inflate far past what the header needs (the decoder would grow its buffer to hold it all)
    /// is refused before the decoder allocates anything for it.
    /// </summary>
    private static void CheckInflatedLength(byte[] png, Layout layout)
    {
        long needed = layout.RawLength();
        // Some writers leave padding after the last row; a little is harmless, a bomb is not.
        long allowed = needed * 2 + 1024;
        byte[] scratch = ArrayPool<byte>.Shared.Rent(64 * 1024);
        long total = 0;
        try
        {
            using var stream = new ZLibStream(new ChunkStream(png, layout.Data), CompressionMode.Decompress);
            int n;
            while (total <= allowed && (n = stream.Read(scratch)) > 0)
                total += n;
        }
        catch (IOException e)
        {
            // The zlib layer's own failures (a preset dictionary, a bad header, a bad checksum) are damaged data too.
            throw Bad("the image data is not a valid zlib stream (" + e.Message + ")");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
        if (total < needed)
            throw Bad("the image data is truncated");
        if (total > allowed)
            throw Bad("the image data inflates to far more than its " + layout.Width + "x" + layout.Height + " pixels");
    }

    private static string TypeName(ReadOnlySpan<byte> type)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++)
            chars[i] = type[i] is >= (byte)'A' and <= (byte)'z' ? (char)type[i] : '?';
        return new string(chars);
    }

    private static InvalidDataException Bad(string why) => new("PNG: " + why + ".");

    /// <summary>The IDAT chunks read back to back, in place.</summary>
    private sealed class ChunkStream : Stream
    {
        private readonly byte[] mFile;
        private readonly List<(int Offset, int Length)> mChunks;
        private int mChunk;
        private int mOffset;

        public ChunkStream(byte[] file, List<(int Offset, int Length)> chunks)
        {
            mFile = file;
            mChunks = chunks;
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
                    mFile.AsSpan(start + mOffset, n).CopyTo(buffer);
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
