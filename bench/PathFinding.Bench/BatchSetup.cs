/*
 * Prepares the same path searches for two runners so that their frame times can be compared. The
 * constructor starts the host, loads one map and draws a start and an end for each agent, storing
 * each leg once as a mission task and once as input to a baseline job. A manager frame needs
 * AddMissions first and then ManagerFrame, while ParallelForFrame reuses its prepared jobs and
 * needs no queuing. The map manager, mission manager and worker count are reached through static
 * members, so dispose one setup before building the next.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Threading.Tasks;
using Engine;
using Engine.Jobs;
using QEL.AStar;

namespace PathFinding.Bench;

/// <summary>
/// Areas of the seeded 128 × 128 grid (25 % walls) side by side, 64 agents on each with a leg of up to
/// 20 cells each, searched once per frame by the mission manager, or by a plain Parallel.For over the same
/// searches, one area after another.
/// </summary>
public sealed class BatchSetup : IDisposable
{
    /// <summary>
    /// Sizes the per-area arrays and also bounds Parallel.For, which keeps each index handed to a
    /// baseline job inside its CustomDats.
    /// </summary>
    public const int MissionsPerArea = 64;

    private readonly HeadlessHost mHost;
    private readonly List<AStarArea> mAreas = new();
    private readonly List<AStarAgent[]> mAgents = new();
    /// <summary>
    /// Indexed [area][agent] like mAgents and mBaselineDats; the same pair of indices means the
    /// same leg in all three, so they must be filled together.
    /// </summary>
    private readonly List<AStarTask[]> mTasks = new();
    private readonly PathJob[] mBaselineJobs;
    private readonly NativeArray<int>[] mBaselineResults;
    private readonly NativeArray<AStarCustomData>[] mBaselineDats;
    private readonly NativeHashSet<int> mNoRegion;
    private readonly NativeArray<int> mDir;
    private readonly ParallelOptions mOptions;
    /// <summary>
    /// One delegate per area, built once in the constructor so that a measured frame does not
    /// allocate them again.
    /// </summary>
    private readonly Action<int>[] mBodies;

    public BatchSetup(int areaCount, int cores)
    {
        mHost = HeadlessHost.Start();
        // The calling thread counts as one of the cores, as it does in Parallel.For's degree of
        // parallelism: 4 cores give 3 workers here, and 1 core gives none.
        JobScheduler.SetWorkerCount(cores - 1);
        mOptions = new ParallelOptions { MaxDegreeOfParallelism = cores };
        AStarMgr.Instance.Init();

        Grids.Case grid = Grids.Make("random128");
        var areas = new Areas();
        for (int a = 0; a < areaCount; a++)
        {
            // Area ids start at 1 while the lists here count from 0, so index a goes with id a +
            // 1.
            var data = new AStarAreaData { XGridNum = grid.Width, YGridNum = grid.Height, X = grid.Width, Y = grid.Height, AreaId = a + 1 };
            data.Points.AddRange(grid.Walls);
            areas.AreasInfo.Add(new AreaInfo { AreaId = a + 1, Position = new Vector3(a * 200, 0, 0), AreaData = data });
        }

        AStarMgr.Instance.AddMap(1, areas, null);
        AStarMap map = AStarMgr.Instance.GetMapAreaMgr(1)!;
        // The fixed seed makes the draws repeat from run to run, so results for the same
        // parameters cover the same legs.
        var random = new System.Random(42);
        mDir = new NativeArray<int>(new[] { 0, 1, 0, -1, 1, 0, -1, 0 }, Allocator.Persistent);
        mNoRegion = new NativeHashSet<int>(16, Allocator.Persistent);
        mBaselineJobs = new PathJob[areaCount];
        mBaselineResults = new NativeArray<int>[areaCount];
        mBaselineDats = new NativeArray<AStarCustomData>[areaCount];
        mBodies = new Action<int>[areaCount];
        for (int a = 0; a < areaCount; a++)
        {
            AStarArea area = map.Areas[a];
            mAreas.Add(area);
            var agents = new AStarAgent[MissionsPerArea];
            var tasks = new AStarTask[MissionsPerArea];
            mBaselineDats[a] = new NativeArray<AStarCustomData>(MissionsPerArea, Allocator.Persistent);
            for (int i = 0; i < MissionsPerArea; i++)
            {
                int start = FreeCell(area, random, -1, 0);
                var go = new GameObject("agent");
                go.Transform.Position = area.GetRealPosByIndex(start, 1);
                AStarAgent agent = go.AddComponent<AStarAgent>();
                agent.SetCurMap(1);
                agents[i] = agent;
                // The end is drawn around the agent's own CurrentIndex, read after its position
                // and map are set, and the baseline entry below uses that same index as its start.
                int end = FreeCell(area, random, agent.CurrentIndex, 20);
                tasks[i] = new AStarTask
                {
                    StartPos = go.Transform.Position,
                    Destination = area.GetRealPosByIndex(end, 1),
                    AreaId = area.ID,
                };
                mBaselineDats[a][i] = new AStarCustomData(agent.CurrentIndex, end, 1);
            }

            mAgents.Add(agents);
            mTasks.Add(tasks);
            // Room for 64 × 1000 = 64,000 ints per area, where 1000 matches MaxSearchCount below;
            // change the two together.
            mBaselineResults[a] = new NativeArray<int>(MissionsPerArea * 1000, Allocator.Persistent);
            mBaselineJobs[a] = new PathJob
            {
                Result = mBaselineResults[a],
                PointsAround = mNoRegion,
                Map = area.AreaPointData,
                Dir = mDir,
                CustomDats = mBaselineDats[a],
                MaxSearchCount = 1000,
                MapSize = area.Count,
                XLen = area.XGridNum,
                YLen = area.YGridNum,
            };
            // A local declared inside the loop gives each delegate its own job. Capturing the loop
            // variable a instead would leave every delegate with its final value, areaCount, which
            // lies past the end of the array.
            PathJob job = mBaselineJobs[a];
            mBodies[a] = i => job.Execute(i);
        }
    }

    /// <summary>
    /// Draws cells until one is not a wall. A negative near means anywhere in the area and ignores
    /// radius; otherwise the cell comes from a square around near, which may yield near itself. The
    /// caller must make sure that a free cell exists in that range, because nothing else ends the
    /// loop.
    /// </summary>
    private static int FreeCell(AStarArea area, System.Random random, int near, int radius)
    {
        while (true)
        {
            int x, y;
            if (near < 0)
            {
                x = random.Next(area.XGridNum);
                y = random.Next(area.YGridNum);
            }
            else
            {
                area.GetXY(near, out int nx, out int ny);
                // Next excludes its upper bound, hence radius + 1. Clamping pulls draws beyond the
                // edge onto it: x = 5 with an offset of -12 becomes 0, not -7.
                x = Math.Clamp(nx + random.Next(-radius, radius + 1), 0, area.XGridNum - 1);
                y = Math.Clamp(ny + random.Next(-radius, radius + 1), 0, area.YGridNum - 1);
            }

            int index = area.GetIndex(x, y);
            if (area.IsPointIsNotWall(index))
            {
                return index;
            }
        }
    }

    /// <summary>Queues one leg per agent (not part of the measured step).</summary>
    public void AddMissions()
    {
        AStarMissionMgr manager = AStarMissionMgr.Instance!;
        for (int a = 0; a < mAreas.Count; a++)
        {
            AStarAgent[] agents = mAgents[a];
            AStarTask[] tasks = mTasks[a];
            for (int i = 0; i < agents.Length; i++)
            {
                manager.AddMission(mAreas[a], agents[i], tasks[i]);
            }
        }
    }

    /// <summary>The measured per-frame step: fill, schedule, wait and deliver.</summary>
    public void ManagerFrame() => AStarMissionMgr.Instance!.RunFrame();

    /// <summary>
    /// Each Parallel.For returns only when its 64 searches are done, so areas never overlap here
    /// and a frame costs the sum of their times.
    /// </summary>
    public void ParallelForFrame()
    {
        for (int a = 0; a < mBodies.Length; a++)
        {
            Parallel.For(0, MissionsPerArea, mOptions, mBodies[a]);
        }
    }

    /// <summary>
    /// Reads the mission tasks, so it reflects manager frames only; the baseline writes to its own
    /// result arrays and does not change this count.
    /// </summary>
    public int FoundCount()
    {
        int found = 0;
        foreach (AStarTask[] tasks in mTasks)
        {
            foreach (AStarTask task in tasks)
            {
                found += task.IsFind ? 1 : 0;
            }
        }

        return found;
    }

    public void Dispose()
    {
        for (int a = 0; a < mBaselineResults.Length; a++)
        {
            mBaselineResults[a].Dispose();
            mBaselineDats[a].Dispose();
        }

        mHost.Dispose();
        // The worker count is a static setting that would outlive this object, so it goes back to
        // one less than the processor count, with 0 as the floor on a single processor.
        JobScheduler.SetWorkerCount(Math.Max(0, Environment.ProcessorCount - 1));
    }
}
