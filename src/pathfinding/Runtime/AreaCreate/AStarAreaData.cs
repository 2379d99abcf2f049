using System.Collections.Generic;

namespace QEL.AStar;

/// <summary>The baked grid of one area. Points holds one wall flag per cell in cell-index order (x × YGridNum + y).</summary>
public class AStarAreaData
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
