using System;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using ORV;

namespace Mail.Bench;

/// <summary>
/// The cache cipher as the writer calls it per file (a new AES object, the key, AES-128-CBC with PKCS#7) against
/// the same encryption on one AES object whose key is set once; <c>openssl-ceiling.sh</c> gives the machine's
/// ceiling for the same sizes (<c>openssl speed -evp aes-128-cbc</c>).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class CipherBench
{
    private byte[] mPlain = Array.Empty<byte>();
    private readonly byte[] mIv = new byte[16];
    private Aes mAes = null!;

    [Params(16, 1024, 16 * 1024)]
    public int Bytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        mPlain = new byte[Bytes];
        new Random(7).NextBytes(mPlain);
        mAes = Aes.Create();
        mAes.Key = Encoding.UTF8.GetBytes(MailSettings.CacheKey);
    }

    [GlobalCleanup]
    public void Cleanup() => mAes.Dispose();

    [Benchmark(Baseline = true, Description = "cache cipher, per file")]
    public byte[] CacheCipher() => MailCacheManager.Encrypt(mPlain);

    [Benchmark(Description = "EncryptCbc, key set once")]
    public byte[] OneObject() => mAes.EncryptCbc(mPlain, mIv, PaddingMode.PKCS7);
}
