/*
 * Drives the mission manager from queued request to written path. Leg takes a task from the pool
 * and fills it, AddMission queues it for an agent and an area, and RunFrame searches a batch and
 * writes IsFind and Path back to the task. Path runs in walking order, so its last element is the
 * cell reached. The fixture owns the map, the agents and the log, and Dispose tears it down after
 * each test case. The last tests cover the limits of the manager and its life after its root
 * object or the engine is reset.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine;
using Engine.Jobs;
using PathFinding.Tests.Support;
using QEL.AStar;

namespace PathFinding.Tests;

public sealed class MissionBatchingTests : System.IDisposable
{
    private readonly MapFixture mMap = new();

    public void Dispose() => mMap.Dispose();

    /// <summary>
    /// Fills in what a search needs. The caller still has to pass the same area to AddMission.
    /// </summary>
    private static AStarTask Leg(AStarArea area, Vector3 from, Vector3 to)
    {
        AStarTask task = AStarPool.TaskPool.Get();
        task.StartPos = from;
        task.Destination = to;
        task.AreaId = area.ID;
        return task;
    }

    /// <summary>
    /// With the batch size at 64, 70 agents in one area leave 6 waiting after the first frame,
    /// while 10 or 64 fit in one. The second frame empties the queue in each case.
    /// </summary>
    [Theory]
    [InlineData(70, 64, 6)]
    [InlineData(10, 10, 0)]
    [InlineData(64, 64, 0)]
    public void EachAreaGivesAtMostOneBatchPerFrame(int agents, int firstFrame, int left)
    {
        AStarArea area = mMap.Single(MapFixture.Open(20, 20));
        var tasks = new List<AStarTask>();
        for (int i = 0; i < agents; i++)
        {
            // Every other cell, so no agent walls another in.
            AStarAgent agent = mMap.Agent(new Vector3(i % 9 * 2 + 0.5f, 0, i / 9 * 2 + 0.5f));
            AStarTask task = Leg(area, agent.Transform.Position, new Vector3(19.5f, 0, 19.5f));
            tasks.Add(task);
            mMap.Missions.AddMission(area, agent, task);
        }

        Assert.Equal(agents, mMap.Missions.WaitingCount);
        mMap.Missions.RunFrame();
        Assert.Equal(left, mMap.Missions.WaitingCount);
        // Tasks still waiting keep IsFind false, so this counts the legs searched in the first
        // frame.
        Assert.Equal(firstFrame, tasks.Count(t => t.IsFind));
        Assert.All(tasks.Where(t => t.IsFind), t => Assert.Equal(area.GetIndex(19, 19), t.Path[^1]));
        mMap.Missions.RunFrame();
        Assert.Equal(0, mMap.Missions.WaitingCount);
        Assert.All(tasks, t => Assert.True(t.IsFind));
    }

    [Fact]
    public void ALaterRequestOfTheSameAgentReplacesItsLeg()
    {
        AStarArea area = mMap.Single(MapFixture.Open(8, 8));
        AStarAgent agent = mMap.Agent(new Vector3(0.5f, 0, 0.5f));
        AStarTask first = Leg(area, agent.Transform.Position, new Vector3(7.5f, 0, 0.5f));
        AStarTask second = Leg(area, agent.Transform.Position, new Vector3(0.5f, 0, 7.5f));
        mMap.Missions.AddMission(area, agent, first);
        mMap.Missions.AddMission(area, agent, second);
        // The queue holds one entry per agent: the second request takes the place of the first,
        // whose path then stays empty.
        Assert.Equal(1, mMap.Missions.WaitingCount);
        mMap.Missions.RunFrame();
        Assert.Empty(first.Path);
        Assert.Equal(area.GetIndex(0, 7), second.Path[^1]);
    }

    [Fact]
    public void ALaterRequestForAnotherAreaIsSearchedOnThatGrid()
    {
        AreaElement a = mMap.Element(1, Vector3.Zero, 1f, MapFixture.Open(5, 3));
        // Both grids are 5 × 3, so their cell indices match and a search on the wrong grid would
        // go unnoticed without the wall. B starts at z = 10, so z = 12.5 is its row 2.
        AreaElement b = mMap.Element(2, new Vector3(0, 0, 10), 1f, ".....", "####.", ".....");
        AStarMap map = mMap.Load(MapFixture.Bake(a, b));
        AStarArea areaA = map.GetArea(1)!;
        AStarArea areaB = map.GetArea(2)!;
        AStarAgent agent = mMap.Agent(new Vector3(0.5f, 0, 0.5f));
        AStarTask first = Leg(areaA, new Vector3(0.5f, 0, 2.5f), new Vector3(0.5f, 0, 0.5f));
        AStarTask second = Leg(areaB, new Vector3(0.5f, 0, 12.5f), new Vector3(0.5f, 0, 10.5f));
        mMap.Missions.AddMission(areaA, agent, first);
        mMap.Missions.AddMission(areaB, agent, second);
        mMap.Missions.RunFrame();
        Assert.True(second.IsFind);
        // On B's grid the way down from (0, 2) to (0, 0) goes round the wall row through (4, 1).
        Assert.Contains(areaB.GetIndex(4, 1), second.Path);
        Assert.Empty(first.Path);
    }

    [Fact]
    public void GoalRegionCellsOffTheGridDoNotStandForOtherCells()
    {
        AStarArea area = mMap.Single(MapFixture.Open(4, 4));
        AStarAgent agent = mMap.Agent(new Vector3(0.5f, 0, 0.5f));
        AStarTask task = Leg(area, agent.Transform.Position, new Vector3(3.5f, 0, 3.5f));
        // (0, 4) is past the top of column 0; by index arithmetic it would be (1, 0), next to the start.
        task.PointsAround = new List<CellCoord> { new(0, 4), new(3, 3) };
        mMap.Missions.AddMission(area, agent, task);
        mMap.Missions.RunFrame();
        Assert.True(task.IsFind);
        // Index (3, 3) is 3 × 4 + 3 = 15. Had (0, 4) been taken as index 4, the path would have
        // ended one step from the start.
        Assert.Equal(area.GetIndex(3, 3), task.Path[^1]);
    }

    [Fact]
    public void DestroyedAgentsAreNotSearchedAndTheirLegsNotWritten()
    {
        AStarArea area = mMap.Single(MapFixture.Open(6, 6));
        AStarAgent agent = mMap.Agent(new Vector3(0.5f, 0, 0.5f));
        AStarTask task = Leg(area, agent.Transform.Position, new Vector3(5.5f, 0, 5.5f));
        mMap.Missions.AddMission(area, agent, task);
        // Destroyed after queueing, so RunFrame meets a mission whose agent is gone. It must drop
        // the entry from the queue and leave the task's path empty.
        EngineObject.DestroyImmediate(agent.GameObject);
        mMap.Missions.RunFrame();
        Assert.Equal(0, mMap.Missions.WaitingCount);
        Assert.Empty(task.Path);
    }

    /// <summary>
    /// A slot is a found flag, then cells from the far end back to the start, then −1. So 1, 5, 9,
    /// −1 gives the path 9, 5. Whatever follows −1 is ignored, as with the two 7s, and a flag of 0
    /// can still come with a partial path, as in 0, 3, −1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 5, 9, -1 }, true, new[] { 9, 5 })]
    [InlineData(new[] { 0, -1, 7, 7 }, false, new int[0])]
    [InlineData(new[] { 0, 3, -1, 0 }, false, new[] { 3 })]
    public void ResultSlotsAreReadBackwards(int[] slot, bool found, int[] path)
    {
        AStarArea area = mMap.Single(MapFixture.Open(4, 4));
        AStarAgent agent = mMap.Agent(new Vector3(0.5f, 0, 0.5f));
        AStarMission mission = AStarPool.MissionPool.Get();
        mission.Agent = agent;
        mission.Area = area;
        mission.Tasks = Leg(area, Vector3.Zero, Vector3.One);
        // Kept in a local because Complete resets the mission, as the null Agent below shows.
        AStarTask task = mission.Tasks;
        var result = new NativeArray<int>(slot, Allocator.Persistent);
        mission.Complete(result, 0);
        Assert.Equal(found, task.IsFind);
        Assert.Equal(path, task.Path);
        Assert.Null(mission.Agent);
    }

    /// <summary>
    /// Zero and negative requests give 64, the batch size seen in the frame test; 5 is kept as it
    /// is, and 5000 is cut to 1000.
    /// </summary>
    [Theory]
    [InlineData(0, 64)]
    [InlineData(-3, 64)]
    [InlineData(5, 5)]
    [InlineData(5000, 1000)]
    public void OneTimeDealCountIsBounded(int requested, int expected)
    {
        mMap.Single(MapFixture.Open(2, 2));
        mMap.Missions.SetOneTimeDealMissionCount(requested);
        Assert.Equal(expected, mMap.Missions.OneTimeDealMissionCount);
    }

    /// <summary>
    /// A result slot needs at least its flag and its closing −1, which makes 2 the smallest usable
    /// limit. A refused value is not clamped: the limit stays at 1000 and an error is logged.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-10)]
    public void SearchLimitsBelowTwoAreRefused(int requested)
    {
        mMap.Single(MapFixture.Open(2, 2));
        mMap.Missions.SetMaxSearchCount(requested);
        Assert.Equal(1000, mMap.Missions.MaxSearchCount);
        Assert.Contains(mMap.Log.Errors, e => e.Contains("SetMaxSearchCount"));
    }

    [Fact]
    public void RaisingTheSearchLimitGrowsTheResultSlots()
    {
        // The grid is one cell high, so a cell's index equals its x and the expected paths are
        // plain number ranges.
        AStarArea area = mMap.Single(MapFixture.Open(1500, 1));
        AStarAgent agent = mMap.Agent(new Vector3(0.5f, 0, 0.5f));
        var far = new Vector3(1499.5f, 0, 0.5f);

        // 1499 steps do not fit a slot of 1000: the first 998 come back and the leg reads as not reached.
        AStarTask shortSlot = Leg(area, agent.Transform.Position, far);
        mMap.Missions.AddMission(area, agent, shortSlot);
        mMap.Missions.RunFrame();
        Assert.False(shortSlot.IsFind);
        Assert.Equal(Enumerable.Range(1, 998), shortSlot.Path);

        // The whole path needs 1499 cells plus the flag and −1, 1501 ints, which 2000 can hold.
        // The change has to reach the result storage as well as the search, or the second leg
        // would be cut like the first.
        mMap.Missions.SetMaxSearchCount(2000);
        AStarTask longSlot = Leg(area, agent.Transform.Position, far);
        mMap.Missions.AddMission(area, agent, longSlot);
        mMap.Missions.RunFrame();
        Assert.True(longSlot.IsFind);
        Assert.Equal(Enumerable.Range(1, 1499), longSlot.Path);
    }

    [Fact]
    public void DestroyingTheRootClearsTheManagerAndLaterRequestsAreLoggedNoOps()
    {
        mMap.Single(MapFixture.Open(4, 4));
        AStarAgent agent = mMap.Agent(new Vector3(0.5f, 0, 0.5f));
        // Destroying the root takes the mission manager and the loaded map with it, while
        // AStarMgr.Instance stays usable, so Init can build them again.
        EngineObject.DestroyImmediate(GameObject.Find("AStarRoot")!);
        Assert.Null(AStarMissionMgr.Instance);
        Assert.Null(AStarMgr.Instance.GetMapAreaMgr(MapFixture.MapId));

        agent.SetDestination(new Vector3(3.5f, 0, 3.5f), null, false);
        // The steps let the request run its course without a mission manager; it must end in a
        // logged error, not an exception.
        mMap.Step(3);
        Assert.Contains(mMap.Log.Errors, e => e.Contains("mission manager"));

        AStarMgr.Instance.Init();
        Assert.NotNull(AStarMissionMgr.Instance);
        Assert.NotNull(GameObject.Find("AStarRoot"));
    }

    [Fact]
    public void StartingAgainAfterAnEngineResetMakesANewRoot()
    {
        mMap.Single(MapFixture.Open(4, 4));
        // The arguments are read before Initialize runs, so the new engine state keeps the current
        // data paths.
        EngineRuntime.Initialize(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = Application.PersistentDataPath, PackagedDataPath = Application.PackagedDataPath, TemporaryCachePath = Application.TemporaryCachePath });
        Assert.Null(GameObject.Find("AStarRoot"));
        // AStarMgr outlives the engine's objects here, so Init must notice that its root is gone
        // and make a new one, with no maps carried over.
        AStarMgr.Instance.Init();
        Assert.NotNull(GameObject.Find("AStarRoot"));
        Assert.Empty(AStarMgr.Instance.Maps);
    }
}
