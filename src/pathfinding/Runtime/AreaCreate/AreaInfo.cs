using System.Numerics;

namespace QEL.AStar;

/// <summary>One baked area: its id, its origin corner relative to the map's pivot, and its grid.</summary>
public class AreaInfo
{
    public int AreaId;
    public Vector3 Position;
    public AStarAreaData AreaData = new();
}
