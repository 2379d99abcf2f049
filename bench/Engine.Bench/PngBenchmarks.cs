using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Tests.Support;
using StbImageSharp;

namespace Engine.Bench;

/// <summary>
/// Decoding a 1024x1024 RGBA PNG (rows with the Sub filter, about 2 MB compressed) with the engine's decoder (file
/// checks, then the image data inflated by ZLibStream and unfiltered row by row into the result) against
/// StbImageSharp, which decoded the pixels before, on the same file. Peak memory of large images: PngMemoryBench.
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
        mPng = new PngWriter().Header(Side, Side, 8, 6).Chunk("IDAT", PngWriter.Compress(raw.ToArray())).End();
    }

    [Benchmark(Baseline = true)]
    public byte[] StbImageSharpAlone() => ImageResult.FromMemory(mPng, ColorComponents.RedGreenBlueAlpha).Data;

    [Benchmark]
    public byte[] EngineDecoder() => PngDecoder.Decode(mPng).Rgba;
}
