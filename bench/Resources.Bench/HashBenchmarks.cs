using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using QEL.ResourceManagement;

namespace Resources.Bench;

/// <summary>CRC-32 and MD5 over 16 MiB in memory, against the platform's implementations.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class HashBenchmarks
{
    private byte[] mData = [];

    [GlobalSetup]
    public void Setup()
    {
        mData = new byte[16 << 20];
        new System.Random(1).NextBytes(mData);
    }

    [Benchmark(Baseline = true)]
    public uint Crc32Ours() => Crc32.Compute(mData);

    /// <summary>The table-driven register (any polynomial or seed), as the streamed forms without the standard parameters use.</summary>
    [Benchmark]
    public uint Crc32OursTableRegister() => ~Crc32.CalculateHash(Crc32.InitializeTable(Crc32.DefaultPolynomial), Crc32.DefaultSeed, mData, 0, mData.Length);

    [Benchmark]
    public uint Crc32OursStreamed()
    {
        using var crc = new Crc32();
        var digest = crc.ComputeHash(mData);
        return (uint)(digest[0] << 24 | digest[1] << 16 | digest[2] << 8 | digest[3]);
    }

    [Benchmark]
    public uint Crc32SystemIoHashing() => System.IO.Hashing.Crc32.HashToUInt32(mData);

    [Benchmark]
    public byte[] Md5Platform() => MD5.HashData(mData);
}
