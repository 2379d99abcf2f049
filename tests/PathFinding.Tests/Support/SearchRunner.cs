/*
 * Runs the path job by itself, without agents or missions, by building its native inputs from an
 * area and copying the raw result into a list. The job is completed before the result is read, so
 * the call is synchronous.
 */
using System.Collections.Generic;
using Engine.Jobs;
using QEL.AStar;

namespace PathFinding.Tests.Support;

/// <summary>Runs one search of the path job over an area's cells and returns its result slot up to the −1.</summary>
public static class SearchRunner
{
    public static List<int> Slot(AStarArea area, int start, int end, int sensitivity = 1, int maxSearchCount = 1000,
        IEnumerable<CellCoord>? region = null)
    {
        var result = new NativeArray<int>(maxSearchCount, Allocator.Persistent);
        var around = new NativeHashSet<int>(16, Allocator.Persistent);
        // Taken in pairs, these are the four unit steps; there is no diagonal.
        var dir = new NativeArray<int>(new[] { 0, 1, 0, -1, 1, 0, -1, 0 }, Allocator.Persistent);
        var dats = new NativeArray<AStarCustomData>(1, Allocator.Persistent);
        dats[0] = new AStarCustomData(start, end, sensitivity);
        if (region != null)
        {
            foreach (CellCoord c in region)
            {
                // The same column-first index as the map data: with YGridNum 5, cell (2, 3)
                // becomes 3 + 2 * 5 = 13. Without a region the set stays empty.
                around.Add(c.Y + c.X * area.YGridNum);
            }
        }

        var job = new PathJob
        {
            Result = result,
            PointsAround = around,
            Map = area.AreaPointData,
            Dir = dir,
            CustomDats = dats,
            MaxSearchCount = maxSearchCount,
            MapSize = area.Count,
            XLen = area.XGridNum,
            YLen = area.YGridNum,
        };
        job.Schedule(1, 1).Complete();

        var slot = new List<int>();
        for (int i = 0; i < maxSearchCount; i++)
        {
            slot.Add(result[i]);
            // A −1 in the first entry does not end the copy; a later one does and is itself kept.
            // If none follows, all maxSearchCount entries are returned.
            if (i > 0 && result[i] == -1)
            {
                break;
            }
        }

        around.Dispose();
        return slot;
    }
}
