/*
 * Tests how a journey is split into legs, one task per area crossed, before any cell search takes
 * place. The constructor bakes and loads four areas and keeps A, B and C; Legs asks A for the
 * tasks from one point to another and returns them in walking order. xUnit builds a new instance
 * for each test, so tests can wall cells or edit the crossing data without touching one another.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using PathFinding.Tests.Support;
using QEL.AStar;

namespace PathFinding.Tests;

public sealed class RouteLegTests : System.IDisposable
{
    private readonly MapFixture mMap = new();
    private readonly AStarMap mLoaded;
    private readonly AStarArea mA;
    private readonly AStarArea mB;
    private readonly AStarArea mC;

    // Three 4 × 3 areas in a row along x (A, B, C), A joined to B and B to C, and D apart with no crossing.
    public RouteLegTests()
    {
        // Each area is 4 cells wide and starts where the one before ends, at x = 0, 4 and 8, so
        // their border columns touch. D starts at 20, beyond a gap.
        AreaElement a = mMap.Element(1, Vector3.Zero, 1f, MapFixture.Open(4, 3));
        AreaElement b = mMap.Element(2, new Vector3(4, 0, 0), 1f, MapFixture.Open(4, 3));
        AreaElement c = mMap.Element(3, new Vector3(8, 0, 0), 1f, MapFixture.Open(4, 3));
        AreaElement d = mMap.Element(4, new Vector3(20, 0, 0), 1f, MapFixture.Open(4, 3));
        // The links have to be in place before Bake, which turns them into the crossing points and
        // routes that the legs follow.
        a.ConnectArea = new List<AreaElement> { b };
        b.ConnectArea = new List<AreaElement> { c };
        Areas = MapFixture.Bake(a, b, c, d);
        mLoaded = mMap.Load(Areas);
        mA = mLoaded.GetArea(1)!;
        mB = mLoaded.GetArea(2)!;
        mC = mLoaded.GetArea(3)!;
    }

    /// <summary>
    /// Kept so that a test can change the crossing points after loading; A's routes refer to them
    /// by their position in this list.
    /// </summary>
    private Areas Areas { get; }

    public void Dispose() => mMap.Dispose();

    /// <summary>
    /// Without curIndex, the cell under from counts as the agent's own. GetAreaTasks appends to the
    /// queue it is given, so each call starts with an empty one.
    /// </summary>
    private List<AStarTask> Legs(Vector3 from, Vector3 to, int? curIndex = null, List<CellCoord>? region = null)
    {
        var queue = new Queue<AStarTask>();
        mA.GetAreaTasks(from, to, region, curIndex ?? mA.GetIndex(from, 1), queue);
        return queue.ToList();
    }

    [Fact]
    public void DestinationInTheSameAreaIsOneLeg()
    {
        var region = new List<CellCoord> { new(2, 2) };
        List<AStarTask> legs = Legs(new Vector3(0.5f, 0, 0.5f), new Vector3(3.2f, 0, 2.1f), region: region);
        AStarTask leg = Assert.Single(legs);
        // Inside one area the exact destination is kept, not moved to a cell centre, and the
        // region is handed on as the same list.
        Assert.Equal((1, new Vector3(3.2f, 0, 2.1f)), (leg.AreaId, leg.Destination));
        Assert.Same(region, leg.PointsAround);
    }

    [Fact]
    public void DestinationOverNoAreaGoesToTheNearestCellOfTheNearestArea()
    {
        AStarTask leg = Assert.Single(Legs(new Vector3(2.5f, 0, 0.5f), new Vector3(-3f, 0, 1.2f)));
        // x = −3 lies left of A, so the goal snaps to the centre of its nearest cell: column 0
        // gives 0.5, and z = 1.2 in row 1 gives 1.5.
        Assert.Equal((1, new Vector3(0.5f, 0, 1.5f)), (leg.AreaId, leg.Destination));
    }

    [Fact]
    public void AreaWithoutARouteGivesOneLegToTheNearestCellHere()
    {
        AStarTask leg = Assert.Single(Legs(new Vector3(0.5f, 0, 0.5f), new Vector3(21f, 0, 1.2f)));
        // The target is over D, which no route reaches, so the leg stays in A and ends at its cell
        // closest to D, (3, 1).
        Assert.Equal((1, new Vector3(3.5f, 0, 1.5f)), (leg.AreaId, leg.Destination));
    }

    [Fact]
    public void RouteThroughTwoCrossingsGivesThreeLegs()
    {
        List<AStarTask> legs = Legs(new Vector3(0.5f, 0, 0.5f), new Vector3(10.5f, 0, 2.5f));
        Assert.Equal(new[] { 1, 2, 3 }, legs.Select(l => l.AreaId));

        // Each crossing leg ends at the centre of the nearest free border cell of the next area.
        Assert.Equal(new Vector3(4.5f, 0, 0.5f), legs[0].Destination);
        // World position (4.5, 0.5) is cell (0, 0) of B, whose origin is at x = 4.
        Assert.Equal(mB.GetIndex(0, 0), legs[0].NextAreaStartPointId);
        Assert.Equal(new Vector3(8.5f, 0, 0.5f), legs[1].Destination);
        Assert.Equal(mC.GetIndex(0, 0), legs[1].NextAreaStartPointId);
        Assert.Equal(legs[0].Destination, legs[1].StartPos);
        Assert.Equal(new Vector3(10.5f, 0, 2.5f), legs[2].Destination);
        Assert.Null(legs[0].PointsAround);
    }

    [Fact]
    public void OfTwoRoutesOfEqualCostTheFirstListedIsTaken()
    {
        ConnectPoint original = Areas.ConnectPoints[0];
        ConnectPoint rowZero = Copy(original, 0);
        ConnectPoint rowTwo = Copy(original, 2);
        // Row 2 goes in before row 0, so it sits at Count − 2 and is listed first below. From row
        // 1 to row 1 both crossings are equally far, and just the order can decide.
        Areas.ConnectPoints.Add(rowTwo);
        Areas.ConnectPoints.Add(rowZero);
        ConnectArea toB = mA.Data.ConnectAreas.Single(c => c.TargetAreaId == 2);
        // Removes the baked routes so that the two made here are the only choices.
        toB.Connects.Clear();
        toB.Connects.Add(new Connect { Points = { Areas.ConnectPoints.Count - 2 }, NextPoint = Areas.ConnectPoints.Count - 2 });
        toB.Connects.Add(new Connect { Points = { Areas.ConnectPoints.Count - 1 }, NextPoint = Areas.ConnectPoints.Count - 1 });

        List<AStarTask> legs = Legs(new Vector3(0.5f, 0, 1.5f), new Vector3(6.5f, 0, 1.5f));
        Assert.Equal(new Vector3(4.5f, 0, 2.5f), legs[0].Destination);
    }

    /// <summary>
    /// Narrows a crossing to a single pair of cells but keeps its Position, so that the copies do
    /// not differ in cost.
    /// </summary>
    private static ConnectPoint Copy(ConnectPoint original, int row) => new()
    {
        Position = original.Position,
        AreaId1 = original.AreaId1,
        AreaId2 = original.AreaId2,
        Area1Points = { original.Area1Points[row] },
        Area2Points = { original.Area2Points[row] },
    };

    [Fact]
    public void BlockedCrossingIsStillTakenAtItsNearestPair()
    {
        // Walls B's whole border column, so no crossing cell is free. The leg is still made and
        // goes to the pair nearest the start, in row 2.
        mB.SetRectWall(new CellRect(0, 0, 1, 3));
        List<AStarTask> legs = Legs(new Vector3(0.5f, 0, 2.5f), new Vector3(6.5f, 0, 1.5f));
        Assert.Equal(new Vector3(4.5f, 0, 2.5f), legs[0].Destination);
        Assert.Equal(mB.GetIndex(0, 2), legs[0].NextAreaStartPointId);
    }

    [Fact]
    public void AgentsOwnCellCountsAsAFreeCrossingCell()
    {
        // Rows 0 and 1 of A's border are walled and row 2 is blocked by the agent's own cell. If
        // that cell did not count as free, the blocked fallback would choose row 0, nearest to the
        // start.
        mA.SetRectWall(new CellRect(3, 0, 1, 2));
        int own = mA.GetIndex(3, 2);
        mA.SetPoint(own, true, null); // walled by the agent standing there
        List<AStarTask> legs = Legs(new Vector3(3.5f, 0, 0.5f), new Vector3(6.5f, 0, 0.5f), own);
        Assert.Equal(new Vector3(4.5f, 0, 2.5f), legs[0].Destination);
    }

    [Fact]
    public void LastLegTakesTheHeightOfTheAreaOrigin()
    {
        // Raises the map by 5, so the requested height of 100 must give way to the area's own.
        mMap.Pivot.Position = new Vector3(0, 5, 0);
        List<AStarTask> legs = Legs(new Vector3(0.5f, 5, 0.5f), new Vector3(10.5f, 100, 2.5f));
        Assert.Equal(5f, legs[^1].Destination.Y);
    }

    [Fact]
    public void RoutesThroughMissingCrossingPointsAreSkipped()
    {
        ConnectArea toC = mA.Data.ConnectAreas.Single(c => c.TargetAreaId == 3);
        // Point 99 does not exist. Placed first, the broken route is met before the baked one and
        // must be passed over without an exception.
        toC.Connects.Insert(0, new Connect { Points = { 99 }, NextPoint = 99 });
        List<AStarTask> legs = Legs(new Vector3(0.5f, 0, 0.5f), new Vector3(10.5f, 0, 2.5f));
        Assert.Equal(new[] { 1, 2, 3 }, legs.Select(l => l.AreaId));
    }
}
