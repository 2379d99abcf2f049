/*
 * Loads one generated grid as a map and wires its single area into a path job with one search in
 * it. Callers run Job.Execute(0) as often as they like, and each run writes to the result array
 * this object owns. Found, Path and Cost decode that array, so they describe the latest run and
 * need at least one.
 */
using System;
using System.Collections.Generic;
using Engine.Jobs;
using QEL.AStar;

namespace PathFinding.Bench;

/// <summary>One loaded benchmark grid and a path job ready to run a single search on it.</summary>
public sealed class SearchSetup : IDisposable
{
    private readonly AStarMap mMap = new();
    private NativeArray<int> mResult;
    private NativeHashSet<int> mAround;
    private NativeArray<int> mDir;
    private NativeArray<AStarCustomData> mDats;

    public SearchSetup(string grid, bool reachable, int sensitivity)
    {
        Case = Grids.Make(grid);
        mMap.Init(1, Grids.ToAreas(Case), null);
        Area = mMap.Areas[0];
        // No practical expansion limit, so the peer comparison sees whole searches.
        int limit = Case.Width * Case.Height;
        mResult = new NativeArray<int>(limit, Allocator.Persistent);
        mAround = new NativeHashSet<int>(16, Allocator.Persistent);
        mDir = new NativeArray<int>(new[] { 0, 1, 0, -1, 1, 0, -1, 0 }, Allocator.Persistent);
        mDats = new NativeArray<AStarCustomData>(1, Allocator.Persistent);
        (int ex, int ey) = reachable ? Case.Reachable(sensitivity) : Case.Unreachable;
        // The single entry makes 0 the only valid index for Execute. Indices come from the area
        // itself, which keeps them in line with the map data the job reads.
        mDats[0] = new AStarCustomData(Area.GetIndex(Case.Start.X, Case.Start.Y), Area.GetIndex(ex, ey), sensitivity);
        Job = new PathJob
        {
            Result = mResult,
            PointsAround = mAround,
            Map = Area.AreaPointData,
            Dir = mDir,
            CustomDats = mDats,
            MaxSearchCount = limit,
            MapSize = Area.Count,
            XLen = Area.XGridNum,
            YLen = Area.YGridNum,
        };
    }

    public Grids.Case Case { get; }

    public AStarArea Area { get; }

    public PathJob Job { get; }

    /// <summary>
    /// Element 0 holds the outcome of the search; the path cells begin at element 1.
    /// </summary>
    public bool Found => mResult[0] == 1;

    /// <summary>Cells of the result from the start's neighbour to the last cell.</summary>
    public List<int> Path()
    {
        var cells = new List<int>();
        // Cells are stored last to first and end at -1, so 1, 30, 20, 10, -1 reads as 30, 20, 10
        // and is reversed to 10, 20, 30.
        for (int i = 1; mResult[i] != -1; i++)
        {
            cells.Add(mResult[i]);
        }

        cells.Reverse();
        return cells;
    }

    /// <summary>Length of the result path in cells (straight 1, diagonal √2).</summary>
    public double Cost()
    {
        double cost = 0;
        // Path leaves out the start cell, so the first step is measured from here. Going (1, 1),
        // (2, 1), (3, 2) costs 1 + 1.41 = 2.41, and an empty path costs 0.
        Area.GetXY(mDats[0].StartIndex, out int px, out int py);
        foreach (int cell in Path())
        {
            Area.GetXY(cell, out int x, out int y);
            cost += x != px && y != py ? Math.Sqrt(2) : 1;
            (px, py) = (x, y);
        }

        return cost;
    }

    /// <summary>
    /// Job was built on these containers, so it must not run after this.
    /// </summary>
    public void Dispose()
    {
        mMap.DeInit();
        mResult.Dispose();
        mAround.Dispose();
        mDir.Dispose();
        mDats.Dispose();
    }
}
