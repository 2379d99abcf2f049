using System;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using X86Aes = System.Runtime.Intrinsics.X86.Aes;

namespace Crypto;

/// <summary>
/// AES-128 counter-mode key stream on the CPU's AES instructions: eight counter blocks go through the
/// rounds side by side and are XORed with the data in the same pass, so the key stream never touches memory.
/// </summary>
internal sealed class AesNiCounterStream
{
    /// <summary>Blocks handled per step; <see cref="XorBlocks"/> takes multiples of this.</summary>
    public const int StrideBlocks = 8;

    private const int Rounds = 10;

    private readonly Vector128<byte>[] mRoundKeys = new Vector128<byte>[Rounds + 1];

    private AesNiCounterStream(ReadOnlySpan<byte> key)
    {
        Vector128<byte> k = Vector128.Create(key);
        mRoundKeys[0] = k;
        // The round constant must be an immediate, hence one line per round.
        mRoundKeys[1] = k = Expand(k, X86Aes.KeygenAssist(k, 0x01));
        mRoundKeys[2] = k = Expand(k, X86Aes.KeygenAssist(k, 0x02));
        mRoundKeys[3] = k = Expand(k, X86Aes.KeygenAssist(k, 0x04));
        mRoundKeys[4] = k = Expand(k, X86Aes.KeygenAssist(k, 0x08));
        mRoundKeys[5] = k = Expand(k, X86Aes.KeygenAssist(k, 0x10));
        mRoundKeys[6] = k = Expand(k, X86Aes.KeygenAssist(k, 0x20));
        mRoundKeys[7] = k = Expand(k, X86Aes.KeygenAssist(k, 0x40));
        mRoundKeys[8] = k = Expand(k, X86Aes.KeygenAssist(k, 0x80));
        mRoundKeys[9] = k = Expand(k, X86Aes.KeygenAssist(k, 0x1B));
        mRoundKeys[10] = Expand(k, X86Aes.KeygenAssist(k, 0x36));
    }

    public static bool IsSupported => X86Aes.IsSupported && Sse2.IsSupported;

    /// <summary>A key stream for this key, or null where the CPU has no AES instructions or the key is not 128 bits.</summary>
    public static AesNiCounterStream? TryCreate(ReadOnlySpan<byte> key)
    {
        return IsSupported && key.Length == 16 ? new AesNiCounterStream(key) : null;
    }

    /// <summary>
    /// output = input XOR E(counter), E(counter + 1), ... over whole blocks (a multiple of <see cref="StrideBlocks"/>);
    /// the 128-bit big-endian counter is hi:lo and is advanced past the blocks used. Input and output may be the same memory.
    /// </summary>
    public void XorBlocks(ReadOnlySpan<byte> input, Span<byte> output, ref ulong hi, ref ulong lo)
    {
        if (input.Length % (StrideBlocks * 16) != 0 || output.Length < input.Length)
        {
            throw new ArgumentException("whole strides of blocks expected");
        }
        ref byte src = ref MemoryMarshal.GetReference(input);
        ref byte dst = ref MemoryMarshal.GetReference(output);
        Vector128<byte>[] rk = mRoundKeys;
        Vector128<byte> k0 = rk[0];
        Vector128<byte> kLast = rk[Rounds];
        ulong h = hi;
        ulong l = lo;
        for (nuint at = 0, end = (nuint)input.Length; at < end; at += StrideBlocks * 16)
        {
            Vector128<byte> b0 = Counter(ref h, ref l) ^ k0;
            Vector128<byte> b1 = Counter(ref h, ref l) ^ k0;
            Vector128<byte> b2 = Counter(ref h, ref l) ^ k0;
            Vector128<byte> b3 = Counter(ref h, ref l) ^ k0;
            Vector128<byte> b4 = Counter(ref h, ref l) ^ k0;
            Vector128<byte> b5 = Counter(ref h, ref l) ^ k0;
            Vector128<byte> b6 = Counter(ref h, ref l) ^ k0;
            Vector128<byte> b7 = Counter(ref h, ref l) ^ k0;
            for (int r = 1; r < Rounds; r++)
            {
                Vector128<byte> k = rk[r];
                b0 = X86Aes.Encrypt(b0, k);
                b1 = X86Aes.Encrypt(b1, k);
                b2 = X86Aes.Encrypt(b2, k);
                b3 = X86Aes.Encrypt(b3, k);
                b4 = X86Aes.Encrypt(b4, k);
                b5 = X86Aes.Encrypt(b5, k);
                b6 = X86Aes.Encrypt(b6, k);
                b7 = X86Aes.Encrypt(b7, k);
            }
            ref byte s = ref Unsafe.Add(ref src, at);
            ref byte d = ref Unsafe.Add(ref dst, at);
            // All eight inputs are read before the first store, so in-place use is safe.
            Vector128<byte> i0 = Vector128.LoadUnsafe(ref s, 0);
            Vector128<byte> i1 = Vector128.LoadUnsafe(ref s, 16);
            Vector128<byte> i2 = Vector128.LoadUnsafe(ref s, 32);
            Vector128<byte> i3 = Vector128.LoadUnsafe(ref s, 48);
            Vector128<byte> i4 = Vector128.LoadUnsafe(ref s, 64);
            Vector128<byte> i5 = Vector128.LoadUnsafe(ref s, 80);
            Vector128<byte> i6 = Vector128.LoadUnsafe(ref s, 96);
            Vector128<byte> i7 = Vector128.LoadUnsafe(ref s, 112);
            (X86Aes.EncryptLast(b0, kLast) ^ i0).StoreUnsafe(ref d, 0);
            (X86Aes.EncryptLast(b1, kLast) ^ i1).StoreUnsafe(ref d, 16);
            (X86Aes.EncryptLast(b2, kLast) ^ i2).StoreUnsafe(ref d, 32);
            (X86Aes.EncryptLast(b3, kLast) ^ i3).StoreUnsafe(ref d, 48);
            (X86Aes.EncryptLast(b4, kLast) ^ i4).StoreUnsafe(ref d, 64);
            (X86Aes.EncryptLast(b5, kLast) ^ i5).StoreUnsafe(ref d, 80);
            (X86Aes.EncryptLast(b6, kLast) ^ i6).StoreUnsafe(ref d, 96);
            (X86Aes.EncryptLast(b7, kLast) ^ i7).StoreUnsafe(ref d, 112);
        }
        hi = h;
        lo = l;
    }

    /// <summary>The counter as its big-endian block, then one step on (carrying from the low half into the high).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<byte> Counter(ref ulong hi, ref ulong lo)
    {
        Vector128<byte> block = Vector128.Create(BinaryPrimitives.ReverseEndianness(hi), BinaryPrimitives.ReverseEndianness(lo)).AsByte();
        if (++lo == 0)
        {
            hi++;
        }
        return block;
    }

    /// <summary>One step of the AES-128 key schedule from the previous round key and its keygen-assist word.</summary>
    private static Vector128<byte> Expand(Vector128<byte> key, Vector128<byte> assist)
    {
        assist = Sse2.Shuffle(assist.AsInt32(), 0xFF).AsByte();
        key ^= Sse2.ShiftLeftLogical128BitLane(key, 4);
        key ^= Sse2.ShiftLeftLogical128BitLane(key, 4);
        key ^= Sse2.ShiftLeftLogical128BitLane(key, 4);
        return key ^ assist;
    }
}
