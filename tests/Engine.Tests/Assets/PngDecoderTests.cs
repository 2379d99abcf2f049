/*
 * Tests PngDecoder, and Texture2D where it takes PNG data, in three ways: valid files must give
 * exact RGBA bytes, unsupported or damaged files must raise one kind of refusal, and a decode must
 * stay within its memory bound. Expected pixels come from ReferencePng, PngForms, stored fixtures
 * or values written out in the test. PngWriter builds files chunk by chunk. To alter a finished
 * file, tests split it with Chunks, change the list and rebuild it with Assemble, which stamps
 * fresh CRCs so that the decoder gets as far as the altered part.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Text;
using Engine;
using Engine.Tests.Support;
using Raylib_cs;

namespace Engine.Tests.Assets;

public sealed class PngDecoderTests
{
    [Theory]
    [InlineData(PixelFormat.UncompressedR8G8B8A8, 33, 17)]
    [InlineData(PixelFormat.UncompressedR8G8B8, 20, 9)]
    [InlineData(PixelFormat.UncompressedGrayscale, 31, 5)]
    [InlineData(PixelFormat.UncompressedGrayAlpha, 8, 40)]
    [InlineData(PixelFormat.UncompressedR8G8B8A8, 1, 1)]
    public void DecodesLikeAnIndependentDecoder(PixelFormat format, int width, int height)
    {
        byte[] png = ReferencePng.Encode(width, height, format, seed: width * 31 + height);
        byte[] expected = ReferencePng.DecodeRgba(png, out int w, out int h);

        var (dw, dh, rgba) = PngDecoder.Decode(png);
        Assert.Equal((w, h), (dw, dh));
        Assert.Equal(expected, rgba);
    }

    [Fact]
    public void PaletteAndColourKeyTransparency()
    {
        // Colour type 3 means that samples are palette indexes. tRNS may be shorter than the
        // palette: entry 0 gets alpha 128 while entries 1 and 2 stay at 255, so the row 0, 1, 2
        // reads as translucent red, then opaque green and blue. The tEXt chunk must be skipped
        // without effect.
        byte[] palettePng = new PngWriter()
            .Header(3, 2, 8, 3)
            .Chunk("PLTE", new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255 })
            .Chunk("tRNS", new byte[] { 128 }) // only the first entry is translucent
            .Chunk("tEXt", "Comment\0ignored"u8.ToArray())
            .Data(new[] { new byte[] { 0, 1, 2 }, new byte[] { 2, 2, 0 } })
            .End();
        var (_, _, rgba) = PngDecoder.Decode(palettePng);
        Assert.Equal(new byte[] { 255, 0, 0, 128, 0, 255, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255, 255, 255, 0, 0, 128 }, rgba);

        // For grey the tRNS chunk is one 16-bit big-endian sample, here 7. The matching pixel
        // keeps its grey value and loses just its alpha; 9 stays opaque.
        byte[] keyedGray = new PngWriter()
            .Header(2, 1, 8, 0)
            .Chunk("tRNS", new byte[] { 0, 7 })
            .Data(new[] { new byte[] { 7, 9 } })
            .End();
        Assert.Equal(new byte[] { 7, 7, 7, 0, 9, 9, 9, 255 }, PngDecoder.Decode(keyedGray).Rgba);
    }

    public static TheoryData<PngForm, int, int> Forms()
    {
        var data = new TheoryData<PngForm, int, int>();
        foreach (PngForm form in PngForms.All())
        {
            // Odd sizes leave part-filled bytes at the row ends; 1x1 and 2x9 leave Adam7 passes empty.
            data.Add(form, 13, 11);
            data.Add(form, form.Interlaced ? 2 : 1, form.Interlaced ? 9 : 1);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void EveryPngFormDecodesToItsSamples(PngForm form, int width, int height)
    {
        var (png, expected) = PngForms.Make(form, width, height, seed: width * 131 + form.Name.Length);
        var (dw, dh, rgba) = PngDecoder.Decode(png);
        Assert.Equal((width, height), (dw, dh));
        Assert.Equal(expected, rgba);
        Assert.Equal(expected, Texture2D.LoadPng(form.Name, png).GetRgba32());
    }

    [Fact]
    public void ImagesDecodedOnManyThreadsAtOnceKeepTheirOwnPixels()
    {
        // The index as seed varies the pixels between images, so a buffer shared between threads
        // would show up as a mismatch.
        var images = PngForms.All().Select((form, i) => PngForms.Make(form, 17, 9, seed: i)).ToArray();
        var failures = new System.Collections.Concurrent.ConcurrentBag<int>();
        // Each image is decoded eight times, as n % images.Length walks the list over and over.
        // Failures go to a concurrent bag and are asserted after the loop, because the body runs
        // on several threads.
        System.Threading.Tasks.Parallel.For(0, images.Length * 8, new System.Threading.Tasks.ParallelOptions { MaxDegreeOfParallelism = 8 }, n =>
        {
            var (png, expected) = images[n % images.Length];
            if (!PngDecoder.Decode(png).Rgba.AsSpan().SequenceEqual(expected)) failures.Add(n % images.Length);
        });
        Assert.Empty(failures);
    }

    // What ImageMagick writes for a solid colour (1-bit palette), low-depth grey, interlaced grey and RGB, and 16 bits.
    [Theory]
    [InlineData("solid")]
    [InlineData("grey2")]
    [InlineData("grey4-adam7")]
    [InlineData("interlaced")]
    [InlineData("rgba16")]
    [InlineData("ga16")]
    public void ImagesFromAnotherEncoderDecodeAsItDecodesThem(string name)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "PngFixtures");
        byte[] expected = File.ReadAllBytes(Path.Combine(folder, name + ".rgba"));
        var (width, height, rgba) = PngDecoder.Decode(File.ReadAllBytes(Path.Combine(folder, name + ".png")));
        // The .rgba file is compared as bare pixels with no size of its own, so the dimensions are
        // checked through their product.
        Assert.Equal(expected.Length, width * height * 4);
        Assert.Equal(expected, rgba);
    }

    [Fact]
    public void PalettePixelsPastThePaletteReadAsTransparentBlack()
    {
        // There is one palette entry, so index 5 points past the end. It must give 0, 0, 0, 0 and
        // not a refusal.
        byte[] png = new PngWriter()
            .Header(2, 1, 8, 3)
            .Chunk("PLTE", new byte[] { 10, 20, 30 })
            .Data(new[] { new byte[] { 0, 5 } })
            .End();
        Assert.Equal(new byte[] { 10, 20, 30, 255, 0, 0, 0, 0 }, PngDecoder.Decode(png).Rgba);
    }

    [Fact]
    public void PaddingAfterTheLastRowIsTolerated()
    {
        var rows = new[] { new byte[] { 10, 20, 30, 40 } };
        // A 1 x 1 RGBA image needs 5 bytes, a filter byte and four samples; the other 7 zeros are
        // padding the decoder has to ignore. Refused covers a surplus that is too large.
        byte[] raw = { 0, 10, 20, 30, 40, 0, 0, 0, 0, 0, 0, 0 };
        byte[] png = new PngWriter().Header(1, 1, 8, 6).Chunk("IDAT", PngWriter.Compress(raw)).End();
        Assert.Equal(rows[0], PngDecoder.Decode(png).Rgba);
    }

    /// <summary>
    /// A complete PNG in hex whose zlib stream calls for a preset dictionary. Refused expects the
    /// decoder to reject it, and the broken-texture test uses it as undecodable data.
    /// </summary>
    private const string PresetDictionaryPng =
        "89504E470D0A1A0A0000000D49484452000000010000000108000000003A7E9B550000000649444154782000000001614189FE0000000049454E44AE426082";

    /// <summary>
    /// Gives a label, a file and a piece of the expected message. A refusal reports one reason, so
    /// a new row should be sound up to the flaw it is about, or another message may come first.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused()
    {
        byte[][] oneRow = { new byte[] { 1, 2, 3, 4 } };
        // Some rows also fix the order of checks: the zero-width file has no image data at all,
        // yet must be refused for its size. Deflate expands at most about 1032 times, so the
        // 62,000-byte chunk could yield some 64 million bytes, short of the 67,108,864 samples in
        // 8192 x 8192.
        return new TheoryData<string, byte[], string>
        {
            { "not a png", "GIF89a...."u8.ToArray(), "signature" },
            { "unknown interlace method", new PngWriter().Header(1, 1, 8, 6, interlace: 2).Data(oneRow).End(), "interlace method 2" },
            { "16-bit palette", new PngWriter().Header(1, 1, 16, 3).Chunk("PLTE", new byte[3]).Data(new[] { new byte[2] }).End(), "bit depth 16 is not allowed" },
            { "2-bit rgb", new PngWriter().Header(1, 1, 2, 2).Data(new[] { new byte[1] }).End(), "bit depth 2 is not allowed" },
            { "bit depth 3", new PngWriter().Header(1, 1, 3, 0).Data(new[] { new byte[1] }).End(), "bit depth 3 is not allowed" },
            { "truncated interlaced passes", new PngWriter().Header(3, 3, 8, 6, interlace: 1).Data(oneRow).End(), "truncated" },
            // A 1x1 image whose data inflates to a megabyte: refused before the decoder grows a buffer for it all.
            { "inflates far past its pixels", new PngWriter().Header(1, 1, 8, 0).Chunk("IDAT", PngWriter.Compress(new byte[1 << 20])).End(), "inflates to far more" },
            { "too wide", new PngWriter().Header(9000, 1, 8, 6).Data(oneRow).End(), "exceeds the limit" },
            { "no pixels", new PngWriter().Header(0, 1, 8, 6).End(), "no pixels" },
            { "truncated rows", new PngWriter().Header(1, 3, 8, 6).Data(oneRow).End(), "truncated" },
            { "bad crc", new PngWriter().Header(1, 1, 8, 6).Chunk("IDAT", PngWriter.Compress(new byte[] { 0, 1, 2, 3, 4 }), breakCrc: true).End(), "CRC" },
            { "no end", new PngWriter().Header(1, 1, 8, 6).Data(oneRow).WithoutEnd(), "ends before" },
            { "data first", new PngWriter().Data(oneRow).End(), "first chunk is not IHDR" },
            { "palette missing", new PngWriter().Header(1, 1, 8, 3).Data(new[] { new byte[] { 0 } }).End(), "without a palette" },
            { "unknown critical chunk", new PngWriter().Header(1, 1, 8, 6).Chunk("ABCD", new byte[1]).Data(oneRow).End(), "critical chunk" },
            { "promises far more than it holds", new PngWriter().Header(8000, 8000, 8, 6).Data(oneRow).End(), "too short" },
            { "bad filter", new PngWriter().Header(1, 1, 8, 6).Chunk("IDAT", PngWriter.Compress(new byte[] { 9, 1, 2, 3, 4 })).End(), "filter" },
            // Enough data for 8192x8192 grey samples, far too little for the 268 MB of RGBA they would become.
            { "grey image promising more pixels than its data fills", new PngWriter().Header(8192, 8192, 8, 0).Chunk("IDAT", new byte[62_000]).End(), "too short" },
            { "zlib preset dictionary", Convert.FromHexString(PresetDictionaryPng), "zlib" },
            { "bad adler-32", WithBadAdler32(new PngWriter().Header(2, 1, 8, 6).Data(new[] { new byte[8] })), "Adler-32" },
            { "damaged deflate data", DamagedDeflate(), "zlib" },
            { "rows past the end of the zlib stream", new PngWriter().Header(1, 2, 8, 0).Chunk("IDAT", PngWriter.Compress(new byte[] { 0, 7 }).Concat(new byte[] { 0, 9 }).ToArray()).End(), "truncated" },
            { "tRNS after the image data", new PngWriter().Header(1, 1, 8, 0).Data(new[] { new byte[1] }).Chunk("tRNS", new byte[2]).End(), "tRNS" },
            { "tRNS before the palette", new PngWriter().Header(1, 1, 8, 3).Chunk("tRNS", new byte[1]).Chunk("PLTE", new byte[3]).Data(new[] { new byte[1] }).End(), "tRNS" },
            { "tRNS longer than the palette", new PngWriter().Header(1, 1, 8, 3).Chunk("PLTE", new byte[3]).Chunk("tRNS", new byte[2]).Data(new[] { new byte[1] }).End(), "tRNS" },
            { "tRNS of the wrong length", new PngWriter().Header(1, 1, 8, 2).Chunk("tRNS", new byte[2]).Data(new[] { new byte[3] }).End(), "tRNS" },
            { "tRNS on an image with alpha", new PngWriter().Header(1, 1, 8, 6).Chunk("tRNS", new byte[8]).Data(oneRow).End(), "tRNS" },
            { "the palette after the image data", new PngWriter().Header(1, 1, 8, 3).Data(new[] { new byte[1] }).Chunk("PLTE", new byte[3]).End(), "without a palette" },
        };
    }

    // The stored Adler-32 of the zlib stream (the last 4 bytes of the only IDAT) off by one bit, the CRC stamped afresh.
    private static byte[] WithBadAdler32(PngWriter writer)
    {
        byte[] png = writer.End();
        var chunks = Chunks(png);
        int data = chunks.FindIndex(c => c.Type == "IDAT");
        // The tuple is a copy but Body is a reference, so this changes the array inside the list.
        // Fresh CRCs from Assemble then let the Adler-32 check be reached instead of the CRC
        // refusal.
        chunks[data].Body[^1] ^= 1;
        return Assemble(chunks);
    }

    // A stored block whose length and its complement disagree.
    private static byte[] DamagedDeflate()
    {
        byte[] packed = { 0x78, 0x01, 0x01, 0x05, 0x00, 0xFA, 0xFF, 0, 1, 2, 3, 4, 0, 0, 0, 0 };
        return new PngWriter().Header(1, 1, 8, 6).Chunk("IDAT", packed).End();
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void UnsupportedOrDamagedImagesAreRefusedClearly(string what, byte[] png, string reason)
    {
        // Assert.Throws takes this exact type and no subclass. The "PNG: " prefix is part of the
        // contract too: the damaged-data test below uses it to tell a refusal from a stray
        // exception.
        var error = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png));
        Assert.StartsWith("PNG: ", error.Message);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void TheBoundIsTheCallersChoice()
    {
        byte[] png = ReferencePng.Encode(64, 16, PixelFormat.UncompressedR8G8B8A8, 1);
        // Width 64 is over the given 32, although height 16 is not; the default bound lets the
        // same file through.
        Assert.Throws<InvalidDataException>(() => Texture2D.LoadPng("wide", png, maxDimension: 32));
        Assert.Equal(64, Texture2D.LoadPng("wide", png).Width);
    }

    [Theory]
    [InlineData(PresetDictionaryPng, 1)]
    [InlineData("89504E47", 8192)]
    public void A_texture_that_cannot_be_decoded_reports_once_and_reads_as_transparent(string hex, int recordedSide)
    {
        using var log = new LogCapture();
        // The constructor does not throw on data that cannot be decoded. The failure must be
        // remembered: three reads follow, but just one error may be logged, and GetPixel must
        // answer zeros although the pixel array is empty.
        var texture = new Texture2D("broken", recordedSide, recordedSide, Convert.FromHexString(hex));
        Assert.Empty(texture.GetRgba32());
        Assert.Empty(texture.GetRgba32());
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)0), texture.GetPixel(0, 0));
        Assert.Single(log.Entries, e => e.Type == LogType.Error && e.Text.Contains("broken"));
    }

    [Theory]
    [InlineData(-1, 1)]
    [InlineData(1, -5)]
    [InlineData(8193, 1)]
    public void Recorded_sizes_outside_the_bound_are_refused(int width, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D("t", width, height, Array.Empty<byte>()));
        // Puts the same sizes into a header: ReadSize reports them as 0, 0 where the constructor
        // throws.
        byte[] header = new PngWriter().Header(width, height, 8, 6).End();
        Assert.Equal((0, 0), Texture2D.ReadSize(header));
    }

    // A 1x1 grey image whose first IDAT chunk is empty (StbImageSharp, which decoded the pixels before, crashed on it).
    private const string EmptyDataChunkFirstPng =
        "89504e470d0a1a0a0000000d49484452000000010000000108000000003a7e9b55000000004944415435af061e0000000a4944415478da6368000000820081da45083b0000000049454e44ae426082";

    /// <summary>
    /// The PNG format allows IDAT chunks of length zero, so the decoder must go on to the next
    /// chunk instead of taking the first as the end of the data.
    /// </summary>
    [Fact]
    public void An_empty_data_chunk_before_the_image_data_decodes()
    {
        var (width, height, rgba) = PngDecoder.Decode(Convert.FromHexString(EmptyDataChunkFirstPng));
        Assert.Equal((1, 1), (width, height));
        Assert.Equal(new byte[] { 128, 128, 128, 255 }, rgba);
    }

    public static TheoryData<PngForm, string> EmptyChunkPlaces()
    {
        var data = new TheoryData<PngForm, string>();
        // Forms are picked by exact name: renaming one in PngForms drops its rows without any
        // failure here.
        foreach (PngForm form in PngForms.All().Where(f => f.Name is "rgba 8" or "grey 2 colour key adam7" or "palette 4 tRNS" or "rgb 16 adam7"))
            foreach (string where in new[] { "first", "middle", "last", "everywhere", "only first of two" })
                data.Add(form, where);
        return data;
    }

    [Theory]
    [MemberData(nameof(EmptyChunkPlaces))]
    public void Empty_data_chunks_anywhere_decode(PngForm form, string where)
    {
        var (png, expected) = PngForms.Make(form, 13, 11, seed: 5);
        var chunks = Chunks(png);
        int first = chunks.FindIndex(c => c.Type == "IDAT"), last = chunks.FindLastIndex(c => c.Type == "IDAT");
        var empty = () => (Type: "IDAT", Body: Array.Empty<byte>());
        switch (where)
        {
            case "first": chunks.Insert(first, empty()); break;
            // Lands after the first IDAT, which is between two data chunks only if the form has at
            // least two.
            case "middle": chunks.Insert(first + 1, empty()); break;
            case "last": chunks.Insert(last + 1, empty()); break;
            case "only first of two":
                // All the data in the second of two chunks.
                byte[] all = chunks.Where(c => c.Type == "IDAT").SelectMany(c => c.Body).ToArray();
                chunks.RemoveAll(c => c.Type == "IDAT");
                chunks.InsertRange(first, new[] { empty(), (Type: "IDAT", Body: all) });
                break;
            default:
                // Goes backwards so that positions still to be used do not shift. With IDATs at 2
                // and 3 it inserts at 4, 3 and 2, leaving an empty chunk before, between and after
                // them.
                for (int i = last + 1; i >= first; i--)
                    chunks.Insert(i, empty());
                break;
        }
        Assert.Equal(expected, PngDecoder.Decode(Assemble(chunks)).Rgba);
    }

    // The PNG standard compares the key's low bits with the sample: key 0x0006 at 2 bits is sample 2.
    [Theory]
    [InlineData(1, 0x0003, 1)]
    [InlineData(2, 0x0006, 2)]
    [InlineData(4, 0x00F5, 5)]
    [InlineData(8, 0x0107, 7)]
    public void A_grey_colour_key_is_matched_on_the_bit_depth_s_low_bits(int depth, int key, int sample)
    {
        int other = sample ^ 1;
        var row = new byte[1];
        // Packs both samples from the high bits down: depth 2 with samples 2 and 3 gives 2 << 6 |
        // 3 << 4 = 0xB0. At depth 8 they need a byte each, so rows is built separately and this
        // row goes unused.
        row[0] = (byte)(depth == 8 ? sample : (sample << (8 - depth)) | (other << (8 - 2 * depth)));
        var rows = depth == 8 ? new[] { new byte[] { (byte)sample, (byte)other } } : new[] { row };
        byte[] png = new PngWriter().Header(2, 1, depth, 0).Chunk("tRNS", new byte[] { (byte)(key >> 8), (byte)key }).Data(rows).End();
        byte[] rgba = PngDecoder.Decode(png).Rgba;
        // Stretches the depth's full range to 0..255: the factor is 255, 85, 17 or 1 for depths 1,
        // 2, 4 and 8, so sample 2 at depth 2 becomes 170.
        int scale = 255 / ((1 << depth) - 1);
        Assert.Equal(new byte[] { (byte)(sample * scale), (byte)(sample * scale), (byte)(sample * scale), 0, (byte)(other * scale), (byte)(other * scale), (byte)(other * scale), 255 }, rgba);
    }

    // Mutations of the image data of every form, the file otherwise sound (CRCs stamped): whatever the data holds,
    // the decoder gives pixels or the one refusal.
    [Fact]
    public void Damaged_image_data_of_every_form_decodes_or_is_refused_as_png()
    {
        // The fixed seed repeats the same mutations on each run as long as the forms and the order
        // of draws stay the same, so a failure named by form and number can be found again.
        var random = new System.Random(44);
        var escaped = new List<string>();
        foreach (PngForm form in PngForms.All())
        {
            var (png, _) = PngForms.Make(form, 9, 7, seed: form.Name.Length);
            var chunks = Chunks(png);
            byte[] packed = chunks.Where(c => c.Type == "IDAT").SelectMany(c => c.Body).ToArray();
            byte[] raw = Inflate(packed);
            for (int n = 0; n < 40; n++)
            {
                byte[] data;
                // Even rounds flip bits in the compressed stream. Odd rounds alter the unpacked
                // rows and compress them again, so the zlib stream is valid and the damage reaches
                // the row handling.
                if (n % 2 == 0)
                {
                    data = (byte[])packed.Clone();
                    // Makes n % 3 + 1 flips, so n = 2 gives three. Two may hit the same bit and
                    // cancel out, which does no harm because a successful decode also passes.
                    for (int k = 0; k <= n % 3; k++)
                        data[random.Next(data.Length)] ^= (byte)(1 << random.Next(8));
                }
                else
                {
                    // Next excludes its upper bound, so the + 1 allows the full length. The prefix
                    // may also be empty, and then there is no byte to replace.
                    byte[] mutated = raw.AsSpan(0, random.Next(raw.Length + 1)).ToArray();
                    if (mutated.Length > 0)
                        mutated[random.Next(mutated.Length)] = (byte)random.Next(256);
                    data = PngWriter.Compress(mutated);
                }
                var mutatedChunks = chunks.Where(c => c.Type != "IDAT").ToList();
                // Just non-IDAT chunks come before this index, so it is the same in the filtered
                // list.
                int at = chunks.FindIndex(c => c.Type == "IDAT");
                int cut = random.Next(data.Length + 1);
                mutatedChunks.Insert(at, ("IDAT", data[..cut]));
                mutatedChunks.Insert(at + 1, ("IDAT", data[cut..]));
                try
                {
                    // The pixels are not checked. An InvalidDataException without the "PNG: "
                    // prefix, such as one passed through from an inflater, falls to the general
                    // catch and is recorded as an escape.
                    PngDecoder.Decode(Assemble(mutatedChunks));
                }
                catch (InvalidDataException e) when (e.Message.StartsWith("PNG: ", StringComparison.Ordinal))
                {
                }
                catch (Exception e)
                {
                    escaped.Add(form.Name + " #" + n + ": " + e.GetType().Name + ": " + e.Message);
                }
            }
        }
        Assert.Empty(escaped);
    }

    // The decoded pixels are the one large allocation: rows are inflated and unfiltered as they come, 16-bit samples
    // converted row by row and interlaced passes written straight into place (managed allocations counted; the
    // large-image bench, bench/Engine.Bench png-memory, measures the resident peak).
    [Theory]
    [InlineData("rgba 16")]
    [InlineData("rgba 16 adam7")]
    [InlineData("rgba 8")]
    [InlineData("rgba 8 adam7")]
    [InlineData("grey 16 colour key adam7")]
    [InlineData("palette 2 tRNS")]
    public void A_decode_allocates_little_beyond_its_pixels(string formName)
    {
        PngForm form = PngForms.All().Single(f => f.Name == formName);
        var (png, expected) = PngForms.Make(form, 512, 384, seed: 3);
        // A first decode takes one-time costs, such as type initialisation, out of the
        // measurement.
        PngDecoder.Decode(png);
        // Counts this thread alone and does not go down on a collection, so temporary buffers are
        // included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        byte[] rgba = PngDecoder.Decode(png).Rgba;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(expected, rgba);
        // 512 * 384 * 4 = 786,432 bytes of pixels, so the ceiling is about 930,611. A full buffer
        // of 16-bit RGBA rows would take another 1,572,864 and fail.
        Assert.InRange(allocated, rgba.Length, rgba.Length * 1.1 + 64 * 1024);
    }

    private static List<(string Type, byte[] Body)> Chunks(byte[] png)
    {
        var chunks = new List<(string, byte[])>();
        // Starts past the 8-byte signature. A chunk is 12 bytes (length, type, CRC) plus its body,
        // so IHDR with 13 bytes moves pos from 8 to 33. The CRC is dropped and lengths are taken
        // as given, so the input must be well formed.
        for (int pos = 8; pos + 12 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            chunks.Add((Encoding.ASCII.GetString(png, pos + 4, 4), png.AsSpan(pos + 8, length).ToArray()));
            pos += 12 + length;
        }
        return chunks;
    }

    // The chunks written back, IHDR first, each with its CRC.
    private static byte[] Assemble(List<(string Type, byte[] Body)> chunks)
    {
        var writer = new PngWriter();
        // Leaves out the last entry because End writes the closing chunk itself; the list must
        // therefore still end with IEND, or another chunk is lost.
        foreach (var (type, body) in chunks.Take(chunks.Count - 1))
            writer.Chunk(type, body);
        return writer.End();
    }

    private static byte[] Inflate(byte[] packed)
    {
        using var z = new ZLibStream(new MemoryStream(packed), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        return raw.ToArray();
    }
}
