/*
 * Checks how text finds a font: TrueTypeCmap reads which characters a file maps, FontFace wraps
 * one file, and RaylibRenderer picks a face for each character. Some tests use installed Latin and
 * CJK fonts, others write small broken files to a scratch folder. Errors are expected on the
 * console, so each instance listens to Debug from construction to Dispose and collects the
 * messages in mLog.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;

namespace App.Tests.Fonts;

public sealed class FontTests : IDisposable
{
    private readonly List<(string Message, LogType Type)> mLog = new();
    private readonly LogCallback mListener;
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "font-tests-" + Guid.NewGuid().ToString("N"));

    public FontTests()
    {
        Directory.CreateDirectory(mFolder);
        // The event can be raised from other threads, hence the lock. The delegate is kept in a
        // field so that Dispose removes the same one.
        mListener = (condition, _, type) => { lock (mLog) mLog.Add((condition, type)); };
        Debug.MessageReceivedThreaded += mListener;
    }

    public void Dispose()
    {
        Debug.MessageReceivedThreaded -= mListener;
        Directory.Delete(mFolder, recursive: true);
    }

    [FactWhenFonts]
    public void Character_maps_tell_which_face_has_a_character()
    {
        var latin = TrueTypeCmap.Parse(File.ReadAllBytes(FactWhenFontsAttribute.Latin));
        var cjk = TrueTypeCmap.Parse(File.ReadAllBytes(FactWhenFontsAttribute.Cjk));

        Assert.True(latin.HasGlyph('A'));
        Assert.True(latin.HasGlyph('é'));
        Assert.False(latin.HasGlyph('中'));
        Assert.True(cjk.HasGlyph('中'));
        Assert.True(cjk.HasGlyph('，'));
        // The highest Unicode code point and a negative number both get a plain false, not an
        // exception.
        Assert.False(latin.HasGlyph(0x10FFFF));
        Assert.False(cjk.HasGlyph(-1));
    }

    [FactWhenFonts]
    public void Each_character_comes_from_the_first_face_that_has_it_and_only_drawn_characters_are_asked_for()
    {
        FontFace latin = FontFace.Open(FactWhenFontsAttribute.Latin)!;
        FontFace cjk = FontFace.Open(FactWhenFontsAttribute.Cjk)!;
        using var renderer = new RaylibRenderer(new[] { latin, cjk });

        // FaceFor also records the character in the chosen face's Codepoints. Asking again for 'T'
        // and '提' below adds no second entry.
        foreach (char c in "Tip 提示")
            renderer.FaceFor(c);

        Assert.Same(latin, renderer.FaceFor('T'));
        Assert.Same(cjk, renderer.FaceFor('提'));
        Assert.Same(latin, renderer.FaceFor(0xE000)); // in neither face: the first face is asked, the renderer draws a box
        Assert.Equal(new[] { ' ', 'T', 'i', 'p', 0xE000 }.OrderBy(c => c), latin.Codepoints);
        Assert.Equal(new[] { (int)'提', '示' }.OrderBy(c => c), cjk.Codepoints);
    }

    [Theory]
    [InlineData("ttcf\0\u0001\0\0\0\0\0\u0001\0\0\0\u000c", "collections")]
    [InlineData("not a font at all", "Not a TrueType")]
    [InlineData("abc", "too short")]
    public void Collections_and_damaged_files_are_refused_with_a_console_error(string content, string reason)
    {
        string path = Path.Combine(mFolder, "bad.ttf");
        // Latin1 turns each character below 256 into one byte, so the strings in the rows are the
        // file's exact bytes.
        File.WriteAllBytes(path, System.Text.Encoding.Latin1.GetBytes(content));

        Assert.Throws<FormatException>(() => TrueTypeCmap.Parse(File.ReadAllBytes(path)));
        Assert.Null(FontFace.Open(path));
        Assert.Contains(mLog, e => e.Type == LogType.Error && e.Message.Contains(path) && e.Message.Contains(reason));
    }

    [Fact]
    public void A_face_raylib_cannot_rasterise_is_marked_failed_and_text_falls_back()
    {
        // A character map for 'A' and nothing else: readable for us, not a font for the rasteriser.
        string path = Path.Combine(mFolder, "cmap-only.ttf");
        File.WriteAllBytes(path, CmapOnlyFont('A'));
        FontFace broken = FontFace.Open(path)!;
        Assert.True(broken.HasGlyph('A'));

        // GetFont has to come first: the failure shows only on rasterising, and from then on
        // HasGlyph denies even the 'A' it confirmed above.
        Assert.Null(broken.GetFont());
        Assert.True(broken.Failed);
        Assert.False(broken.HasGlyph('A'));
        Assert.Contains(mLog, e => e.Type == LogType.Error && e.Message.Contains(path));

        using var renderer = new RaylibRenderer(new[] { broken });
        Assert.Null(renderer.FaceFor('A')); // raylib's built-in font draws it
    }

    /// <summary>An sfnt file holding only a format-4 character map that maps one character to glyph 1.</summary>
    private static byte[] CmapOnlyFont(char mapped)
    {
        var s = new MemoryStream();
        // Font files are big-endian, so the high byte goes first.
        void U16(int v) { s.WriteByte((byte)(v >> 8)); s.WriteByte((byte)v); }
        void U32(uint v) { U16((int)(v >> 16)); U16((int)(v & 0xFFFF)); }
        // 14 bytes of header, two segments with four 2-byte values each, and the 2 reserved bytes:
        // 32.
        const int subtableLength = 14 + 2 * 2 * 4 + 2;
        U32(0x00010000); U16(1); U16(16); U16(0); U16(0);
        // The table starts at 28, after the 12-byte file header and this 16-byte record. Its
        // length is 12 bytes of cmap header and encoding record plus the subtable, 44.
        U32(0x636D6170); U32(0); U32(28); U32(12 + subtableLength);
        U16(0); U16(1); U16(3); U16(1); U32(12);
        U16(4); U16(subtableLength); U16(0); U16(4); U16(4); U16(1); U16(0);
        U16(mapped); U16(0xFFFF);          // end codes
        U16(0);                            // reserved
        U16(mapped); U16(0xFFFF);          // start codes
        // Glyph is character plus delta, modulo 65536. For 'A' (65) the delta is 65472, and the
        // sum 65537 wraps to 1. The closing 0xFFFF segment, which the format requires, wraps to
        // glyph 0.
        U16((1 - mapped) & 0xFFFF); U16(1); // deltas
        U16(0); U16(0);                    // range offsets
        return s.ToArray();
    }
}
