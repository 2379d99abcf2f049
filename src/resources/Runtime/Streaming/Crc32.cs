/*
 * Computes CRC-32 along two paths: the standard polynomial and seed go to System.IO.Hashing, other
 * parameters through a 256-entry table and a running register. An instance takes data in blocks
 * and ends in HashFinal, while the static Compute methods handle one whole buffer.
 */
using System;
using System.Security.Cryptography;

namespace QEL.ResourceManagement;

/// <summary>
/// The standard CRC-32 (reflected 0xEDB88320, start 0xFFFFFFFF, final complement) as a hash
/// algorithm, so a file stream can be hashed block by block.
/// </summary>
public sealed class Crc32 : HashAlgorithm
{
    public const uint DefaultPolynomial = 0xEDB88320u;
    public const uint DefaultSeed = 0xFFFFFFFFu;

    private static uint[]? m_DefaultTable;

    private uint m_Hash;
    private readonly uint m_Seed;
    private readonly uint[] m_Table;
    // The standard parameters use the platform's vectorised CRC-32.
    private readonly System.IO.Hashing.Crc32? m_Fast;

    public Crc32() : this(DefaultPolynomial, DefaultSeed) { }

    public Crc32(uint polynomial, uint seed)
    {
        m_Table = InitializeTable(polynomial);
        m_Seed = m_Hash = seed;
        // Counted in bits: the result is four bytes.
        HashSizeValue = 32;
        if (polynomial == DefaultPolynomial && seed == DefaultSeed) m_Fast = new System.IO.Hashing.Crc32();
    }

    public override void Initialize()
    {
        m_Hash = m_Seed;
        m_Fast?.Reset();
    }

    protected override void HashCore(byte[] array, int ibStart, int cbSize) => HashCore(array.AsSpan(ibStart, cbSize));

    protected override void HashCore(ReadOnlySpan<byte> source)
    {
        if (m_Fast != null) m_Fast.Append(source);
        else m_Hash = Update(m_Table, m_Hash, source);
    }

    protected override byte[] HashFinal()
    {
        // The register is complemented only here; the library's value already includes that step.
        if (m_Fast == null) return UInit32ToBigEndianBytes(~m_Hash);
        uint value = m_Fast.GetCurrentHashAsUInt32();
        m_Fast.Reset();
        return UInit32ToBigEndianBytes(value);
    }

    public static uint Compute(byte[] buffer) => Compute(DefaultSeed, buffer);

    public static uint Compute(uint seed, byte[] buffer) => Compute(DefaultPolynomial, seed, buffer);

    /// <summary>
    /// CalculateHash returns the bare register, hence the complement on that branch alone.
    /// </summary>
    public static uint Compute(uint polynomial, uint seed, byte[] buffer) =>
        polynomial == DefaultPolynomial && seed == DefaultSeed
            ? System.IO.Hashing.Crc32.HashToUInt32(buffer)
            : ~CalculateHash(InitializeTable(polynomial), seed, buffer, 0, buffer.Length);

    public static uint[] InitializeTable(uint polynomial)
    {
        // The default table is one shared array, so a caller that writes to it changes later
        // results.
        if (polynomial == DefaultPolynomial && m_DefaultTable != null) return m_DefaultTable;
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            // Entry 0x80 shifts right seven times to 1, and the eighth step turns it into the
            // polynomial itself.
            uint entry = i;
            for (int j = 0; j < 8; j++)
                entry = (entry & 1) == 1 ? (entry >> 1) ^ polynomial : entry >> 1;
            table[i] = entry;
        }
        if (polynomial == DefaultPolynomial) m_DefaultTable = table;
        return table;
    }

    /// <summary>Runs the register over <paramref name="size"/> bytes of <paramref name="buffer"/> from <paramref name="start"/>.</summary>
    public static uint CalculateHash(uint[] table, uint seed, byte[] buffer, int start, int size) =>
        Update(table, seed, buffer.AsSpan(start, size));

    /// <summary>
    /// 0x12345678 becomes 12 34 56 78 on any machine, whatever its byte order.
    /// </summary>
    public static byte[] UInit32ToBigEndianBytes(uint value) =>
        [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];

    // Only other parameters come here: the standard ones go through System.IO.Hashing.
    private static uint Update(uint[] table, uint register, ReadOnlySpan<byte> data)
    {
        // From register 0xFFFFFFFF, byte 0 selects entry 0xFF, which is combined with 0x00FFFFFF.
        foreach (byte b in data)
            register = table[(register ^ b) & 0xFF] ^ (register >> 8);
        return register;
    }
}
