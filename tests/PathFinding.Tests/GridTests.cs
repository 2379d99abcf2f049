/*
 * Pins down the grid arithmetic of a single area: conversion between cells, indexes and world
 * positions, footprints, step rules and the search for free places. Cells are stored column by
 * column, index = x * rows + y, so adding 1 to the top cell of a column gives the bottom cell of
 * the next. Many tests exist to show that footprints, rectangles and searches stop at that edge
 * instead of wrapping. Expected values are for cells of size 1, with the fixture's pivot as
 * origin.
 */
using System.Numerics;
using PathFinding.Tests.Support;
using QEL.AStar;

namespace PathFinding.Tests;

public sealed class GridTests : System.IDisposable
{
    private readonly MapFixture mMap = new();

    public void Dispose() => mMap.Dispose();

    [Fact]
    public void CellIndexRunsAlongColumns()
    {
        AStarArea area = mMap.Single(MapFixture.Open(4, 3));
        // Three rows to a column: 2 * 3 + 1 = 7.
        Assert.Equal(7, area.GetIndex(2, 1));
        area.GetXY(7, out int x, out int y);
        Assert.Equal((2, 1), (x, y));
        Assert.Equal(12, area.Count);
        Point p = area.AreaPointData[7];
        Assert.Equal((2, 1, -1, 1f), (p.X, p.Y, p.ParentIndex, p.Weight));
    }

    /// <summary>
    /// Positions off the grid go to the nearest cell: (50, 50) becomes (3, 2), index 3 * 3 + 2 =
    /// 11. With a side of 2 the position is the centre of the footprint, while the index names its
    /// lowest cell, hence the half-cell shift.
    /// </summary>
    [Theory]
    [InlineData(-5f, -5f, 1, 0)]
    [InlineData(50f, 50f, 1, 11)]
    [InlineData(2.0f, 2.0f, 2, 4)] // shifted by half a cell first: cell (1, 1)
    [InlineData(3.99f, 0.5f, 1, 9)]
    public void PositionsMapToClampedCells(float x, float z, int sensitivity, int expected)
    {
        AStarArea area = mMap.Single(MapFixture.Open(4, 3));
        Assert.Equal(expected, area.GetIndex(new Vector3(x, 0, z), sensitivity));
    }

    [Fact]
    public void MovingThePivotMovesTheMap()
    {
        AStarArea area = mMap.Single(MapFixture.Open(4, 3));
        // The pivot is moved after loading, so these checks fail if the world origin is copied
        // when the map is built.
        mMap.Pivot.Position = new Vector3(10, 2, 20);
        Assert.Equal(area.GetIndex(1, 1), area.GetIndex(new Vector3(11.5f, 0, 21.5f), 1));
        // The centre of a footprint of side 2 is the corner shared by its four cells: local (2,
        // 2), plus the pivot, is (12, 22). The height 2 comes from the pivot.
        Assert.Equal(new Vector3(12, 2, 22), area.GetRealPosByIndex(area.GetIndex(1, 1), 2));
        Assert.Equal(new Vector3(11.5f, 2, 21.5f), area.GetRealPosByXY(1, 1));
    }

    /// <summary>
    /// All four corners count as inside, so neighbouring areas that touch both claim the shared
    /// edge.
    /// </summary>
    [Fact]
    public void AreaEdgesBelongToTheArea()
    {
        AStarArea area = mMap.Single(MapFixture.Open(4, 3));
        Assert.True(area.IsPointInArea(new Vector3(0, 0, 0)));
        Assert.True(area.IsPointInArea(new Vector3(4, 0, 3)));
        Assert.True(area.IsPointInArea(new Vector3(0, 0, 3)));
        Assert.True(area.IsPointInArea(new Vector3(4, 0, 0)));
        Assert.False(area.IsPointInArea(new Vector3(4.01f, 0, 1)));
        Assert.Equal(0f, area.GetDistance(new Vector3(2, 0, 2)));
        // From (7, 7) the nearest point is the corner (4, 3), 3 away in x and 4 in z, so the
        // distance is 5.
        Assert.Equal(5f, area.GetDistance(new Vector3(7, 0, 7)));
    }

    [Fact]
    public void FootprintListLeavesOutCellsPastTheEdges()
    {
        AStarArea area = mMap.Single(MapFixture.Open(4, 3));
        Assert.Equal(new[] { 4, 5, 7, 8 }, area.GetIndexList(new Vector3(2, 0, 2), 2));
        // Origin clamped to the top row: the footprint's second row is off the grid, not in the next column.
        Assert.Equal(new[] { 11 }, area.GetIndexList(new Vector3(10, 0, 10), 2));
        // A side of 0 covers no cell and gives an empty list, not an error.
        Assert.Empty(area.GetIndexList(new Vector3(1, 0, 1), 0));
    }

    [Fact]
    public void AgentFootprintIsMarkedAndClearedAsOne()
    {
        AStarArea area = mMap.Single(MapFixture.Open(4, 4));
        AStarAgent agent = mMap.Agent(new Vector3(2, 0, 2), radius: 1.5f);
        Assert.Equal(2, agent.Sensitivity);
        int origin = area.GetIndex(1, 1);
        Assert.Equal(origin, agent.CurrentIndex);
        foreach (int cell in new[] { origin, area.GetIndex(1, 2), area.GetIndex(2, 1), area.GetIndex(2, 2) })
        {
            Assert.False(area.IsPointIsNotWall(cell));
            Assert.Same(agent, area.GetNpcByIndex(cell));
        }

        // Only the origin is passed; the agent supplies the side of 2, so the other three cells
        // are cleared with it. In a grid four rows high they are 5, 6, 9 and 10.
        area.SetPoint(origin, false, agent);
        Assert.All(new[] { 5, 6, 9, 10 }, c => Assert.True(area.IsPointIsNotWall(c)));
        Assert.Null(area.GetNpcByIndex(origin));
    }

    [Fact]
    public void SetPointOutsideTheGridIsReportedAndChangesNothing()
    {
        AStarArea area = mMap.Single(MapFixture.Open(4, 3));
        // Valid indexes run from 0 to 11, so 12 is the first one past the end. Both bad calls are
        // logged, and the loop shows that no other cell was marked instead.
        area.SetPoint(12, true, null);
        area.SetPoint(-1, true, null);
        Assert.Equal(2, System.Linq.Enumerable.Count(mMap.Log.Errors, e => e.Contains("长度超出地图1长度 12")));
        for (int i = 0; i < 12; i++)
        {
            Assert.True(area.IsPointIsNotWall(i));
        }
    }

    [Fact]
    public void FootprintAtTheTopOfAColumnDoesNotWrapIntoTheNext()
    {
        AStarArea area = mMap.Single(MapFixture.Open(3, 3));
        AStarAgent agent = mMap.Agent(new Vector3(0.5f, 0, 2.5f), radius: 1.5f);
        Assert.Equal(2, agent.Sensitivity);
        // A footprint from (0, 2) covers (0, 2) and (1, 2) only; (1, 0) and (2, 0) stay free.
        area.SetPoint(area.GetIndex(0, 2), true, agent);
        // By bare index, (0, 2) + 1 is (1, 0) and (1, 2) + 1 is (2, 0), the two cells a wrapping
        // footprint would mark.
        Assert.True(area.IsPointIsNotWall(area.GetIndex(1, 0)));
        Assert.True(area.IsPointIsNotWall(area.GetIndex(2, 0)));
        Assert.False(area.IsPointIsNotWall(area.GetIndex(1, 2)));
    }

    /// <summary>
    /// A diagonal step needs both cells beside the corner free: in the first case (1, 0) is walled
    /// and (0, 1) is free, and the step is still refused. The last case is the same rule towards
    /// the left, with (0, 0) as the blocking cell.
    /// </summary>
    [Theory]
    [InlineData(new[] { ".#", ".." }, 0, 0, 1, 1, false)] // diagonal with a wall beside the corner
    [InlineData(new[] { ".#", ".." }, 0, 0, 0, 1, true)] // straight step to the free side cell
    [InlineData(new[] { "..", ".." }, 0, 0, 1, 1, true)]
    [InlineData(new[] { "..", ".#" }, 0, 0, 1, 1, false)] // target is a wall
    [InlineData(new[] { "#.", ".." }, 1, 0, 0, 1, false)]
    public void SingleCellStepsFollowTheCornerRule(string[] rows, int cx, int cy, int nx, int ny, bool expected)
    {
        AStarArea area = mMap.Single(rows);
        Assert.Equal(expected, area.IsPointCanMove(area.GetIndex(cx, cy), area.GetIndex(nx, ny), 1));
    }

    [Fact]
    public void WideFootprintStepsIgnoreCellsPastTheFarEdges()
    {
        AStarArea area = mMap.Single("...#", "....", "....");
        // From (1, 0) to (2, 0) with S = 2: new cells (3, 0) (a wall) and (3, 1).
        Assert.False(area.IsPointCanMove(area.GetIndex(1, 0), area.GetIndex(2, 0), 2));
        // From (2, 1) to (3, 1): new cells (4, 1) and (4, 2) lie past the right edge and do not block.
        Assert.True(area.IsPointCanMove(area.GetIndex(2, 1), area.GetIndex(3, 1), 2));
        // From (0, 1) to (0, 2): (0, 3) and (1, 3) lie past the top; they are not the next column's bottom cells.
        AStarArea tall = mMap.Single("....", "....", ".#..");
        Assert.True(tall.IsPointCanMove(tall.GetIndex(0, 0), tall.GetIndex(0, 1), 1));
        AStarArea wrap = mMap.Single("##..", "....", "....");
        Assert.True(wrap.IsPointCanMove(wrap.GetIndex(2, 1), wrap.GetIndex(2, 2), 2));
    }

    [Fact]
    public void RectanglesAreTestedCellByCellWithoutWrapping()
    {
        AStarArea area = mMap.Single("...", "...", "...");
        Assert.True(area.IsCanSetRect(new CellRect(0, 0, 3, 3)));
        Assert.True(area.IsCanSetRect(new CellRect(2, 2, -2, -2)));
        // A rectangle of width 0 covers no cells, so its height of 5 is not held against it
        // although the grid has only three rows.
        Assert.True(area.IsCanSetRect(new CellRect(1, 1, 0, 5)));
        Assert.False(area.IsCanSetRect(new CellRect(0, 2, 1, 2))); // (0, 3) is off the grid, not (1, 0)
        Assert.False(area.IsCanSetRect(new CellRect(-1, 0, 2, 1)));
    }

    [Fact]
    public void FreePlaceSearchGoesBreadthFirstWithoutWrapping()
    {
        AStarArea area = mMap.Single(".#.", "###", "###");
        // The start cell is tested first, so a free start is its own answer.
        Assert.Equal(area.GetIndex(0, 0), area.FindRectNotWall(area.GetIndex(0, 0), 1, 1));
        // From (0, 2) the only free cells are (0, 0) and (2, 0); by index arithmetic (0, 2) + 1 would be (1, 0).
        Assert.Equal(area.GetIndex(0, 0), area.FindRectNotWall(area.GetIndex(0, 2), 1, 1));
        // Walled cells do not stop the search, which gets from (0, 2) to (0, 0) through them. No
        // two free cells lie side by side, so a place two wide is not found and the result is -1.
        Assert.Equal(-1, area.FindRectNotWall(area.GetIndex(0, 2), 2, 1));

        AStarArea walls = mMap.Single("##", "##");
        Assert.Equal(-1, walls.FindRectNotWall(0, 1, 1));
    }

    [Fact]
    public void NeighbourOrderIsUpDownRightLeft()
    {
        AStarArea area = mMap.Single("...", "...", "...");
        // Walling the centre makes the start fail, so the first free neighbour visited is
        // returned: up, towards greater y. Once that cell is walled too, the answer moves to the
        // next direction, down.
        area.SetRectWall(new CellRect(1, 1, 1, 1));
        Assert.Equal(area.GetIndex(1, 2), area.FindRectNotWall(area.GetIndex(1, 1), 1, 1));
        area.SetRectWall(new CellRect(1, 2, 1, 1));
        Assert.Equal(area.GetIndex(1, 0), area.FindRectNotWall(area.GetIndex(1, 1), 1, 1));
    }
}
