using System;
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;

namespace Crypto
{
    /// <summary>
    /// Counter mode over a block cipher: the whole block is a big-endian counter, encrypted in ECB mode
    /// into a key stream that is XORed with the data. Encryption and decryption are the same transform,
    /// and unused key-stream bytes carry over to the next call.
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
        private readonly byte[] _counterBlocks;

        public CounterModeCryptoTransform(SymmetricAlgorithm symmetricAlgorithm, byte[] key, byte[] counter)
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
            _xorMask = new byte[MaxBatchBlocks * _blockSize];
            _counterBlocks = new byte[MaxBatchBlocks * _blockSize];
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

        private void FillMask(int wanted)
        {
            int blocks = Math.Clamp((wanted + _blockSize - 1) / _blockSize, MinBatchBlocks, MaxBatchBlocks);
            int bytes = blocks * _blockSize;
            if (_blockSize == 16)
            {
                // The 16-byte counter as one 128-bit big-endian number: two halves, carry from low to high.
                ulong hi = BinaryPrimitives.ReadUInt64BigEndian(_counter);
                ulong lo = BinaryPrimitives.ReadUInt64BigEndian(_counter.AsSpan(8));
                Span<byte> blocksOut = _counterBlocks.AsSpan(0, bytes);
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
                    _counter.CopyTo(_counterBlocks, b * _blockSize);
                    Increment(_counter);
                }
            }
            int made = _counterEncryptor.TransformBlock(_counterBlocks, 0, bytes, _xorMask, 0);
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
}
