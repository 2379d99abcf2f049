using System.Collections.Generic;
using Engine;

namespace QEL.AStar;

/// <summary>The table of loaded maps and the persistent "AStarRoot" object that carries the mission manager.</summary>
public class AStarMgr : Singleton<AStarMgr>
{
    private Dictionary<int, AStarMap>? m_Maps;
    private GameObject? m_Root;

    public IReadOnlyDictionary<int, AStarMap> Maps =>
        (IReadOnlyDictionary<int, AStarMap>?)m_Maps ?? new Dictionary<int, AStarMap>();

    public bool IsStarted => m_Maps != null;

    public void Init()
    {
        if (m_Maps != null)
        {
            if (EngineObject.IsAlive(m_Root))
            {
                return;
            }

            // The engine was reset under a started manager: its root and maps are stale.
            DeInit();
        }

        if (!EngineObject.IsAlive(m_Root))
        {
            m_Root = new GameObject("AStarRoot");
            m_Root.AddComponent<AStarMissionMgr>();
            EngineObject.DontDestroyOnLoad(m_Root);
        }

        m_Maps = new Dictionary<int, AStarMap>();
    }

    public void DeInit()
    {
        if (m_Maps == null)
        {
            return;
        }

        foreach (AStarMap map in m_Maps.Values)
        {
            map.DeInit();
        }

        m_Maps = null;
    }

    /// <summary>Loads a map under the id, unloading a map of the same id first. False when refused.</summary>
    public bool AddMap(int mapId, Areas mapData, Transform? pivot)
    {
        if (m_Maps == null)
        {
            Debug.LogError("AStarMgr.AddMap before Init");
            return false;
        }

        RemoveMap(mapId);
        var map = new AStarMap();
        if (!map.Init(mapId, mapData, pivot))
        {
            return false;
        }

        m_Maps.Add(mapId, map);
        return true;
    }

    public void RemoveMap(int mapId)
    {
        if (m_Maps == null || !m_Maps.TryGetValue(mapId, out AStarMap? map))
        {
            return;
        }

        map.DeInit();
        m_Maps.Remove(mapId);
    }

    public AStarMap? GetMapAreaMgr(int mapId) =>
        m_Maps != null && m_Maps.TryGetValue(mapId, out AStarMap? map) ? map : null;
}
