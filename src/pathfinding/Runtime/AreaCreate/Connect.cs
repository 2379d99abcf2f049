using System.Collections.Generic;

namespace QEL.AStar;

/// <summary>A baked route: the crossing points passed in order, the one that reaches the target, and its length.</summary>
public class Connect
{
    public int NextPoint;
    public float Cost;
    public List<int> Points = new();
}
