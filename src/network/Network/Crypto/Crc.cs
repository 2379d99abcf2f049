using System;

namespace Crypto;

/// <summary>CRC-32 of IEEE 802.3 and zlib (reflected polynomial 0xEDB88320), computed by System.IO.Hashing.</summary>
public static class Crc
{
    /// <summary>The checksum's 32 bits as a signed integer; a negative len means the whole array, a len below 1 gives 0.</summary>
    public static int Crc32(byte[] bytes, int offset, int len)
    {
        if (len < 0)
        {
            len = bytes.Length;
        }
        if (len < 1)
        {
            return 0;
        }
        return Crc32(bytes.AsSpan(offset, len));
    }

    internal static int Crc32(ReadOnlySpan<byte> data) =>
        data.Length == 0 ? 0 : unchecked((int)System.IO.Hashing.Crc32.HashToUInt32(data));
}
