using System;

namespace Crypto
{
    /// <summary>CRC-32 of IEEE 802.3 and zlib (reflected polynomial 0xEDB88320).</summary>
    public static class Crc
    {
        private static readonly uint[] crcTable = BuildTable();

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

        internal static int Crc32(ReadOnlySpan<byte> data)
        {
            if (data.Length == 0)
            {
                return 0;
            }
            uint crc = 0xFFFFFFFF;
            uint[] table = crcTable;
            foreach (byte b in data)
            {
                crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            }
            return unchecked((int)(crc ^ 0xFFFFFFFF));
        }

        private static uint[] BuildTable()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++)
                {
                    c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
                }
                table[n] = c;
            }
            return table;
        }
    }
}
