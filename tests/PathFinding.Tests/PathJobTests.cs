/*
 * Tests single searches on small drawn grids and reads the raw result slot. SearchRunner.Slot
 * returns a flag (1 found, 0 not), the cells from the far end back towards the start, and a
 * closing −1; the start cell is not listed. Cells turns that into coordinates in walking order. In
 * the drawings the first string is row 0 and # is a wall, and a cell's index is x times the grid
 * height plus y. The cases go from trivial goals over walls, goal regions and wide footprints to
 * the limits on search and slot length.
 */
using System.Collections.Generic;
using System.Linq;
using PathFinding.Tests.Support;
using QEL.AStar;

namespace PathFinding.Tests;

public sealed class PathJobTests : System.IDisposable
{
    private readonly MapFixture mMap = new();

    public void Dispose() => mMap.Dispose();

    /// <summary>
    /// Skips the flag, stops at −1 and reverses the rest, so the first pair is the first step after
    /// the start.
    /// </summary>
    private static List<(int, int)> Cells(AStarArea area, IEnumerable<int> slot) =>
        slot.Skip(1).TakeWhile(c => c != -1).Reverse().Select(c =>
        {
            area.GetXY(c, out int x, out int y);
            return (x, y);
        }).ToList();

    [Fact]
    public void StartEqualToEndAnswersAtOnce()
    {
        AStarArea area = mMap.Single(MapFixture.Open(3, 3));
        Assert.Equal(new[] { 1, -1 }, SearchRunner.Slot(area, 4, 4));
    }

    [Fact]
    public void NeighbourEndGivesOneStep()
    {
        AStarArea area = mMap.Single(MapFixture.Open(3, 3));
        // On a 3 × 3 grid, index 4 is (1, 1) and index 5 is (1, 2), directly beside it.
        Assert.Equal(new[] { 1, 5, -1 }, SearchRunner.Slot(area, 4, 5));
    }

    [Fact]
    public void OpenGridGoesDiagonally()
    {
        AStarArea area = mMap.Single(MapFixture.Open(5, 5));
        List<int> slot = SearchRunner.Slot(area, area.GetIndex(0, 0), area.GetIndex(4, 4));
        Assert.Equal(1, slot[0]);
        // Four diagonal steps; without diagonal moves the same trip would take eight.
        Assert.Equal(new[] { (1, 1), (2, 2), (3, 3), (4, 4) }, Cells(area, slot));
    }

    [Fact]
    public void WalledCorridorIsFollowed()
    {
        AStarArea area = mMap.Single(
            ".....",
            "####.",
            ".....",
            ".####",
            ".....");
        List<int> slot = SearchRunner.Slot(area, area.GetIndex(0, 0), area.GetIndex(4, 4));
        Assert.Equal(1, slot[0]);
        List<(int, int)> path = Cells(area, slot);
        Assert.Equal((4, 4), path[^1]);
        // Points is true for a blocked cell, so this fails if the path enters a wall.
        Assert.DoesNotContain(path, c => area.Data.Points[area.GetIndex(c.Item1, c.Item2)]);
        // (4, 1) and (0, 3) are the sole gaps in the two wall rows, so a valid path has to pass
        // both.
        Assert.Contains((4, 1), path);
        Assert.Contains((0, 3), path);
    }

    [Fact]
    public void CornersAreNotCut()
    {
        AStarArea area = mMap.Single(
            "..",
            "#.");
        // (0, 0) to (1, 1) diagonally would pass the wall at (0, 1): the path goes through (1, 0).
        List<int> slot = SearchRunner.Slot(area, area.GetIndex(0, 0), area.GetIndex(1, 1));
        Assert.Equal(new[] { (1, 0), (1, 1) }, Cells(area, slot));
    }

    [Fact]
    public void EnclosedStartMissesAfterOneExpansion()
    {
        AStarArea area = mMap.Single(
            "###..",
            "#.#..",
            "###..");
        // All eight neighbours of (1, 1) are walls, so nothing beyond the start is reached and the
        // slot holds no cells.
        Assert.Equal(new[] { 0, -1 }, SearchRunner.Slot(area, area.GetIndex(1, 1), area.GetIndex(4, 1)));
    }

    [Fact]
    public void UnreachableEndGivesThePathToTheNearestExpandedCell()
    {
        AStarArea area = mMap.Single(
            ".....",
            "...#.",
            "..#.#",
            "...#.");
        // (3, 2) is walled in on its four sides; its diagonal neighbours (squared distance 2) are the nearest
        // cells, since the corner rule keeps the search from stepping in diagonally.
        List<int> slot = SearchRunner.Slot(area, area.GetIndex(0, 0), area.GetIndex(3, 2));
        Assert.Equal(0, slot[0]);
        List<(int, int)> path = Cells(area, slot);
        Assert.NotEmpty(path);
        (int x, int y) last = path[^1];
        // Compares squared distance, so any of the diagonal neighbours will do: (2, 1) gives 1 + 1
        // = 2. The test does not fix which one the search picks.
        int d = (last.x - 3) * (last.x - 3) + (last.y - 2) * (last.y - 2);
        Assert.Equal(2, d);
    }

    [Fact]
    public void WalledEndWithARegionEndsAtTheFirstRegionCell()
    {
        AStarArea area = mMap.Single(
            ".....",
            "..#..",
            ".....");
        // The end (2, 1) is itself a wall, so the region of its four side neighbours stands in as
        // the goal. From (0, 1) the cell (1, 1) is one step away and ends the search.
        var region = new[] { new CellCoord(1, 1), new CellCoord(3, 1), new CellCoord(2, 0), new CellCoord(2, 2) };
        List<int> slot = SearchRunner.Slot(area, area.GetIndex(0, 1), area.GetIndex(2, 1), region: region);
        Assert.Equal(new[] { 1, area.GetIndex(1, 1), -1 }, slot);
    }

    [Fact]
    public void RegionCellUnderTheStartFootprintAnswersAtOnce()
    {
        AStarArea area = mMap.Single(MapFixture.Open(4, 4));
        // With sensitivity 2 the footprint at (1, 1) covers x and y from 1 to 2, which includes
        // region cell (2, 2). The answer is found with no steps, although the end (3, 3) is
        // further off.
        List<int> slot = SearchRunner.Slot(area, area.GetIndex(1, 1), area.GetIndex(3, 3), sensitivity: 2,
            region: new[] { new CellCoord(2, 2) });
        Assert.Equal(new[] { 1, -1 }, slot);
    }

    [Fact]
    public void WideFootprintKeepsClearOfWallsAndReachesPastTheEdge()
    {
        AStarArea area = mMap.Single(
            "......",
            "......",
            "..#...",
            "......");
        // A 2 × 2 footprint at (5, 3) hangs over the edge of the 6 × 4 grid, so the goal is
        // reachable just because cells off the grid do not block.
        List<int> slot = SearchRunner.Slot(area, area.GetIndex(0, 0), area.GetIndex(5, 3), sensitivity: 2);
        Assert.Equal(1, slot[0]);
        foreach ((int x, int y) in Cells(area, slot))
        {
            // The footprint grows from the path cell towards higher x and y, so each step is
            // checked over x to x + 1 and y to y + 1.
            for (int u = x; u < x + 2; u++)
            {
                for (int v = y; v < y + 2; v++)
                {
                    Assert.False(u == 2 && v == 2, $"footprint at ({x}, {y}) covers the wall");
                }
            }
        }
    }

    [Fact]
    public void SearchStopsAfterTheExpansionLimit()
    {
        AStarArea area = mMap.Single(MapFixture.Open(40, 1));
        // The goal is 39 steps away, far more than 10 expansions can cover. The same number also
        // bounds the slot, hence the check on its size.
        List<int> slot = SearchRunner.Slot(area, area.GetIndex(0, 0), area.GetIndex(39, 0), maxSearchCount: 10);
        Assert.Equal(0, slot[0]);
        Assert.True(slot.Count <= 10);
    }

    /// <summary>
    /// Length 4 leaves room for two cells, so steps 1 and 2 are expected; length 2 holds just the
    /// flag and −1, so the expected range is empty.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(2)]
    public void PathLongerThanTheSlotKeepsTheStepsNearTheStart(int slotLength)
    {
        // A straight corridor: 9 steps found within 10 expansions, but only slotLength − 2 fit.
        AStarArea area = mMap.Single(MapFixture.Open(10, 1));
        var result = new List<int>();
        List<int> slot = SearchRunner.Slot(area, area.GetIndex(0, 0), area.GetIndex(9, 0), maxSearchCount: slotLength);
        Assert.Equal(0, slot[0]);
        Assert.Equal(-1, slot[^1]);
        Assert.True(slot.Count <= slotLength);
        result.AddRange(Cells(area, slot).Select(c => c.Item1));
        Assert.Equal(Enumerable.Range(1, slotLength - 2), result);
    }

    [Fact]
    public void ExactFitIsStillAFoundPath()
    {
        AStarArea area = mMap.Single(MapFixture.Open(4, 1));
        // 3 steps need flag + 3 cells + −1 = 5 ints.
        Assert.Equal(new[] { 1, 3, 2, 1, -1 }, SearchRunner.Slot(area, 0, 3, maxSearchCount: 5));
    }

    [Fact]
    public void FirstParentIsKeptEvenWhenABetterOneComesLater()
    {
        // Open cells are never re-scored, so a path may take a detour; it must still be walkable.
        AStarArea area = mMap.Single(
            "........",
            ".######.",
            "........");
        List<int> slot = SearchRunner.Slot(area, area.GetIndex(0, 1), area.GetIndex(7, 1));
        Assert.Equal(1, slot[0]);
        List<(int, int)> path = Cells(area, slot);
        // Starts from the start cell, which Cells leaves out, so the first listed step is checked
        // as well. Each step may move at most one cell along each axis; the path's length is
        // deliberately not checked.
        var previous = (0, 1);
        foreach (var cell in path)
        {
            Assert.True(System.Math.Abs(cell.Item1 - previous.Item1) <= 1 && System.Math.Abs(cell.Item2 - previous.Item2) <= 1);
            previous = cell;
        }
    }
}
