/*
 * Covers how baked area maps are written to JSON, read back and registered with the map manager.
 * Most tests start from the same two-area map, turn it into text, a stream, a file or a data
 * asset, and compare what comes back or damage it first. Unreadable input must end in an
 * InvalidDataException whose message starts with "area map file", while a readable map with
 * clashing ids is turned down later, by AddMap. The manager is a shared instance, so the tests
 * address maps in it by id.
 */
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using PathFinding.Tests.Support;
using QEL.AStar;

namespace PathFinding.Tests;

public sealed class AreasFileTests : System.IDisposable
{
    private readonly MapFixture mMap = new();

    public void Dispose() => mMap.Dispose();

    /// <summary>
    /// Area 1 is 3 by 2 cells with a wall at (1, 1); area 2 is 2 by 2 and starts at x = 3, so the
    /// two share that edge. The link has to be set before Bake, which builds the connect points.
    /// The city-editor values are distinctive so that a loader that drops them is noticed.
    /// </summary>
    private Areas TwoAreas()
    {
        AreaElement a = mMap.Element(1, Vector3.Zero, 1f, "...", ".#.");
        AreaElement b = mMap.Element(2, new Vector3(3, 0, 0), 1f, "..", "..");
        a.ConnectArea = new List<AreaElement> { b };
        Areas areas = MapFixture.Bake(a, b);
        a.AreaData!.IsCityEditor = true;
        a.AreaData.CityEditorOffset = new CellCoord(4, 5);
        return areas;
    }

    [Fact]
    public void SavedMapLoadsBackTheSame()
    {
        Areas areas = TwoAreas();
        string path = Path.Combine(Path.GetTempPath(), "areas-" + System.Guid.NewGuid().ToString("N") + ".json");
        try
        {
            AreasFile.Save(areas, path);
            Areas loaded = AreasFile.Load(path);
            // Saving must leave no temporary file beside the finished one.
            Assert.False(File.Exists(path + ".tmp"));
            Assert.Equal(2, loaded.AreasInfo.Count);
            AStarAreaData a = loaded.AreasInfo[0].AreaData;
            Assert.Equal(areas.AreasInfo[0].AreaData.Points, a.Points);
            Assert.Equal((3, 2, 3f, 2f, true, new CellCoord(4, 5)), (a.XGridNum, a.YGridNum, a.X, a.Y, a.IsCityEditor, a.CityEditorOffset));
            Assert.Equal(new Vector3(3, 0, 0), loaded.AreasInfo[1].Position);
            ConnectPoint p = Assert.Single(loaded.ConnectPoints);
            Assert.Equal(areas.ConnectPoints[0].Area1Points, p.Area1Points);
            Assert.Equal(areas.ConnectPoints[0].Area2Points, p.Area2Points);
            Connect route = Assert.Single(Assert.Single(a.ConnectAreas).Connects);
            Assert.Equal(new[] { 0 }, route.Points);
            Assert.Equal(areas.AreasInfo[0].AreaData.AreaConnectInfos.Count, a.AreaConnectInfos.Count);

            // Equal fields do not prove that the map is usable, so the loaded copy is also built
            // into live grids, where the wall at (1, 1) and the city-editor flag must take effect.
            Assert.True(AStarMgr.Instance.AddMap(3, loaded, mMap.Pivot));
            AStarArea area = AStarMgr.Instance.GetMapAreaMgr(3)!.GetArea(1)!;
            Assert.False(area.IsPointIsNotWall(area.GetIndex(1, 1)));
            Assert.Same(area, AStarMgr.Instance.GetMapAreaMgr(3)!.GetCityEditorArea());
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static string Text(Areas areas)
    {
        using var stream = new MemoryStream();
        AreasFile.Write(areas, stream);
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Each case swaps one fragment: a wall string that is too short or holds a character other
    /// than 0 and 1, an empty grid, another format or version, an index or cell out of range, a
    /// wrong bracket, and text in place of a number. The area2Points case also depends on the
    /// writer's indentation and on plain \n line ends.
    /// </summary>
    [Theory]
    [InlineData("\"walls\": \"000100\"", "\"walls\": \"00010\"")]
    [InlineData("\"walls\": \"000100\"", "\"walls\": \"00x100\"")]
    [InlineData("\"xGridNum\": 3", "\"xGridNum\": 0")]
    [InlineData("\"format\": \"qel-astar-areas\"", "\"format\": \"other\"")]
    [InlineData("\"version\": 1", "\"version\": 2")]
    [InlineData("\"nextPoint\": 0", "\"nextPoint\": 5")]
    [InlineData("\"area2Points\": [\n        [\n          0,", "\"area2Points\": [\n        [\n          9,")]
    [InlineData("{", "[")]
    [InlineData("\"x\": 3", "\"x\": \"3\"")]
    public void DamagedFilesAreRefusedClearly(string from, string to)
    {
        string text = Text(TwoAreas());
        // If the writer's output changed, Replace would find nothing and the text would stay
        // valid; this check names that cause directly.
        Assert.Contains(from, text);
        string damaged = text.Replace(from, to);
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => AreasFile.Parse(damaged));
        Assert.StartsWith("area map file", e.Message);
    }

    /// <summary>
    /// The inputs are given as hex because a C# string cannot carry malformed UTF-8 bytes.
    /// </summary>
    [Theory]
    [InlineData("7B22666F726D6174223A22FF222C22223A5B5D7D")]
    [InlineData("7B22666F726D6174223A225C7544383030227D")]
    public void Text_that_is_not_valid_unicode_is_refused_as_a_damaged_file(string hex)
    {
        byte[] bytes = System.Convert.FromHexString(hex);
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => AreasFile.Read(new MemoryStream(bytes)));
        Assert.StartsWith("area map file", e.Message);
        // GetString substitutes malformed bytes instead of throwing, so on the data-asset route
        // the refusal has to come from AreasFile.Read itself.
        string text = System.Text.Encoding.UTF8.GetString(bytes);
        Assert.Throws<InvalidDataException>(() => AreasFile.Read(new Engine.DataAsset("city", text)));
    }

    [Fact]
    public void MapsShippedAsDataAssetsLoadTheSame()
    {
        Areas loaded = AreasFile.Read(new Engine.DataAsset("city", Text(TwoAreas())));
        Assert.Equal(2, loaded.AreasInfo.Count);
        // Cells are numbered column by column: the wall at (1, 1) in a grid two rows high is 1 * 2
        // + 1 = 3.
        Assert.True(loaded.AreasInfo[0].AreaData.Points[3]);
    }

    [Fact]
    public void DuplicateAreaIdsAreRefusedBeforeAnyGridIsBuilt()
    {
        Areas areas = TwoAreas();
        // Both areas now have id 1. AddMap reports this by returning false and logging, and
        // registers nothing under map id 4.
        areas.AreasInfo[1].AreaId = 1;
        Assert.False(AStarMgr.Instance.AddMap(4, areas, mMap.Pivot));
        Assert.Null(AStarMgr.Instance.GetMapAreaMgr(4));
        Assert.Contains(mMap.Log.Errors, e => e.Contains("area id 1 appears more than once"));
    }

    [Fact]
    public void AddingAMapUnderAnIdInUseUnloadsTheOldOne()
    {
        AStarArea old = mMap.Single(MapFixture.Open(2, 2));
        Assert.True(AStarMgr.Instance.AddMap(MapFixture.MapId, TwoAreas(), mMap.Pivot));
        Assert.False(old.IsLoaded);
        Assert.Equal(2, AStarMgr.Instance.GetMapAreaMgr(MapFixture.MapId)!.Areas.Count);
        AStarMgr.Instance.RemoveMap(MapFixture.MapId);
        Assert.Null(AStarMgr.Instance.GetMapAreaMgr(MapFixture.MapId));
        // Removing an id that was not added must do nothing; the test fails only if this throws.
        AStarMgr.Instance.RemoveMap(12345);
    }

    [Fact]
    public void PointOnASharedEdgeBelongsToTheFirstArea()
    {
        AStarMap map = mMap.Load(TwoAreas());
        Assert.Equal(1, map.GetPositionArea(new Vector3(3, 0, 1), out bool inArea)!.ID);
        Assert.True(inArea);
        // x = 9 lies outside both areas. Area 2 ends at x = 5 and area 1 at x = 3, so the nearer
        // area 2 is returned, with inArea false to mark it as a fallback.
        Assert.Equal(2, map.GetPositionArea(new Vector3(9, 0, 1), out inArea)!.ID);
        Assert.False(inArea);
    }
}
