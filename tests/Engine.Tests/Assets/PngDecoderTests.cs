using System;
using System.IO;
using System.Linq;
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
        byte[] palettePng = new PngWriter()
            .Header(3, 2, 8, 3)
            .Chunk("PLTE", new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255 })
            .Chunk("tRNS", new byte[] { 128 }) // only the first entry is translucent
            .Chunk("tEXt", "Comment\0ignored"u8.ToArray())
            .Data(new[] { new byte[] { 0, 1, 2 }, new byte[] { 2, 2, 0 } })
            .End();
        var (_, _, rgba) = PngDecoder.Decode(palettePng);
        Assert.Equal(new byte[] { 255, 0, 0, 128, 0, 255, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255, 255, 255, 0, 0, 128 }, rgba);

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
        var images = PngForms.All().Select((form, i) => PngForms.Make(form, 17, 9, seed: i)).ToArray();
        var failures = new System.Collections.Concurrent.ConcurrentBag<int>();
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
        Assert.Equal(expected.Length, width * height * 4);
        Assert.Equal(expected, rgba);
    }

    [Fact]
    public void PalettePixelsPastThePaletteReadAsTransparentBlack()
    {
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
        byte[] raw = { 0, 10, 20, 30, 40, 0, 0, 0, 0, 0, 0, 0 };
        byte[] png = new PngWriter().Header(1, 1, 8, 6).Chunk("IDAT", PngWriter.Compress(raw)).End();
        Assert.Equal(rows[0], PngDecoder.Decode(png).Rgba);
    }

    private const string PresetDictionaryPng =
        "89504E470D0A1A0A0000000D49484452000000010000000108000000003A7E9B550000000649444154782000000001614189FE0000000049454E44AE426082";

    public static TheoryData<string, byte[], string> Refused()
    {
        byte[][] oneRow = { new byte[] { 1, 2, 3, 4 } };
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
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void UnsupportedOrDamagedImagesAreRefusedClearly(string what, byte[] png, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png));
        Assert.StartsWith("PNG: ", error.Message);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void TheBoundIsTheCallersChoice()
    {
        byte[] png = ReferencePng.Encode(64, 16, PixelFormat.UncompressedR8G8B8A8, 1);
        Assert.Throws<InvalidDataException>(() => Texture2D.LoadPng("wide", png, maxDimension: 32));
        Assert.Equal(64, Texture2D.LoadPng("wide", png).Width);
    }

    [Theory]
    [InlineData(PresetDictionaryPng, 1)]
    [InlineData("89504E47", 8192)]
    public void A_texture_that_cannot_be_decoded_reports_once_and_reads_as_transparent(string hex, int recordedSide)
    {
        using var log = new LogCapture();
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
        byte[] header = new PngWriter().Header(width, height, 8, 6).End();
        Assert.Equal((0, 0), Texture2D.ReadSize(header));
    }
}
