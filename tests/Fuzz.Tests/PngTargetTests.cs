/*
 * Builds small PNG files by hand and runs them through the pngpixels and png fuzz targets.
 * RawChunk and Grey1x1Raw assemble an input with chosen data chunks, and Chunks lists the chunks
 * of a result for comparison. Replay.Run then confirms that the decoder itself was reached, which
 * the outcome "decoded 1x1" shows.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Linq;
using System.Text;

namespace Fuzz.Tests;

/// <summary>What the two PNG targets hand the decoder: chunks of the fuzzer's choosing, CRCs that do not stop it.</summary>
[Collection(FuzzCollection.Name)]
public sealed class PngTargetTests
{
    private static byte[] Grey1x1Raw(params byte[][] dataChunks)
    {
        var file = new List<byte>(Convert.FromHexString("89504e470d0a1a0a0000000d49484452000000010000000108000000003a7e9b55"));
        foreach (byte[] body in dataChunks)
            file.AddRange(RawChunk("IDAT", body));
        file.AddRange(RawChunk("IEND", Array.Empty<byte>()));
        return file.ToArray();
    }

    // Length, type, body and a CRC of zeros.
    private static byte[] RawChunk(string type, byte[] body)
    {
        // The 12 extra bytes are the length, type and CRC, 4 each. The body starts at 8, and the
        // last 4 bytes keep the zeros of a new array.
        var chunk = new byte[12 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, body.Length);
        Encoding.ASCII.GetBytes(type, chunk.AsSpan(4));
        body.CopyTo(chunk, 8);
        return chunk;
    }

    private static List<(string Type, int Length)> Chunks(byte[] png)
    {
        var chunks = new List<(string, int)>();
        // Starts after the 8-byte signature and steps over 12 + length bytes, so an empty chunk
        // advances by 12. The loop ends when no room is left for a complete empty chunk.
        for (int pos = 8; pos + 12 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            chunks.Add((Encoding.ASCII.GetString(png, pos + 4, 4), length));
            pos += 12 + length;
        }
        return chunks;
    }

    [Fact]
    public void Pngpixels_keeps_the_inputs_data_chunks_empty_ones_included()
    {
        byte[] input = Grey1x1Raw(Array.Empty<byte>(), new byte[] { 0 }, Array.Empty<byte>(), new byte[] { 0x80 }, Array.Empty<byte>());
        var sealedChunks = Chunks(TinyPng.Seal(input));
        Assert.Equal(new[] { "IHDR", "IDAT", "IDAT", "IDAT", "IDAT", "IDAT", "IEND" }, sealedChunks.Select(c => c.Type));
        // After IHDR at index 0 the five data chunks sit at 1 to 5, with the empty ones at 1, 3
        // and 5.
        Assert.Equal(new[] { 0, 0, 0 }, new[] { sealedChunks[1].Length, sealedChunks[3].Length, sealedChunks[5].Length });
        Assert.True(sealedChunks[2].Length > 0 && sealedChunks[4].Length > 0);
        Assert.Equal("decoded 1x1", Replay.Run(FuzzTargets.Find("pngpixels")!, input));
    }

    [Fact]
    public void Png_reaches_the_decoder_past_wrong_crcs()
    {
        byte[] png = Convert.FromHexString("89504e470d0a1a0a0000000d49484452000000010000000108000000003a7e9b550000000a4944415478da6368000000820081da45083b0000000049454e44ae426082");
        png[^13] ^= 0xFF; // the last byte of the IDAT's CRC (IEND is the last 12 bytes)
        Assert.Equal("decoded 1x1", Replay.Run(FuzzTargets.Find("png")!, png));
        Assert.NotNull(TinyPng.StampCrcs(png));
        // Null means there was nothing to correct: stamping an already stamped file reports no
        // change.
        Assert.Null(TinyPng.StampCrcs(TinyPng.StampCrcs(png)!));
    }
}
