using System.Collections.Generic;
using System.Drawing;
using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// The widgets' drawing calls of one frame, kept to compare with the frame before: a frame that would draw exactly
/// the same (the same calls with the same texts, places, colours and texture versions) need not be drawn again.
/// Text is measured by the real renderer, so the layout is the one drawn.
/// </summary>
internal sealed class RecordedFrame : IUiRenderer
{
    private enum Kind : byte { Fill, Outline, Text, Texture }

    private readonly record struct Call(Kind Kind, RectangleF Rect, RectangleF Source, Color Color, float Size, string? Text, IUiTexture? Texture, int Version);

    private readonly IUiRenderer mMeasure;
    private readonly List<Call> mCalls = new();

    public RecordedFrame(IUiRenderer measure) => mMeasure = measure;

    public void Clear() => mCalls.Clear();

    public void FillRect(RectangleF rect, Color color) => mCalls.Add(new Call(Kind.Fill, rect, default, color, 0, null, null, 0));

    public void DrawRectOutline(RectangleF rect, float thickness, Color color) =>
        mCalls.Add(new Call(Kind.Outline, rect, default, color, thickness, null, null, 0));

    public float MeasureText(string text, float fontSize) => mMeasure.MeasureText(text, fontSize);

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) =>
        mCalls.Add(new Call(Kind.Text, new RectangleF(topLeft.X, topLeft.Y, 0, 0), default, color, fontSize, text, null, 0));

    public void DrawTexture(IUiTexture texture, RectangleF source, RectangleF rect, Color tint) =>
        mCalls.Add(new Call(Kind.Texture, rect, source, tint, 0, null, texture, texture.Version));

    /// <summary>True when both frames make the same calls in the same order.</summary>
    public bool SameAs(RecordedFrame other)
    {
        if (other.mCalls.Count != mCalls.Count) return false;
        for (int i = 0; i < mCalls.Count; i++)
        {
            Call a = mCalls[i], b = other.mCalls[i];
            if (a.Kind != b.Kind || a.Rect != b.Rect || a.Source != b.Source || a.Color != b.Color || a.Size != b.Size
                || a.Text != b.Text || !ReferenceEquals(a.Texture, b.Texture) || a.Version != b.Version)
                return false;
        }
        return true;
    }

    /// <summary>Makes the recorded calls on <paramref name="renderer"/>.</summary>
    public void ReplayTo(IUiRenderer renderer)
    {
        foreach (Call c in mCalls)
        {
            switch (c.Kind)
            {
                case Kind.Fill: renderer.FillRect(c.Rect, c.Color); break;
                case Kind.Outline: renderer.DrawRectOutline(c.Rect, c.Size, c.Color); break;
                case Kind.Text: renderer.DrawText(c.Text!, new Vector2(c.Rect.X, c.Rect.Y), c.Size, c.Color); break;
                case Kind.Texture: renderer.DrawTexture(c.Texture!, c.Source, c.Rect, c.Color); break;
            }
        }
    }
}
