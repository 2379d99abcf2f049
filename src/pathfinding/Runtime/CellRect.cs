using System;

namespace QEL.AStar;

/// <summary>
/// An integer rectangle in cell coordinates. A negative width or height counts from the other side;
/// 0 gives no cells.
/// </summary>
public readonly record struct CellRect(int XMin, int YMin, int Width, int Height)
{
    public int Left => Math.Min(XMin, XMin + Width);

    public int Right => Math.Max(XMin, XMin + Width);

    public int Bottom => Math.Min(YMin, YMin + Height);

    public int Top => Math.Max(YMin, YMin + Height);

    public bool Contains(int x, int y) => x >= Left && x < Right && y >= Bottom && y < Top;
}
