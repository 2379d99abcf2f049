/*
 * Queues path requests by area, one waiting mission per agent, and searches them in batches. For
 * each area with a queue, RunFrame calls Fill, RunBatch and Deliver in that order, and they share
 * the batch through the native arrays, m_NeedCompleteMission and m_CurDealCount. A mission's batch
 * position m ties everything together: its input is m_Dats[m], its goal cells are offset by m *
 * area.Count and its result slot starts at m * MaxSearchCount. The native arrays live from Awake
 * to OnDestroy.
 */
using System;
using System.Collections.Generic;
using Engine;
using Engine.Jobs;

namespace QEL.AStar;

/// <summary>
/// Collects path requests and, once per frame, searches them area by area in parallel jobs of eight,
/// waits for them within the frame and hands each result back to its agent.
/// </summary>
public class AStarMissionMgr : Behaviour
{
    public const int ScheduleAfterNumOfPaths = 256;
    public const int IterationsPerJob = 8;

    private const int DefaultMaxSearchCount = 1000;

    /// <summary>
    /// Goal cells of the whole batch in one set, each stored as m * area.Count + cell index so that
    /// missions do not mix. In an area of 100 cells, cell 7 of the third mission (m = 2) is stored
    /// as 207.
    /// </summary>
    private NativeHashSet<int> m_PointAround;
    private NativeArray<AStarCustomData> m_Dats;
    /// <summary>
    /// One slot of MaxSearchCount ints per mission: a flag (1 for found), then the path cells from
    /// the goal back towards the start, then -1. AStarMission.Complete reverses the cells into
    /// walking order.
    /// </summary>
    private NativeArray<int> m_Result;
    private NativeArray<int> m_Dir;
    private List<AStarMission> m_NeedCompleteMission = new();
    /// <summary>
    /// Holds the one mission per agent that still waits. Fill removes the entry before the search,
    /// so a request made during delivery becomes a new mission.
    /// </summary>
    private Dictionary<AStarAgent, AStarMission> m_AgentMissionDict = new();
    private Dictionary<AStarArea, List<AStarMission>> m_AreaMissionDict = new();

    // Areas in the order in which they first received a mission.
    private readonly List<AStarArea> m_AreaOrder = new();
    private int m_CurDealCount;

    public static AStarMissionMgr? Instance { get; private set; }

    public int MaxDealMissionCount { get; } = 1000;

    public int OneTimeDealMissionCount { get; private set; } = 64;

    public int MaxSearchCount { get; private set; } = DefaultMaxSearchCount;

    /// <summary>Missions waiting for a search, over all areas.</summary>
    public int WaitingCount => m_AgentMissionDict.Count;

    protected override void Awake()
    {
        m_Dir = new NativeArray<int>(8, Allocator.Persistent);
        // Read two by two, the values are the unit steps (0, 1), (0, -1), (1, 0) and (-1, 0).
        m_Dir[0] = 0;
        m_Dir[1] = 1;
        m_Dir[2] = 0;
        m_Dir[3] = -1;
        m_Dir[4] = 1;
        m_Dir[5] = 0;
        m_Dir[6] = -1;
        m_Dir[7] = 0;
        m_NeedCompleteMission = new List<AStarMission>();
        m_Dats = new NativeArray<AStarCustomData>(MaxDealMissionCount, Allocator.Persistent);
        m_PointAround = new NativeHashSet<int>(MaxDealMissionCount * 20, Allocator.Persistent);
        m_Result = new NativeArray<int>(MaxDealMissionCount * MaxSearchCount, Allocator.Persistent);
        m_AgentMissionDict = new Dictionary<AStarAgent, AStarMission>();
        m_AreaMissionDict = new Dictionary<AStarArea, List<AStarMission>>();
        m_CurDealCount = 0;
        Instance = this;
    }

    protected override void OnDestroy()
    {
        m_PointAround.Dispose();
        m_Dats.Dispose();
        m_Result.Dispose();
        m_Dir.Dispose();
        if (Instance == this)
        {
            Instance = null;
        }

        AStarMgr.Instance.DeInit();
    }

    public void SetOneTimeDealMissionCount(int count)
    {
        if (count > 0)
        {
            OneTimeDealMissionCount = Math.Min(count, MaxDealMissionCount);
        }
    }

    /// <summary>
    /// Sets the expansion limit of a search, which is also the length of a result slot (flag, cells, −1);
    /// values below 2 leave no room for a result and are refused. The result array grows at once when needed.
    /// </summary>
    public void SetMaxSearchCount(int count)
    {
        // The upper bound keeps MaxDealMissionCount * count within int: with 1000 missions the
        // largest accepted count is 2147483.
        if (count < 2 || count > int.MaxValue / MaxDealMissionCount)
        {
            Debug.LogErrorFormat("SetMaxSearchCount({0}) refused: the value must be at least 2", count);
            return;
        }

        MaxSearchCount = count;
        int needed = MaxDealMissionCount * count;
        // Before Awake there is no array to replace. A smaller count keeps the larger array and
        // only moves the slots closer together.
        if (m_Result.IsCreated && m_Result.Length < needed)
        {
            m_Result.Dispose();
            m_Result = new NativeArray<int>(needed, Allocator.Persistent);
        }
    }

    /// <summary>Requests the search of a leg for an agent; a waiting request of the same agent is replaced.</summary>
    public void AddMission(AStarArea area, AStarAgent agent, AStarTask tasks)
    {
        if (m_AgentMissionDict.TryGetValue(agent, out AStarMission? waiting))
        {
            waiting.Tasks = tasks;
            // In the same area the mission keeps its place in the queue; with a new area it leaves
            // the old queue and joins the end of the new one.
            if (waiting.Area == area)
            {
                return;
            }

            if (waiting.Area != null && m_AreaMissionDict.TryGetValue(waiting.Area, out List<AStarMission>? oldQueue))
            {
                oldQueue.Remove(waiting);
            }

            waiting.Area = area;
            QueueOf(area).Add(waiting);
            return;
        }

        AStarMission mission = AStarPool.MissionPool.Get();
        mission.Agent = agent;
        mission.Tasks = tasks;
        mission.Area = area;
        m_AgentMissionDict.Add(agent, mission);
        QueueOf(area).Add(mission);
    }

    private List<AStarMission> QueueOf(AStarArea area)
    {
        if (!m_AreaMissionDict.TryGetValue(area, out List<AStarMission>? queue))
        {
            queue = new List<AStarMission>();
            m_AreaMissionDict.Add(area, queue);
            m_AreaOrder.Add(area);
        }

        return queue;
    }

    protected override void Update() => RunFrame();

    /// <summary>The per-frame step: fill, search and deliver the batch of every area with waiting missions.</summary>
    public void RunFrame()
    {
        // An index loop tolerates areas that AddMission appends while results are delivered, where
        // a foreach would throw.
        for (int a = 0; a < m_AreaOrder.Count; a++)
        {
            AStarArea area = m_AreaOrder[a];
            List<AStarMission> queue = m_AreaMissionDict[area];
            if (queue.Count == 0)
            {
                continue;
            }

            if (!area.IsLoaded)
            {
                DropAll(queue);
                continue;
            }

            Fill(area, queue);
            RunBatch(area);
            Deliver();
        }
    }

    /// <summary>
    /// Moves missions from the head of the queue into the batch until OneTimeDealMissionCount is
    /// reached; the rest wait for a later frame. RunBatch resets the counter, so the limit holds
    /// per area and not for the frame as a whole.
    /// </summary>
    private void Fill(AStarArea area, List<AStarMission> queue)
    {
        int taken = 0;
        while (taken < queue.Count && m_CurDealCount < OneTimeDealMissionCount)
        {
            AStarMission mission = queue[taken++];
            AStarAgent agent = mission.Agent!;
            if (!m_AgentMissionDict.TryGetValue(agent, out AStarMission? current) || current != mission)
            {
                continue;
            }

            m_AgentMissionDict.Remove(agent);
            if (!EngineObject.IsAlive(agent))
            {
                mission.DeInit();
                continue;
            }

            int m = m_CurDealCount;
            mission.DefineCustomData(m * area.Count, m_PointAround);
            m_Dats[m] = mission.CustomData;
            m_NeedCompleteMission.Add(mission);
            m_CurDealCount++;
        }

        // Skipped entries and those of dead agents count as taken, so they leave the queue without
        // using up a batch slot.
        queue.RemoveRange(0, taken);
    }

    private void RunBatch(AStarArea area)
    {
        int n = m_CurDealCount;
        if (n == 0)
        {
            return;
        }

        // Rounded up: 20 missions give 27 / 8 = 3 jobs, starting at 0, 8 and 16, and the last one
        // covers only 4.
        int jobs = (n + IterationsPerJob - 1) / IterationsPerJob;
        var handles = new NativeList<JobHandle>(jobs, Allocator.TempJob);
        try
        {
            int total = 0;
            for (int i = 0; i < jobs; i++)
            {
                var job = new PathJob
                {
                    Result = m_Result,
                    PointsAround = m_PointAround,
                    Map = area.AreaPointData,
                    Dir = m_Dir,
                    CustomDats = m_Dats,
                    MaxSearchCount = MaxSearchCount,
                    MapSize = area.Count,
                    XLen = area.XGridNum,
                    YLen = area.YGridNum,
                    BaseIndex = IterationsPerJob * i,
                };
                int indices = Math.Min(IterationsPerJob, n - IterationsPerJob * i);
                handles.Add(job.Schedule(indices, 1));
                total += indices;
                // Starts queued jobs early in a large batch. At 8 missions per job the 33rd job
                // brings the total to 264, which triggers the call and leaves 8 to count on from.
                if (total > ScheduleAfterNumOfPaths)
                {
                    JobHandle.ScheduleBatchedJobs();
                    total %= ScheduleAfterNumOfPaths;
                }
            }

            JobHandle.CombineDependencies(handles).Complete();
        }
        catch (Exception e)
        {
            // A failed search must not leave the batch half delivered: every mission of it reads as a miss.
            Debug.LogException(e, this);
            // Jobs already scheduled could still write to m_Result, so they are completed before
            // the slots are overwritten.
            JobScheduler.CompleteAll();
            for (int m = 0; m < n; m++)
            {
                // Flag 0 followed by -1 reads as an empty path; these two entries are why a slot
                // needs at least 2 ints.
                m_Result[m * MaxSearchCount] = 0;
                m_Result[m * MaxSearchCount + 1] = -1;
            }
        }
        finally
        {
            handles.Dispose();
            m_CurDealCount = 0;
            // Stored cells are offset by batch position and area size, so leftovers would count as
            // goals in the next batch.
            m_PointAround.Clear();
        }
    }

    private void Deliver()
    {
        for (int k = 0; k < m_NeedCompleteMission.Count; k++)
        {
            m_NeedCompleteMission[k].Complete(m_Result, k * MaxSearchCount);
        }

        m_NeedCompleteMission.Clear();
    }

    /// <summary>
    /// Empties the queue of an area that is not loaded. The missions go back to the pool without
    /// Complete, so their agents get no SetPath call from them.
    /// </summary>
    private void DropAll(List<AStarMission> queue)
    {
        foreach (AStarMission mission in queue)
        {
            if (mission.Agent != null && m_AgentMissionDict.TryGetValue(mission.Agent, out AStarMission? current) && current == mission)
            {
                m_AgentMissionDict.Remove(mission.Agent);
                mission.DeInit();
            }
        }

        queue.Clear();
    }
}
