using System.Collections.Generic;
using Engine;

namespace QEL.AStar;

// Run-time walls and placement tests.
public partial class AStarArea
{
    private readonly List<AStarAgent> m_AgentsToMove = new();
    private readonly HashSet<int> m_OldRectCells = new();

    /// <summary>Walls every cell of the rectangle and moves the agents standing on it to the nearest free place.</summary>
    public void SetRectWall(CellRect rect)
    {
        if (!m_AreaPointData.IsCreated)
        {
            return;
        }

        List<AStarAgent> toMove = m_AgentsToMove;
        toMove.Clear();
        for (int x = rect.Left; x < rect.Right; x++)
        {
            for (int y = rect.Bottom; y < rect.Top; y++)
            {
                if (!IsInGrid(x, y))
                {
                    ReportOutside(x, y);
                    continue;
                }

                int index = GetIndex(x, y);
                // Counted per cell (up to 255 overlapping walls), so a cell frees only when its last wall goes.
                if (m_RectWalls[index] < byte.MaxValue)
                {
                    m_RectWalls[index]++;
                }

                SetPoint(index, true, null);
                if (m_AgentsInArea.TryGetValue(index, out AStarAgent? agent) && !toMove.Contains(agent))
                {
                    toMove.Add(agent);
                }
            }
        }

        // Each agent moves once, and its old footprint is given up before the free place is searched.
        for (int i = 0; i < toMove.Count; i++)
        {
            AStarAgent agent = toMove[i];
            int c = agent.CurrentIndex;
            int s = agent.Sensitivity;
            ReleaseFootprint(agent, c, s);
            int n = FindRectNotWall(c, s, s);
            if (n == -1)
            {
                agent.StayAndEndOrder(this, c);
                continue;
            }

            agent.RemoveAndSetNewPoint(n);
        }

        toMove.Clear();
    }

    // Drops the agent's table entries at its footprint and gives back the cells that nothing else walls.
    private void ReleaseFootprint(AStarAgent agent, int origin, int s)
    {
        GetXY(origin, out int x0, out int y0);
        for (int x = x0; x < x0 + s; x++)
        {
            for (int y = y0; y < y0 + s; y++)
            {
                if (!IsInGrid(x, y))
                {
                    continue;
                }

                int b = GetIndex(x, y);
                if (m_AgentsInArea.TryGetValue(b, out AStarAgent? other) && other == agent)
                {
                    m_AgentsInArea.Remove(b);
                    m_AreaPointData[b].IsWall = IsBaseWall(b);
                }
            }
        }
    }

    /// <summary>Removes a run-time wall; baked walls, cells other run-time walls still cover and cells where agents stand stay walled.</summary>
    public void RemoveRectWall(CellRect rect)
    {
        if (!m_AreaPointData.IsCreated)
        {
            return;
        }

        for (int x = rect.Left; x < rect.Right; x++)
        {
            for (int y = rect.Bottom; y < rect.Top; y++)
            {
                if (!IsInGrid(x, y))
                {
                    ReportOutside(x, y);
                    continue;
                }

                int index = GetIndex(x, y);
                if (m_RectWalls[index] > 0)
                {
                    m_RectWalls[index]--;
                }

                m_AreaPointData[index].IsWall = IsBaseWall(index);
            }
        }
    }

    public void SetRectWallArray(List<CellRect> rects)
    {
        foreach (CellRect rect in rects)
        {
            SetRectWall(rect);
        }
    }

    public void RemoveRectWallArray(List<CellRect> rects)
    {
        foreach (CellRect rect in rects)
        {
            RemoveRectWall(rect);
        }
    }

    /// <summary>May an object move from oldRect to rect? Cells it walls itself (inside oldRect) do not count.</summary>
    public bool IsCanSetRect(CellRect oldRect, CellRect rect)
    {
        for (int x = rect.Left; x < rect.Right; x++)
        {
            for (int y = rect.Bottom; y < rect.Top; y++)
            {
                if (!IsInGrid(x, y))
                {
                    return false;
                }

                if (!oldRect.Contains(x, y) && m_AreaPointData[GetIndex(x, y)].IsWall)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>As <see cref="IsCanSetRect(CellRect, CellRect)"/>, and cells where an agent stands pass too.</summary>
    public bool IsCanSetRectWithNoAgent(CellRect oldRect, CellRect rect)
    {
        for (int x = rect.Left; x < rect.Right; x++)
        {
            for (int y = rect.Bottom; y < rect.Top; y++)
            {
                if (!IsInGrid(x, y))
                {
                    return false;
                }

                int index = GetIndex(x, y);
                if (!m_AgentsInArea.ContainsKey(index) && !oldRect.Contains(x, y) && m_AreaPointData[index].IsWall)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Every cell of the new rectangles is in the grid and lies in an old rectangle or is free.</summary>
    public bool CanPlaceRectArray(List<CellRect> oldRectList, List<CellRect> newRectList)
    {
        HashSet<int> old = m_OldRectCells;
        old.Clear();
        foreach (CellRect rect in oldRectList)
        {
            for (int x = rect.Left; x < rect.Right; x++)
            {
                for (int y = rect.Bottom; y < rect.Top; y++)
                {
                    if (IsInGrid(x, y))
                    {
                        old.Add(GetIndex(x, y));
                    }
                }
            }
        }

        foreach (CellRect rect in newRectList)
        {
            for (int x = rect.Left; x < rect.Right; x++)
            {
                for (int y = rect.Bottom; y < rect.Top; y++)
                {
                    if (!IsInGrid(x, y))
                    {
                        return false;
                    }

                    int index = GetIndex(x, y);
                    if (!old.Contains(index) && m_AreaPointData[index].IsWall)
                    {
                        return false;
                    }
                }
            }
        }

        return true;
    }

    private void ReportOutside(int x, int y) =>
        Debug.LogErrorFormat("{0} 长度超出地图{1}长度 {2}", GetIndex(x, y), m_AreaId, m_AreaPointData.Length);
}
