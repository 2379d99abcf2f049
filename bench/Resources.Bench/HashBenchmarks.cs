/*
 * Times the library's own CRC-32, as the baseline, against System.IO.Hashing, and times the
 * platform's MD5 over the same buffer, which is filled once from a fixed seed so that runs hash
 * identical bytes.
 */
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

    [Benchmark]
    public uint Crc32SystemIoHashing() => System.IO.Hashing.Crc32.HashToUInt32(mData);

    [Benchmark]
    public byte[] Md5Platform() => MD5.HashData(mData);
}
