using System;
using System.Collections.Generic;
using System.Drawing;
using System.Numerics;
using Engine;
using Engine.Jobs;

namespace QEL.AStar;

/// <summary>
/// The run-time grid of one baked area: cells, walls, agent occupancy and the mapping between world
/// positions and cells. Cell index = x × YGridNum + y. A cell (x, y) belongs to the grid only when
/// 0 ≤ x &lt; XGridNum, 0 ≤ y &lt; YGridNum and its index is below the cell count; nothing wraps into the
/// next column. Main thread only.
/// </summary>
public partial class AStarArea
{
    // Neighbour steps of the free-place search, as (dx, dy): up, down, right, left.
    private static readonly int[] m_Dir = { 0, 1, 0, -1, 1, 0, -1, 0 };

    private Vector3 m_LocalPosition;
    private AStarAreaData m_AreaData = new();
    private float m_GridSize;
    private int m_AreaId;
    private NativeArray<Point> m_AreaPointData;
    private Transform? m_Pivot;
    private AStarMap? map;
    private Dictionary<int, AStarAgent> m_AgentsInArea = new();

    // How many SetRectWall rectangles cover each cell; kept apart from the baked flags so removing a wall can restore those.
    private byte[] m_RectWalls = Array.Empty<byte>();

    // Scratch of the breadth-first searches, reused between calls.
    private readonly Queue<int> m_SearchQueue = new();
    private int[] m_VisitStamp = Array.Empty<int>();
    private int m_VisitGeneration;

    public int ID => m_AreaId;

    public float GridSize => m_GridSize;

    public AStarAreaData Data => m_AreaData;

    public int MapID => map?.MapId ?? 0;

    public AStarMap? Map => map;

    public bool IsCityEditor => m_AreaData.IsCityEditor;

    public CellCoord CityEditorOffset => m_AreaData.CityEditorOffset;

    public NativeArray<Point> AreaPointData => m_AreaPointData;

    /// <summary>Number of cells (the length of the baked flags).</summary>
    public int Count => m_AreaPointData.Length;

    public int XGridNum => m_AreaData.XGridNum;

    public int YGridNum => m_AreaData.YGridNum;

    /// <summary>The pivot's current world position plus the area's offset.</summary>
    public Vector3 WorldPosition => (m_Pivot != null && !m_Pivot.IsDestroyed ? m_Pivot.Position : Vector3.Zero) + m_LocalPosition;

    internal Vector3 PivotPosition => m_Pivot != null && !m_Pivot.IsDestroyed ? m_Pivot.Position : Vector3.Zero;

    public void Init(AreaInfo areaInfo, Transform? pivot, AStarMap owner)
    {
        m_Pivot = pivot;
        map = owner;
        m_AreaId = areaInfo.AreaId;
        m_AreaData = areaInfo.AreaData;
        m_LocalPosition = areaInfo.Position;
        m_GridSize = m_AreaData.X / m_AreaData.XGridNum;

        List<bool> flags = m_AreaData.Points;
        int count = flags.Count;
        m_AreaPointData = new NativeArray<Point>(count, Allocator.Persistent);
        m_AgentsInArea = new Dictionary<int, AStarAgent>();
        m_RectWalls = new byte[count];
        int yLen = Math.Max(1, m_AreaData.YGridNum);
        for (int i = 0; i < count; i++)
        {
            m_AreaPointData[i] = new Point
            {
                X = i / yLen,
                Y = i % yLen,
                ParentIndex = -1,
                IsWall = flags[i],
                Weight = 1f,
            };
        }
    }

    public void DeInit()
    {
        m_AreaPointData.Dispose();
        m_AgentsInArea.Clear();
        m_RectWalls = Array.Empty<byte>();
    }

    public bool IsLoaded => m_AreaPointData.IsCreated;

    public int GetIndex(int x, int y) => y + x * m_AreaData.YGridNum;

    public void GetXY(int index, out int x, out int y)
    {
        int yLen = m_AreaData.YGridNum;
        x = index / yLen;
        y = index % yLen;
    }

    /// <summary>True when (x, y) is a cell of this grid.</summary>
    public bool IsInGrid(int x, int y)
    {
        if (x < 0 || y < 0 || x >= m_AreaData.XGridNum || y >= m_AreaData.YGridNum)
        {
            return false;
        }

        return y + x * m_AreaData.YGridNum < m_AreaPointData.Length;
    }

    /// <summary>True when the index names a cell of this grid.</summary>
    public bool IsIndexInGrid(int index) => index >= 0 && index < m_AreaPointData.Length;

    /// <summary>Origin cell of the footprint of an agent of sensitivity S standing at the point (clamped to the grid).</summary>
    public int GetIndex(Vector3 point, int sensitivity)
    {
        if (sensitivity > 1)
        {
            float shift = m_GridSize * (sensitivity - 1) * 0.5f;
            point.X -= shift;
            point.Z -= shift;
        }

        CellCoord cell = GetGridPos(point);
        return cell.Y + cell.X * m_AreaData.YGridNum;
    }

    /// <summary>The cells of that footprint that lie in the grid, x outer, y inner.</summary>
    public List<int> GetIndexList(Vector3 point, int sensitivity)
    {
        var list = new List<int>();
        if (sensitivity <= 0)
        {
            return list;
        }

        int origin = GetIndex(point, sensitivity);
        if (sensitivity == 1)
        {
            list.Add(origin);
            return list;
        }

        GetXY(origin, out int x0, out int y0);
        for (int x = x0; x < x0 + sensitivity; x++)
        {
            for (int y = y0; y < y0 + sensitivity; y++)
            {
                if (IsInGrid(x, y))
                {
                    list.Add(GetIndex(x, y));
                }
            }
        }

        return list;
    }

    public CellCoord GetGridPos(Vector3 point)
    {
        Vector3 origin = WorldPosition;
        int x = ClampedFloor((point.X - origin.X) / m_GridSize, m_AreaData.XGridNum - 1);
        int y = ClampedFloor((point.Z - origin.Z) / m_GridSize, m_AreaData.YGridNum - 1);
        return new CellCoord(x, y);
    }

    public CellCoord GetGridPosUnClamp(Vector3 point)
    {
        Vector3 origin = WorldPosition;
        return new CellCoord(
            (int)MathF.Floor((point.X - origin.X) / m_GridSize),
            (int)MathF.Floor((point.Z - origin.Z) / m_GridSize));
    }

    private static int ClampedFloor(float value, int max)
    {
        // Clamp in float first: a far-away or NaN position must not overflow the conversion.
        float floored = MathF.Floor(value);
        if (!(floored > 0f))
        {
            return 0;
        }

        return floored >= max ? Math.Max(0, max) : (int)floored;
    }

    public Vector3 GetRealPosByIndex(int index, int sensitivity)
    {
        GetXY(index, out int x, out int y);
        Vector3 centre = GetRealPosByXY(x, y);
        if (sensitivity < 2)
        {
            return centre;
        }

        Vector3 far = GetRealPosByXY(x + sensitivity - 1, y + sensitivity - 1);
        return (centre + far) * 0.5f;
    }

    public Vector3 GetRealPosByXY(int x, int y)
    {
        Vector3 origin = WorldPosition;
        return new Vector3((x + 0.5f) * m_GridSize + origin.X, origin.Y, (y + 0.5f) * m_GridSize + origin.Z);
    }

    public Vector3 GetRealPos(float x, float y)
    {
        Vector3 origin = WorldPosition;
        return new Vector3(m_GridSize * x + origin.X, origin.Y, m_GridSize * y + origin.Z);
    }

    public Vector3 GetRealLocalPos(float x, float y) =>
        new(m_GridSize * x + m_LocalPosition.X, m_LocalPosition.Y, m_GridSize * y + m_LocalPosition.Z);

    public RectangleF GetAreaRect()
    {
        Vector3 origin = WorldPosition;
        return new RectangleF(origin.X, origin.Z, m_GridSize * m_AreaData.XGridNum, m_GridSize * m_AreaData.YGridNum);
    }

    public bool IsPointInArea(Vector3 point)
    {
        Vector3 origin = WorldPosition;
        return origin.X <= point.X && point.X <= origin.X + m_AreaData.X
            && origin.Z <= point.Z && point.Z <= origin.Z + m_AreaData.Y;
    }

    /// <summary>0 over the area; otherwise the x–z distance from the point to the area's extent.</summary>
    public float GetDistance(Vector3 point)
    {
        Vector3 origin = WorldPosition;
        float dx = MathF.Max(MathF.Max(origin.X - point.X, point.X - (origin.X + m_AreaData.X)), 0f);
        float dz = MathF.Max(MathF.Max(origin.Z - point.Z, point.Z - (origin.Z + m_AreaData.Y)), 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// Marks or clears a cell. With an agent, its whole footprint from the cell is marked (and entered in the
    /// agents table) or cleared; a cleared footprint cell keeps its wall when the baked grid or a run-time
    /// wall walls it.
    /// </summary>
    public void SetPoint(int index, bool isWall, AStarAgent? agent)
    {
        if (!m_AreaPointData.IsCreated)
        {
            return;
        }

        int count = m_AreaPointData.Length;
        if (index < 0 || index >= count)
        {
            Debug.LogErrorFormat("{0} 长度超出地图{1}长度 {2}", index, m_AreaId, count);
            return;
        }

        if (agent != null)
        {
            int s = agent.Sensitivity;
            GetXY(index, out int x0, out int y0);
            for (int x = x0; x < x0 + s; x++)
            {
                for (int y = y0; y < y0 + s; y++)
                {
                    if (!IsInGrid(x, y))
                    {
                        continue;
                    }

                    int b = GetIndex(x, y);
                    if (isWall)
                    {
                        m_AgentsInArea[b] = agent;
                        m_AreaPointData[b].IsWall = true;
                    }
                    else
                    {
                        if (m_AgentsInArea.TryGetValue(b, out AStarAgent? other) && other == agent)
                        {
                            m_AgentsInArea.Remove(b);
                        }

                        m_AreaPointData[b].IsWall = IsBaseWall(b);
                    }
                }
            }

            return;
        }

        m_AreaPointData[index].IsWall = isWall;
    }

    // What walls a cell when no agent leaves or enters it: the baked grid, a run-time wall or another agent.
    private bool IsBaseWall(int index) =>
        m_AreaData.Points[index] || m_RectWalls[index] != 0 || m_AgentsInArea.ContainsKey(index);

    public bool IsPointIsNotWall(int index) => IsIndexInGrid(index) && !m_AreaPointData[index].IsWall;

    public AStarAgent? GetNpcByIndex(int index) => m_AgentsInArea.TryGetValue(index, out AStarAgent? agent) ? agent : null;

    private bool IsCellFree(int x, int y) => IsInGrid(x, y) && !m_AreaPointData[GetIndex(x, y)].IsWall;

    /// <summary>The step test of agents: may an agent of sensitivity S step from curIndex to nextIndex?</summary>
    public bool IsPointCanMove(int curIndex, int nextIndex, int sensitive)
    {
        if (!m_AreaPointData.IsCreated)
        {
            return false;
        }

        GetXY(curIndex, out int cx, out int cy);
        GetXY(nextIndex, out int nx, out int ny);
        if (sensitive <= 1)
        {
            if (!IsPointIsNotWall(nextIndex))
            {
                return false;
            }

            if (GetIndex(nx, cy) != curIndex && !IsCellFree(nx, cy))
            {
                return false;
            }

            return GetIndex(cx, ny) == curIndex || IsCellFree(cx, ny);
        }

        if (!IsIndexInGrid(nextIndex))
        {
            return false;
        }

        for (int x = nx; x < nx + sensitive; x++)
        {
            for (int y = ny; y < ny + sensitive; y++)
            {
                bool inOwn = cx <= x && x < cx + sensitive && cy <= y && y < cy + sensitive;
                if (inOwn || !IsInGrid(x, y))
                {
                    continue;
                }

                if (m_AreaPointData[GetIndex(x, y)].IsWall)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>True when every cell of the rectangle is in the grid and free (also for an empty rectangle).</summary>
    public bool IsCanSetRect(CellRect rect)
    {
        for (int x = rect.Left; x < rect.Right; x++)
        {
            for (int y = rect.Bottom; y < rect.Top; y++)
            {
                if (!IsCellFree(x, y))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Nearest cell, breadth first from the index, at which a w × h rectangle fits; −1 when none.</summary>
    public int FindRectNotWall(int index, int w, int h) =>
        Search(index, c =>
        {
            GetXY(c, out int x, out int y);
            return IsCanSetRect(new CellRect(x, y, w, h));
        });

    private int FindNotWall(int index) => Search(index, IsPointIsNotWall);

    private int Search(int start, Func<int, bool> fits)
    {
        if (!IsIndexInGrid(start))
        {
            return -1;
        }

        int count = m_AreaPointData.Length;
        if (m_VisitStamp.Length < count)
        {
            m_VisitStamp = new int[count];
            m_VisitGeneration = 0;
        }

        if (++m_VisitGeneration == int.MaxValue)
        {
            Array.Clear(m_VisitStamp);
            m_VisitGeneration = 1;
        }

        Queue<int> queue = m_SearchQueue;
        queue.Clear();
        queue.Enqueue(start);
        m_VisitStamp[start] = m_VisitGeneration;
        while (queue.Count > 0)
        {
            int c = queue.Dequeue();
            if (fits(c))
            {
                queue.Clear();
                return c;
            }

            GetXY(c, out int x, out int y);
            for (int d = 0; d < 4; d++)
            {
                int nx = x + m_Dir[2 * d];
                int ny = y + m_Dir[2 * d + 1];
                if (!IsInGrid(nx, ny))
                {
                    continue;
                }

                int n = GetIndex(nx, ny);
                if (m_VisitStamp[n] == m_VisitGeneration)
                {
                    continue;
                }

                m_VisitStamp[n] = m_VisitGeneration;
                queue.Enqueue(n);
            }
        }

        return -1;
    }
}
