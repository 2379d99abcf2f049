/*
 * Fingerprints data for block-diff patches: an MD5 of a whole stream, a weak 32-bit sum that can
 * slide along a file byte by byte, and a 64-bit hash to confirm what the weak sum suggests. The
 * weak sum is computed over a full window or moved on by `Adler32Roll`, and both ways must agree
 * bit for bit. The circular and linear strong hashes share their rounds and final mixing, so equal
 * input gives equal results.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.Numerics;
using System.Security.Cryptography;

namespace QEL.ResourceManagement.BundleDiff;

/// <summary>The digest and the two block checksums of the block-diff patch format.</summary>
public static class BundleDiffUtil
{
    /// <summary>
    /// Added to each byte so that zeros count too: two zero bytes give s1 = 62 and s2 = 93, where a
    /// plain sum would stay 0 for zero runs of any length.
    /// </summary>
    public const ushort CHAR_OFFSET = 31;
    public const ulong prime1 = 11400714785074694791UL;
    public const ulong prime2 = 14029467366897019727UL;
    public const ulong prime3 = 1609587929392839161UL;
    public const ulong prime4 = 9650029242287828579UL;

    /// <summary>MD5 of the stream from its position to its end. Each call has its own hasher, so any thread may call.</summary>
    public static byte[] ComputeFileHash(Stream stream) => MD5.HashData(stream);

    public static byte[] Pad(byte[] data, int start, int end, byte value)
    {
        if (start < end) data.AsSpan(start, end - start).Fill(value);
        return data;
    }

    public static uint CalAdler32CheckSum(byte[] data, int offset, int count) =>
        CalAdler32CheckSum(data.AsSpan(offset, count));

    public static uint CalAdler32CheckSum(ReadOnlySpan<byte> data)
    {
        uint s1 = 0, s2 = 0;
        foreach (byte b in data)
        {
            // Both halves wrap at 65536, not at the 65521 of standard Adler-32, so a library
            // Adler-32 gives other values.
            s1 = (s1 + b + CHAR_OFFSET) & 0xFFFF;
            s2 = (s2 + s1) & 0xFFFF;
        }
        return (s2 << 16) | s1;
    }

    /// <summary>
    /// Moves a window of byteCount bytes on by one. The leaving byte was counted once in s1 and
    /// byteCount times in s2. Bytes 1, 2 give s1 = 65 and s2 = 97; dropping 1 and taking in 3 gives
    /// s1 = 67 and s2 = 97 + 67 - 2 * 32 = 100, the same as a fresh sum of 2, 3.
    /// </summary>
    public static uint Adler32Roll(byte out_byte, byte in_byte, uint checksum, int byteCount)
    {
        uint s1 = checksum & 0xFFFF;
        uint s2 = checksum >> 16;
        s1 = (s1 + in_byte - out_byte) & 0xFFFF;
        s2 = unchecked((uint)(s2 + s1 - (long)byteCount * (out_byte + CHAR_OFFSET))) & 0xFFFF;
        return (s2 << 16) | s1;
    }

    /// <summary>
    /// Strong 64-bit hash of <paramref name="length"/> bytes of <paramref name="data"/> read circularly
    /// from <paramref name="index"/>; only whole 32-byte stripes are read.
    /// </summary>
    public static ulong ComputeStrongHash(byte[] data, byte[] buffer, int index, int length)
    {
        // The rounds follow xxHash64, but the fourth lane starts at prime1 rather than its
        // negation and no tail is hashed, so a library XXH64 cannot stand in.
        ulong acc1 = unchecked(prime1 + prime2), acc2 = prime2, acc3 = 0, acc4 = prime1;
        int stripes = length / 32;
        int pos = index;
        for (int s = 0; s < stripes; s++)
        {
            acc1 = Round(acc1, StrongHashReadULong(data, buffer, pos, 0, data.Length));
            acc2 = Round(acc2, StrongHashReadULong(data, buffer, pos, 8, data.Length));
            acc3 = Round(acc3, StrongHashReadULong(data, buffer, pos, 16, data.Length));
            acc4 = Round(acc4, StrongHashReadULong(data, buffer, pos, 24, data.Length));
            pos = GetRealIndex(pos + 32, data.Length);
        }
        return Finish(acc1, acc2, acc3, acc4, length);
    }

    /// <summary>The strong hash of a linear span (no wrapping), the form the patch maker uses on copies.</summary>
    public static ulong ComputeStrongHash(ReadOnlySpan<byte> data)
    {
        ulong acc1 = unchecked(prime1 + prime2), acc2 = prime2, acc3 = 0, acc4 = prime1;
        int stripes = data.Length / 32;
        for (int s = 0; s < stripes; s++)
        {
            var stripe = data.Slice(s * 32, 32);
            acc1 = Round(acc1, BinaryPrimitives.ReadUInt64LittleEndian(stripe));
            acc2 = Round(acc2, BinaryPrimitives.ReadUInt64LittleEndian(stripe[8..]));
            acc3 = Round(acc3, BinaryPrimitives.ReadUInt64LittleEndian(stripe[16..]));
            acc4 = Round(acc4, BinaryPrimitives.ReadUInt64LittleEndian(stripe[24..]));
        }
        return Finish(acc1, acc2, acc3, acc4, data.Length);
    }

    private static ulong Round(ulong acc, ulong word) => unchecked(BitOperations.RotateLeft(acc + word * prime2, 31) * prime1);

    private static ulong Finish(ulong acc1, ulong acc2, ulong acc3, ulong acc4, int length)
    {
        unchecked
        {
            ulong h = BitOperations.RotateLeft(acc1, 1) + BitOperations.RotateLeft(acc2, 7)
                + BitOperations.RotateLeft(acc3, 12) + BitOperations.RotateLeft(acc4, 18);
            h = (h ^ (BitOperations.RotateLeft(acc1 * prime2, 31) * prime1)) * prime1 + prime4;
            h = (h ^ (BitOperations.RotateLeft(acc2 * prime2, 31) * prime1)) * prime1 + prime4;
            h = (h ^ (BitOperations.RotateLeft(acc3 * prime2, 31) * prime1)) * prime1 + prime4;
            h = (h ^ (BitOperations.RotateLeft(acc4 * prime2, 31) * prime1)) * prime1 + prime4;
            h += (ulong)length;
            h ^= h >> 33;
            h *= prime2;
            h ^= h >> 29;
            h *= prime3;
            h ^= h >> 32;
            return h;
        }
    }

    /// <summary>
    /// Reads directly unless the eight bytes cross the end. With 100 bytes, index 90 and offset 8,
    /// start is 98 and the buffer gathers bytes 98, 99 and 0 to 5. The buffer needs at least 8
    /// bytes and is overwritten, so concurrent calls need one each.
    /// </summary>
    private static ulong StrongHashReadULong(byte[] data, byte[] buffer, int index, int offset, int bytesLength)
    {
        int start = GetRealIndex(index + offset, bytesLength);
        if (start + 8 <= bytesLength) return BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(start, 8));
        for (int i = 0; i < 8; i++) buffer[i] = data[GetRealIndex(start + i, bytesLength)];
        return BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(0, 8));
    }

    /// <summary>
    /// Subtracts the length at most once, so index must stay below twice bytesLength.
    /// </summary>
    private static int GetRealIndex(int index, int bytesLength) => index < bytesLength ? index : index - bytesLength;
}
