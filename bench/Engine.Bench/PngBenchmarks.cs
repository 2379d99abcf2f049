using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using StbImageSharp;

namespace Engine.Bench;

/// <summary>
/// Decoding a 1024x1024 RGBA PNG (rows with the Sub filter, about 2 MB compressed) with the engine's decoder (file
/// checks, the inflate-length pass, then StbImageSharp) against StbImageSharp alone on the same file.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class PngBenchmarks
{
    private const int Side = 1024;
    private byte[] mPng = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        var random = new System.Random(1);
        using var raw = new MemoryStream();
        for (int y = 0; y < Side; y++)
        {
            raw.WriteByte(1);
            for (int x = 0; x < Side * 4; x++)
                raw.WriteByte((byte)random.Next(8));
        }
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw.ToArray());
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Side);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Side);
        header[8] = 8;
        header[9] = 6;
        using var file = new MemoryStream();
        file.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
        mPng = file.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        Encoding.ASCII.GetBytes(type, head[4..]);
        output.Write(head);
        output.Write(body);
        var crc = new Crc32();
        crc.Append(head[4..]);
        crc.Append(body);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc.GetCurrentHashAsUInt32());
        output.Write(tail);
    }

    [Benchmark(Baseline = true)]
    public byte[] StbImageSharpAlone() => ImageResult.FromMemory(mPng, ColorComponents.RedGreenBlueAlpha).Data;

    [Benchmark]
    public byte[] EngineDecoder() => PngDecoder.Decode(mPng).Rgba;
}
