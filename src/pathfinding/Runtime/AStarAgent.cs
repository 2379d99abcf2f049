/*
 * Carries a walking order from planning to arrival on a grid map shared with other agents.
 * SetCurMap must first place the agent in an area; SetDestination then queues one task per leg and
 * requests a path for the first. The mission manager answers through SetPath, Update and Move walk
 * the path, and OnMoveEnd requests the next leg or ends the order. m_CurArea and m_CurPointIndex
 * together name the cells the agent has claimed, so they change only along with the claim. m_Sleep
 * and m_IsMoveEnd decide whether Update waits, walks or plans again.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine;

namespace QEL.AStar;

/// <summary>
/// An object that walks on a path-finding map. It plans its route as legs, requests each leg's path from
/// the mission manager, walks the path cell by cell (claiming each cell before it moves into it), waits when
/// the next cell is taken, and gives up after repeated searches that lead nowhere.
/// </summary>
public class AStarAgent : Behaviour
{
    private const float PlanRetryWait = 0.5f;

    public float Speed = 1f;
    public float Radius = 0.5f;

    private int m_Sensitivity = 1;
    private bool m_Sleep;
    private float m_MaxSleepTime = 0.5f;
    private float m_CurSleepTime;
    private Vector3 m_NextPosition;
    private Vector3 m_CurDestination;
    private AStarArea? m_CurArea;
    /// <summary>
    /// Index into the current task's path of the cell being walked to; it equals or passes the
    /// path's length while the agent heads for the leg's exact destination.
    /// </summary>
    private int m_NextIndex;
    private bool m_IsStop;
    /// <summary>
    /// True while there is no path to walk, including the time between a request and its answer.
    /// </summary>
    private bool m_IsMoveEnd = true;
    /// <summary>
    /// Legs whose path has not been accepted yet, the requested one at the head. SetPath removes
    /// it, so an empty queue during a walk means the last leg.
    /// </summary>
    private Queue<AStarTask>? m_Tasks;
    /// <summary>
    /// The claimed cell in m_CurArea, or -1 when there is none.
    /// </summary>
    private int m_CurPointIndex = -1;
    private int m_MapId;
    /// <summary>
    /// The leg being walked. The agent owns it after SetPath and releases it to the pool when
    /// another replaces it.
    /// </summary>
    private AStarTask? m_CurTask;
    /// <summary>
    /// Counts searches in a row that gave no path at all; a path with at least one cell resets it.
    /// </summary>
    private int m_Clog;
    private int m_MaxClogTime = 3;
    private bool m_IsArrive;
    private bool m_IsMustReach;
    private bool m_IsNotFind;
    private bool m_IsInTask;
    private List<CellCoord>? m_CurPointsAround;

    /// <summary>Raised when the agent is blocked by an agent that is resting.</summary>
    public event Action? OnBump;

    public int Sensitivity => m_Sensitivity;

    public bool IsStop => m_IsStop;

    public bool IsArrive => m_IsArrive;

    public bool IsNotFind => m_IsNotFind;

    public bool IsInTask => m_IsInTask;

    public int Clog => m_Clog;

    public int MapID => m_MapId;

    public int CurrentIndex => m_CurPointIndex;

    public int CurrentAreaId => m_CurArea?.ID ?? 0;

    public AStarArea? CurrentArea => m_CurArea;

    public bool IsMotion => !m_Sleep && !m_IsStop && !m_IsMoveEnd;

    /// <summary>The agent is waiting (after a miss or at a taken cell).</summary>
    public bool IsSleeping => m_Sleep;

    public int MaxClogTime => m_MaxClogTime;

    protected override void Awake()
    {
        m_Clog = 0;
        m_Sleep = false;
        m_IsStop = false;
        m_IsMustReach = false;
        m_IsNotFind = false;
        m_IsMoveEnd = true;
    }

    protected override void OnEnable()
    {
        m_IsStop = false;
        // OnDisable frees the cells but keeps the index, so the same place can be claimed again
        // here.
        if (m_CurPointIndex != -1 && m_CurArea != null)
        {
            m_CurArea.SetPoint(m_CurPointIndex, true, this);
        }
    }

    protected override void OnDisable()
    {
        m_IsStop = true;
        ClearFootprint();
    }

    protected override void OnDestroy()
    {
        if (m_Tasks != null)
        {
            AStarPool.TaskQueuePool.Release(m_Tasks);
            m_Tasks = null;
        }

        ClearFootprint();
    }

    private void ClearFootprint()
    {
        if (m_CurPointIndex != -1 && m_CurArea != null)
        {
            m_CurArea.SetPoint(m_CurPointIndex, false, this);
        }
    }

    public void Stop() => m_IsStop = true;

    public void Launch() => m_IsStop = false;

    /// <summary>
    /// Cells are numbered column by column: with 10 rows, cell X 2, Y 3 gives 3 + 2 * 10 = 23.
    /// Without an area the result is 0, which is also the index of the first cell.
    /// </summary>
    public int GetPointIndex(CellCoord cell) => m_CurArea == null ? 0 : cell.Y + cell.X * m_CurArea.YGridNum;

    public List<int> GetPointIndexList(Vector3 position) =>
        m_CurArea == null ? new List<int>() : m_CurArea.GetIndexList(position, m_Sensitivity);

    private static int SensitivityFor(float radius, float gridSize)
    {
        // Turns the radius into a footprint size in cells, with halves going to the even number:
        // 1.25 / 0.5 = 2.5 gives 2, and 1.75 / 0.5 = 3.5 gives 4.
        float ratio = MathF.Round(radius / gridSize, MidpointRounding.ToEven);
        // Written as a negation so that NaN, for which every comparison is false, also ends up as
        // 1.
        if (!(ratio >= 2f))
        {
            return 1;
        }

        return ratio > 1 << 16 ? 1 << 16 : (int)ratio;
    }

    /// <summary>Puts the agent on a loaded map, on the nearest free footprint around its position.</summary>
    public void SetCurMap(int mapId)
    {
        if (mapId == m_MapId)
        {
            return;
        }

        AStarMap? map = AStarMgr.Instance.GetMapAreaMgr(mapId);
        AStarArea? area = map?.GetPositionArea(Transform.Position, out _);
        if (area == null)
        {
            Debug.LogError("未初始化地图数据", this);
            return;
        }

        int s = SensitivityFor(Radius, area.GridSize);
        int i = area.GetIndex(Transform.Position, s);
        int f = area.FindRectNotWall(i, s, s);
        // Even without a free place the agent joins the area below, at its present position.
        if (f == -1)
        {
            Debug.LogErrorFormat("agent {0}: no free place on map {1}; it stays where it is", Name, mapId);
        }
        else if (f != i)
        {
            Transform.Position = area.GetRealPosByIndex(f, s);
        }

        SetCurArea(area, Transform.Position);
        m_MapId = mapId;
    }

    /// <summary>Moves the agent at once; the order it carries out (if any) goes on from there.</summary>
    public void SetPosition(Vector3 pos)
    {
        m_Clog = 0;
        m_Sleep = false;
        m_IsStop = false;
        m_IsMustReach = false;
        m_IsNotFind = false;
        m_IsMoveEnd = true;
        Transform.Position = pos;

        AStarArea? area = AStarMgr.Instance.GetMapAreaMgr(m_MapId)?.GetPositionArea(pos, out _);
        if (area == null)
        {
            return;
        }

        if (area != m_CurArea)
        {
            SetCurArea(area, pos);
            return;
        }

        // SetCurArea does nothing for the area the agent is already in, so a move within it frees
        // and claims the cells here.
        ClearFootprint();
        m_Sensitivity = SensitivityFor(Radius, area.GridSize);
        m_CurPointIndex = area.GetIndex(pos, m_Sensitivity);
        area.SetPoint(m_CurPointIndex, true, this);
    }

    /// <summary>Starts an order: walk to the position (or into the goal region); mustReach never gives up.</summary>
    public void SetDestination(Vector3 position, List<CellCoord>? pointAround, bool mustReach)
    {
        AStarArea? area = m_CurArea;
        if (area == null)
        {
            Debug.LogError("未指定地图数据", this);
            return;
        }

        m_IsArrive = false;
        m_Sleep = false;
        m_CurDestination = position;
        m_CurPointsAround = pointAround;
        m_IsMustReach = mustReach;
        m_IsMoveEnd = true;
        m_IsNotFind = false;
        m_IsInTask = true;
        m_Clog = 0;

        // The claim is brought in line with the real position first, because the legs are planned
        // from m_CurPointIndex.
        SetCurPointIndex(area.GetIndex(Transform.Position, m_Sensitivity));
        m_Tasks ??= AStarPool.TaskQueuePool.Get();
        area.GetAreaTasks(Transform.Position, position, pointAround, m_CurPointIndex, m_Tasks);
        // Peek throws on an empty queue, so GetAreaTasks has to leave at least one leg. The task
        // stays queued until its path arrives, which lets SetPath recognise it.
        RequestPath(area, m_Tasks.Peek());
    }

    private void RequestPath(AStarArea area, AStarTask task)
    {
        AStarMissionMgr? manager = AStarMissionMgr.Instance;
        if (!IsAlive(manager))
        {
            Debug.LogError("no path-finding mission manager: call AStarMgr.Init first; the path request is dropped", this);
            return;
        }

        manager!.AddMission(area, this, task);
    }

    private void Replan(bool keepCount)
    {
        // SetDestination zeroes the miss count. Retries after a wait restore it, or the limit
        // would never be reached; the other callers start afresh.
        int clog = m_Clog;
        SetDestination(m_CurDestination, m_CurPointsAround, m_IsMustReach);
        if (keepCount)
        {
            m_Clog = clog;
        }
    }

    private void Sleep(float seconds)
    {
        m_Sleep = true;
        m_MaxSleepTime = seconds;
        m_CurSleepTime = 0f;
    }

    private bool HasGoalRegion => m_CurPointsAround != null && m_CurPointsAround.Count > 0;

    /// <summary>Receives the searched path of a leg (called by the mission manager).</summary>
    public void SetPath(AStarTask task)
    {
        AStarArea? area = m_CurArea;
        // Answers can arrive late. Only the task at the head of the queue, searched in the area
        // the agent is in now, is accepted; a path from a replaced order is ignored.
        if (area == null || m_Tasks == null || m_Tasks.Count == 0 || m_Tasks.Peek() != task || task.AreaId != area.ID)
        {
            return;
        }

        m_IsNotFind = !task.IsFind;
        m_Tasks.Dequeue();
        SetCurTask(task);

        if (!task.IsFind && task.Path.Count == 0)
        {
            m_Clog++;
            // With the limit at 3, the first and second miss wait half a second, after which
            // Update plans again, and the third ends the order. With m_IsMustReach the waiting
            // goes on without limit.
            if (m_Clog < m_MaxClogTime || m_IsMustReach)
            {
                Sleep(PlanRetryWait);
            }
            else
            {
                m_IsInTask = false;
                m_Clog = 0;
            }

            return;
        }

        // A failed search may still bring a partial path; it is walked like any other, and
        // OnMoveEnd plans again at its end.
        if (task.Path.Count > 0)
        {
            m_NextIndex = 0;
            m_Clog = 0;
            int first = task.Path[0];
            m_NextPosition = area.GetRealPosByIndex(first, m_Sensitivity);
            if (area.IsPointCanMove(m_CurPointIndex, first, m_Sensitivity))
            {
                SetCurPointIndex(first);
                Face(m_NextPosition);
                m_IsMoveEnd = false;
            }
            else
            {
                // m_IsMoveEnd is still true here, so after the random wait Update plans a new
                // route instead of trying this cell again.
                SetCurPointIndex(area.GetIndex(Transform.Position, m_Sensitivity));
                Sleep(Engine.Random.Range(0.1f, 0.5f));
            }

            return;
        }

        // The search succeeded with no cells to cross. On the last leg with a goal region that
        // counts as arrival; otherwise the agent walks straight to the leg's destination.
        m_NextPosition = task.Destination;
        if (m_Tasks.Count == 0 && HasGoalRegion)
        {
            m_IsArrive = true;
            m_IsInTask = false;
            Face(m_NextPosition);
            return;
        }

        Face(m_NextPosition);
        m_IsMoveEnd = false;
    }

    private void SetCurTask(AStarTask task)
    {
        // Comparing with the new task keeps the agent from releasing the one it is about to walk.
        if (m_CurTask != null && m_CurTask != task)
        {
            AStarPool.TaskPool.Release(m_CurTask);
        }

        m_CurTask = task;
    }

    private void SetCurPointIndex(int index)
    {
        if (index == m_CurPointIndex)
        {
            return;
        }

        // The old cells are freed before the new ones are claimed. Where a wide footprint overlaps
        // its former place, the other order would free cells just claimed.
        ClearFootprint();
        if (index != -1 && m_CurArea != null)
        {
            m_CurArea.SetPoint(index, true, this);
        }

        m_CurPointIndex = index;
    }

    private void SetCurArea(AStarArea area, Vector3 position)
    {
        if (area == m_CurArea)
        {
            return;
        }

        // Must run while m_CurArea and m_CurPointIndex still name the old place, and the
        // sensitivity must be renewed before GetIndex uses it, since grid sizes may differ between
        // areas.
        ClearFootprint();
        m_CurArea = area;
        m_Sensitivity = SensitivityFor(Radius, area.GridSize);
        m_CurPointIndex = area.GetIndex(position, m_Sensitivity);
        area.SetPoint(m_CurPointIndex, true, this);
    }

    private void Face(Vector3 point)
    {
        Vector3 delta = point - Transform.Position;
        // Normalizing a zero vector gives NaN components, so a point this close yields the zero
        // vector instead.
        Transform.Forward = delta.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(delta);
    }

    protected override void Update()
    {
        if (m_IsStop)
        {
            return;
        }

        if (m_Sleep)
        {
            m_CurSleepTime += Time.DeltaTime;
            if (m_CurSleepTime < m_MaxSleepTime)
            {
                return;
            }

            m_CurSleepTime = 0f;
            m_Sleep = false;
            // After a wait there are three cases: no path to walk means planning again, a next
            // cell that has become free is claimed and the walk goes on in this same update, and a
            // cell still taken also means planning again.
            if (m_IsMoveEnd)
            {
                Replan(true);
            }
            else if (m_CurArea != null && m_CurTask != null && m_NextIndex < m_CurTask.Path.Count
                && m_CurArea.IsPointCanMove(m_CurPointIndex, m_CurTask.Path[m_NextIndex], m_Sensitivity))
            {
                SetCurPointIndex(m_CurTask.Path[m_NextIndex]);
            }
            else
            {
                Replan(true);
            }

            if (m_Sleep || m_IsStop)
            {
                return;
            }
        }

        if (!m_IsMoveEnd)
        {
            Move();
        }
    }

    private void Move()
    {
        AStarArea? area = m_CurArea;
        AStarTask? task = m_CurTask;
        if (area == null || task == null)
        {
            m_IsMoveEnd = true;
            return;
        }

        if (Vector3.Distance(Transform.Position, m_NextPosition) < 0.01f)
        {
            m_NextIndex++;
            if (m_NextIndex < task.Path.Count)
            {
                int cell = task.Path[m_NextIndex];
                m_NextPosition = area.GetRealPosByIndex(cell, m_Sensitivity);
                Face(m_NextPosition);
                if (!area.IsPointCanMove(m_CurPointIndex, cell, m_Sensitivity))
                {
                    AStarAgent? other = area.GetNpcByIndex(cell);
                    // Only a blocker that is itself waiting, stopped or without a path raises the
                    // event; one that is walking may clear the cell by itself.
                    if (IsAlive(other) && other != this && (other!.m_Sleep || other.m_IsStop || other.m_IsMoveEnd))
                    {
                        OnBump?.Invoke();
                    }

                    // m_NextIndex and m_NextPosition already point at the taken cell, so Update
                    // can claim it after the wait and walk on without a new path.
                    SetCurPointIndex(area.GetIndex(Transform.Position, m_Sensitivity));
                    Sleep(Engine.Random.Range(0.1f, 0.5f));
                    return;
                }

                SetCurPointIndex(cell);
            }
            else
            {
                // The limit is a squared distance, so the two points must lie within about 0.00001
                // units of each other.
                bool atDestination = Vector3.DistanceSquared(m_NextPosition, task.Destination) < 9.9999994e-11f;
                // The walk ends at the last cell if the path was partial, if the last leg only had
                // to enter the goal region, or if that cell is the destination itself. Otherwise
                // the exact destination becomes one more point to walk to, and reaching it brings
                // the agent back here with atDestination true.
                if (!task.IsFind || (m_Tasks!.Count == 0 && HasGoalRegion) || atDestination)
                {
                    Transform.Position = m_NextPosition;
                    OnMoveEnd();
                    return;
                }

                if (m_Tasks.Count > 0)
                {
                    AStarArea? next = area.Map?.GetArea(m_Tasks.Peek().AreaId);
                    int entry = task.NextAreaStartPointId;
                    // The crossing is checked before stepping over: if the next area is gone or
                    // its entry cell has become a wall, the whole order is planned again from
                    // here.
                    if (next == null || !next.IsPointIsNotWall(entry))
                    {
                        Replan(false);
                        return;
                    }

                    // The cells in the next area are claimed before the agent walks there, and
                    // those in the old one are freed.
                    SetCurArea(next, task.Destination);
                }

                m_NextPosition = task.Destination;
                Face(m_NextPosition);
            }
        }

        Vector3 position = Transform.Position;
        Vector3 toNext = m_NextPosition - position;
        float remaining = toNext.Length();
        float step = Speed * Time.DeltaTime;
        // Landing on the point when the step would reach it prevents overshooting and a division
        // by zero. At speed 1 and 0.02 s, a remaining 0.015 ends on the point, while 0.5 shrinks
        // to 0.48.
        Transform.Position = remaining <= step ? m_NextPosition : position + toNext / remaining * step;
    }

    private void OnMoveEnd()
    {
        m_IsMoveEnd = true;
        // A partial path ends short of the goal, so the order starts over from the place reached.
        if (m_CurTask != null && !m_CurTask.IsFind)
        {
            Replan(false);
            return;
        }

        if (m_Tasks == null || m_Tasks.Count == 0)
        {
            m_IsArrive = true;
            m_IsInTask = false;
            if (m_CurPointsAround != null)
            {
                Face(m_CurDestination);
            }

            return;
        }

        AStarArea? next = m_CurArea?.Map?.GetArea(m_Tasks.Peek().AreaId);
        if (next == null)
        {
            Debug.LogErrorFormat("agent {0}: the next leg's area {1} is not loaded; the order ends", Name, m_Tasks.Peek().AreaId);
            m_IsInTask = false;
            return;
        }

        // Does nothing if Move already switched areas at the crossing; it is needed when the leg
        // ended exactly at its destination and that step was skipped.
        SetCurArea(next, Transform.Position);
        RequestPath(next, m_Tasks.Peek());
    }

    /// <summary>Puts the agent on another cell (a wall was set under it) and plans its order again from there.</summary>
    public void RemoveAndSetNewPoint(int index)
    {
        if (index != -1 && m_CurArea != null)
        {
            m_CurArea.SetPoint(index, true, this);
        }

        m_CurPointIndex = index;
        if (m_CurArea != null)
        {
            // The position has to follow the new cell before Replan, because SetDestination works
            // out the starting cell from it.
            Transform.Position = m_CurArea.GetRealPosByIndex(index, m_Sensitivity);
        }

        if (m_IsInTask)
        {
            Replan(false);
        }
    }

    /// <summary>
    /// No free place was found for the agent after a wall was set under it: it keeps its cell, and its order ends.
    /// </summary>
    internal void StayAndEndOrder(AStarArea area, int index)
    {
        if (area == m_CurArea && index != -1)
        {
            area.SetPoint(index, true, this);
        }

        Debug.LogErrorFormat("agent {0}: no free place in area {1}; it stays and its order ends", Name, area.ID);
        // With the queue empty, SetPath turns away an answer still under way, so the ended order
        // cannot start moving the agent again.
        m_Tasks?.Clear();
        m_IsInTask = false;
        m_IsArrive = false;
        m_IsMoveEnd = true;
        m_Sleep = false;
    }
}
