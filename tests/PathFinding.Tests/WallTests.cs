/*
 * Checks how walls set at run time share the grid with baked walls and standing agents. Each test
 * gets its own MapFixture, because xUnit creates a new instance of the class per test and disposes
 * it afterwards. Most tests load a single area with cells of size 1 at the origin, change walls by
 * rectangle, and compare single cells and the total from Walls. Rectangles are given as x, y,
 * width and height.
 */
using System.Collections.Generic;
using System.Numerics;
using PathFinding.Tests.Support;
using QEL.AStar;

namespace PathFinding.Tests;

public sealed class WallTests : System.IDisposable
{
    private readonly MapFixture mMap = new();

    public void Dispose() => mMap.Dispose();

    /// <summary>
    /// Counts every cell that cannot be walked on, whatever blocks it, so cells taken by agents add
    /// to the totals below.
    /// </summary>
    private static int Walls(AStarArea area)
    {
        int n = 0;
        for (int i = 0; i < area.Count; i++)
        {
            n += area.IsPointIsNotWall(i) ? 0 : 1;
        }

        return n;
    }

    [Fact]
    public void WallIsSetAndRemovedCellForCell()
    {
        AStarArea area = mMap.Single(MapFixture.Open(5, 5));
        area.SetRectWall(new CellRect(1, 1, 2, 3));
        Assert.Equal(6, Walls(area));
        // (2, 3) is the far corner of the rectangle, which spans x 1 to 2 and y 1 to 3.
        Assert.False(area.IsPointIsNotWall(area.GetIndex(2, 3)));
        area.RemoveRectWall(new CellRect(1, 1, 2, 3));
        Assert.Equal(0, Walls(area));
    }

    [Fact]
    public void A_cell_under_two_walls_frees_only_when_both_are_removed()
    {
        AStarArea area = mMap.Single(MapFixture.Open(6, 6));
        area.SetRectWall(new CellRect(1, 1, 3, 3));
        area.SetRectWall(new CellRect(3, 0, 2, 2));
        area.RemoveRectWall(new CellRect(1, 1, 3, 3));
        // (3, 1) is the one cell both rectangles cover. The second wall still holds it, so all 4
        // of that wall's cells remain.
        Assert.False(area.IsPointIsNotWall(area.GetIndex(3, 1)));
        Assert.Equal(4, Walls(area));

        area.RemoveRectWall(new CellRect(3, 0, 2, 2));
        Assert.Equal(0, Walls(area));
        // A cell no wall covers stays free when a removal comes anyway (the count does not go below zero).
        area.RemoveRectWall(new CellRect(0, 0, 2, 2));
        // Had the removal above left a count of −1, this wall would only raise it to 0 and the
        // cell would still read as free.
        area.SetRectWall(new CellRect(0, 0, 1, 1));
        Assert.Equal(1, Walls(area));
        area.RemoveRectWall(new CellRect(0, 0, 1, 1));
        Assert.Equal(0, Walls(area));
    }

    [Fact]
    public void RemovingAWallKeepsBakedWallsAndStandingAgents()
    {
        AStarArea area = mMap.Single(
            ".....",
            ".#...",
            ".....");
        AStarAgent agent = mMap.Agent(new Vector3(3.5f, 0, 1.5f));
        // The removal covers the whole grid although no wall was set at run time, so only the
        // baked wall at (1, 1) and the agent's cell should remain blocked.
        area.RemoveRectWall(new CellRect(0, 0, 5, 3));
        Assert.False(area.IsPointIsNotWall(area.GetIndex(1, 1)));
        Assert.False(area.IsPointIsNotWall(agent.CurrentIndex));
        Assert.Equal(2, Walls(area));
    }

    [Fact]
    public void WallsOffTheGridAreReportedAndDoNotWrap()
    {
        AStarArea area = mMap.Single(MapFixture.Open(3, 3));
        // Covers (0, 2) and (0, 3), and the second is off the grid. Its plain index would be 3 + 0
        // * 3 = 3, which is cell (1, 0), hence the check that this cell is still free.
        area.SetRectWall(new CellRect(0, 2, 1, 2));
        Assert.Equal(1, Walls(area));
        Assert.True(area.IsPointIsNotWall(area.GetIndex(1, 0)));
        Assert.Contains(mMap.Log.Errors, e => e.Contains("长度超出地图"));
    }

    [Fact]
    public void WallOverAnAgentMovesItToTheNearestFreeCell()
    {
        AStarArea area = mMap.Single(MapFixture.Open(5, 5));
        AStarAgent agent = mMap.Agent(new Vector3(2.5f, 0, 2.5f));
        int c = agent.CurrentIndex;
        area.SetRectWall(new CellRect(2, 2, 1, 2)); // covers c and c + 1
        // c + 1 is walled, so c − 1 is the first free cell breadth first.
        Assert.Equal(c - 1, agent.CurrentIndex);
        Assert.Equal(area.GetRealPosByIndex(c - 1, 1), agent.Transform.Position);
        Assert.Same(agent, area.GetNpcByIndex(c - 1));
        Assert.Null(area.GetNpcByIndex(c));
        // Two wall cells and the one cell the agent now stands on.
        Assert.Equal(3, Walls(area));
    }

    [Fact]
    public void WideAgentUnderAWallMovesOnceAndFreesItsOldCells()
    {
        AStarArea area = mMap.Single(MapFixture.Open(6, 6));
        // This radius gives a footprint of two by two cells, x 1 to 2 and y 1 to 2, centred on (2,
        // 2). CurrentIndex names its lowest cell.
        AStarAgent agent = mMap.Agent(new Vector3(2f, 0, 2f), radius: 1.5f);
        Assert.Equal(area.GetIndex(1, 1), agent.CurrentIndex);
        area.SetRectWall(new CellRect(1, 1, 2, 1)); // covers two of the agent's four cells

        // Its old footprint is given up first, so the footprint one row up, over two of its old cells, fits.
        Assert.Equal(area.GetIndex(1, 2), agent.CurrentIndex);
        // The new footprint spans x 1 to 2 and y 2 to 3, so its centre is (2, 3).
        Assert.Equal(new Vector3(2f, 0, 3f), agent.Transform.Position);
        // Two wall cells plus the agent's new footprint of four; nothing of the old footprint stays walled.
        Assert.Equal(6, Walls(area));
        // Looks the agent up from the grid side, to show that the cells and the agent agree on
        // where it stands.
        var occupied = new List<int>();
        for (int i = 0; i < area.Count; i++)
        {
            if (area.GetNpcByIndex(i) == agent)
            {
                occupied.Add(i);
            }
        }

        Assert.Equal(4, occupied.Count);
        Assert.DoesNotContain(area.GetIndex(1, 1), occupied);
        Assert.DoesNotContain(area.GetIndex(2, 1), occupied);
    }

    [Fact]
    public void AgentWithNoFreePlaceStaysAndEndsItsOrder()
    {
        AStarArea area = mMap.Single(
            "..",
            "..");
        AStarAgent agent = mMap.Agent(new Vector3(0.5f, 0, 0.5f));
        agent.SetDestination(new Vector3(1.5f, 0, 1.5f), null, false);
        Vector3 before = agent.Transform.Position;
        // Walls the entire grid while the agent has an order, so there is nowhere to move it.
        area.SetRectWall(new CellRect(0, 0, 2, 2));
        Assert.Equal(before, agent.Transform.Position);
        Assert.Equal(area.GetIndex(0, 0), agent.CurrentIndex);
        Assert.False(agent.IsInTask);
        Assert.Contains(mMap.Log.Errors, e => e.Contains("no free place"));
        // Runs some frames to show that no leftover movement from the ended order shifts the agent
        // later.
        mMap.Step(5);
        Assert.Equal(before, agent.Transform.Position);
    }

    [Fact]
    public void DisplacedAgentPlansItsOrderAgainAndArrives()
    {
        AStarArea area = mMap.Single(MapFixture.Open(8, 3));
        AStarAgent agent = mMap.Agent(new Vector3(0.5f, 0, 1.5f), speed: 2f);
        agent.SetDestination(new Vector3(7.5f, 0, 1.5f), null, false);
        mMap.Step(20);
        // Fills columns 0 to 3 over the full height, so the free cells that remain are all on the
        // goal's side.
        area.SetRectWall(new CellRect(0, 0, 4, 3));
        Assert.True(agent.IsInTask);
        Assert.True(mMap.StepUntil(() => agent.IsArrive, 600));
    }

    [Fact]
    public void MovingAnObjectIgnoresItsOwnCells()
    {
        AStarArea area = mMap.Single(MapFixture.Open(5, 3));
        var old = new CellRect(0, 0, 2, 2);
        area.SetRectWall(old);
        var moved = new CellRect(1, 0, 2, 2);
        // The two rectangles share column 1. Without naming the old one, the object's own cells
        // block the move.
        Assert.False(area.IsCanSetRect(moved));
        Assert.True(area.IsCanSetRect(old, moved));
        // (2, 1) lies in the new rectangle but outside the old one, so it is not excused.
        area.SetRectWall(new CellRect(2, 1, 1, 1));
        Assert.False(area.IsCanSetRect(old, moved));
        // On a grid 5 wide this rectangle reaches x = 5, which is off the map.
        Assert.False(area.IsCanSetRect(old, new CellRect(4, 0, 2, 1)));
    }

    [Fact]
    public void AgentCellsPassOnlyTheTestThatAllowsAgents()
    {
        AStarArea area = mMap.Single(MapFixture.Open(5, 3));
        mMap.Agent(new Vector3(2.5f, 0, 1.5f));
        // An empty old rectangle excuses no cell, so the two tests differ only in how they treat
        // the agent at (2, 1).
        var none = new CellRect(0, 0, 0, 0);
        var rect = new CellRect(1, 0, 3, 3);
        Assert.True(area.IsCanSetRectWithNoAgent(none, rect));
        Assert.False(area.IsCanSetRect(none, rect));
        area.SetRectWall(new CellRect(3, 2, 1, 1));
        Assert.False(area.IsCanSetRectWithNoAgent(none, rect));
    }

    [Fact]
    public void PlacingRectanglesChecksOnlyCellsOutsideTheOldOnes()
    {
        AStarArea area = mMap.Single(
            "...#",
            "....");
        var old = new List<CellRect> { new(0, 0, 2, 1) };
        area.SetRectWallArray(old);
        Assert.True(area.CanPlaceRectArray(old, old));
        // Of these four cells, (1, 0) belongs to the old rectangle and the other three are free.
        Assert.True(area.CanPlaceRectArray(old, new List<CellRect> { new(1, 0, 2, 2) }));
        // Fails on the baked wall at (3, 0), which the old rectangle does not cover.
        Assert.False(area.CanPlaceRectArray(old, new List<CellRect> { new(2, 0, 2, 1) }));
        Assert.False(area.CanPlaceRectArray(old, new List<CellRect> { new(0, 1, 1, 2) })); // (0, 2) is off the grid
        area.RemoveRectWallArray(old);
        Assert.Equal(1, Walls(area));
    }
}
