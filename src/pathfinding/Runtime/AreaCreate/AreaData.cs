using System.Collections.Generic;

namespace QEL.AStar;

/// <summary>Stand-alone form of a grid record, kept for the authoring side; the run time does not read it.</summary>
public class AreaData
{
    public List<bool> Points = new();
    public int XGridNum = 1;
    public int YGridNum = 1;
    public float X = 1;
    public float Y = 1;
    public int AreaId = 1;
    public List<AreaConnectInfo> AreaConnectInfos = new();
    public List<ConnectArea> ConnectAreas = new();
    public bool IsCityEditor;
    public CellCoord CityEditorOffset;
    public CellCoord CityEditorSize;
}
