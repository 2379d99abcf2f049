using System;
using System.IO;
using System.Security.Cryptography;

namespace Crypto;

/// <summary>AES in counter mode for the receiving direction of one connection.</summary>
public sealed class AesDecryptor
{
    private readonly Aes m_AesManager;
    private readonly CounterModeCryptoTransform m_AesDecryptor;

    public AesDecryptor(byte[] key, byte[] iv)
    {
        m_AesManager = CipherStream.CreateEcb();
        m_AesDecryptor = new CounterModeCryptoTransform(m_AesManager, key, iv);
    }

    /// <summary>Decrypts len bytes of data from offset into output at its position; a negative len means the whole array.</summary>
    public long Decrypt(byte[] data, MemoryStream output, int offset, int len)
    {
        if (len < 0)
        {
            len = data.Length;
        }
        return CipherStream.Transform(m_AesDecryptor, data.AsSpan(offset, len), output);
    }

    internal long Decrypt(ReadOnlySpan<byte> data, MemoryStream output) => CipherStream.Transform(m_AesDecryptor, data, output);

    /// <summary>Decrypts input into output, which may be the same memory.</summary>
    internal void Transform(ReadOnlySpan<byte> input, Span<byte> output) => m_AesDecryptor.Transform(input, output);
}
