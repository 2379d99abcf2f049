using System;
using Raylib_cs;

namespace Engine;

/// <summary>
/// A glyph atlas made on the processor, not yet uploaded: the glyphs raylib rasterised, where each sits in the atlas,
/// and the atlas's pixels with their mipmaps. Made on any thread; the upload turns it into a font on the main thread.
/// Disposing one that was never uploaded frees its glyphs.
/// </summary>
internal sealed unsafe class RasterisedGlyphs : IDisposable
{
    private GlyphInfo* mGlyphs;
    private Rectangle* mRecs;

    public RasterisedGlyphs(int[] codepoints, int fontSize, GlyphInfo* glyphs, Rectangle* recs, byte[] levels, int width, int height, int mipmaps, int dropped)
    {
        Codepoints = codepoints;
        FontSize = fontSize;
        mGlyphs = glyphs;
        mRecs = recs;
        Levels = levels;
        Width = width;
        Height = height;
        Mipmaps = mipmaps;
        Dropped = dropped;
    }

    /// <summary>The characters rasterised, in the order of the glyphs.</summary>
    public int[] Codepoints { get; }

    public int FontSize { get; }

    /// <summary>The atlas's grey-alpha pixels, every mipmap level after the one before.</summary>
    public byte[] Levels { get; }

    public int Width { get; }

    public int Height { get; }

    public int Mipmaps { get; }

    /// <summary>Characters that did not fit the atlas.</summary>
    public int Dropped { get; }

    /// <summary>Hands the glyphs and their places over to the font, which frees them when it is unloaded.</summary>
    public void HandTo(ref Font font)
    {
        if (mGlyphs == null) throw new InvalidOperationException("These glyphs went to a font already.");
        font.Glyphs = mGlyphs;
        font.Recs = mRecs;
        mGlyphs = null;
        mRecs = null;
    }

    public void Dispose()
    {
        if (mGlyphs == null) return;
        Raylib.UnloadFontData(mGlyphs, Codepoints.Length);
        Raylib.MemFree(mRecs);
        mGlyphs = null;
        mRecs = null;
    }
}
