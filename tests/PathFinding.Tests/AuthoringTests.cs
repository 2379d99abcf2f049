/*
 * Tests the authoring side of area maps: sizing an area's grid, loading its stored record, pairing
 * border cells of neighbouring areas and drawing the result for debugging. The pairing tests set
 * ConnectArea on one element and call AreaConnect on it, which writes an initiator record there
 * and a mirrored partner record on the neighbour. Pairs join free cells that face each other
 * across a touching edge, so the positions and sizes given to the elements decide the expected
 * counts.
 */
using System.Collections.Generic;
using System.Drawing;
using System.Numerics;
using Engine;
using PathFinding.Tests.Support;
using QEL.AStar;

namespace PathFinding.Tests;

public sealed class AuthoringTests : System.IDisposable
{
    private readonly MapFixture mMap = new();

    public void Dispose() => mMap.Dispose();

    [Fact]
    public void AlignDataCutsTheFlagsToTheGrid()
    {
        var go = new GameObject("5");
        AreaElement e = go.AddComponent<AreaElement>();
        e.X = 10;
        e.XGridNum = 10;
        e.Y = 4.5f;
        e.AreaId = 5;
        e.AreaData = new AStarAreaData();
        // The cell size is 10 / 10 = 1, and a depth of 4.5 holds four whole rows, so the grid
        // needs 10 * 4 = 40 flags and the surplus 15 are cut.
        e.AreaData.Points.AddRange(new bool[55]);
        e.AlignData();
        Assert.Equal(1f, e.GridSize);
        Assert.Equal(4, e.YGridNum);
        Assert.Equal(40, e.AreaData.Points.Count);
        Assert.Equal((10f, 4.5f, 10, 4, 5), (e.AreaData.X, e.AreaData.Y, e.AreaData.XGridNum, e.AreaData.YGridNum, e.AreaData.AreaId));
    }

    [Fact]
    public void CellSizeIsOneWithoutAnExtent()
    {
        // X and Y are left unset, so X / XGridNum would give a cell size of 0; the size falls back
        // to 1 and the row count to 1.
        AreaElement e = new GameObject("1").AddComponent<AreaElement>();
        e.XGridNum = 7;
        Assert.Equal(1f, e.GridSize);
        Assert.Equal(1, e.YGridNum);
    }

    [Fact]
    public void InitDataLoadsTheRecord()
    {
        AreaElement e = new GameObject("1").AddComponent<AreaElement>();
        // The null lists imitate a record with missing parts; InitData has to replace them so that
        // later code can add to them.
        e.AreaData = new AStarAreaData { X = 6, Y = 3, XGridNum = 3, IsCityEditor = true, CityEditorOffset = new CellCoord(1, 2), Points = null!, AreaConnectInfos = null! };
        e.InitData();
        Assert.Equal((6f, 3f, 3, true, new CellCoord(1, 2)), (e.X, e.Y, e.XGridNum, e.IsCityEditor, e.CityEditorOffset));
        Assert.NotNull(e.AreaData.Points);
        Assert.NotNull(e.AreaData.AreaConnectInfos);
    }

    [Fact]
    public void SideBySideAreasPairTheirFreeFacingCellsRowByRow()
    {
        AreaElement a = mMap.Element(1, Vector3.Zero, 1f, "...", "..#", "...");
        AreaElement b = mMap.Element(2, new Vector3(3, 0, 0), 1f, "..", "..", "#.");
        a.ConnectArea = new List<AreaElement> { b };
        a.AreaConnect();
        AreaConnectInfo initiator = Assert.Single(a.AreaData!.AreaConnectInfos);
        Assert.True(initiator.IsInitiator);
        Assert.Equal(2, initiator.TargetAreaId);
        // Row 1 is walled on A's side, row 2 on B's side.
        Assert.Equal(new[] { new CellCoord(2, 0) }, initiator.SelfPoints);
        Assert.Equal(new[] { new CellCoord(0, 0) }, initiator.TargetPoints);
        // The cost is the distance between the area centres, not between the paired cells: A is 3
        // by 3 with its centre at (1.5, 1.5), B is 2 by 3 from x = 3 with its centre at (4, 1.5),
        // which gives 2.5.
        Assert.Equal(Vector3.Distance(new Vector3(1.5f, 0, 1.5f), new Vector3(4f, 0, 1.5f)), initiator.Cost);

        // AreaConnect was called on A only, yet B holds the same pairs with the two sides swapped.
        AreaConnectInfo partner = Assert.Single(b.AreaData!.AreaConnectInfos);
        Assert.False(partner.IsInitiator);
        Assert.Equal(1, partner.TargetAreaId);
        Assert.Equal(initiator.TargetPoints, partner.SelfPoints);
        Assert.Equal(initiator.SelfPoints, partner.TargetPoints);
    }

    [Theory]
    [InlineData(0f, -2f)] // B below A (−z)
    [InlineData(0f, 3f)] // B above A (+z)
    [InlineData(-2f, 0f)] // B left of A (−x)
    public void EverySideFindsItsPairs(float bx, float bz)
    {
        AreaElement a = mMap.Element(1, Vector3.Zero, 1f, MapFixture.Open(3, 3));
        AreaElement b = mMap.Element(2, new Vector3(bx, 0, bz), 1f, MapFixture.Open(2, 2));
        a.ConnectArea = new List<AreaElement> { b };
        a.AreaConnect();
        AreaConnectInfo info = a.AreaData!.AreaConnectInfos[0];
        // B is two cells wide and A three, so only two of A's border cells face one of B's.
        Assert.Equal(2, info.SelfPoints.Count);
        Assert.Equal(info.SelfPoints.Count, info.TargetPoints.Count);
    }

    [Fact]
    public void OverlappingAreasGetRecordsWithoutPairs()
    {
        AreaElement a = mMap.Element(1, Vector3.Zero, 1f, MapFixture.Open(3, 3));
        // B starts inside A, so no edges touch and no cells pair up. Both records are still made,
        // with the cost taken between the centres (1.5, 1.5) and (2.5, 2.5), the square root of 2.
        AreaElement b = mMap.Element(2, new Vector3(1, 0, 1), 1f, MapFixture.Open(3, 3));
        a.ConnectArea = new List<AreaElement> { b };
        a.AreaConnect();
        Assert.Empty(a.AreaData!.AreaConnectInfos[0].SelfPoints);
        Assert.Empty(b.AreaData!.AreaConnectInfos[0].SelfPoints);
        Assert.Equal(System.MathF.Sqrt(2f), a.AreaData.AreaConnectInfos[0].Cost, 5);
        a.ClearConnect();
        Assert.Empty(a.AreaData.AreaConnectInfos);
    }

    [Fact]
    public void ABorderCellCentreOnTheNeighboursCellBorderPicksTheEvenCell()
    {
        // A's row centres lie at z = 1, 2, 3, 4; B's cells are 2 units high from z = 0, so z = 2 and z = 4
        // fall exactly on B's cell borders (z / 2 − 0.5 = 0.5 and 1.5) and go to the even cells 0 and 2.
        AreaElement a = mMap.Element(1, new Vector3(0, 0, 0.5f), 1f, MapFixture.Open(2, 4));
        AreaElement b = mMap.Element(2, new Vector3(2, 0, 0), 2f, MapFixture.Open(1, 3));
        a.ConnectArea = new List<AreaElement> { b };
        a.AreaConnect();
        // The rows give 0, 0.5, 1 and 1.5 before rounding, hence 0, 0, 1, 2. Two of A's cells
        // therefore share B's cell 0, so a target may appear in more than one pair.
        Assert.Equal(new[] { 0, 0, 1, 2 }, a.AreaData!.AreaConnectInfos[0].TargetPoints.ConvertAll(c => c.Y));
    }

    /// <summary>
    /// Records the lines instead of drawing them, so their number, colour and end points can be
    /// checked.
    /// </summary>
    private sealed class Drawer : IAreaDebugDrawer
    {
        public List<(Vector3, Vector3, Color)> Lines { get; } = new();

        public void DrawLine(Vector3 from, Vector3 to, Color color) => Lines.Add((from, to, color));
    }

    [Fact]
    public void DebugDrawingOutlinesTheAreaAndItsPairs()
    {
        AreaElement a = mMap.Element(1, Vector3.Zero, 1f, MapFixture.Open(2, 2));
        AreaElement b = mMap.Element(2, new Vector3(2, 0, 0), 1f, MapFixture.Open(2, 2));
        a.ConnectArea = new List<AreaElement> { b };
        a.AreaConnect();
        var drawer = new Drawer();
        a.DrawDebug(drawer);
        // Green marks the outline, one line for each side of the rectangle.
        Assert.Equal(4, drawer.Lines.FindAll(l => l.Item3 == Color.Green).Count);
        List<(Vector3, Vector3, Color)> red = drawer.Lines.FindAll(l => l.Item3 == Color.Red);
        Assert.Equal(2, red.Count);
        // A red line joins the centres of two paired cells, here A's (1, 0) and B's (0, 0), raised
        // 0.3 above the ground.
        Assert.Equal((new Vector3(1.5f, 0.3f, 0.5f), new Vector3(2.5f, 0.3f, 0.5f)), (red[0].Item1, red[0].Item2));

        var partnerDrawer = new Drawer();
        b.DrawDebug(partnerDrawer);
        // Only the initiator draws the pairs, so drawing both areas shows each pair once.
        Assert.DoesNotContain(partnerDrawer.Lines, l => l.Item3 == Color.Red);
    }

    [Fact]
    public void MissingFlagIsReportedAndFails()
    {
        AreaElement a = mMap.Element(1, Vector3.Zero, 1f, MapFixture.Open(2, 2));
        AreaElement b = mMap.Element(2, new Vector3(2, 0, 0), 1f, MapFixture.Open(2, 2));
        // One flag is left for four cells. B's border column needs the flags at index 0 and 1, so
        // pairing meets a missing one and must log it and throw rather than treat the cell as free
        // or walled.
        b.AreaData!.Points.RemoveRange(1, 3);
        a.ConnectArea = new List<AreaElement> { b };
        Assert.Throws<System.InvalidOperationException>(() => a.AreaConnect());
        Assert.Contains(mMap.Log.Errors, e => e.StartsWith("GetGridInfo error 2"));
    }
}
