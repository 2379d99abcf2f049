/*
 * Checks RecordedFrame, which records a frame's draw calls, compares them with another recording
 * and replays them to a real renderer. Each case draws a base frame and a variation of it, then
 * expects SameAs to tell whether they differ. The variation is also drawn straight into a Log, and
 * the replay must leave the same calls there.
 */
using System;
using System.Collections.Generic;
using System.Drawing;
using System.Numerics;
using Engine;
using Engine.UI;

namespace App.Tests;

/// <summary>The window skips a frame only when it would draw exactly what is on screen.</summary>
public sealed class RecordedFrameTests
{
    /// <summary>
    /// Stands in for the real renderer and writes each draw call as text, so two runs compare as
    /// lists of strings.
    /// </summary>
    private sealed class Log : IUiRenderer
    {
        public List<string> Calls { get; } = new();
        public void FillRect(RectangleF rect, Color color) => Calls.Add("fill " + rect + " " + color.ToArgb());
        public void DrawRectOutline(RectangleF rect, float thickness, Color color) => Calls.Add("outline " + rect + " " + thickness);
        public float MeasureText(string text, float fontSize) => text.Length * fontSize / 2;
        public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) => Calls.Add("text " + text + " " + topLeft + " " + fontSize);
        public void DrawTexture(IUiTexture texture, RectangleF source, RectangleF rect, Color tint) => Calls.Add("texture " + texture.Version + " " + source + " " + rect);
    }

    /// <summary>
    /// Shared by all cases; one case rewrites its pixels, so only its version at the time of
    /// drawing matters, not a fixed number.
    /// </summary>
    private static readonly Texture2D sPicture = new(2, 2);

    /// <summary>
    /// The defaults are the base frame; each case changes one argument.
    /// </summary>
    private static void Frame(IUiRenderer r, string text = "Loading", float y = 2, Color? fill = null, bool outline = false)
    {
        r.FillRect(new RectangleF(0, 0, 10, 10), fill ?? Color.Red);
        r.DrawText(text, new Vector2(1, y), 20, Color.White);
        r.DrawTexture(sPicture, new RectangleF(5, 5, 2, 2), Color.White);
        if (outline) r.DrawRectOutline(new RectangleF(0, 0, 1, 1), 1, Color.Black);
    }

    public static TheoryData<string, Action<IUiRenderer>, bool> Frames => new()
    {
        { "the same calls", r => Frame(r), true },
        { "one more call", r => Frame(r, outline: true), false },
        { "another text", r => Frame(r, text: "Loading."), false },
        { "a text a pixel lower", r => Frame(r, y: 3), false },
        { "another colour", r => Frame(r, fill: Color.Blue), false },
        { "new pixels in the same texture", r => { sPicture.SetPixels32(new byte[16]); Frame(r); }, false },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_is_the_same_only_when_every_call_and_texture_version_is(string change, Action<IUiRenderer> next, bool same)
    {
        var log = new Log();
        var before = new RecordedFrame(log);
        // Recorded before the variation runs, so new pixels set there come after this frame's
        // texture version.
        Frame(before);
        var after = new RecordedFrame(log);
        next(after);
        Assert.True(after.SameAs(before) == same, change);

        // What is drawn is what the widgets asked for, measured by the real renderer.
        var direct = new Log();
        // Must come before the replay: the case with new pixels sets them again here, and both
        // logs then read the same texture version.
        next(direct);
        var replayed = new Log();
        after.ReplayTo(replayed);
        Assert.Equal(direct.Calls, replayed.Calls);
        // The recording passes measuring on to the Log: 7 characters * 20 / 2 = 70.
        Assert.Equal(70f, ((IUiRenderer)after).MeasureText("Loading", 20));
    }
}
