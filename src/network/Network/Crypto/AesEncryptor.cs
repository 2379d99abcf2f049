using System;
using System.IO;
using System.Security.Cryptography;

namespace Crypto;

/// <summary>AES in counter mode for one direction of one connection; its key stream runs on across messages.</summary>
public sealed class AesEncryptor
{
    private readonly Aes m_AesManager;
    private readonly CounterModeCryptoTransform m_AesEncryptor;

    public AesEncryptor(byte[] key, byte[] iv)
    {
        m_AesManager = CipherStream.CreateEcb();
        m_AesEncryptor = new CounterModeCryptoTransform(m_AesManager, key, iv);
    }

    /// <summary>Encrypts len bytes of data from offset into output at its position; returns len.</summary>
    public long Encrypt(byte[] data, int offset, int len, MemoryStream output)
    {
        return CipherStream.Transform(m_AesEncryptor, data.AsSpan(offset, len), output);
    }

    internal long Encrypt(ReadOnlySpan<byte> data, MemoryStream output) => CipherStream.Transform(m_AesEncryptor, data, output);

    internal void Transform(ReadOnlySpan<byte> input, Span<byte> output) => m_AesEncryptor.Transform(input, output);

    internal CounterModeCryptoTransform.State Save() => m_AesEncryptor.Save();

    internal void Restore(CounterModeCryptoTransform.State state) => m_AesEncryptor.Restore(state);
}
