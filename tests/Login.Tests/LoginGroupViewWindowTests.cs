using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.UI;
using ORV;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Login.Tests;

/// <summary>The login list drawn by the raylib renderer in a real window, and clicked through the pointer.</summary>
public sealed class LoginGroupViewWindowTests : LoginTestBase
{
    private const int Width = 540, Height = 960;

    public LoginGroupViewWindowTests(DevServerFixture fixture) : base(fixture) { }

    private static Raylib_cs.Image Shot(RaylibRenderer renderer)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(0, 0, 0, 255));
        UiSystem.Draw(renderer, Width, Height);
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image screen = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return screen;
    }

    private static (int R, int G, int B) At(Raylib_cs.Image screen, int x, int y)
    {
        Color c = Raylib.GetImageColor(screen, x, y);
        return (c.R, c.G, c.B);
    }

    private LoginGroupView Open(bool isBind, List<(string, bool)> choices)
    {
        var viewObject = EngineObject.Instantiate(LoginGroupView.LoadPrefab(LoginGroupView.ViewPrefabPath)!);
        viewObject.SetActive(true);
        var view = viewObject.AddComponent<LoginGroupView>();
        view.IsBind = isBind;
        view.LoginTypeList = new List<string> { "google", "facebook", "anonymous" };
        view.SelectedLoginCallback = (word, bind) => choices.Add((word, bind));
        Host.Step(1, 0.1);
        return view;
    }

    [FactWhenDisplay]
    public void Rows_marks_and_the_close_button_are_drawn_where_laid_out_and_a_pointer_click_picks_a_row()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "login list");
        try
        {
            FontFace latin = FontFace.Open(FontLocator.FirstExisting(FontLocator.LatinCandidates(null))!)!;
            using var renderer = new RaylibRenderer(new[] { latin });
            var choices = new List<(string, bool)>();
            // The canvas is 1080 x 1920 at half scale; the list's panel is 480 x 620 in the middle, its rows
            // 400 x 70 from y 760 (reference) in steps of 90, left of the word and right of the icon at x 430.
            var rowBlue = (46, 125, 200);
            var login = Open(false, choices);
            var screen = Shot(renderer);
            foreach (int y in new[] { 397, 442, 487 })
                Assert.Equal(rowBlue, At(screen, 215, y));
            Assert.NotEqual(rowBlue, At(screen, 215, 420)); // the gap between the first two rows
            Assert.Equal((24, 28, 34), At(screen, 358, 333)); // no close button in the title bar
            int titleText = 0;
            for (int x = 200; x < 340; x++)
                for (int y = 330; y < 360; y++)
                    if (Raylib.GetImageColor(screen, x, y).R > 200) titleText++;
            Assert.True(titleText > 50, "title pixels: " + titleText);
            Raylib.UnloadImage(screen);
            EngineObject.DestroyImmediate(login.GameObject);

            var bind = Open(true, choices);
            bind.BindedAccounts = new List<string> { "facebook" };
            screen = Shot(renderer);
            Assert.Equal((200, 60, 60), At(screen, 358, 333)); // the close button
            Assert.Equal((60, 200, 90), At(screen, 355, 442)); // facebook's bound mark
            Assert.Equal(rowBlue, At(screen, 355, 397)); // google is not bound
            Raylib.UnloadImage(screen);

            var third = new Vector2(215, 487);
            UiSystem.UpdatePointer(third, true, true, false, Width, Height);
            UiSystem.UpdatePointer(third, false, false, true, Width, Height);
            Assert.Equal(("anonymous", true), Assert.Single(choices));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
