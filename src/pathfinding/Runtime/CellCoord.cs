namespace QEL.AStar;

/// <summary>A cell coordinate (x along world x, y along world z), or any pair of ints the baked data stores.</summary>
public readonly record struct CellCoord(int X, int Y);
