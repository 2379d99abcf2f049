using System.Collections.Generic;
using System.Drawing;
using System.Numerics;
using Engine;

namespace GameBootLogic;

/// <summary>An eight-way outline and an optional drop shadow around a logo text, made by copying its mesh.</summary>
public sealed class LogoOutline : Behaviour
{
    public Color effectColor = Color.FromArgb(128, 0, 0, 0);
    public Vector2 effectDistance = new(1, -1);
    public bool useGraphicAlpha = true;
    public bool bShadow;
    public float shadowOffset;
    public Vector2 textOffset = Vector2.Zero;
    public Vector2 textScale = Vector2.One;
    public Vector2 textScaleUV = new(0.5f, 0.5f);

    /// <summary>Rebuilds the text's triangle list in place: scaled text, outline copies, then the text on top.</summary>
    public void ModifyMesh(List<LogoVertex> vertices)
    {
        if (!IsActiveAndEnabled || vertices.Count == 0) return;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector2.Min(min, new Vector2(v.Position.X, v.Position.Y));
            max = Vector2.Max(max, new Vector2(v.Position.X, v.Position.Y));
        }
        Vector2 c = min + (max - min) * textScaleUV;
        for (int i = 0; i < vertices.Count; i++)
        {
            var p = new Vector2(vertices[i].Position.X, vertices[i].Position.Y);
            Vector2 q = c + (p - c) * textScale + textOffset;
            vertices[i] = vertices[i] with { Position = new Vector3(q, 0) };
        }
        int count = vertices.Count;
        float ex = effectDistance.X, ey = effectDistance.Y, s = shadowOffset;
        foreach (var (i, j) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
        {
            Pass(vertices, count, 0.707f * ex * i, 0.707f * ey * j);
            if (bShadow) Pass(vertices, count, 0.707f * ex * i, s + 0.707f * ey * j);
        }
        Pass(vertices, count, -ex, 0);
        Pass(vertices, count, ex, 0);
        Pass(vertices, count, 0, -ey);
        Pass(vertices, count, 0, ey);
        if (bShadow)
        {
            Pass(vertices, count, 0, ey + s);
            Pass(vertices, count, 0, s - ey);
            Pass(vertices, count, -ex, s);
            Pass(vertices, count, ex, s);
        }
    }

    // Turns the latest copy of the text into a shadow copy and appends a fresh text copy after it.
    private void Pass(List<LogoVertex> vertices, int count, float dx, float dy)
    {
        int start = vertices.Count - count;
        for (int k = 0; k < count; k++)
        {
            LogoVertex v = vertices[start + k];
            vertices.Add(v);
            int alpha = useGraphicAlpha ? effectColor.A * v.Color.A / 255 : effectColor.A;
            vertices[start + k] = new LogoVertex(v.Position + new Vector3(dx, dy, 0), Color.FromArgb(alpha, effectColor.R, effectColor.G, effectColor.B));
        }
    }
}
