using System;
using System.Buffers.Binary;

namespace Crypto
{
    /// <summary>CRC-32 of IEEE 802.3 and zlib (reflected polynomial 0xEDB88320).</summary>
    public static class Crc
    {
        // crcTable is the classic byte table; the seven further tables let the loop take 8 bytes per step.
        private static readonly uint[] crcTable = BuildTable();
        private static readonly uint[][] s_Slices = BuildSlices(crcTable);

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
            uint[] t0 = s_Slices[0], t1 = s_Slices[1], t2 = s_Slices[2], t3 = s_Slices[3];
            uint[] t4 = s_Slices[4], t5 = s_Slices[5], t6 = s_Slices[6], t7 = s_Slices[7];
            while (data.Length >= 8)
            {
                uint lo = BinaryPrimitives.ReadUInt32LittleEndian(data) ^ crc;
                uint hi = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(4));
                crc = t7[lo & 0xFF] ^ t6[(lo >> 8) & 0xFF] ^ t5[(lo >> 16) & 0xFF] ^ t4[lo >> 24]
                    ^ t3[hi & 0xFF] ^ t2[(hi >> 8) & 0xFF] ^ t1[(hi >> 16) & 0xFF] ^ t0[hi >> 24];
                data = data.Slice(8);
            }
            foreach (byte b in data)
            {
                crc = t0[(crc ^ b) & 0xFF] ^ (crc >> 8);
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

        private static uint[][] BuildSlices(uint[] table)
        {
            var slices = new uint[8][];
            slices[0] = table;
            for (int s = 1; s < 8; s++)
            {
                slices[s] = new uint[256];
                for (int n = 0; n < 256; n++)
                {
                    uint prev = slices[s - 1][n];
                    slices[s][n] = (prev >> 8) ^ table[prev & 0xFF];
                }
            }
            return slices;
        }
    }
}
