/*
 * Produces PNG test files together with the pixels a decoder should return for them. Make draws
 * random samples, derives the expected RGBA straight from those samples, and only then encodes the
 * same samples, so the expectation never passes through the encoding steps. Raw lays the samples
 * out as filtered rows, using Pack for the bit layout and Filter for the prediction, and PngWriter
 * compresses and frames the result. All lists the forms to feed to Make.
 */
using System;
using System.Collections.Generic;
using System.IO;

namespace Engine.Tests.Support;

/// <summary>One way of storing pixels in a PNG file: colour type, bit depth, transparency and interlace.</summary>
public sealed record PngForm(string Name, int ColorType, int BitDepth, bool Transparency = false, bool Interlaced = false)
{
    public override string ToString() => Name;
}

/// <summary>
/// Writes an image of random samples in any PNG form and works out, sample by sample, the RGBA pixels a decoder must
/// give for it: grey samples under 8 bits scaled to 0..255, 16-bit samples by their high byte, palette entries and
/// their tRNS alpha, colour keys matched on the full sample. Rows use every filter type in turn; interlaced images
/// are written pass by pass; the compressed data is split over several IDAT chunks.
/// </summary>
public static class PngForms
{
    public static (byte[] Png, byte[] Rgba) Make(PngForm form, int width, int height, int seed)
    {
        // The seed fixes each draw, so equal arguments give equal samples. Palette, palette alpha,
        // samples and key are drawn in that order from one generator; moving a draw changes the
        // image for a given seed.
        var random = new System.Random(seed);
        int channels = form.ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int maxSample = (1 << form.BitDepth) - 1;
        // Depths 1, 2 and 4 get a full palette of 2, 4 or 16 entries, while depth 8 stops at 200.
        // Samples are drawn below this size, so no index points past the palette.
        int paletteSize = form.ColorType == 3 ? Math.Min(maxSample + 1, 200) : 0;
        byte[] palette = new byte[paletteSize * 3];
        random.NextBytes(palette);
        // Alpha covers only the first half of the palette, at least one entry: 100 of 200, or 1 of
        // 2. Indices beyond it must decode as opaque, which the expected pixels below rely on.
        byte[] paletteAlpha = new byte[form.Transparency && paletteSize > 0 ? Math.Max(1, paletteSize / 2) : 0];
        random.NextBytes(paletteAlpha);

        var samples = new int[width * height * channels];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = form.ColorType == 3 ? random.Next(paletteSize) : random.Next(maxSample + 1);

        // A colour key, with some pixels set to it exactly and (for 16 bits) some that differ in the low byte only.
        int[] key = new int[form.Transparency && form.ColorType is 0 or 2 ? channels : 0];
        for (int c = 0; c < key.Length; c++)
            key[c] = random.Next(maxSample + 1);
        // Every third pixel is changed. At 16 bits, pixels 0 and 6 equal the key but pixel 3 gets
        // key ^ 1, which has the same high byte and must still stay opaque; a decoder that
        // compares reduced 8-bit values fails there.
        if (key.Length > 0)
            for (int p = 0; p < width * height; p += 3)
                for (int c = 0; c < channels; c++)
                    samples[p * channels + c] = p % 2 == 0 || form.BitDepth != 16 ? key[c] : key[c] ^ 1;

        byte[] rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            ReadOnlySpan<int> s = samples.AsSpan(p * channels, channels);
            Span<byte> o = rgba.AsSpan(p * 4, 4);
            switch (form.ColorType)
            {
                case 0:
                    o[0] = o[1] = o[2] = Scale(s[0], form.BitDepth);
                    // The comparison uses the full sample, before Scale drops the low byte of
                    // 16-bit values.
                    o[3] = key.Length > 0 && s[0] == key[0] ? (byte)0 : (byte)255;
                    break;
                case 2:
                    for (int c = 0; c < 3; c++)
                        o[c] = Scale(s[c], form.BitDepth);
                    o[3] = key.Length > 0 && s[0] == key[0] && s[1] == key[1] && s[2] == key[2] ? (byte)0 : (byte)255;
                    break;
                case 3:
                    palette.AsSpan(s[0] * 3, 3).CopyTo(o);
                    o[3] = s[0] < paletteAlpha.Length ? paletteAlpha[s[0]] : (byte)255;
                    break;
                case 4:
                    o[0] = o[1] = o[2] = Scale(s[0], form.BitDepth);
                    o[3] = Scale(s[1], form.BitDepth);
                    break;
                default:
                    for (int c = 0; c < 4; c++)
                        o[c] = Scale(s[c], form.BitDepth);
                    break;
            }
        }

        // Chunk order matters: PNG wants the header first, PLTE before tRNS, and both before the
        // image data.
        var writer = new PngWriter().Header(width, height, form.BitDepth, form.ColorType, form.Interlaced ? 1 : 0);
        if (paletteSize > 0)
            writer.Chunk("PLTE", palette);
        if (paletteAlpha.Length > 0)
            writer.Chunk("tRNS", paletteAlpha);
        if (key.Length > 0)
        {
            // A colour key takes two bytes per channel, high byte first, at every bit depth; a
            // 1-bit grey key of 1 is stored as 0, 1.
            byte[] body = new byte[key.Length * 2];
            for (int c = 0; c < key.Length; c++)
                (body[c * 2], body[c * 2 + 1]) = ((byte)(key[c] >> 8), (byte)key[c]);
            writer.Chunk("tRNS", body);
        }
        byte[] packed = PngWriter.Compress(Raw(form, width, height, channels, samples));
        // The size is rounded down and a remainder gets its own chunk: 100 packed bytes become 33,
        // 33, 33 and 1. The lower limit of 1 keeps the loop advancing when there are fewer than
        // three bytes.
        for (int start = 0, part = Math.Max(1, packed.Length / 3); start < packed.Length; start += part)
            writer.Chunk("IDAT", packed.AsSpan(start, Math.Min(part, packed.Length - start)).ToArray());
        return (writer.End(), rgba);
    }

    /// <summary>
    /// The division leaves no remainder, since 255 is a multiple of 1, 3, 15 and 255: a 2-bit
    /// sample of 2 gives 2 * 255 / 3 = 170.
    /// </summary>
    private static byte Scale(int sample, int bitDepth) =>
        bitDepth == 16 ? (byte)(sample >> 8) : (byte)(sample * 255 / ((1 << bitDepth) - 1));

    // The filtered rows of the whole image, or of each Adam7 pass in turn.
    private static byte[] Raw(PngForm form, int width, int height, int channels, int[] samples)
    {
        // Each tuple holds the first column, first row, column step and row step of a pass. A
        // plain image is one pass that visits every pixel.
        var passes = form.Interlaced
            ? new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) }
            : new[] { (0, 0, 1, 1) };
        // Filters look back by whole bytes: 6 for 16-bit RGB, and 1 where a pixel is smaller than
        // a byte.
        int bytesPerPixel = Math.Max(1, channels * form.BitDepth / 8);
        var raw = new MemoryStream();
        // Counts on across passes, so that the short early passes do not all start with filter 0.
        int rowNumber = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Each pass is filtered as an image of its own, so its first row has zeros above it.
            // The length test below allocates that zero row once the packed length is known.
            byte[] previous = Array.Empty<byte>();
            for (int y = y0; y < height; y += dy)
            {
                var row = new List<int>();
                for (int x = x0; x < width; x += dx)
                    row.AddRange(samples.AsSpan((y * width + x) * channels, channels).ToArray());
                // A pass with no columns writes nothing, not even a filter byte: at width 4 the
                // second pass, which starts at column 4, is skipped.
                if (row.Count == 0)
                    break;
                byte[] packed = Pack(row, form.BitDepth);
                if (previous.Length != packed.Length)
                    previous = new byte[packed.Length];
                int filter = rowNumber++ % 5;
                raw.WriteByte((byte)filter);
                raw.Write(Filter(filter, packed, previous, bytesPerPixel));
                previous = packed;
            }
        }
        return raw.ToArray();
    }

    private static byte[] Pack(List<int> samples, int bitDepth)
    {
        // Rounds up to whole bytes, so each row starts on a byte boundary: five 4-bit samples take
        // 3 bytes, with the last 4 bits zero.
        byte[] row = new byte[(samples.Count * bitDepth + 7) / 8];
        for (int i = 0; i < samples.Count; i++)
        {
            if (bitDepth == 16)
                (row[i * 2], row[i * 2 + 1]) = ((byte)(samples[i] >> 8), (byte)samples[i]);
            else
            {
                int bit = i * bitDepth;
                // The leftmost sample goes into the highest bits: at 2 bits, sample 1 starts at
                // bit 2 and is shifted left by 8 - 2 - 2 = 4.
                row[bit / 8] |= (byte)(samples[i] << (8 - bitDepth - bit % 8));
            }
        }
        return row;
    }

    private static byte[] Filter(int filter, byte[] row, byte[] previous, int bpp)
    {
        byte[] output = new byte[row.Length];
        for (int i = 0; i < row.Length; i++)
        {
            // Left, above and upper-left bytes, zero outside the image. They are taken from the
            // unfiltered rows, because a decoder predicts from bytes it has already restored.
            int a = i >= bpp ? row[i - bpp] : 0, b = previous[i], c = i >= bpp ? previous[i - bpp] : 0;
            int predictor = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                _ => Paeth(a, b, c),
            };
            // The cast wraps modulo 256, so 3 - 5 is stored as 254 and adding the predictor back
            // gives 3.
            output[i] = (byte)(row[i] - predictor);
        }
        return output;
    }

    private static int Paeth(int a, int b, int c)
    {
        // With a = 10, b = 20, c = 12 the estimate is 18, at distances 8, 2 and 6, so b wins. Ties
        // go to a, then b, then c; a decoder uses the same order, so changing it would corrupt
        // rows.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Every colour type at every bit depth it allows, with and without transparency, plain and interlaced.</summary>
    public static IEnumerable<PngForm> All()
    {
        // The loops collect 26 forms, and each is yielded plain and interlaced, 52 in all.
        var plain = new List<PngForm>();
        foreach (int depth in new[] { 1, 2, 4, 8, 16 })
        {
            plain.Add(new PngForm("grey " + depth, 0, depth));
            plain.Add(new PngForm("grey " + depth + " colour key", 0, depth, Transparency: true));
        }
        foreach (int depth in new[] { 1, 2, 4, 8 })
        {
            plain.Add(new PngForm("palette " + depth, 3, depth));
            plain.Add(new PngForm("palette " + depth + " tRNS", 3, depth, Transparency: true));
        }
        // Colour types 4 and 6 carry an alpha channel of their own, so they get no tRNS variant.
        foreach (int depth in new[] { 8, 16 })
        {
            plain.Add(new PngForm("rgb " + depth, 2, depth));
            plain.Add(new PngForm("rgb " + depth + " colour key", 2, depth, Transparency: true));
            plain.Add(new PngForm("grey+alpha " + depth, 4, depth));
            plain.Add(new PngForm("rgba " + depth, 6, depth));
        }
        foreach (PngForm form in plain)
        {
            yield return form;
            yield return form with { Name = form.Name + " adam7", Interlaced = true };
        }
    }
}
