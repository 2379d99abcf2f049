using System;
using System.IO;
using System.Security.Cryptography;

namespace Crypto;

/// <summary>What the encryptor and the decryptor share: the block cipher they run on and the write into a stream.</summary>
internal static class CipherStream
{
    /// <summary>AES as the counter mode's block primitive: ECB without padding.</summary>
    public static Aes CreateEcb()
    {
        Aes aes = Aes.Create();
        aes.Mode = CipherMode.ECB;
        aes.Padding = PaddingMode.None;
        return aes;
    }

    /// <summary>Runs a counter-mode transform straight into a memory stream's storage at its position.</summary>
    public static long Transform(CounterModeCryptoTransform transform, ReadOnlySpan<byte> data, MemoryStream output)
    {
        long p = output.Position;
        int len = data.Length;
        output.SetLength(p + len);
        if (output.TryGetBuffer(out ArraySegment<byte> storage))
        {
            transform.Transform(data, storage.AsSpan((int)p, len));
        }
        else
        {
            byte[] temp = new byte[len];
            transform.Transform(data, temp);
            output.Position = p;
            output.Write(temp, 0, len);
        }
        output.Position = p + len;
        return len;
    }
}
