using System.Collections.Generic;
using System.Numerics;
using Engine;

namespace QEL.AStar;

/// <summary>A connection line drawn by the map maker between two areas; data only.</summary>
public class Line : Behaviour
{
    public List<Vector3> Points = new();
    public AreaElement? startAreaElement;
    public CellCoord StartAreaPos;
    public AreaElement? endAreaElement;
    public CellCoord EndAreaPos;
    public float Cost;
}
