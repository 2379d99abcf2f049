/*
 * Draws a sprite that covers only the right half of a two-colour atlas through the UI in a real
 * window, then reads the screen back to check that no red shows.
 */
using System.Drawing;
using System.Numerics;
using Engine;
using Engine.UI;
using Raylib_cs;
using Image = Engine.UI.Image;
using Texture2D = Engine.Texture2D;

namespace App.Tests;

/// <summary>A sprite cut from a two-colour atlas, drawn by a UI image in a real window.</summary>
public sealed class AtlasSpriteWindowTests
{
    [FactWhenDisplay]
    public void Image_shows_only_the_green_half_its_sprite_cuts_from_a_red_and_green_atlas()
    {
        using var host = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });
        // 16 x 8 atlas: left half red, right half green.
        var atlas = new Texture2D(16, 8);
        var pixels = new byte[16 * 8 * 4];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 16; x++)
            {
                // Four bytes per pixel, row by row: x = 8, y = 0 gives i = 32, the first green
                // pixel. Blue is never written and stays 0.
                int i = (y * 16 + x) * 4;
                pixels[i] = (byte)(x < 8 ? 255 : 0);
                pixels[i + 1] = (byte)(x < 8 ? 0 : 255);
                pixels[i + 3] = 255;
            }
        atlas.SetPixels32(pixels);
        var image = Widget.Create<Image>("green");
        image.Layout.Centered(0, 0, 400, 400);
        image.Sprite = new Sprite("green", atlas, new RectangleF(8, 0, 8, 8), new Vector2(0.5f, 0.5f));

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(270, 480, "atlas sprite test");
        try
        {
            using var renderer = new RaylibRenderer(System.Array.Empty<FontFace>());
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            UiSystem.Draw(renderer, 270, 480);
            // Sends the queued draw calls to the GPU now; otherwise the screen could be read
            // before the image is on it.
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Image screen = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();

            // The canvas is 1080 x 1920 at a quarter: the 400-unit image covers pixels 85..185 x 190..290.
            foreach (int x in new[] { 92, 135, 178 })
            {
                // Row 240 is the image's middle; 92 and 178 lie 7 pixels inside its left and right
                // edges, so a whole atlas drawn by mistake would show red at 92.
                var seen = Raylib.GetImageColor(screen, x, 240);
                Assert.Equal((0, 255, 0), (seen.R, seen.G, seen.B));
            }
            Raylib.UnloadImage(screen);
        }
        finally
        {
            // The renderer's using ends with the try block, so it is disposed while the window and
            // its OpenGL context still exist.
            Raylib.CloseWindow();
        }
    }
}
