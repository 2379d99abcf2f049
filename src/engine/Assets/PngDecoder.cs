using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.IO.Hashing;

namespace Engine;

/// <summary>
/// Decodes PNG images to 32-bit RGBA pixels (top row first). Supported: 8-bit grey, grey with alpha, RGB, RGBA and
/// palette images, not interlaced, with palette or colour-key transparency. Anything else is refused with an
/// <see cref="InvalidDataException"/> that says why, as are images wider or taller than the bound.
/// </summary>
public static class PngDecoder
{
    /// <summary>Default bound on width and height.</summary>
    public const int DefaultMaxDimension = 8192;

    private static ReadOnlySpan<byte> Signature => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    // Deflate cannot expand data by more than about this factor; a header that promises more pixels than the
    // compressed data can hold is refused before anything large is allocated.
    private const long MaxDeflateRatio = 1100;

    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> png, int maxDimension = DefaultMaxDimension)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
            throw Bad("not a PNG image (signature missing)");

        int pos = Signature.Length;
        bool haveHeader = false, ended = false;
        int width = 0, height = 0, colorType = 0;
        byte[]? palette = null;
        byte[]? transparency = null;
        var data = new List<byte[]>();
        long dataLength = 0;

        while (!ended)
        {
            if (pos + 12 > png.Length)
                throw Bad("the image ends before its last chunk");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            if (length > int.MaxValue || pos + 12 + (long)length > png.Length)
                throw Bad("a chunk is longer than the image");
            ReadOnlySpan<byte> type = png.Slice(pos + 4, 4);
            ReadOnlySpan<byte> body = png.Slice(pos + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]);
            if (Crc32.HashToUInt32(png.Slice(pos + 4, 4 + (int)length)) != crc)
                throw Bad("chunk " + TypeName(type) + " fails its CRC check");
            pos += 12 + (int)length;

            string name = TypeName(type);
            if (!haveHeader && name != "IHDR")
                throw Bad("the first chunk is not IHDR");
            switch (name)
            {
                case "IHDR":
                    if (haveHeader || body.Length != 13)
                        throw Bad("bad IHDR chunk");
                    haveHeader = true;
                    width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue);
                    height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue);
                    int bitDepth = body[8];
                    colorType = body[9];
                    if (width <= 0 || height <= 0)
                        throw Bad("the image has no pixels");
                    if (width > maxDimension || height > maxDimension)
                        throw Bad(width + "x" + height + " exceeds the limit of " + maxDimension + " pixels per side");
                    if (colorType is not (0 or 2 or 3 or 4 or 6))
                        throw Bad("unknown colour type " + colorType);
                    if (bitDepth != 8)
                        throw Bad("bit depth " + bitDepth + " is not supported (only 8 bits per sample)");
                    if (body[10] != 0 || body[11] != 0)
                        throw Bad("unknown compression or filter method");
                    if (body[12] != 0)
                        throw Bad("interlaced images are not supported");
                    break;
                case "PLTE":
                    if (body.Length == 0 || body.Length % 3 != 0 || body.Length > 256 * 3)
                        throw Bad("bad palette");
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    transparency = body.ToArray();
                    break;
                case "IDAT":
                    data.Add(body.ToArray());
                    dataLength += body.Length;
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

        if (data.Count == 0)
            throw Bad("no image data");
        if (colorType == 3 && palette == null)
            throw Bad("a palette image without a palette");

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        long stride = (long)width * channels;
        // Counted in what is allocated: the 4-byte output pixels, not only the source samples.
        long outputBytes = (long)width * height * 4;
        if (Math.Max((stride + 1) * height, outputBytes) > dataLength * MaxDeflateRatio + 1024)
            throw Bad("the image data is too short for " + width + "x" + height + " pixels");
        if (outputBytes > Array.MaxLength)
            throw Bad(width + "x" + height + " pixels do not fit in memory");

        try
        {
            return (width, height, Inflate(data, width, height, (int)stride, channels, colorType, palette, transparency));
        }
        catch (IOException e)
        {
            // The zlib layer's own failures (a preset dictionary, a bad header) are damaged image data too.
            throw Bad("the image data is not a valid zlib stream (" + e.Message + ")");
        }
    }

    private static byte[] Inflate(List<byte[]> data, int width, int height, int stride, int channels, int colorType, byte[]? palette, byte[]? transparency)
    {
        byte[] rgba = new byte[width * height * 4];
        using var stream = new ZLibStream(new ChunkStream(data), CompressionMode.Decompress);
        byte[] previous = new byte[stride];
        byte[] current = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = stream.ReadByte();
            if (filter < 0)
                throw Bad("the image data is truncated");
            try
            {
                stream.ReadExactly(current);
            }
            catch (EndOfStreamException)
            {
                throw Bad("the image data is truncated");
            }
            Unfilter(filter, current, previous, channels);
            ToRgba(current, rgba.AsSpan(y * width * 4, width * 4), colorType, palette, transparency);
            (previous, current) = (current, previous);
        }
        return rgba;
    }

    private static void Unfilter(int filter, byte[] row, byte[] previous, int bpp)
    {
        switch (filter)
        {
            case 0:
                return;
            case 1:
                for (int i = bpp; i < row.Length; i++)
                    row[i] += row[i - bpp];
                return;
            case 2:
                for (int i = 0; i < row.Length; i++)
                    row[i] += previous[i];
                return;
            case 3:
                for (int i = 0; i < row.Length; i++)
                    row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + previous[i]) >> 1);
                return;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = previous[i], c = i >= bpp ? previous[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return;
            default:
                throw Bad("unknown row filter " + filter);
        }
    }

    private static void ToRgba(byte[] row, Span<byte> output, int colorType, byte[]? palette, byte[]? transparency)
    {
        int pixels = output.Length / 4;
        for (int x = 0; x < pixels; x++)
        {
            Span<byte> o = output.Slice(x * 4, 4);
            switch (colorType)
            {
                case 0:
                    o[0] = o[1] = o[2] = row[x];
                    o[3] = transparency is { Length: 2 } && transparency[1] == row[x] && transparency[0] == 0 ? (byte)0 : (byte)255;
                    break;
                case 2:
                    o[0] = row[x * 3];
                    o[1] = row[x * 3 + 1];
                    o[2] = row[x * 3 + 2];
                    o[3] = transparency is { Length: 6 } && transparency[0] == 0 && transparency[1] == o[0] && transparency[2] == 0
                        && transparency[3] == o[1] && transparency[4] == 0 && transparency[5] == o[2] ? (byte)0 : (byte)255;
                    break;
                case 3:
                    int index = row[x];
                    if (index * 3 + 2 >= palette!.Length)
                        throw Bad("a pixel refers past the end of the palette");
                    o[0] = palette[index * 3];
                    o[1] = palette[index * 3 + 1];
                    o[2] = palette[index * 3 + 2];
                    o[3] = transparency != null && index < transparency.Length ? transparency[index] : (byte)255;
                    break;
                case 4:
                    o[0] = o[1] = o[2] = row[x * 2];
                    o[3] = row[x * 2 + 1];
                    break;
                default:
                    row.AsSpan(x * 4, 4).CopyTo(o);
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

    /// <summary>The IDAT chunks read back to back without copying them together.</summary>
    private sealed class ChunkStream : Stream
    {
        private readonly List<byte[]> mChunks;
        private int mChunk;
        private int mOffset;

        public ChunkStream(List<byte[]> chunks) => mChunks = chunks;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (mChunk < mChunks.Count)
            {
                byte[] chunk = mChunks[mChunk];
                int left = chunk.Length - mOffset;
                if (left > 0)
                {
                    int n = Math.Min(left, buffer.Length);
                    chunk.AsSpan(mOffset, n).CopyTo(buffer);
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
