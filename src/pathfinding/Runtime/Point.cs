namespace QEL.AStar;

/// <summary>One grid cell: its wall flag and the search fields that a search changes in its private copies.</summary>
public struct Point
{
    public float F;
    public float G;
    public float H;
    public int X;
    public int Y;
    public int ParentIndex;
    public bool IsWall;
    public float Weight;
    public bool CloseFlag;
    public bool OpenFlag;
}
