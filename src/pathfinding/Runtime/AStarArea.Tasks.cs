/*
 * Turns a move across the map into a queue of per-area tasks that ends with a leg to the
 * destination. GetAreaTasks asks the map which area holds the destination, ChooseRoute picks the
 * cheapest baked route that passes IsWalkable, and WalkRoute queues one leg per crossing, with
 * NearestPair choosing the cells. WalkRoute uses map lookups without null checks, so give it only
 * a route that IsWalkable has accepted while the same areas are loaded. Cell indexes count within
 * one area's grid and mean nothing in another's.
 */
using System.Collections.Generic;
using System.Numerics;

namespace QEL.AStar;

// Cutting a route into legs, one per area passed, along the baked crossing points.
public partial class AStarArea
{
    /// <summary>
    /// Fills ret with the legs from curPos to destination, first leg first. Legs come from the task pool;
    /// the tasks ret held before are dropped.
    /// </summary>
    public void GetAreaTasks(Vector3 curPos, Vector3 destination, List<CellCoord>? pointAround, int curIndex, Queue<AStarTask> ret)
    {
        ret.Clear();
        AStarMap? owner = map;
        AStarArea final = this;
        // Without a map the lookup below is skipped and this stays true, so the destination's x
        // and z are used as given.
        bool isInArea = true;
        Vector3 p = curPos;
        AStarArea? target = owner?.GetPositionArea(destination, out isInArea);
        if (owner == null || target == null || target == this)
        {
            // Single leg in this area.
        }
        else
        {
            Connect? best = ChooseRoute(owner, target, curPos, destination);
            if (best == null)
            {
                // With no usable route the walk stays in this area and ends at the centre of the
                // cell the destination clamps to. That point is already snapped, so the flag is
                // set to skip the second snap.
                destination = GetRealPosByIndex(GetIndex(destination, 1), 1);
                isInArea = true;
            }
            else
            {
                p = WalkRoute(owner, best, curPos, curIndex, ret);
                final = target;
            }
        }

        if (!isInArea)
        {
            // Snaps in the grid of the last leg's area, which is the target after a route and this
            // area otherwise.
            destination = final.GetRealPosByIndex(final.GetIndex(destination, 1), 1);
        }

        AStarTask last = AStarPool.TaskPool.Get();
        last.StartPos = p;
        last.Destination = new Vector3(destination.X, WorldPosition.Y, destination.Z);
        last.AreaId = final.ID;
        last.PointsAround = pointAround;
        // -1 because no crossing follows the last leg.
        last.NextAreaStartPointId = -1;
        ret.Enqueue(last);
    }

    private Connect? ChooseRoute(AStarMap owner, AStarArea target, Vector3 curPos, Vector3 destination)
    {
        Vector3 pivot = PivotPosition;
        Connect? best = null;
        float bestCost = float.MaxValue;
        foreach (ConnectArea connectArea in m_AreaData.ConnectAreas)
        {
            if (connectArea.TargetAreaId != target.ID)
            {
                continue;
            }

            foreach (Connect route in connectArea.Connects)
            {
                if (!IsWalkable(owner, route, target))
                {
                    continue;
                }

                // IsWalkable has already proved that Points is not empty and that both crossing
                // points exist.
                ConnectPoint a = owner.GetConnectPoint(route.Points[0])!;
                ConnectPoint b = owner.GetConnectPoint(route.NextPoint)!;
                // Straight line to the first crossing, plus the baked cost, plus straight line to
                // the destination: 3 + 10 + 4 = 17 loses to 5 + 5 + 6 = 16. Crossing positions are
                // relative to the pivot, so it is added before comparing with world positions. On
                // a tie the earlier route stays.
                float cost = Vector3.Distance(curPos, a.Position + pivot) + route.Cost
                    + Vector3.Distance(destination, b.Position + pivot);
                if (cost < bestCost)
                {
                    best = route;
                    bestCost = cost;
                }
            }
        }

        return best;
    }

    // A route is used only when every crossing point exists, borders the area the walk is in, joins it to a
    // loaded area with facing side lists, and the walk ends in the target area.
    private bool IsWalkable(AStarMap owner, Connect route, AStarArea target)
    {
        if (route.Points.Count == 0 || owner.GetConnectPoint(route.NextPoint) == null)
        {
            return false;
        }

        // Follows the area the walk is in. From area 1, crossings (1,2) and (3,2) lead 1 to 2 to
        // 3, so the route passes only for target 3; either side of a crossing may be the near one.
        int c = m_AreaId;
        foreach (int k in route.Points)
        {
            ConnectPoint? point = owner.GetConnectPoint(k);
            if (point == null || point.Area1Points.Count == 0 || point.Area1Points.Count != point.Area2Points.Count)
            {
                return false;
            }

            int n;
            if (c == point.AreaId1)
            {
                n = point.AreaId2;
            }
            else if (c == point.AreaId2)
            {
                n = point.AreaId1;
            }
            else
            {
                return false;
            }

            if (owner.GetArea(n) == null)
            {
                return false;
            }

            c = n;
        }

        return c == target.ID;
    }

    private Vector3 WalkRoute(AStarMap owner, Connect route, Vector3 curPos, int curIndex, Queue<AStarTask> ret)
    {
        int c = m_AreaId;
        Vector3 p = curPos;
        foreach (int k in route.Points)
        {
            ConnectPoint point = owner.GetConnectPoint(k)!;
            bool ownIsFirst = c == point.AreaId1;
            List<CellCoord> own = ownIsFirst ? point.Area1Points : point.Area2Points;
            List<CellCoord> other = ownIsFirst ? point.Area2Points : point.Area1Points;
            int n = ownIsFirst ? point.AreaId2 : point.AreaId1;
            AStarArea next = owner.GetArea(n)!;
            AStarArea current = owner.GetArea(c)!;

            int chosen = NearestPair(current, next, own, other, p, curIndex, true);
            if (chosen < 0)
            {
                // When every pair is blocked, the nearest one is taken anyway, so the leg is still
                // queued. IsWalkable rejects empty lists, so there is a pair to choose from.
                chosen = NearestPair(current, next, own, other, p, curIndex, false);
            }

            CellCoord o = other[chosen];
            Vector3 q = next.GetRealPosByXY(o.X, o.Y);
            AStarTask leg = AStarPool.TaskPool.Get();
            leg.StartPos = p;
            leg.Destination = q;
            leg.AreaId = c;
            // The grid test must come first, as an outside cell can alias a real index: with
            // YGridNum 10, (2, 12) gives 32, which is cell (3, 2).
            leg.NextAreaStartPointId = next.IsInGrid(o.X, o.Y) ? next.GetIndex(o.X, o.Y) : -1;
            ret.Enqueue(leg);
            // The next leg starts in the area and at the point where this one ends, so the legs
            // join up.
            c = n;
            p = q;
        }

        return p;
    }

    // Position of the pair whose far-side cell centre is nearest to p (first of equals); with usableOnly,
    // among pairs whose two cells are in their grids and free, the agent's own cell counting as free.
    private int NearestPair(AStarArea current, AStarArea next, List<CellCoord> own, List<CellCoord> other,
        Vector3 p, int curIndex, bool usableOnly)
    {
        int chosen = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < other.Count; i++)
        {
            CellCoord o = other[i];
            // The lists are parallel: entry i of each forms one pair, which is why IsWalkable
            // demands equal counts.
            CellCoord s = own[i];
            if (usableOnly)
            {
                bool farFree = next.IsCellFree(o.X, o.Y);
                // An agent walls the cells it stands on, so its own cell would otherwise look
                // blocked. curIndex belongs to this area's grid, hence the test that current is
                // this area.
                bool ownFree = current.IsCellFree(s.X, s.Y)
                    || (current == this && current.IsInGrid(s.X, s.Y) && current.GetIndex(s.X, s.Y) == curIndex);
                if (!farFree || !ownFree)
                {
                    continue;
                }
            }

            float distance = Vector3.Distance(next.GetRealPosByXY(o.X, o.Y), p);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                chosen = i;
            }
        }

        return chosen;
    }
}
