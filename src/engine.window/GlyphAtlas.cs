using System;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Packs rasterised glyphs into a texture and makes a raylib font of them. Raylib's own packer
/// sizes its atlas too tightly and writes tall glyphs past its end; this one sizes the texture from
/// the cells it actually places and checks every copy.
/// </summary>
internal static class GlyphAtlas
{
    public const int Padding = 4;
    private const int MaxSize = 4096;

    /// <summary>Rasterises <paramref name="codepoints"/> from the font file and packs them; null when the file cannot be read as a font.</summary>
    public static Font? Build(byte[] fontFile, int fontSize, int[] codepoints, out int dropped)
    {
        RasterisedGlyphs? glyphs = Rasterise(fontFile, fontSize, codepoints);
        dropped = glyphs?.Dropped ?? 0;
        return glyphs == null ? null : Upload(glyphs);
    }

    /// <summary>
    /// The part of <see cref="Build"/> that needs no graphics context (any thread): the glyphs rasterised and packed
    /// into the atlas's pixels with their mipmaps; null when the file cannot be read as a font.
    /// </summary>
    public static unsafe RasterisedGlyphs? Rasterise(byte[] fontFile, int fontSize, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = fontFile)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, fontFile.Length, fontSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
            return null;
        int count = codepoints.Length;

        long area = 0;
        int widest = 0;
        for (int i = 0; i < count; i++)
        {
            int w = glyphs[i].Image.Width + 2 * Padding, h = glyphs[i].Image.Height + 2 * Padding;
            area += (long)w * h;
            widest = Math.Max(widest, w);
        }
        int width = 256;
        while (width < MaxSize && (width < widest || (long)width * width < area * 3 / 2))
            width *= 2;

        var recs = (Rectangle*)Raylib.MemAlloc((uint)(sizeof(Rectangle) * Math.Max(count, 1)));
        int x = 0, y = 0, rowHeight = 0, dropped = 0;
        for (int i = 0; i < count; i++)
        {
            int w = glyphs[i].Image.Width + 2 * Padding, h = glyphs[i].Image.Height + 2 * Padding;
            if (x + w > width)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }
            if (y + h > MaxSize || w > width)
            {
                recs[i] = default;
                dropped++;
                continue;
            }
            recs[i] = new Rectangle(x + Padding, y + Padding, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        int height = 64;
        while (height < y + rowHeight) height *= 2;

        // Grey-alpha pixels: white, with the glyph's coverage as alpha.
        var pixels = new byte[width * height * 2];
        for (int i = 0; i < pixels.Length; i += 2) pixels[i] = 255;
        for (int i = 0; i < count; i++)
        {
            Raylib_cs.Image img = glyphs[i].Image;
            if (recs[i].Width <= 0 || img.Data == null) continue;
            var src = (byte*)img.Data;
            int ox = (int)recs[i].X, oy = (int)recs[i].Y;
            for (int row = 0; row < img.Height; row++)
            {
                int dy = oy + row;
                if (dy < 0 || dy >= height) continue;
                for (int col = 0; col < img.Width; col++)
                {
                    int dx = ox + col;
                    if (dx < 0 || dx >= width) continue;
                    pixels[(dy * width + dx) * 2 + 1] = src[row * img.Width + col];
                }
            }
        }

        // Text is mostly drawn well below the atlas size; mipmaps keep it smooth there. They are made here rather
        // than by the GPU driver: a software driver compiles its mipmap shaders on first use, which costs a frame.
        byte[] levels = WithMipmaps(pixels, width, height, out int mipmaps);
        return new RasterisedGlyphs(codepoints, fontSize, glyphs, recs, levels, width, height, mipmaps, dropped);
    }

    /// <summary>Makes the raylib font of rasterised glyphs, its atlas uploaded (main thread); the font owns the glyphs from here on.</summary>
    public static unsafe Font Upload(RasterisedGlyphs rasterised)
    {
        Raylib_cs.Texture2D texture;
        fixed (byte* p = rasterised.Levels)
        {
            var atlas = new Raylib_cs.Image
            {
                Data = p, Width = rasterised.Width, Height = rasterised.Height, Mipmaps = rasterised.Mipmaps,
                Format = PixelFormat.UncompressedGrayAlpha,
            };
            texture = Raylib.LoadTextureFromImage(atlas);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        var font = new Font
        {
            BaseSize = rasterised.FontSize,
            GlyphCount = rasterised.Codepoints.Length,
            GlyphPadding = Padding,
            Texture = texture,
        };
        rasterised.HandTo(ref font);
        return font;
    }

    /// <summary>
    /// The grey-alpha image followed by each smaller level down to 1 × 1, every pixel of a level the mean of the 2 × 2
    /// it covers in the level above (the grey channel stays white), laid out one level after the other as the
    /// texture upload reads them.
    /// </summary>
    internal static byte[] WithMipmaps(byte[] level0, int width, int height, out int count)
    {
        count = 1;
        long total = (long)width * height * 2;
        for (int w = width, h = height; w > 1 || h > 1; count++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 2;
        }
        var all = new byte[total];
        Buffer.BlockCopy(level0, 0, all, 0, width * height * 2);
        int from = 0, to = width * height * 2, pw = width, ph = height;
        for (int level = 1; level < count; level++)
        {
            int w = Math.Max(1, pw / 2), h = Math.Max(1, ph / 2);
            for (int y = 0; y < h; y++)
            {
                int y0 = Math.Min(2 * y, ph - 1), y1 = Math.Min(2 * y + 1, ph - 1);
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(2 * x, pw - 1), x1 = Math.Min(2 * x + 1, pw - 1);
                    int sum = all[from + (y0 * pw + x0) * 2 + 1] + all[from + (y0 * pw + x1) * 2 + 1]
                        + all[from + (y1 * pw + x0) * 2 + 1] + all[from + (y1 * pw + x1) * 2 + 1];
                    int at = to + (y * w + x) * 2;
                    all[at] = 255;
                    all[at + 1] = (byte)((sum + 2) / 4);
                }
            }
            from = to;
            to += w * h * 2;
            pw = w;
            ph = h;
        }
        return all;
    }
}
