/*
 * Sets up the engine side of a path-finding test and tears it down again. Tests write areas as
 * text rows, which Element turns into authoring components, Bake joins into one Areas object and
 * Load registers with the manager under MapId. Agent then puts a walker on that map, so Load must
 * come first, because the agent joins its map by that id. The log handler, random seed and manager
 * are global state, so Dispose has to run before another fixture starts.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine;
using QEL.AStar;

namespace PathFinding.Tests.Support;

/// <summary>
/// A started engine with the path-finding manager, and helpers that lay out areas with the authoring
/// components and bake them into a map. Area rows are given as text: rows[y][x], '#' is a wall.
/// </summary>
public sealed class MapFixture : IDisposable
{
    public const int MapId = 7;

    private readonly HeadlessHost mHost;

    public MapFixture()
    {
        mHost = HeadlessHost.Start();
        Log = new LogRecorder();
        // Installed before AStarMgr is initialised, so messages logged during Init are recorded
        // too.
        Debug.LogHandler = Log;
        Engine.Random.InitState(1234);
        AStarMgr.Instance.Init();
        Pivot = new GameObject("Pivot").Transform;
        Authoring = new GameObject("Map").Transform;
    }

    public LogRecorder Log { get; }

    public Transform Pivot { get; }

    public Transform Authoring { get; }

    public HeadlessHost Host => mHost;

    public AStarMissionMgr Missions => AStarMissionMgr.Instance!;

    /// <summary>
    /// Sizes the grid from the first row, so no row may be shorter than it; a shorter one makes
    /// rows[y][x] throw, and extra characters in a longer one are ignored.
    /// </summary>
    public AreaElement Element(int areaId, Vector3 localPosition, float cellSize, params string[] rows)
    {
        var go = new GameObject(areaId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        go.Transform.SetParent(Authoring);
        go.Transform.LocalPosition = localPosition;
        AreaElement element = go.AddComponent<AreaElement>();
        element.AreaId = areaId;
        element.XGridNum = rows[0].Length;
        element.X = cellSize * rows[0].Length;
        element.Y = cellSize * rows.Length;
        element.AreaData = new AStarAreaData();
        // Column by column, so a cell's index is y + x * height. With rows "..#" and "...", the
        // wall at (2, 0) is the fifth entry, index 0 + 2 * 2 = 4. Swapping the loops would
        // transpose the map.
        for (int x = 0; x < rows[0].Length; x++)
        {
            for (int y = 0; y < rows.Length; y++)
            {
                element.AreaData.Points.Add(rows[y][x] == '#');
            }
        }

        element.AlignData();
        return element;
    }

    /// <summary>
    /// Bakes the elements: links each to its ConnectArea neighbours, makes one crossing point per linked pair
    /// with facing cells, and routes between every two areas along the fewest crossings.
    /// </summary>
    public static Areas Bake(params AreaElement[] elements)
    {
        var areas = new Areas();
        // All elements are linked before any link is read below.
        foreach (AreaElement e in elements)
        {
            e.AreaConnect();
        }

        foreach (AreaElement e in elements)
        {
            // AreaData is shared, not copied, so the ConnectAreas added to the elements further
            // down also show up in this info.
            areas.AreasInfo.Add(new AreaInfo { AreaId = e.AreaId, Position = e.Transform.LocalPosition, AreaData = e.AreaData! });
        }

        foreach (AreaElement e in elements)
        {
            foreach (AreaConnectInfo info in e.AreaData!.AreaConnectInfos)
            {
                // Only the initiating side makes the crossing, so a pair linked from both ends
                // does not get two. A link without facing cells has no place to cross.
                if (!info.IsInitiator || info.SelfPoints.Count == 0)
                {
                    continue;
                }

                // The target must be among the elements passed in, as the result is used without a
                // null check.
                AreaElement other = Array.Find(elements, o => o.AreaId == info.TargetAreaId)!;
                // Takes the middle cell of each side by integer division: index 1 of 3 cells,
                // index 2 of 4. The crossing lies halfway between the two.
                Vector3 a = e.GetGridLocalPos(info.SelfPoints[info.SelfPoints.Count / 2]);
                Vector3 b = other.GetGridLocalPos(info.TargetPoints[info.TargetPoints.Count / 2]);
                // PointId is read before the point is added, so it equals the point's list index.
                // Route returns these indices and the cost loop looks points up by them.
                areas.ConnectPoints.Add(new ConnectPoint
                {
                    PointId = areas.ConnectPoints.Count,
                    Position = (a + b) * 0.5f,
                    AreaId1 = e.AreaId,
                    AreaId2 = info.TargetAreaId,
                    Area1Points = new List<CellCoord>(info.SelfPoints),
                    Area2Points = new List<CellCoord>(info.TargetPoints),
                });
            }
        }

        foreach (AreaElement from in elements)
        {
            foreach (AreaElement to in elements)
            {
                if (from == to)
                {
                    continue;
                }

                List<int>? route = Route(areas, from.AreaId, to.AreaId);
                // An area that cannot be reached gets no ConnectArea entry at all.
                if (route == null)
                {
                    continue;
                }

                // Sums only the legs between crossings, so a route over a single crossing costs 0.
                float cost = 0;
                for (int i = 1; i < route.Count; i++)
                {
                    cost += Vector3.Distance(areas.ConnectPoints[route[i - 1]].Position, areas.ConnectPoints[route[i]].Position);
                }

                // The route has at least one crossing here provided area ids are distinct, which
                // route[^1] relies on. That last index is the crossing into the target area.
                from.AreaData!.ConnectAreas.Add(new ConnectArea
                {
                    TargetAreaId = to.AreaId,
                    Connects = { new Connect { Points = route, NextPoint = route[^1], Cost = cost } },
                });
            }
        }

        return areas;
    }

    // Breadth first over areas; the crossing points passed from one area to the other.
    private static List<int>? Route(Areas areas, int from, int to)
    {
        // Holds, for each area reached, the area it came from and the crossing used, and doubles
        // as the visited set. The −1 marks the start and ends the walk back, so −1 cannot serve as
        // an area id.
        var previous = new Dictionary<int, (int Area, int Point)> { [from] = (-1, -1) };
        var queue = new Queue<int>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            int area = queue.Dequeue();
            if (area == to)
            {
                var points = new List<int>();
                // Walks from the target back to the start, inserting at the front to get travel
                // order. With 1–2 joined by crossing 0 and 2–3 by crossing 1, the route from 1 to
                // 3 is [0, 1].
                for (int a = to; previous[a].Area != -1; a = previous[a].Area)
                {
                    points.Insert(0, previous[a].Point);
                }

                return points;
            }

            for (int i = 0; i < areas.ConnectPoints.Count; i++)
            {
                ConnectPoint p = areas.ConnectPoints[i];
                int next = p.AreaId1 == area ? p.AreaId2 : p.AreaId2 == area ? p.AreaId1 : -1;
                if (next != -1 && !previous.ContainsKey(next))
                {
                    previous[next] = (area, i);
                    queue.Enqueue(next);
                }
            }
        }

        return null;
    }

    public AStarMap Load(Areas areas)
    {
        Assert.True(AStarMgr.Instance.AddMap(MapId, areas, Pivot));
        return AStarMgr.Instance.GetMapAreaMgr(MapId)!;
    }

    /// <summary>One area of the given rows at the origin, cells of size 1, loaded as the map.</summary>
    public AStarArea Single(params string[] rows) => Load(Bake(Element(1, Vector3.Zero, 1f, rows))).Areas[0];

    /// <summary>
    /// Position, radius and speed are set before SetCurMap, so the agent joins the map with its
    /// final place and size.
    /// </summary>
    public AStarAgent Agent(Vector3 position, float radius = 0.5f, float speed = 4f)
    {
        var go = new GameObject("agent");
        go.Transform.Position = position;
        AStarAgent agent = go.AddComponent<AStarAgent>();
        agent.Radius = radius;
        agent.Speed = speed;
        agent.SetCurMap(MapId);
        return agent;
    }

    public void Step(int frames = 1) => mHost.Step(frames);

    public bool StepUntil(Func<bool> done, int maxFrames = 2000) => mHost.StepUntil(done, maxFrames);

    public static string[] Open(int width, int height)
    {
        var rows = new string[height];
        for (int y = 0; y < height; y++)
        {
            rows[y] = new string('.', width);
        }

        return rows;
    }

    public void Dispose()
    {
        // The host goes first, so whatever is logged while it shuts down still reaches the
        // recorder.
        mHost.Dispose();
        Debug.LogHandler = Debug.DefaultLogHandler;
    }
}
