/*
 * Shows what the ZLib wrapper costs on top of the raw LZ4 codec, in time and allocations. Setup
 * prepares compressed input for both decoders, so each benchmark measures one direction only.
 */
using BenchmarkDotNet.Attributes;
using Crypto;
using K4os.Compression.LZ4;

namespace Network.Bench;

/// <summary>The LZ4 wrapper against the block codec called directly.</summary>
[MemoryDiagnoser]
public class Lz4Bench
{
    private byte[] m_Data = null!;
    private byte[] m_Blob = null!;
    private byte[] m_Block = null!;
    private byte[] m_Target = null!;
    private byte[] m_Plain = null!;

    [Params(1024, 65536)]
    public int Size;

    [GlobalSetup]
    public void Setup()
    {
        m_Data = BenchPayload.Make(Size);
        m_Blob = ZLib.Zip(m_Data, 0, m_Data.Length);
        // Sized for the worst case, so encoding fits even when the data does not compress.
        m_Target = new byte[LZ4Codec.MaximumOutputSize(Size)];
        int n = LZ4Codec.Encode(m_Data, m_Target);
        // A copy of exactly the encoded length, since the encode benchmark overwrites m_Target.
        m_Block = m_Target[..n];
        m_Plain = new byte[Size];
    }

    [Benchmark(Baseline = true)]
    public int K4osEncode() => LZ4Codec.Encode(m_Data, m_Target);

    [Benchmark]
    public byte[] WrapperZip() => ZLib.Zip(m_Data, 0, m_Data.Length);

    [Benchmark]
    public int K4osDecode() => LZ4Codec.Decode(m_Block, m_Plain);

    [Benchmark]
    public byte[] WrapperUnZip() => ZLib.UnZip(m_Blob, 0, m_Blob.Length);
}
