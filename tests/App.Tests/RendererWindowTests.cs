/*
 * Draws with RaylibRenderer in a real window and reads the screen back, checking both the pixels
 * and how often the font atlases are built. The first test lets the renderer build atlases as text
 * asks for characters; the second rasterises them on another thread before the window exists. Both
 * start a headless host before opening the window and close the window in a finally, since raylib
 * keeps its window as global state.
 */
using System.Drawing;
using System.Numerics;
using Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Texture2D = Engine.Texture2D;

namespace App.Tests;

/// <summary>The raylib renderer in a real window of this process.</summary>
public sealed class RendererWindowTests
{
    /// <summary>
    /// The exported bytes are in native memory, so they are copied to a managed array before being
    /// freed.
    /// </summary>
    private static unsafe byte[] RedPng()
    {
        Raylib_cs.Image image = Raylib.GenImageColor(4, 4, new Color(255, 0, 0, 255));
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8)
            data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        var bytes = new System.ReadOnlySpan<byte>(data, size).ToArray();
        Raylib.MemFree(data);
        Raylib.UnloadImage(image);
        return bytes;
    }

    /// <summary>
    /// Counts pixels in a box whose right and bottom edges are excluded. Testing green alone lets
    /// white text count while the black background and the red picture do not.
    /// </summary>
    private static int Bright(Raylib_cs.Image screen, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (Raylib.GetImageColor(screen, x, y).G > 128) n++;
        return n;
    }

    [FactWhenDisplay]
    public void Draws_pictures_and_text_from_both_faces_and_rebuilds_an_atlas_only_for_new_characters()
    {
        using var host = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(240, 160, "renderer test");
        try
        {
            FontFace latin = FontFace.Open(FontLocator.FirstExisting(FontLocator.LatinCandidates(null))!)!;
            FontFace cjk = FontFace.Open(FontLocator.FirstExisting(FontLocator.CjkCandidates(null))!)!;
            using var renderer = new RaylibRenderer(new[] { latin, cjk });
            Texture2D picture = Texture2D.FromEncoded("red", RedPng());

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(0, 0, 0, 255));
            renderer.DrawTexture(picture, new RectangleF(10, 10, 40, 40), System.Drawing.Color.White);
            renderer.DrawText("Ab", new Vector2(60, 10), 40, System.Drawing.Color.White);
            renderer.DrawText("中文", new Vector2(60, 80), 40, System.Drawing.Color.White);
            // raylib gathers draw calls in a batch; without this flush the screen would be read
            // before they reach it. The read also comes before EndDrawing, which swaps the
            // buffers.
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Image screen = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();

            // The middle of the picture, which covers 10 to 50 both ways.
            Color inPicture = Raylib.GetImageColor(screen, 30, 30);
            Assert.Equal((255, 0, 0), (inPicture.R, inPicture.G, inPicture.B));
            Assert.True(Bright(screen, 60, 10, 140, 60) > 100, "Latin text pixels");
            Assert.True(Bright(screen, 60, 80, 160, 130) > 200, "CJK text pixels");
            Raylib.UnloadImage(screen);

            Assert.False(latin.Failed || cjk.Failed);
            // Each face is asked only for the characters it supplies, so neither list holds the
            // other's.
            Assert.Equal(new[] { (int)'A', 'b' }, latin.Codepoints);
            Assert.Equal(new[] { (int)'中', '文' }, cjk.Codepoints);
            // Taken after drawing, when "Ab" is already in the atlas, so measuring it again must
            // not raise the count.
            int builds = latin.LoadCount;
            Assert.True(renderer.MeasureText("Ab", 40) > 0);
            Assert.Equal(builds, latin.LoadCount); // nothing new: the atlas stays
            // Width grows in proportion to the size, compared to three decimals.
            Assert.Equal(2 * renderer.MeasureText("A", 20), renderer.MeasureText("A", 40), 3);
            // Measuring is enough to bring in a new character: 'c' costs one more build.
            renderer.MeasureText("Abc", 40);
            Assert.Equal(builds + 1, latin.LoadCount);

            // A character in neither face takes room and is drawn as a box.
            Assert.Equal(renderer.MeasureText("A", 40) + 24, renderer.MeasureText("A\U0010FFFD", 40), 3);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(0, 0, 0, 255));
            renderer.DrawText("\U0010FFFD", new Vector2(100, 40), 40, System.Drawing.Color.White);
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Image boxed = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            // The box searched is that same advance wide, 100 to 124, and one text size high, 40
            // to 80.
            Assert.True(Bright(boxed, 100, 40, 124, 80) > 20, "missing-glyph box pixels");
            Raylib.UnloadImage(boxed);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Lists the code points in a font's atlas, in atlas order, from raylib's native glyph array.
    /// </summary>
    private static unsafe int[] GlyphsOf(Font font)
    {
        var values = new int[font.GlyphCount];
        for (int i = 0; i < values.Length; i++) values[i] = font.Glyphs[i].Value;
        return values;
    }

    [FactWhenDisplay]
    public void Atlases_rasterised_on_another_thread_are_drawn_and_characters_asked_for_since_are_not_lost()
    {
        using var host = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        FontFace latin = FontFace.Open(FontLocator.FirstExisting(FontLocator.LatinCandidates(null))!)!;
        FontFace cjk = FontFace.Open(FontLocator.FirstExisting(FontLocator.CjkCandidates(null))!)!;
        // A separate face on the same font file as latin, kept out of the renderer so that a
        // character can be added to it alone.
        FontFace other = FontFace.Open(FontLocator.FirstExisting(FontLocator.LatinCandidates(null))!)!;
        // Before the window exists, as the host does while the window opens.
        var preparing = System.Threading.Tasks.Task.Run(() =>
        {
            RaylibRenderer.PrepareAtlases(new[] { latin, cjk }, "Ab中");
            RaylibRenderer.PrepareAtlases(new[] { other }, "Ab");
        });
        // The wait ends before the window opens, so rasterising has to work without a graphics
        // context. It also rethrows a failure from the task.
        Assert.True(preparing.Wait(System.TimeSpan.FromSeconds(30)), "the atlases rasterised");
        Raylib.InitWindow(240, 160, "prepared atlas test");
        try
        {
            using var renderer = new RaylibRenderer(new[] { latin, cjk });
            // Asks for just the prepared characters, so the prepared atlases already cover them.
            renderer.Preload("Ab中");
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(0, 0, 0, 255));
            renderer.DrawText("Ab", new Vector2(10, 10), 40, System.Drawing.Color.White);
            renderer.DrawText("中", new Vector2(10, 80), 40, System.Drawing.Color.White);
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Image screen = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            Assert.True(Bright(screen, 10, 10, 90, 60) > 100, "Latin text pixels");
            Assert.True(Bright(screen, 10, 80, 60, 130) > 100, "CJK text pixels");
            Raylib.UnloadImage(screen);
            // The prepared text was given to both faces together, yet each atlas holds only its
            // own characters.
            Assert.Equal(new[] { (int)'A', 'b' }, GlyphsOf(latin.GetFont()!.Value));
            Assert.Equal(new[] { (int)'中' }, GlyphsOf(cjk.GetFont()!.Value));

            // A character asked for after the atlas was rasterised: the atlas is made again with it.
            other.Require('c');
            Assert.Equal(new[] { (int)'A', 'b', 'c' }, GlyphsOf(other.GetFont()!.Value));
            // Only one load is counted, the one that includes 'c'.
            Assert.Equal(1, other.LoadCount);
        }
        finally
        {
            // The renderer was not given this face, so the test disposes it, and does so while the
            // window's graphics context still exists.
            other.Dispose();
            Raylib.CloseWindow();
        }
    }
}
