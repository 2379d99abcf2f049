namespace QEL.AStar;

/// <summary>Input of one search: start cell, end cell and the agent's footprint side.</summary>
public struct AStarCustomData
{
    public int StartIndex;
    public int EndIndex;
    public int Sensitivity;

    public AStarCustomData(int startIndex, int endIndex, int sensitivity)
    {
        StartIndex = startIndex;
        EndIndex = endIndex;
        Sensitivity = sensitivity;
    }
}
