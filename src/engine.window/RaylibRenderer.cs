using System;
using System.Collections.Generic;
using System.Numerics;
using System.Text;
using Engine.UI;
using Raylib_cs;
using DrawingColor = System.Drawing.Color;
using RectangleF = System.Drawing.RectangleF;

namespace Engine;

/// <summary>
/// Draws widgets with raylib. Text goes character by character to the first face that has the
/// character (Latin first, then CJK), so mixed English and Chinese lines draw from two fonts.
/// </summary>
public sealed class RaylibRenderer : IUiRenderer, IDisposable
{
    private readonly List<FontFace> mFaces = new();
    private readonly Dictionary<int, FontFace?> mFaceOf = new();
    private readonly Dictionary<IUiTexture, (Raylib_cs.Texture2D Texture, int Version)> mTextures = new(ReferenceEqualityComparer.Instance);

    /// <summary>Largest picture side uploaded.</summary>
    public const int MaxTextureSize = 8192;

    /// <param name="faces">Faces in fallback order; missing ones are left out.</param>
    public RaylibRenderer(IEnumerable<FontFace?> faces)
    {
        foreach (FontFace? f in faces)
            if (f != null) mFaces.Add(f);
        if (mFaces.Count == 0)
            Debug.LogError("No usable font: text is drawn with raylib's built-in font, which has no CJK characters.");
    }

    public IReadOnlyList<FontFace> Faces => mFaces;

    /// <summary>The face a character is drawn from: the first that has it, else the first that still works; null for raylib's built-in font.</summary>
    public FontFace? FaceFor(int codepoint)
    {
        if (mFaceOf.TryGetValue(codepoint, out FontFace? known) && (known == null || !known.Failed))
            return known;
        FontFace? face = Pick(mFaces, codepoint);
        face?.Require(codepoint);
        mFaceOf[codepoint] = face;
        return face;
    }

    /// <summary>The face of <paramref name="faces"/> (in fallback order) a character is drawn from; null when none works.</summary>
    internal static FontFace? Pick(IReadOnlyList<FontFace> faces, int codepoint)
    {
        foreach (FontFace f in faces)
            if (f.HasGlyph(codepoint)) return f;
        foreach (FontFace f in faces)
            if (!f.Failed) return f;
        return null;
    }

    /// <summary>
    /// Rasterises each face's atlas for the characters the renderer will preload (any thread, before the faces are
    /// drawn with), so the first frame only uploads it.
    /// </summary>
    internal static void PrepareAtlases(IReadOnlyList<FontFace> faces, string characters)
    {
        var wanted = new Dictionary<FontFace, List<int>>();
        foreach (Rune rune in characters.EnumerateRunes())
        {
            if (Pick(faces, rune.Value) is not FontFace face) continue;
            if (!wanted.TryGetValue(face, out List<int>? list)) wanted[face] = list = new List<int>();
            list.Add(rune.Value);
        }
        foreach (var (face, codepoints) in wanted) face.PrepareAtlas(codepoints);
    }

    public void FillRect(RectangleF rect, DrawingColor color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRaylib(color));

    public void DrawRectOutline(RectangleF rect, float thickness, DrawingColor color) =>
        Raylib.DrawRectangleLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), thickness, ToRaylib(color));

    public float MeasureText(string text, float fontSize)
    {
        Prepare(text);
        float width = 0;
        foreach (Rune rune in text.EnumerateRunes())
            width += Advance(rune.Value, fontSize);
        return width;
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, DrawingColor color)
    {
        Prepare(text);
        var tint = ToRaylib(color);
        float x = topLeft.X;
        foreach (Rune rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (IsMissing(cp))
                DrawMissingGlyph(x, topLeft.Y, fontSize, tint);
            else if (cp != ' ' && cp != '\t' && !Rune.IsControl(rune))
                Raylib.DrawTextCodepoint(FontOf(cp), cp, new Vector2(x, topLeft.Y), fontSize, tint);
            x += Advance(cp, fontSize);
        }
    }

    public void DrawTexture(IUiTexture texture, RectangleF rect, DrawingColor tint) =>
        DrawTexture(texture, new RectangleF(0, 0, texture.Width, texture.Height), rect, tint);

    public unsafe void DrawTexture(IUiTexture texture, RectangleF source, RectangleF rect, DrawingColor tint)
    {
        if (!mTextures.TryGetValue(texture, out var entry) || entry.Version != texture.Version)
        {
            if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
            entry = (Upload(texture), texture.Version);
            mTextures[texture] = entry;
        }
        if (entry.Texture.Id == 0)
        {
            FillRect(rect, tint); // pictures that cannot be shown draw as their tint, as an image without a picture does
            return;
        }
        var from = new Rectangle(source.X, source.Y, source.Width, source.Height);
        Raylib.DrawTexturePro(entry.Texture, from, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0, ToRaylib(tint));
    }

    /// <summary>Copies the texture's pixels to the GPU; an empty texture (id 0) when it has none of the stated size.</summary>
    private static unsafe Raylib_cs.Texture2D Upload(IUiTexture texture)
    {
        int w = texture.Width, h = texture.Height;
        if (w <= 0 || h <= 0 || w > MaxTextureSize || h > MaxTextureSize)
        {
            Debug.LogError("A " + w + "x" + h + " picture is not drawn; pictures up to " + MaxTextureSize + " pixels a side are.");
            return default;
        }
        byte[] rgba = texture.GetRgba32();
        if (rgba.Length < w * h * 4)
        {
            Debug.LogError("A " + w + "x" + h + " picture came with " + rgba.Length + " bytes of pixels; it is not drawn.");
            return default;
        }
        Raylib_cs.Texture2D gpu;
        fixed (byte* p = rgba)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        return gpu;
    }

    /// <summary>
    /// Asks the faces for these characters ahead of the text that needs them, so the first frames build each atlas once
    /// instead of once for every label that brings a new character.
    /// </summary>
    public void Preload(string characters) => Prepare(characters);

    /// <summary>Picks faces for the text's characters, so each atlas is rebuilt at most once for it.</summary>
    private void Prepare(string text)
    {
        foreach (Rune rune in text.EnumerateRunes())
            FaceFor(rune.Value);
    }

    private Font FontOf(int codepoint) => FaceFor(codepoint)?.GetFont() ?? Raylib.GetFontDefault();

    // A printable character no face has: raylib would draw it with no width, so it is drawn as a box of our own.
    private bool IsMissing(int codepoint)
    {
        if (codepoint < 0x20 || codepoint == 0x7F || Rune.IsControl(new Rune(codepoint)) || Rune.IsWhiteSpace(new Rune(codepoint)))
            return false;
        foreach (FontFace f in mFaces)
            if (f.HasGlyph(codepoint)) return false;
        return mFaces.Exists(f => !f.Failed);
    }

    private const float MissingAdvance = 0.6f;

    private static void DrawMissingGlyph(float x, float top, float fontSize, Color tint)
    {
        float thickness = MathF.Max(1f, fontSize / 16f);
        var box = new Rectangle(x + fontSize * 0.08f, top + fontSize * 0.2f, fontSize * 0.44f, fontSize * 0.66f);
        Raylib.DrawRectangleLinesEx(box, thickness, tint);
    }

    private unsafe float Advance(int codepoint, float fontSize)
    {
        if (Rune.IsValid(codepoint) && IsMissing(codepoint)) return fontSize * MissingAdvance;
        FontFace? face = FaceFor(codepoint);
        Font? loaded = face?.GetFont();
        Font font = loaded ?? Raylib.GetFontDefault();
        if (font.BaseSize <= 0) return 0;
        float scale = fontSize / font.BaseSize;
        int index = Raylib.GetGlyphIndex(font, codepoint);
        float advance = font.Glyphs[index].AdvanceX != 0 ? font.Glyphs[index].AdvanceX : font.Recs[index].Width;
        // The built-in font's glyphs sit edge to edge; raylib spaces them by a tenth of the size.
        return advance * scale + (loaded == null ? fontSize / 10 : 0);
    }

    private static Color ToRaylib(DrawingColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        foreach (var entry in mTextures.Values)
            if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
        mTextures.Clear();
        foreach (FontFace f in mFaces) f.Dispose();
    }
}
