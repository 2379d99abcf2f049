using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// The standard CRC-32 (the one of <see cref="System.IO.Hashing.Crc32"/>) of bytes appended block by block, as a
/// download writes them. Where the processor multiplies without carries, the bytes are folded 64 at a time by a loop
/// compiled optimised at its first call: the library's own loop and its small vector helpers are compiled on first use
/// without optimisation, and in a process as young as a content update they stayed so for the whole update (their
/// unoptimised folding was about 6 % of its processor time). Elsewhere the library does the work.
/// </summary>
internal sealed class RunningCrc32
{
    private static readonly uint[] sTable = MakeTable();

    private readonly System.IO.Hashing.Crc32? mLibrary = Pclmulqdq.IsSupported ? null : new System.IO.Hashing.Crc32();
    // The register between appends: the CRC so far, complemented.
    private uint mRegister = uint.MaxValue;

    public void Append(ReadOnlySpan<byte> data)
    {
        if (mLibrary != null) mLibrary.Append(data);
        else mRegister = Update(mRegister, data);
    }

    /// <summary>The CRC-32 of every byte appended so far.</summary>
    public uint Current => mLibrary?.GetCurrentHashAsUInt32() ?? ~mRegister;

    private static uint Update(uint register, ReadOnlySpan<byte> data)
    {
        int folded = data.Length >= 64 ? data.Length & ~15 : 0;
        if (folded > 0) register = Fold(register, ref MemoryMarshal.GetReference(data), folded);
        foreach (byte b in data[folded..]) register = sTable[(byte)(register ^ b)] ^ (register >> 8);
        return register;
    }

    // Folds a whole number of 16-byte blocks, at least four, into the register (the reflected folding with carry-less
    // multiplies, four lanes of 16 bytes at a time, then one lane, then a Barrett reduction to 32 bits).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static uint Fold(uint register, ref byte data, int length)
    {
        var x1 = Vector128.LoadUnsafe(ref data).AsUInt64() ^ Vector128.CreateScalar(register).AsUInt64();
        var x2 = Vector128.LoadUnsafe(ref data, 16).AsUInt64();
        var x3 = Vector128.LoadUnsafe(ref data, 32).AsUInt64();
        var x4 = Vector128.LoadUnsafe(ref data, 48).AsUInt64();
        nuint at = 64;
        var four = Vector128.Create(0x0154442bd4UL, 0x01c6e41596UL);
        for (; at + 64 <= (nuint)length; at += 64)
        {
            x1 = FoldInto(Vector128.LoadUnsafe(ref data, at).AsUInt64(), x1, four);
            x2 = FoldInto(Vector128.LoadUnsafe(ref data, at + 16).AsUInt64(), x2, four);
            x3 = FoldInto(Vector128.LoadUnsafe(ref data, at + 32).AsUInt64(), x3, four);
            x4 = FoldInto(Vector128.LoadUnsafe(ref data, at + 48).AsUInt64(), x4, four);
        }
        var one = Vector128.Create(0x01751997d0UL, 0x00ccaa009eUL);
        x1 = FoldInto(x2, x1, one);
        x1 = FoldInto(x3, x1, one);
        x1 = FoldInto(x4, x1, one);
        for (; at < (nuint)length; at += 16) x1 = FoldInto(Vector128.LoadUnsafe(ref data, at).AsUInt64(), x1, one);

        // 128 bits to 64, then the Barrett reduction to 32.
        var low32 = Vector128.Create(~0, 0, ~0, 0).AsUInt64();
        x1 = Sse2.ShiftRightLogical128BitLane(x1, 8) ^ Pclmulqdq.CarrylessMultiply(x1, Vector128.CreateScalar(0x00ccaa009eUL), 0x00);
        x1 = Pclmulqdq.CarrylessMultiply(x1 & low32, Vector128.CreateScalar(0x0163cd6124UL), 0x00) ^ Sse2.ShiftRightLogical128BitLane(x1, 4);
        var barrett = Vector128.Create(0x01db710641UL, 0x01f7011641UL);
        var x5 = Pclmulqdq.CarrylessMultiply(x1 & low32, barrett, 0x10) & low32;
        x5 = Pclmulqdq.CarrylessMultiply(x5, barrett, 0x00);
        return (x1 ^ x5).AsUInt32().GetElement(1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> FoldInto(Vector128<ulong> target, Vector128<ulong> source, Vector128<ulong> constants) =>
        target ^ Pclmulqdq.CarrylessMultiply(source, constants, 0x00) ^ Pclmulqdq.CarrylessMultiply(source, constants, 0x11);

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i;
            for (int bit = 0; bit < 8; bit++) r = (r & 1) != 0 ? (r >> 1) ^ 0xEDB88320u : r >> 1;
            table[i] = r;
        }
        return table;
    }
}
