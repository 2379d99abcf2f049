using System;
using System.Collections.Generic;
using System.Numerics;
using System.Text;
using Engine.UI;
using Raylib_cs;
using Texture2D = Engine.Texture2D;
using DrawingColor = System.Drawing.Color;
using RectangleF = System.Drawing.RectangleF;

namespace Engine.Hosts.Window;

/// <summary>
/// Draws widgets with raylib. Text goes character by character to the first face that has the
/// character (Latin first, then CJK), so mixed English and Chinese lines draw from two fonts.
/// </summary>
public sealed class RaylibRenderer : IUiRenderer, IDisposable
{
    private readonly List<FontFace> mFaces = new();
    private readonly Dictionary<int, FontFace?> mFaceOf = new();
    private readonly Dictionary<Texture2D, Raylib_cs.Texture2D> mTextures = new(ReferenceEqualityComparer.Instance);

    /// <summary>Largest picture side decoded; bigger ones would only exhaust memory.</summary>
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
        FontFace? face = null;
        foreach (FontFace f in mFaces)
            if (f.HasGlyph(codepoint)) { face = f; break; }
        if (face == null)
            foreach (FontFace f in mFaces)
                if (!f.Failed) { face = f; break; }
        face?.Require(codepoint);
        mFaceOf[codepoint] = face;
        return face;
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
            if (cp != ' ' && cp != '\t' && !Rune.IsControl(rune))
                Raylib.DrawTextCodepoint(FontOf(cp), cp, new Vector2(x, topLeft.Y), fontSize, tint);
            x += Advance(cp, fontSize);
        }
    }

    public void DrawTexture(Texture2D texture, RectangleF rect, DrawingColor tint)
    {
        if (!mTextures.TryGetValue(texture, out Raylib_cs.Texture2D gpu))
        {
            gpu = Upload(texture);
            mTextures[texture] = gpu;
        }
        if (gpu.Id == 0)
        {
            FillRect(rect, tint); // undecodable pictures show as their tint, as an image without a picture does
            return;
        }
        var source = new Rectangle(0, 0, gpu.Width, gpu.Height);
        Raylib.DrawTexturePro(gpu, source, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0, ToRaylib(tint));
    }

    /// <summary>Decodes the texture's PNG bytes onto the GPU; an empty texture (id 0) when that fails, with a console error.</summary>
    private static Raylib_cs.Texture2D Upload(Texture2D texture)
    {
        if (texture.Width <= 0 || texture.Height <= 0 || texture.Width > MaxTextureSize || texture.Height > MaxTextureSize)
        {
            Debug.LogError("Texture '" + texture.Name + "' is " + texture.Width + "x" + texture.Height + "; pictures up to " + MaxTextureSize + " pixels a side are drawn.");
            return default;
        }
        ReadOnlySpan<byte> bytes = texture.EncodedData.Span;
        bool png = bytes.Length > 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P';
        Raylib_cs.Image image = Raylib.LoadImageFromMemory(png ? ".png" : ".jpg", bytes.ToArray());
        if (image.Width <= 0 || image.Width != texture.Width || image.Height != texture.Height)
        {
            if (image.Width > 0) Raylib.UnloadImage(image);
            Debug.LogError("Texture '" + texture.Name + "' could not be decoded (PNG pictures are drawn).");
            return default;
        }
        Raylib_cs.Texture2D gpu = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        return gpu;
    }

    /// <summary>Picks faces for the text's characters, so each atlas is rebuilt at most once for it.</summary>
    private void Prepare(string text)
    {
        foreach (Rune rune in text.EnumerateRunes())
            FaceFor(rune.Value);
    }

    private Font FontOf(int codepoint) => FaceFor(codepoint)?.GetFont() ?? Raylib.GetFontDefault();

    private unsafe float Advance(int codepoint, float fontSize)
    {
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
        foreach (Raylib_cs.Texture2D gpu in mTextures.Values)
            if (gpu.Id != 0) Raylib.UnloadTexture(gpu);
        mTextures.Clear();
        foreach (FontFace f in mFaces) f.Dispose();
    }
}
