using System.Collections.Generic;
using System.Numerics;

namespace QEL.AStar;

/// <summary>One leg of a route: searched inside one area, then walked by the agent.</summary>
public class AStarTask
{
    public Vector3 StartPos;
    public Vector3 Destination;
    public int AreaId;
    public bool IsFind;

    /// <summary>Cells of the leg's path in walking order, the start cell not included.</summary>
    public List<int> Path = new();

    /// <summary>Goal region of the last leg (any of its cells counts as arrival); null on the other legs.</summary>
    public List<CellCoord>? PointsAround;

    /// <summary>On a leg that ends at a crossing: the crossing cell in the next area's grid (−1 when none).</summary>
    public int NextAreaStartPointId = -1;
}
