using System;
using System.Buffers;
using K4os.Compression.LZ4;

namespace Crypto;

/// <summary>
/// Packs bytes into one LZ4 block preceded by the uncompressed length (4 bytes, big-endian), and back.
/// </summary>
public class ZLib
{
    private const int LengthSize = 4;

    // An LZ4 block cannot expand by more than about 255 to 1; a larger claim is a damaged blob,
    // refused before anything of that size is allocated.
    private const int MaxRatio = 255;

    public ZLib()
    {
    }

    public static byte[] Zip(byte[] bytes, int offset, int len)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (len < 0)
        {
            len = bytes.Length;
        }
        CheckRange(bytes, offset, len);
        ReadOnlySpan<byte> source = bytes.AsSpan(offset, len);
        byte[] work = ArrayPool<byte>.Shared.Rent(LZ4Codec.MaximumOutputSize(len) + 1);
        try
        {
            int encoded;
            if (len == 0)
            {
                // The standard empty block is the single token 0x00.
                work[0] = 0;
                encoded = 1;
            }
            else
            {
                encoded = LZ4Codec.Encode(source, work, LZ4Level.L00_FAST);
            }
            if (encoded <= 0)
            {
                throw new ArgumentException("LZ4 compression failed");
            }
            byte[] result = new byte[LengthSize + encoded];
            result[0] = (byte)(len >> 24);
            result[1] = (byte)(len >> 16);
            result[2] = (byte)(len >> 8);
            result[3] = (byte)len;
            Buffer.BlockCopy(work, 0, result, LengthSize, encoded);
            return result;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(work);
        }
    }

    public static byte[] UnZip(byte[] bytes, int offset, int len)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (len < 0)
        {
            len = bytes.Length;
        }
        CheckRange(bytes, offset, len);
        return UnZip(bytes.AsSpan(offset, len));
    }

    /// <summary>Unpacks a blob that occupies the whole span.</summary>
    internal static byte[] UnZip(ReadOnlySpan<byte> blob)
    {
        if (blob.Length < LengthSize)
        {
            throw new ArgumentException("LZ4 blob too short");
        }
        uint n = (uint)(blob[0] << 24 | blob[1] << 16 | blob[2] << 8 | blob[3]);
        ReadOnlySpan<byte> block = blob.Slice(LengthSize);
        if (n > (long)block.Length * MaxRatio + 64 || n > int.MaxValue - 64)
        {
            throw new ArgumentException("LZ4 blob length out of range: " + n);
        }
        byte[] result = new byte[n];
        if (n == 0)
        {
            // The empty input compresses to the single token 0x00.
            if (block.Length > 1 || (block.Length == 1 && block[0] != 0))
            {
                throw new ArgumentException("LZ4 block damaged");
            }
            return result;
        }
        int decoded = LZ4Codec.Decode(block, result);
        if (decoded != n)
        {
            throw new ArgumentException("LZ4 block damaged");
        }
        return result;
    }

    private static void CheckRange(byte[] bytes, int offset, int len)
    {
        if (offset < 0 || len < 0 || (long)offset + len > bytes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(offset), "range outside the array");
        }
    }
}
