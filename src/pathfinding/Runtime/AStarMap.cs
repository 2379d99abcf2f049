using System.Collections.Generic;
using System.Numerics;
using Engine;

namespace QEL.AStar;

/// <summary>One loaded map: its areas in asset order and the baked crossing points.</summary>
public class AStarMap
{
    private Areas? m_AreasData;
    private List<AStarArea> m_Areas = new();
    private Dictionary<int, AStarArea> m_AreasDict = new();

    public int MapId { get; private set; }

    public IReadOnlyList<AStarArea> Areas => m_Areas;

    /// <summary>
    /// Loads every area of the asset. A map whose area ids repeat, or with an area of no cells along an axis,
    /// is refused with an error before any grid is allocated.
    /// </summary>
    public bool Init(int mapId, Areas mapData, Transform? pivot)
    {
        m_Areas = new List<AStarArea>();
        m_AreasDict = new Dictionary<int, AStarArea>();
        if (!Validate(mapId, mapData))
        {
            return false;
        }

        MapId = mapId;
        m_AreasData = mapData;
        foreach (AreaInfo info in mapData.AreasInfo)
        {
            var area = new AStarArea();
            area.Init(info, pivot, this);
            m_Areas.Add(area);
            m_AreasDict.Add(info.AreaId, area);
        }

        return true;
    }

    private static bool Validate(int mapId, Areas mapData)
    {
        var ids = new HashSet<int>();
        foreach (AreaInfo info in mapData.AreasInfo)
        {
            if (!ids.Add(info.AreaId))
            {
                Debug.LogErrorFormat("map {0}: area id {1} appears more than once; the map is not loaded", mapId, info.AreaId);
                return false;
            }

            AStarAreaData data = info.AreaData;
            if (data == null || data.Points == null || data.XGridNum < 1 || data.YGridNum < 1 || !(data.X > 0f))
            {
                Debug.LogErrorFormat("map {0}: area {1} has no valid grid; the map is not loaded", mapId, info.AreaId);
                return false;
            }
        }

        return true;
    }

    public void DeInit()
    {
        foreach (AStarArea area in m_Areas)
        {
            area.DeInit();
        }

        m_AreasData = null;
        m_Areas = new List<AStarArea>();
        m_AreasDict = new Dictionary<int, AStarArea>();
    }

    public AStarArea? GetArea(int areaId) => m_AreasDict.TryGetValue(areaId, out AStarArea? area) ? area : null;

    /// <summary>The crossing point at that position of the asset's list; null outside it.</summary>
    public ConnectPoint? GetConnectPoint(int index)
    {
        List<ConnectPoint>? points = m_AreasData?.ConnectPoints;
        return points != null && index >= 0 && index < points.Count ? points[index] : null;
    }

    /// <summary>The first area over the point, else the nearest one (isInArea false).</summary>
    public AStarArea? GetPositionArea(Vector3 point, out bool isInArea)
    {
        foreach (AStarArea area in m_Areas)
        {
            if (area.IsPointInArea(point))
            {
                isInArea = true;
                return area;
            }
        }

        isInArea = false;
        return FindNearestArea(point);
    }

    public AStarArea? FindNearestArea(Vector3 point)
    {
        AStarArea? best = null;
        float bestDistance = float.MaxValue;
        foreach (AStarArea area in m_Areas)
        {
            float distance = area.GetDistance(point);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = area;
            }
        }

        return best;
    }

    public AStarArea? GetCityEditorArea()
    {
        foreach (AStarArea area in m_Areas)
        {
            if (area.Data.IsCityEditor)
            {
                return area;
            }
        }

        return null;
    }
}
