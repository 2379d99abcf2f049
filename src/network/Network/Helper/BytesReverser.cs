/*
 * Swaps bytes whatever the machine's own byte order, so applying it twice restores the value:
 * 0x1234 becomes 0x3412, then 0x1234.
 */
using System.Buffers.Binary;

namespace Helper;

/// <summary>Byte-order reversal of unsigned integers.</summary>
public static class BytesReverser
{
    public static ushort ReverseBytes(ushort value) => BinaryPrimitives.ReverseEndianness(value);

    public static uint ReverseBytes(uint value) => BinaryPrimitives.ReverseEndianness(value);

    public static ulong ReverseBytes(ulong value) => BinaryPrimitives.ReverseEndianness(value);
}
