using System;
using System.Collections.Generic;
using System.IO;
using Raylib_cs;

namespace Engine;

/// <summary>
/// One single-face font file. Raylib rasterises only the characters it is asked for, so the face
/// keeps the set of characters drawn so far and rebuilds its atlas when a new one shows up.
/// A face that raylib cannot load (it then hands back its built-in font) is marked failed.
/// </summary>
public sealed class FontFace : IDisposable
{
    /// <summary>Pixel height the glyphs are rasterised at; drawing scales from it.</summary>
    public const int AtlasSize = 64;

    private readonly byte[] mData;
    private readonly SortedSet<int> mCodepoints = new();
    private bool mDirty;
    private bool mLoaded;
    private Font mFont;
    private RasterisedGlyphs? mPrepared;

    private FontFace(string path, byte[] data, TrueTypeCmap cmap)
    {
        Path = path;
        mData = data;
        Cmap = cmap;
    }

    public string Path { get; }

    public TrueTypeCmap Cmap { get; }

    /// <summary>Raylib could not load the file; the face draws nothing.</summary>
    public bool Failed { get; private set; }

    /// <summary>How many times the atlas was built.</summary>
    public int LoadCount { get; private set; }

    public IReadOnlyCollection<int> Codepoints => mCodepoints;

    /// <summary>Opens a font file; logs a console error and gives null when it is missing or not a single-face font.</summary>
    public static FontFace? Open(string path)
    {
        FontFace? face = TryOpen(path, out string? problem);
        if (problem != null) Debug.LogError(problem);
        return face;
    }

    /// <summary>As <see cref="Open"/>, with the console error handed back instead of logged (any thread).</summary>
    internal static FontFace? TryOpen(string path, out string? problem)
    {
        problem = null;
        try
        {
            byte[] data = File.ReadAllBytes(path);
            return new FontFace(path, data, TrueTypeCmap.Parse(data));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            problem = "Font '" + path + "' cannot be used: " + e.Message;
            return null;
        }
    }

    public bool HasGlyph(int codepoint) => !Failed && Cmap.HasGlyph(codepoint);

    /// <summary>Asks for a character; the atlas is rebuilt on the next <see cref="GetFont"/>.</summary>
    public void Require(int codepoint)
    {
        if (mCodepoints.Add(codepoint)) mDirty = true;
    }

    /// <summary>
    /// Requires these characters and rasterises their atlas now, before the face is drawn with (any thread, while
    /// nothing else uses the face): the first <see cref="GetFont"/> then only uploads it, unless other characters
    /// were required meanwhile.
    /// </summary>
    public void PrepareAtlas(IEnumerable<int> codepoints)
    {
        foreach (int codepoint in codepoints) Require(codepoint);
        if (Failed || mLoaded || mCodepoints.Count == 0) return;
        mPrepared?.Dispose();
        var wanted = new int[mCodepoints.Count];
        mCodepoints.CopyTo(wanted);
        mPrepared = GlyphAtlas.Rasterise(mData, AtlasSize, wanted);
    }

    /// <summary>The raylib font holding every required character, or null when the face failed.</summary>
    public Font? GetFont()
    {
        if (Failed) return null;
        if (mDirty || !mLoaded) Reload();
        return Failed ? null : mFont;
    }

    private void Reload()
    {
        mDirty = false;
        if (mLoaded)
        {
            // Text queued earlier in this frame still samples the old atlas: draw it before the atlas goes
            // (its texture id may be handed to the new atlas at once).
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(mFont);
            mLoaded = false;
        }
        if (mCodepoints.Count == 0) mCodepoints.Add(' ');
        var codepoints = new int[mCodepoints.Count];
        mCodepoints.CopyTo(codepoints);
        RasterisedGlyphs? prepared = mPrepared;
        mPrepared = null;
        int dropped;
        Font? built;
        if (prepared != null && prepared.Codepoints.AsSpan().SequenceEqual(codepoints))
        {
            dropped = prepared.Dropped;
            built = GlyphAtlas.Upload(prepared);
        }
        else
        {
            prepared?.Dispose();
            built = GlyphAtlas.Build(mData, AtlasSize, codepoints, out dropped);
        }
        LoadCount++;
        if (built is not Font font || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            if (built is Font partial) Raylib.UnloadFont(partial);
            Failed = true;
            Debug.LogError("Font '" + Path + "' could not be loaded (no glyphs, or raylib's built-in font came back). Text needing it falls back to another face.");
            return;
        }
        if (dropped > 0)
            Debug.LogError("Font '" + Path + "': " + dropped + " characters did not fit the glyph atlas and are not drawn.");
        mFont = font;
        mLoaded = true;
    }

    public void Dispose()
    {
        mPrepared?.Dispose();
        mPrepared = null;
        if (!mLoaded) return;
        Raylib.UnloadFont(mFont);
        mLoaded = false;
    }
}
