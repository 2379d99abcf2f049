/*
 * Exercises moving agents on small text maps: placement, walking, bumping, giving up, stopping,
 * disabling, destruction and crossing between areas. A test loads a map through the fixture,
 * places an agent, gives it an order with SetDestination and then steps the engine until a
 * condition holds or the step budget runs out. In the maps a character is one cell, '#' is a wall,
 * and the first string is the row at the lowest z. An agent marks the cells it stands on as taken,
 * so many checks read occupancy from the area as well as state from the agent.
 */
using System.Collections.Generic;
using System.Numerics;
using PathFinding.Tests.Support;
using QEL.AStar;

namespace PathFinding.Tests;

public sealed class AgentTests : System.IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so agents and maps are not
    /// carried over through this field.
    /// </summary>
    private readonly MapFixture mMap = new();

    public void Dispose() => mMap.Dispose();

    [Fact]
    public void AgentWalksToItsDestinationAndMovesItsFootprint()
    {
        // The wall fills x = 1 to 6 of the middle row, so the way from (0, 1) to (7, 1) has to go
        // round through the first or last row.
        AStarArea area = mMap.Single(
            "........",
            ".######.",
            "........");
        AStarAgent agent = mMap.Agent(new Vector3(0.5f, 0, 1.5f));
        int start = agent.CurrentIndex;
        agent.SetDestination(new Vector3(7.5f, 0, 1.5f), null, false);
        // The task exists as soon as the order is given, before any engine step.
        Assert.True(agent.IsInTask);
        Assert.True(mMap.StepUntil(() => agent.IsArrive));
        Assert.False(agent.IsInTask);
        Assert.Equal(new Vector3(7.5f, 0, 1.5f), agent.Transform.Position);
        Assert.Equal(area.GetIndex(7, 1), agent.CurrentIndex);
        Assert.Same(agent, area.GetNpcByIndex(area.GetIndex(7, 1)));
        // A cell under an agent does not count as free, so this proves the start cell was given
        // back on leaving.
        Assert.True(area.IsPointIsNotWall(start));
    }

    /// <summary>
    /// The expected sides match rounding half to even with a minimum of 1: 0.5 rounds to 0 and is
    /// raised to 1, 1.5 and 2.5 both give 2, and 3.5 gives 4. Rounding halves upward would break
    /// the 2.5 case.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(0.1f, 1)]
    public void RadiusGivesTheFootprintSide(float radius, int sensitivity)
    {
        mMap.Single(MapFixture.Open(10, 10));
        Assert.Equal(sensitivity, mMap.Agent(new Vector3(5, 0, 5), radius).Sensitivity);
    }

    [Fact]
    public void PuttingAnAgentOnAMapMovesItOffWalls()
    {
        AStarArea area = mMap.Single(
            "#..",
            "#..",
            "...");
        AStarAgent agent = mMap.Agent(new Vector3(0.5f, 0, 0.5f));
        Assert.Equal(area.GetIndex(1, 0), agent.CurrentIndex); // (0, 1) is searched first but walled
        // The agent is moved to the centre of the cell found, not just given a new index.
        Assert.Equal(new Vector3(1.5f, 0, 0.5f), agent.Transform.Position);
        Assert.Equal(MapFixture.MapId, agent.MapID);
    }

    [Fact]
    public void AMapIdOfZeroOrAMapNotLoadedLeavesTheAgentOff()
    {
        mMap.Single(MapFixture.Open(3, 3));
        var go = new Engine.GameObject("agent");
        AStarAgent agent = go.AddComponent<AStarAgent>();
        agent.SetCurMap(0);
        Assert.Equal(0, agent.CurrentAreaId);
        // An id with no loaded map is logged and leaves MapID at 0, so the order below also finds
        // no map, logs its own error and starts no task.
        agent.SetCurMap(99);
        Assert.Equal(0, agent.MapID);
        Assert.Contains(mMap.Log.Errors, e => e.Contains("未初始化地图数据"));
        agent.SetDestination(Vector3.One, null, false);
        Assert.Contains(mMap.Log.Errors, e => e.Contains("未指定地图数据"));
        Assert.False(agent.IsInTask);
    }

    [Fact]
    public void NoFreePlaceOnTheMapKeepsTheAgentWhereItIs()
    {
        mMap.Single("##", "##");
        AStarAgent agent = mMap.Agent(new Vector3(1.2f, 0, 1.2f));
        // With no cell to go to, the position is not even snapped to a cell centre: 1.2 stays 1.2.
        Assert.Equal(new Vector3(1.2f, 0, 1.2f), agent.Transform.Position);
        Assert.Contains(mMap.Log.Errors, e => e.Contains("no free place"));
    }

    [Fact]
    public void OrderToItsOwnCellWithARegionArrivesAtOnce()
    {
        AStarArea area = mMap.Single(MapFixture.Open(4, 4));
        AStarAgent agent = mMap.Agent(new Vector3(1.5f, 0, 1.5f));
        // The region holds the agent's own cell (1, 1), so the order is already fulfilled and a
        // single step is enough to report arrival.
        agent.SetDestination(new Vector3(1.5f, 0, 1.5f), new List<CellCoord> { new(1, 1) }, false);
        mMap.Step();
        Assert.True(agent.IsArrive);
        Assert.False(agent.IsInTask);
    }

    [Fact]
    public void OrderToItsOwnCellWithoutARegionWalksToTheExactPoint()
    {
        mMap.Single(MapFixture.Open(4, 4));
        AStarAgent agent = mMap.Agent(new Vector3(1.5f, 0, 1.5f));
        // The target lies in the same cell (1, 1) as the agent, but with no region given the agent
        // must still walk to the exact point rather than stop at the cell centre.
        agent.SetDestination(new Vector3(1.8f, 0, 1.2f), null, false);
        Assert.True(mMap.StepUntil(() => agent.IsArrive, 200));
        Assert.Equal(new Vector3(1.8f, 0, 1.2f), agent.Transform.Position);
    }

    [Fact]
    public void BlockedByARestingAgentBumpsWaitsAndPlansAgain()
    {
        AStarArea area = mMap.Single(
            "..........",
            "..........");
        AStarAgent walker = mMap.Agent(new Vector3(0.5f, 0, 0.5f), speed: 2f);
        int bumps = 0;
        walker.OnBump += () => bumps++;
        walker.SetDestination(new Vector3(9.5f, 0, 0.5f), null, false);
        // One step lets the walker search its path and start moving while the row is still empty.
        mMap.Step();
        Assert.True(walker.IsMotion);

        // An agent steps into the walker's path after the path was searched.
        AStarAgent resting = mMap.Agent(new Vector3(3.5f, 0, 0.5f));
        int restingBumps = 0;
        resting.OnBump += () => restingBumps++;
        Assert.True(mMap.StepUntil(() => bumps > 0, 300));
        Assert.True(walker.IsSleeping);
        // The bump is raised on the agent that was walking, not on the one it ran into.
        Assert.Equal(0, restingBumps);

        // After the wait it plans round the resting agent and arrives.
        Assert.True(mMap.StepUntil(() => walker.IsArrive, 600));
        Assert.Equal(area.GetIndex(9, 0), walker.CurrentIndex);
    }

    [Fact]
    public void UnreachableDestinationIsGivenUpAfterThreeEmptyMisses()
    {
        // The walls close off the free cells x = 4 to 5, y = 2 to 3, so the target (5, 3) is a
        // free cell that no path reaches.
        mMap.Single(
            "......",
            "...###",
            "...#..",
            "...#..");
        AStarAgent agent = mMap.Agent(new Vector3(0.5f, 0, 0.5f));
        agent.SetDestination(new Vector3(5.5f, 0, 3.5f), null, false);
        var clogs = new List<int>();
        // The condition doubles as a sampler: it notes each new value of Clog while the agent is
        // being stepped. This is needed because the counter is back at 0 once the task is dropped,
        // so the 2 reached on the way would otherwise be lost.
        bool done = mMap.StepUntil(() =>
        {
            if (clogs.Count == 0 || clogs[^1] != agent.Clog)
            {
                clogs.Add(agent.Clog);
            }

            return !agent.IsInTask;
        }, 1000);
        Assert.True(done);
        Assert.False(agent.IsArrive);
        Assert.Contains(2, clogs);
        Assert.Equal(0, agent.Clog);
    }

    [Fact]
    public void MustReachKeepsTrying()
    {
        mMap.Single(
            "......",
            "...###",
            "...#..",
            "...#..");
        AStarAgent agent = mMap.Agent(new Vector3(0.5f, 0, 0.5f));
        agent.SetDestination(new Vector3(5.5f, 0, 3.5f), null, true);
        mMap.Host.StepFor(5);
        Assert.True(agent.IsInTask);
        // Same closed pocket as in the test above, but with the last argument true the counter
        // passes the point where the other order was dropped and the task stays alive.
        Assert.True(agent.Clog >= 3);
    }

    [Fact]
    public void StopFreezesTheAgentAndLaunchResumes()
    {
        mMap.Single(MapFixture.Open(10, 1));
        AStarAgent agent = mMap.Agent(new Vector3(0.5f, 0, 0.5f), speed: 2f);
        agent.SetDestination(new Vector3(9.5f, 0, 0.5f), null, false);
        mMap.Step(10);
        agent.Stop();
        // Taken after Stop, so sixty further steps must not shift the agent at all.
        Vector3 frozen = agent.Transform.Position;
        mMap.Step(60);
        Assert.Equal(frozen, agent.Transform.Position);
        Assert.False(agent.IsMotion);
        // No new order is given: Launch has to carry on towards the destination set before the
        // stop.
        agent.Launch();
        Assert.True(mMap.StepUntil(() => agent.IsArrive, 600));
    }

    [Fact]
    public void DisablingFreesTheCellsAndEnablingMarksThemAgain()
    {
        AStarArea area = mMap.Single(MapFixture.Open(4, 4));
        AStarAgent agent = mMap.Agent(new Vector3(2f, 0, 2f), radius: 1.5f);
        // Radius 1.5 gives a side of 2, and a footprint centred on (2, 2) covers x and y from 1 to
        // 2, which are these four cells.
        int[] cells = { area.GetIndex(1, 1), area.GetIndex(1, 2), area.GetIndex(2, 1), area.GetIndex(2, 2) };
        agent.Enabled = false;
        Assert.All(cells, c => Assert.True(area.IsPointIsNotWall(c)));
        Assert.True(agent.IsStop);
        agent.Enabled = true;
        Assert.All(cells, c => Assert.False(area.IsPointIsNotWall(c)));
        Assert.False(agent.IsStop);
    }

    [Fact]
    public void DestroyedAgentGivesBackItsCells()
    {
        AStarArea area = mMap.Single(MapFixture.Open(4, 4));
        AStarAgent agent = mMap.Agent(new Vector3(0.5f, 0, 0.5f));
        agent.SetDestination(new Vector3(3.5f, 0, 3.5f), null, false);
        // The agent is destroyed with its order still open. The steps that follow give any pending
        // work the chance to mark cells again, and the loop then looks at the whole grid rather
        // than just the start cell.
        Engine.EngineObject.DestroyImmediate(agent.GameObject);
        mMap.Step(3);
        for (int i = 0; i < area.Count; i++)
        {
            Assert.True(area.IsPointIsNotWall(i));
        }
    }

    [Fact]
    public void AgentWalksAcrossAreas()
    {
        AreaElement a = mMap.Element(1, Vector3.Zero, 1f, MapFixture.Open(4, 3));
        AreaElement b = mMap.Element(2, new Vector3(4, 0, 0), 1f, "....", ".##.", "....");
        AreaElement c = mMap.Element(3, new Vector3(8, 0, 0), 1f, MapFixture.Open(4, 3));
        // The links must be set before Bake. They are given in one direction only, 1 to 2 and 2 to
        // 3, which is enough for a walk that way.
        a.ConnectArea = new List<AreaElement> { b };
        b.ConnectArea = new List<AreaElement> { c };
        AStarMap map = mMap.Load(MapFixture.Bake(a, b, c));
        AStarAgent agent = mMap.Agent(new Vector3(0.5f, 0, 1.5f));
        agent.SetDestination(new Vector3(11.5f, 0, 1.5f), null, false);
        bool sawB = false;
        Assert.True(mMap.StepUntil(() =>
        {
            // Area 2 is only passed through, so it has to be caught during the walk; at arrival
            // the agent is already in area 3.
            sawB |= agent.CurrentAreaId == 2;
            return agent.IsArrive;
        }, 1200));
        Assert.True(sawB);
        Assert.Equal(3, agent.CurrentAreaId);
        Assert.Equal(new Vector3(11.5f, 0, 1.5f), agent.Transform.Position);
        // Area 3 starts at x = 8, so the world point (11.5, 1.5) is its local cell (3, 1).
        Assert.Same(agent, map.GetArea(3)!.GetNpcByIndex(map.GetArea(3)!.GetIndex(3, 1)));
        for (int i = 0; i < map.GetArea(1)!.Count; i++)
        {
            Assert.Null(map.GetArea(1)!.GetNpcByIndex(i));
        }
    }
}
