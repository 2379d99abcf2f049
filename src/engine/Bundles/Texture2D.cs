using System;
using System.Buffers.Binary;

namespace Engine;

/// <summary>An image: its size and its encoded bytes (PNG or JPEG as shipped); drawing hosts decode it.</summary>
public sealed partial class Texture2D : EngineObject
{
    private readonly byte[] mEncoded;

    /// <summary>An image of encoded bytes with its recorded size: 0 (unknown) to <see cref="MaxDimension"/> a side.</summary>
    public Texture2D(string name, int width, int height, byte[] encoded)
    {
        if (!IsRecordableSize(width, height))
            throw new ArgumentOutOfRangeException(nameof(width), "A texture records 0 to " + MaxDimension + " pixels per side, not " + width + "x" + height + ".");
        Name = name;
        Width = width;
        Height = height;
        mEncoded = encoded;
    }

    public int Width { get; }
    public int Height { get; }

    public ReadOnlyMemory<byte> EncodedData => mEncoded;

    /// <summary>A texture from image file bytes; the size is read from a PNG or JPEG header (0 when unknown).</summary>
    public static Texture2D FromEncoded(string name, byte[] encoded)
    {
        var (w, h) = ReadSize(encoded);
        return new Texture2D(name, w, h, encoded);
    }

    /// <summary>Whether a recorded size can stand for a texture: each side 0 (unknown) to <see cref="MaxDimension"/>.</summary>
    public static bool IsRecordableSize(int width, int height) =>
        width >= 0 && height >= 0 && width <= MaxDimension && height <= MaxDimension;

    /// <summary>The size in a PNG or JPEG header; (0, 0) when unknown or beyond what a texture can hold.</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> data)
    {
        var (width, height) = ReadHeaderSize(data);
        return IsRecordableSize(width, height) ? (width, height) : (0, 0);
    }

    private static (int Width, int Height) ReadHeaderSize(ReadOnlySpan<byte> data)
    {
        // PNG: signature, then the IHDR chunk with width and height big-endian.
        if (data.Length >= 24 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G')
            return (BinaryPrimitives.ReadInt32BigEndian(data[16..]), BinaryPrimitives.ReadInt32BigEndian(data[20..]));
        // JPEG: walk the segments to a start-of-frame marker.
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < data.Length && data[i] == 0xFF)
            {
                byte marker = data[i + 1];
                int len = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 2)..]);
                if (marker is >= 0xC0 and <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC)
                    return (BinaryPrimitives.ReadUInt16BigEndian(data[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]));
                i += 2 + len;
            }
        }
        return (0, 0);
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
