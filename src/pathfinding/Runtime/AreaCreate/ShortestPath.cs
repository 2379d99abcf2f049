using System.Collections.Generic;

namespace QEL.AStar;

/// <summary>Part of the baked vocabulary; nothing at run time fills or reads it.</summary>
public class ShortestPath
{
    public int TargetAreaId;
    public List<int> Path = new();
}
