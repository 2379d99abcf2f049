using System.IO;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Crypto;

namespace Network.Bench;

/// <summary>Counter-mode AES against the ECB primitive over the same bytes (the limit), and CRC-32.</summary>
[MemoryDiagnoser]
public class CryptoBench
{
    private byte[] m_Data = null!;
    private byte[] m_Out = null!;
    private AesEncryptor m_Ctr = null!;
    private CounterModeCryptoTransform m_CtrEcbBatches = null!;
    private Aes m_Aes = null!;
    private MemoryStream m_Stream = null!;

    [Params(64, 1024, 65536)]
    public int Size;

    [GlobalSetup]
    public void Setup()
    {
        m_Data = RandomNumberGenerator.GetBytes(Size);
        m_Out = new byte[Size];
        byte[] key = RandomNumberGenerator.GetBytes(16);
        m_Ctr = new AesEncryptor(key, key);
        m_CtrEcbBatches = new CounterModeCryptoTransform(Aes.Create(), key, key, useCpuInstructions: false);
        m_Aes = Aes.Create();
        m_Aes.Key = key;
        m_Stream = new MemoryStream(Size);
    }

    [Benchmark(Baseline = true)]
    public int AesEcb() => m_Aes.EncryptEcb(m_Data, m_Out, PaddingMode.None);

    [Benchmark]
    public long AesCtr()
    {
        m_Stream.Position = 0;
        return m_Ctr.Encrypt(m_Data, 0, m_Data.Length, m_Stream);
    }

    /// <summary>The same key stream from batches of counter blocks through one ECB call each (the path without AES instructions).</summary>
    [Benchmark]
    public int AesCtrEcbBatches()
    {
        m_CtrEcbBatches.Transform(m_Data, m_Out);
        return m_Out.Length;
    }

    [Benchmark]
    public int Crc32() => Crc.Crc32(m_Data, 0, m_Data.Length);
}
