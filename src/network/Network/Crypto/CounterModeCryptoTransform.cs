using System;
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;

namespace Crypto;

/// <summary>
/// Counter mode over a block cipher: the whole block is a big-endian counter, encrypted in ECB mode
/// into a key stream that is XORed with the data. Encryption and decryption are the same transform,
/// and unused key-stream bytes carry over to the next call. With a 128-bit AES key on a CPU with AES
/// instructions, whole runs of blocks are encrypted and XORed in one pass; otherwise the key stream is made
/// in batches of counter blocks through one ECB call each.
/// </summary>
public sealed class CounterModeCryptoTransform : ICryptoTransform
{
    // Key-stream blocks made per cipher call: amortises the cipher call over many small messages.
    private const int MinBatchBlocks = 16;
    private const int MaxBatchBlocks = 1024;

    private readonly SymmetricAlgorithm _symmetricAlgorithm;
    private readonly byte[] _counter;
    private readonly ICryptoTransform _counterEncryptor;
    private readonly int _blockSize;

    // Produced and not yet used key-stream bytes are _xorMask[_maskPos.._maskLen).
    private readonly byte[] _xorMask;
    private int _maskPos;
    private int _maskLen;
    private readonly byte[]? _counterBlocks;
    private readonly AesNiCounterStream? _fast;

    public CounterModeCryptoTransform(SymmetricAlgorithm symmetricAlgorithm, byte[] key, byte[] counter)
        : this(symmetricAlgorithm, key, counter, useCpuInstructions: true)
    {
    }

    /// <summary>As the public constructor; useCpuInstructions false keeps to the ECB batches (for tests and measurements).</summary>
    internal CounterModeCryptoTransform(SymmetricAlgorithm symmetricAlgorithm, byte[] key, byte[] counter, bool useCpuInstructions)
    {
        ArgumentNullException.ThrowIfNull(symmetricAlgorithm);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(counter);
        _blockSize = symmetricAlgorithm.BlockSize / 8;
        if (counter.Length != _blockSize)
        {
            throw new ArgumentException(string.Format("Counter size must be same as block size (actual: {0}, expected: {1})", counter.Length, _blockSize));
        }
        _symmetricAlgorithm = symmetricAlgorithm;
        _counter = (byte[])counter.Clone();
        _symmetricAlgorithm.Mode = CipherMode.ECB;
        _symmetricAlgorithm.Padding = PaddingMode.None;
        _counterEncryptor = symmetricAlgorithm.CreateEncryptor((byte[])key.Clone(), new byte[_blockSize]);
        _fast = useCpuInstructions && symmetricAlgorithm is Aes ? AesNiCounterStream.TryCreate(key) : null;
        if (_fast != null)
        {
            // Only the tail of a message shorter than a stride goes through the mask.
            _xorMask = new byte[MinBatchBlocks * _blockSize];
        }
        else
        {
            _xorMask = new byte[MaxBatchBlocks * _blockSize];
            _counterBlocks = new byte[MaxBatchBlocks * _blockSize];
        }
    }

    public int InputBlockSize => _blockSize;

    public int OutputBlockSize => _blockSize;

    public bool CanTransformMultipleBlocks => true;

    public bool CanReuseTransform => false;

    public int TransformBlock(byte[] inputBuffer, int inputOffset, int inputCount, byte[] outputBuffer, int outputOffset)
    {
        Transform(inputBuffer.AsSpan(inputOffset, inputCount), outputBuffer.AsSpan(outputOffset, inputCount));
        return inputCount;
    }

    public byte[] TransformFinalBlock(byte[] inputBuffer, int inputOffset, int inputCount)
    {
        var output = new byte[inputCount];
        Transform(inputBuffer.AsSpan(inputOffset, inputCount), output);
        return output;
    }

    /// <summary>XORs input with the next key-stream bytes into output (which may be the same memory).</summary>
    internal void Transform(ReadOnlySpan<byte> input, Span<byte> output)
    {
        int done = 0;
        while (done < input.Length)
        {
            if (_maskPos == _maskLen)
            {
                int direct = _fast == null ? 0 : (input.Length - done) / FastStrideBytes * FastStrideBytes;
                if (direct > 0)
                {
                    XorDirect(input.Slice(done, direct), output.Slice(done, direct));
                    done += direct;
                    continue;
                }
                FillMask(input.Length - done);
            }
            int n = Math.Min(_maskLen - _maskPos, input.Length - done);
            Xor(input.Slice(done, n), _xorMask.AsSpan(_maskPos, n), output.Slice(done, n));
            _maskPos += n;
            done += n;
        }
    }

    public void Dispose()
    {
    }

    /// <summary>The stream position, so a caller can take back bytes it encrypted but did not send.</summary>
    internal State Save()
    {
        return new State((byte[])_counter.Clone(), _xorMask.AsSpan(_maskPos, _maskLen - _maskPos).ToArray());
    }

    internal void Restore(State state)
    {
        state.Counter.CopyTo(_counter, 0);
        state.Mask.CopyTo(_xorMask, 0);
        _maskPos = 0;
        _maskLen = state.Mask.Length;
    }

    internal readonly record struct State(byte[] Counter, byte[] Mask);

    private const int FastStrideBytes = AesNiCounterStream.StrideBlocks * 16;

    private void XorDirect(ReadOnlySpan<byte> input, Span<byte> output)
    {
        ulong hi = BinaryPrimitives.ReadUInt64BigEndian(_counter);
        ulong lo = BinaryPrimitives.ReadUInt64BigEndian(_counter.AsSpan(8));
        _fast!.XorBlocks(input, output, ref hi, ref lo);
        BinaryPrimitives.WriteUInt64BigEndian(_counter, hi);
        BinaryPrimitives.WriteUInt64BigEndian(_counter.AsSpan(8), lo);
    }

    private void FillMask(int wanted)
    {
        if (_fast != null)
        {
            // The key stream itself: the data XORed in is zero.
            _xorMask.AsSpan().Clear();
            XorDirect(_xorMask, _xorMask);
            _maskPos = 0;
            _maskLen = _xorMask.Length;
            return;
        }
        int blocks = Math.Clamp((wanted + _blockSize - 1) / _blockSize, MinBatchBlocks, MaxBatchBlocks);
        int bytes = blocks * _blockSize;
        if (_blockSize == 16)
        {
            // The 16-byte counter as one 128-bit big-endian number: two halves, carry from low to high.
            ulong hi = BinaryPrimitives.ReadUInt64BigEndian(_counter);
            ulong lo = BinaryPrimitives.ReadUInt64BigEndian(_counter.AsSpan(8));
            Span<byte> blocksOut = _counterBlocks!.AsSpan(0, bytes);
            for (int b = 0; b < bytes; b += 16)
            {
                BinaryPrimitives.WriteUInt64BigEndian(blocksOut.Slice(b), hi);
                BinaryPrimitives.WriteUInt64BigEndian(blocksOut.Slice(b + 8), lo);
                if (++lo == 0)
                {
                    hi++;
                }
            }
            BinaryPrimitives.WriteUInt64BigEndian(_counter, hi);
            BinaryPrimitives.WriteUInt64BigEndian(_counter.AsSpan(8), lo);
        }
        else
        {
            for (int b = 0; b < blocks; b++)
            {
                _counter.CopyTo(_counterBlocks!, b * _blockSize);
                Increment(_counter);
            }
        }
        int made = _counterEncryptor.TransformBlock(_counterBlocks!, 0, bytes, _xorMask, 0);
        if (made != bytes)
        {
            throw new CryptographicException("block cipher returned a short key stream");
        }
        _maskPos = 0;
        _maskLen = bytes;
    }

    private static void Increment(byte[] counter)
    {
        for (int i = counter.Length - 1; i >= 0; i--)
        {
            if (++counter[i] != 0)
            {
                break;
            }
        }
    }

    private static void Xor(ReadOnlySpan<byte> data, ReadOnlySpan<byte> mask, Span<byte> output)
    {
        int i = 0;
        int width = Vector<byte>.Count;
        if (Vector.IsHardwareAccelerated)
        {
            for (; i <= data.Length - width; i += width)
            {
                (new Vector<byte>(data.Slice(i)) ^ new Vector<byte>(mask.Slice(i))).CopyTo(output.Slice(i));
            }
        }
        for (; i < data.Length; i++)
        {
            output[i] = (byte)(data[i] ^ mask[i]);
        }
    }
}
