using System.Collections.Generic;

namespace QEL.AStar;

/// <summary>A baked map: its areas in load order and the crossing points between them (id = list position).</summary>
public class Areas
{
    public List<AreaInfo> AreasInfo = new();
    public List<ConnectPoint> ConnectPoints = new();
}
