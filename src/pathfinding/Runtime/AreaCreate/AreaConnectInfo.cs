using System.Collections.Generic;

namespace QEL.AStar;

/// <summary>Authoring link to a neighbouring area: the facing border cells of both sides, pair by pair.</summary>
public class AreaConnectInfo
{
    public bool IsInitiator;
    public int TargetAreaId;
    public List<CellCoord> SelfPoints = new();
    public List<CellCoord> TargetPoints = new();
    public float Cost;
}
