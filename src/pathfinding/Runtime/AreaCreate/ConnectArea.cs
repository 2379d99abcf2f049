using System.Collections.Generic;

namespace QEL.AStar;

/// <summary>The candidate routes from the owning area to one target area.</summary>
public class ConnectArea
{
    public int TargetAreaId;
    public List<Connect> Connects = new();
}
