using System.Collections.Generic;
using System.Numerics;

namespace QEL.AStar;

/// <summary>
/// A place where two areas touch. Entry i of Area1Points (cells of AreaId1) faces entry i of Area2Points
/// (cells of AreaId2) across the border.
/// </summary>
public class ConnectPoint
{
    public int PointId;
    public Vector3 Position;
    public int AreaId1;
    public int AreaId2;
    public int ParentId;
    public float G;
    public List<CellCoord> Area1Points = new();
    public List<CellCoord> Area2Points = new();
    public List<Connect> Connects = new();
}
