/*
 * Turns baked maps into JSON and back, with strict checks on the way in. Load, Parse and the asset
 * overload of Read end in the stream Read, which parses the document and hands its root to
 * ReadRoot. That method builds the crossing points and areas record by record through small typed
 * helpers, then calls Validate for the rules that span records. A failed check goes through
 * Expect, so a caller gets either a complete Areas or an exception, not a half-filled map. Save
 * wraps Write, whose property names must stay in step with the ones the reading methods ask for.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine;

namespace QEL.AStar;

/// <summary>
/// The baked map file: UTF-8 JSON with "format" = "qel-astar-areas" and "version" = 1. Each area's wall flags
/// are one text of '0' (free) and '1' (wall) characters in cell-index order (x × yGridNum + y), exactly
/// xGridNum × yGridNum long. Reading checks the whole file and fails with <see cref="InvalidDataException"/>;
/// saving writes a temp file and renames it over the target.
/// </summary>
public static class AreasFile
{
    /// <summary>
    /// Written by Write and compared exactly, case included, by ReadRoot, so changing the text
    /// makes existing files unreadable.
    /// </summary>
    public const string Format = "qel-astar-areas";
    public const int Version = 1;

    // Keeps a damaged or hostile file from asking for a grid the machine cannot hold.
    public const int MaxCellsPerArea = 1 << 24;

    /// <summary>
    /// The stream is closed when Read returns or throws; nothing in the returned map refers to it.
    /// </summary>
    public static Areas Load(string path)
    {
        using FileStream stream = File.OpenRead(path);
        return Read(stream);
    }

    /// <summary>
    /// The caller keeps ownership of the stream, which is read to its end but not closed here.
    /// Failures from Expect are already InvalidDataException and pass both catch blocks unchanged.
    /// </summary>
    public static Areas Read(Stream stream)
    {
        // The deepest valid nesting is 9 levels (root, areas, area, grid, connectAreas, entry,
        // connects, route, points), so the limit of 16 leaves room while refusing absurd nesting.
        // Results must be fully copied out before the document is disposed, which is why ReadRoot
        // returns plain objects and no JsonElement.
        try
        {
            using JsonDocument document = JsonDocument.Parse(stream, new JsonDocumentOptions { MaxDepth = 16 });
            return ReadRoot(document.RootElement);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("area map file is not valid JSON: " + e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            // Invalid UTF-8 or an escaped lone surrogate in a text: well-formed tokens, unreadable text.
            throw new InvalidDataException("area map file holds text that is not valid Unicode", e);
        }
    }

    /// <summary>
    /// Encodes the text to bytes so that it passes through the same checks as a file.
    /// </summary>
    public static Areas Parse(string json) => Read(new MemoryStream(Encoding.UTF8.GetBytes(json)));

    /// <summary>A map shipped in a content bundle as a data asset whose text is this file.</summary>
    public static Areas Read(DataAsset asset) => Parse(asset.Json);

    /// <summary>
    /// Format and version are tested before any record, so a foreign file is refused with a clear
    /// message instead of an error about some missing field.
    /// </summary>
    private static Areas ReadRoot(JsonElement root)
    {
        Expect(root.ValueKind == JsonValueKind.Object, "the root must be an object");
        Expect(String(root, "format") == Format, "format must be \"" + Format + "\"");
        Expect(Int(root, "version") == Version, "unsupported version");

        var areas = new Areas();
        // Properties are looked up by name, so the file may hold them in another order; Write, for
        // one, puts the areas first.
        foreach (JsonElement item in Array(root, "connectPoints"))
        {
            areas.ConnectPoints.Add(ReadConnectPoint(item));
        }

        foreach (JsonElement item in Array(root, "areas"))
        {
            areas.AreasInfo.Add(ReadArea(item));
        }

        // Must run last: routes refer to crossing points and crossing points refer to areas, so
        // both lists have to be complete.
        Validate(areas);
        return areas;
    }

    /// <summary>
    /// Builds one area from its outer record and the nested grid. Sizes are checked before the wall
    /// text, and the wall text before the routes; route ids are only converted here, and Validate
    /// tests them later.
    /// </summary>
    private static AreaInfo ReadArea(JsonElement item)
    {
        JsonElement grid = Property(item, "grid");
        var data = new AStarAreaData
        {
            XGridNum = Int(grid, "xGridNum"),
            YGridNum = Int(grid, "yGridNum"),
            X = Float(grid, "x"),
            Y = Float(grid, "y"),
            AreaId = Int(grid, "areaId"),
            IsCityEditor = Bool(grid, "isCityEditor"),
            CityEditorOffset = Cell(Property(grid, "cityEditorOffset")),
            CityEditorSize = Cell(Property(grid, "cityEditorSize")),
        };
        Expect(data.XGridNum >= 1 && data.YGridNum >= 1, "xGridNum and yGridNum must be at least 1");
        // A tiny positive number that rounds to 0 as a float is refused here too, because the
        // comparison sees the converted value.
        Expect(data.X > 0 && data.Y > 0 && float.IsFinite(data.X) && float.IsFinite(data.Y), "x and y must be positive");
        // Multiplied as long, since 65536 × 65536 is 4294967296 and would wrap to 0 in an int,
        // slipping under the cap. The cap itself is 16777216 cells, for example 4096 × 4096.
        long cells = (long)data.XGridNum * data.YGridNum;
        Expect(cells <= MaxCellsPerArea, "an area may hold at most " + MaxCellsPerArea + " cells");

        string walls = String(grid, "walls");
        Expect(walls.Length == cells, $"area {data.AreaId}: walls must hold {cells} flags, not {walls.Length}");
        // The list index is the cell index. With xGridNum 2 and yGridNum 3, the text "000010" sets
        // index 4, which is cell (1, 1) because 1 × 3 + 1 = 4.
        data.Points = new List<bool>(walls.Length);
        foreach (char c in walls)
        {
            Expect(c == '0' || c == '1', $"area {data.AreaId}: walls may hold only '0' and '1'");
            data.Points.Add(c == '1');
        }

        foreach (JsonElement ca in Array(grid, "connectAreas"))
        {
            var connectArea = new ConnectArea { TargetAreaId = Int(ca, "targetAreaId") };
            foreach (JsonElement c in Array(ca, "connects"))
            {
                connectArea.Connects.Add(ReadConnect(c));
            }

            data.ConnectAreas.Add(connectArea);
        }

        // This array is optional; without it the list stays as AStarAreaData created it. The
        // direct lookup needs an object, which the Property calls on grid above have already
        // established.
        if (grid.TryGetProperty("areaConnectInfos", out _))
        {
            foreach (JsonElement info in Array(grid, "areaConnectInfos"))
            {
                data.AreaConnectInfos.Add(new AreaConnectInfo
                {
                    IsInitiator = Bool(info, "isInitiator"),
                    TargetAreaId = Int(info, "targetAreaId"),
                    SelfPoints = Cells(info, "selfPoints"),
                    TargetPoints = Cells(info, "targetPoints"),
                    Cost = Float(info, "cost"),
                });
            }
        }

        // The outer areaId is stored apart from the grid's own areaId. Validate finds areas by the
        // outer one.
        return new AreaInfo { AreaId = Int(item, "areaId"), Position = Vector(Property(item, "position")), AreaData = data };
    }

    /// <summary>
    /// ParentId, G and Connects are not part of the file and keep their default values.
    /// </summary>
    private static ConnectPoint ReadConnectPoint(JsonElement item)
    {
        var point = new ConnectPoint
        {
            PointId = Int(item, "pointId"),
            Position = Vector(Property(item, "position")),
            AreaId1 = Int(item, "areaId1"),
            AreaId2 = Int(item, "areaId2"),
            Area1Points = Cells(item, "area1Points"),
            Area2Points = Cells(item, "area2Points"),
        };
        // The two lists are paired by index, so unequal lengths would leave a cell with no partner
        // across the border, and an empty pair would give no way to cross.
        Expect(point.Area1Points.Count > 0 && point.Area1Points.Count == point.Area2Points.Count,
            $"crossing point {point.PointId}: both side lists must hold the same, non-zero number of cells");
        return point;
    }

    private static Connect ReadConnect(JsonElement item)
    {
        var connect = new Connect { NextPoint = Int(item, "nextPoint"), Cost = Float(item, "cost") };
        foreach (JsonElement id in Array(item, "points"))
        {
            connect.Points.Add(AsInt(id));
        }

        return connect;
    }

    // Cross-record rules: every route names existing crossing points, and every side cell lies in its area.
    private static void Validate(Areas areas)
    {
        // Maps an area id to its grid for the crossing point checks below, so this loop has to
        // finish before the second one starts.
        var grids = new Dictionary<int, AStarAreaData>();
        foreach (AreaInfo info in areas.AreasInfo)
        {
            // If two areas share an id, the first in the list stays in the lookup and the later
            // one does not replace it.
            grids.TryAdd(info.AreaId, info.AreaData);
            foreach (ConnectArea ca in info.AreaData.ConnectAreas)
            {
                foreach (Connect c in ca.Connects)
                {
                    // An empty points list is refused, so code that follows a loaded route can
                    // count on a first step.
                    Expect(c.Points.Count > 0, $"area {info.AreaId}: a route passes no crossing point");
                    Expect(InRange(c.NextPoint, areas), $"area {info.AreaId}: route target {c.NextPoint} is not a crossing point");
                    foreach (int id in c.Points)
                    {
                        Expect(InRange(id, areas), $"area {info.AreaId}: route step {id} is not a crossing point");
                    }
                }
            }
        }

        for (int i = 0; i < areas.ConnectPoints.Count; i++)
        {
            ConnectPoint p = areas.ConnectPoints[i];
            // Throws before the next check indexes the dictionary, so those lookups cannot miss.
            Expect(grids.ContainsKey(p.AreaId1) && grids.ContainsKey(p.AreaId2), $"crossing point {i} joins an unknown area");
            Expect(CellsInside(p.Area1Points, grids[p.AreaId1]) && CellsInside(p.Area2Points, grids[p.AreaId2]),
                $"crossing point {i} names a cell outside its area");
        }
    }

    /// <summary>
    /// Route ids are positions in ConnectPoints, not PointId values. With 3 crossing points, 0 to 2
    /// pass; with none, every id fails.
    /// </summary>
    private static bool InRange(int id, Areas areas) => id >= 0 && id < areas.ConnectPoints.Count;

    /// <summary>
    /// Upper bounds are exclusive: a 10 × 5 grid accepts (9, 4) and refuses (10, 0). An empty list
    /// passes, but ReadConnectPoint has already refused those.
    /// </summary>
    private static bool CellsInside(List<CellCoord> cells, AStarAreaData grid)
    {
        foreach (CellCoord c in cells)
        {
            if (c.X < 0 || c.Y < 0 || c.X >= grid.XGridNum || c.Y >= grid.YGridNum)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// If writing fails, the exception leaves before the rename, so the previous map at the target
    /// path is still whole.
    /// </summary>
    public static void Save(Areas areas, string path)
    {
        // The temp file gets the full target path plus a suffix, which keeps it in the same
        // directory, so the final step is a rename and not a copy between volumes.
        string full = Path.GetFullPath(path);
        string temp = full + ".tmp";
        using (FileStream stream = File.Create(temp))
        {
            Write(areas, stream);
            // Forces the bytes to disk before the rename; otherwise a power cut could leave the
            // new name pointing at incomplete content. Leaving the block then closes the file so
            // it can be moved.
            stream.Flush(true);
        }

        File.Move(temp, full, true);
    }

    /// <summary>
    /// Runs none of the checks that Read applies, so the map passed in must already obey them to be
    /// loadable again. A NaN or infinite float makes the JSON writer throw.
    /// </summary>
    public static void Write(Areas areas, Stream stream)
    {
        // Disposing the writer at the end of the method pushes its buffered output into the stream
        // and leaves the stream open, which Save relies on for its own flush.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("format", Format);
        w.WriteNumber("version", Version);
        w.WriteStartArray("areas");
        foreach (AreaInfo info in areas.AreasInfo)
        {
            AStarAreaData d = info.AreaData;
            w.WriteStartObject();
            w.WriteNumber("areaId", info.AreaId);
            WriteVector(w, "position", info.Position);
            w.WriteStartObject("grid");
            w.WriteNumber("xGridNum", d.XGridNum);
            w.WriteNumber("yGridNum", d.YGridNum);
            w.WriteNumber("x", d.X);
            w.WriteNumber("y", d.Y);
            w.WriteNumber("areaId", d.AreaId);
            w.WriteBoolean("isCityEditor", d.IsCityEditor);
            WriteCell(w, "cityEditorOffset", d.CityEditorOffset);
            WriteCell(w, "cityEditorSize", d.CityEditorSize);
            // Characters follow the list order, so Points must already be in cell-index order with
            // one entry per cell.
            var walls = new StringBuilder(d.Points.Count);
            foreach (bool wall in d.Points)
            {
                walls.Append(wall ? '1' : '0');
            }

            w.WriteString("walls", walls.ToString());
            w.WriteStartArray("connectAreas");
            foreach (ConnectArea ca in d.ConnectAreas)
            {
                w.WriteStartObject();
                w.WriteNumber("targetAreaId", ca.TargetAreaId);
                w.WriteStartArray("connects");
                foreach (Connect c in ca.Connects)
                {
                    WriteConnect(w, c);
                }

                w.WriteEndArray();
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("areaConnectInfos");
            foreach (AreaConnectInfo info2 in d.AreaConnectInfos)
            {
                w.WriteStartObject();
                w.WriteBoolean("isInitiator", info2.IsInitiator);
                w.WriteNumber("targetAreaId", info2.TargetAreaId);
                WriteCells(w, "selfPoints", info2.SelfPoints);
                WriteCells(w, "targetPoints", info2.TargetPoints);
                w.WriteNumber("cost", info2.Cost);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteStartArray("connectPoints");
        foreach (ConnectPoint p in areas.ConnectPoints)
        {
            w.WriteStartObject();
            w.WriteNumber("pointId", p.PointId);
            WriteVector(w, "position", p.Position);
            w.WriteNumber("areaId1", p.AreaId1);
            w.WriteNumber("areaId2", p.AreaId2);
            WriteCells(w, "area1Points", p.Area1Points);
            WriteCells(w, "area2Points", p.Area2Points);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteConnect(Utf8JsonWriter w, Connect c)
    {
        w.WriteStartObject();
        w.WriteNumber("nextPoint", c.NextPoint);
        w.WriteNumber("cost", c.Cost);
        w.WriteStartArray("points");
        foreach (int id in c.Points)
        {
            w.WriteNumberValue(id);
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteNumberValue(v.Z);
        w.WriteEndArray();
    }

    private static void WriteCell(Utf8JsonWriter w, string name, CellCoord c)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(c.X);
        w.WriteNumberValue(c.Y);
        w.WriteEndArray();
    }

    /// <summary>
    /// Each cell becomes a two-number array, as in [[3,4],[3,5]], the shape that Cells and Cell
    /// read back.
    /// </summary>
    private static void WriteCells(Utf8JsonWriter w, string name, List<CellCoord> cells)
    {
        w.WriteStartArray(name);
        foreach (CellCoord c in cells)
        {
            w.WriteStartArray();
            w.WriteNumberValue(c.X);
            w.WriteNumberValue(c.Y);
            w.WriteEndArray();
        }

        w.WriteEndArray();
    }

    /// <summary>
    /// Message arguments are evaluated before the call even when the condition holds, so a message
    /// must not use a value that the condition is meant to guard.
    /// </summary>
    private static void Expect(bool condition, string message)
    {
        if (!condition)
        {
            throw new InvalidDataException("area map file: " + message);
        }
    }

    /// <summary>
    /// The kind is tested first because TryGetProperty throws InvalidOperationException on anything
    /// but an object, which Read would report as bad Unicode. A property holding null counts as
    /// present here and is refused by the typed helpers.
    /// </summary>
    private static JsonElement Property(JsonElement obj, string name)
    {
        Expect(obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out _), $"missing \"{name}\"");
        return obj.GetProperty(name);
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement obj, string name)
    {
        JsonElement value = Property(obj, name);
        Expect(value.ValueKind == JsonValueKind.Array, $"\"{name}\" must be an array");
        return value.EnumerateArray();
    }

    /// <summary>
    /// GetString returns null only for a JSON null, which the kind check has excluded. It throws on
    /// text that is not valid Unicode, and Read turns that into its second error.
    /// </summary>
    private static string String(JsonElement obj, string name)
    {
        JsonElement value = Property(obj, name);
        Expect(value.ValueKind == JsonValueKind.String, $"\"{name}\" must be a text");
        return value.GetString()!;
    }

    private static int Int(JsonElement obj, string name) => AsInt(Property(obj, name));

    /// <summary>
    /// Refuses 1.5, 1.0 and 3000000000 alike: the number must be written as a plain integer and fit
    /// 32 bits.
    /// </summary>
    private static int AsInt(JsonElement value)
    {
        Expect(value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _), "a whole number is expected");
        return value.GetInt32();
    }

    private static float Float(JsonElement obj, string name) => AsFloat(Property(obj, name));

    private static float AsFloat(JsonElement value)
    {
        Expect(value.ValueKind == JsonValueKind.Number, "a number is expected");
        // A number too large for a float, such as 1e39, comes back as infinity without an
        // exception, so the finite check has to follow the conversion.
        float f = value.GetSingle();
        Expect(float.IsFinite(f), "a finite number is expected");
        return f;
    }

    private static bool Bool(JsonElement obj, string name)
    {
        JsonElement value = Property(obj, name);
        Expect(value.ValueKind is JsonValueKind.True or JsonValueKind.False, $"\"{name}\" must be true or false");
        return value.GetBoolean();
    }

    /// <summary>
    /// The exact length is required before indexing, so a short array gives a format error and a
    /// long one is not silently cut.
    /// </summary>
    private static Vector3 Vector(JsonElement value)
    {
        Expect(value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 3, "a position is three numbers");
        return new Vector3(AsFloat(value[0]), AsFloat(value[1]), AsFloat(value[2]));
    }

    private static CellCoord Cell(JsonElement value)
    {
        Expect(value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2, "a cell is two whole numbers");
        return new CellCoord(AsInt(value[0]), AsInt(value[1]));
    }

    private static List<CellCoord> Cells(JsonElement obj, string name)
    {
        var list = new List<CellCoord>();
        foreach (JsonElement item in Array(obj, name))
        {
            list.Add(Cell(item));
        }

        return list;
    }
}
