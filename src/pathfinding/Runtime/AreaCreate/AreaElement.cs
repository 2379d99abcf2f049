/*
 * Edits one rectangular area and links it to its neighbours for the baked map. InitData copies the
 * grid record into the component's fields and AlignData writes them back, with the row count
 * derived from the extents. AreaConnect then compares this area's rectangle with each neighbour's,
 * pairs the open border cells that face each other and stores the link in both records. Its
 * lookups read wall flags from the records but sizes from the fields, so the two must agree before
 * it runs. DrawDebug shows the stored result.
 */
using System;
using System.Collections.Generic;
using System.Drawing;
using System.Numerics;
using Engine;

namespace QEL.AStar;

/// <summary>
/// Authoring component of one area: keeps the area's grid record in step with its edited extents and finds
/// the facing border cells of neighbouring areas. Area objects are siblings named after their area ids.
/// </summary>
public class AreaElement : Behaviour
{
    public float X;
    /// <summary>
    /// Extent along the Z axis of the scene; cell Y coordinates run the same way.
    /// </summary>
    public float Y;
    public int XGridNum;
    public GameObject? Terrain;
    [DisplayOnly] public int ParentId;
    [DisplayOnly] public float G;
    public AStarAreaData? AreaData;
    public int AreaId = 111111;
    public List<AreaElement>? ConnectArea;
    public float MaxHeight;
    public float MinHeight;
    public bool FastLine;
    public bool IsCityEditor;
    public CellCoord CityEditorOffset;
    public CellCoord CityEditorSize;

    /// <summary>Cell size: X / XGridNum, or 1 without an extent.</summary>
    public float GridSize => X > 0 ? X / Math.Max(1, XGridNum) : 1f;

    private float Rows => Y > 0 ? Y / GridSize : 1f;

    /// <summary>
    /// Only whole rows count. With X = 10 and XGridNum = 4 a cell is 2.5 wide, so Y = 9 gives 3.6
    /// and thus 3 rows; a Y smaller than one cell gives 0.
    /// </summary>
    public int YGridNum => (int)MathF.Floor(Rows);

    private Vector3 LocalPosition => Transform.LocalPosition;

    /// <summary>
    /// Creates the record on first use. DrawDebug reads AreaData directly instead, so drawing does
    /// not create one.
    /// </summary>
    private AStarAreaData Record => AreaData ??= new AStarAreaData();

    /// <summary>Loads the edited values from the grid record.</summary>
    public void InitData()
    {
        AStarAreaData data = Record;
        data.Points ??= new List<bool>();
        data.AreaConnectInfos ??= new List<AreaConnectInfo>();
        // AreaId and YGridNum are not read back: the id is taken from the component and the rows
        // follow from Y and the cell size.
        X = data.X;
        Y = data.Y;
        XGridNum = data.XGridNum;
        IsCityEditor = data.IsCityEditor;
        CityEditorOffset = data.CityEditorOffset;
        CityEditorSize = data.CityEditorSize;
    }

    /// <summary>Stores the edited values into the grid record, cutting extra wall flags.</summary>
    public void AlignData()
    {
        AStarAreaData data = Record;
        data.Points ??= new List<bool>();
        int rows = YGridNum;
        int n = XGridNum * rows;
        // Flags are cut from the end only, and a list that is too short stays short; GetGridInfo
        // throws for a cell without a flag. The n >= 0 test keeps a negative XGridNum from
        // reaching RemoveRange.
        if (n >= 0 && data.Points.Count > n)
        {
            data.Points.RemoveRange(n, data.Points.Count - n);
        }

        data.X = X;
        data.Y = Y;
        data.XGridNum = XGridNum;
        data.YGridNum = rows;
        data.AreaId = AreaId;
        data.IsCityEditor = IsCityEditor;
        data.CityEditorOffset = CityEditorOffset;
        data.CityEditorSize = CityEditorSize;
    }

    public void ClearConnect()
    {
        AStarAreaData data = Record;
        if (data.AreaConnectInfos == null)
        {
            data.AreaConnectInfos = new List<AreaConnectInfo>();
        }
        else
        {
            data.AreaConnectInfos.Clear();
        }
    }

    /// <summary>Recomputes the links to every area of ConnectArea, in order.</summary>
    public void AreaConnect()
    {
        // Without neighbours the record stays untouched, including links that other areas have
        // added to it.
        if (ConnectArea == null || ConnectArea.Count == 0)
        {
            return;
        }

        Record.AreaConnectInfos = new List<AreaConnectInfo>();
        foreach (AreaElement other in ConnectArea)
        {
            CalcConnect(other);
        }
    }

    public Vector3 GetGridLocalPos(CellCoord cell) => CellPos(cell, LocalPosition);

    public Vector3 GetGridWorldPos(CellCoord cell) => CellPos(cell, Transform.Position);

    /// <summary>
    /// Centre of a cell, from the origin alone, so the grid runs along the axes whatever the
    /// rotation. With cell size 2 and origin X 10, cell X 3 lies at 3.5 * 2 + 10 = 17.
    /// </summary>
    private Vector3 CellPos(CellCoord cell, Vector3 origin)
    {
        float g = GridSize;
        return new Vector3((cell.X + 0.5f) * g + origin.X, origin.Y, (cell.Y + 0.5f) * g + origin.Z);
    }

    private Vector3 GetCenter() => LocalPosition + new Vector3(X / 2f, 0f, Y / 2f);

    private (float XMin, float XMax, float ZMin, float ZMax) GetRect()
    {
        Vector3 local = LocalPosition;
        return (local.X, local.X + X, local.Z, local.Z + Y);
    }

    /// <summary>
    /// Inverse of CellPos, clamped to the grid: for X 17, origin 10 and cell size 2 it gives 7 / 2
    /// - 0.5 = 3.
    /// </summary>
    private int GetX(float x) => RoundClamp((x - LocalPosition.X) / GridSize - 0.5f, XGridNum - 1);

    private int GetY(float z) => RoundClamp((z - LocalPosition.Z) / GridSize - 0.5f, YGridNum - 1);

    private static int RoundClamp(float value, int max)
    {
        float rounded = MathF.Round(value, MidpointRounding.ToEven);
        // Written as a negated test so that NaN also ends up at 0. The upper bound is compared as
        // a float too, so a huge value is not cast to int.
        if (!(rounded > 0f))
        {
            return 0;
        }

        return rounded >= max ? Math.Max(0, max) : (int)rounded;
    }

    // True when the cell is a wall.
    private bool GetGridInfo(CellCoord cell)
    {
        List<bool> points = Record.Points;
        int index = cell.Y + YGridNum * cell.X;
        // The coordinates are checked as well as the index, because a bad cell can have a valid
        // index: with 4 rows, cell (0, 4) gives index 4, which belongs to (1, 0).
        if (cell.X < 0 || cell.Y < 0 || cell.X >= XGridNum || cell.Y >= YGridNum || index >= points.Count)
        {
            Debug.LogErrorFormat("GetGridInfo error {0}  {1}  {2}  {3}", AreaId, index, points.Count, cell);
            throw new InvalidOperationException($"area {AreaId}: cell {cell} has no wall flag (index {index}, {points.Count} flags)");
        }

        return points[index];
    }

    /// <summary>
    /// Finds the side on which the other area lies and pairs the facing border cells. Positions are
    /// local, so both areas must share a parent. The first matching side wins, and areas that
    /// overlap match none; the link is then still stored, with empty point lists.
    /// </summary>
    private void CalcConnect(AreaElement other)
    {
        var info = new AreaConnectInfo
        {
            IsInitiator = true,
            TargetAreaId = other.AreaId,
            Cost = Vector3.Distance(GetCenter(), other.GetCenter()),
        };
        Record.AreaConnectInfos.Add(info);

        var a = GetRect();
        var b = other.GetRect();
        int rows = YGridNum;
        if (a.XMin >= b.XMax)
        {
            for (int j = 0; j < rows; j++)
            {
                float z = GetGridLocalPos(new CellCoord(0, j)).Z;
                // GetY clamps, so without this test a row beyond the neighbour's extent would be
                // paired with its end cell. Where the neighbour's cells are larger, several rows
                // here can pair with the same target cell.
                if (b.ZMin <= z && z <= b.ZMax)
                {
                    TryPair(info, other, new CellCoord(0, j), new CellCoord(other.XGridNum - 1, other.GetY(z)));
                }
            }
        }
        else if (a.ZMin >= b.ZMax)
        {
            for (int i = 0; i < XGridNum; i++)
            {
                float x = GetGridLocalPos(new CellCoord(i, 0)).X;
                if (b.XMin <= x && x <= b.XMax)
                {
                    TryPair(info, other, new CellCoord(i, 0), new CellCoord(other.GetX(x), other.YGridNum - 1));
                }
            }
        }
        else if (a.XMax <= b.XMin)
        {
            for (int j = 0; j < rows; j++)
            {
                float z = GetGridLocalPos(new CellCoord(XGridNum - 1, j)).Z;
                if (b.ZMin <= z && z <= b.ZMax)
                {
                    TryPair(info, other, new CellCoord(XGridNum - 1, j), new CellCoord(0, other.GetY(z)));
                }
            }
        }
        else if (a.ZMax <= b.ZMin)
        {
            for (int i = 0; i < XGridNum; i++)
            {
                float x = GetGridLocalPos(new CellCoord(i, rows - 1)).X;
                if (b.XMin <= x && x <= b.XMax)
                {
                    TryPair(info, other, new CellCoord(i, rows - 1), new CellCoord(other.GetX(x), 0));
                }
            }
        }

        // Built after the loops because it copies their result. The point lists swap roles, and
        // copying them keeps later edits of one record out of the other.
        var partner = new AreaConnectInfo
        {
            IsInitiator = false,
            SelfPoints = new List<CellCoord>(info.TargetPoints),
            TargetPoints = new List<CellCoord>(info.SelfPoints),
            TargetAreaId = AreaId,
            Cost = info.Cost,
        };
        other.Record.AreaConnectInfos ??= new List<AreaConnectInfo>();
        other.Record.AreaConnectInfos.Add(partner);
    }

    /// <summary>
    /// Adds to both lists or to neither, so that entry i of SelfPoints always faces entry i of
    /// TargetPoints.
    /// </summary>
    private void TryPair(AreaConnectInfo info, AreaElement other, CellCoord self, CellCoord target)
    {
        if (!GetGridInfo(self) && !other.GetGridInfo(target))
        {
            info.SelfPoints.Add(self);
            info.TargetPoints.Add(target);
        }
    }

    /// <summary>Draws the area's outline and the pairs of its initiator links.</summary>
    public void DrawDebug(IAreaDebugDrawer drawer)
    {
        if (AreaData == null)
        {
            return;
        }

        Vector3 p = Transform.Position;
        float h = p.Y + 0.3f;
        var c0 = new Vector3(p.X, h, p.Z);
        var c1 = new Vector3(p.X, h, p.Z + Y);
        var c2 = new Vector3(p.X + X, h, p.Z + Y);
        var c3 = new Vector3(p.X + X, h, p.Z);
        drawer.DrawLine(c0, c1, Color.Green);
        drawer.DrawLine(c1, c2, Color.Green);
        drawer.DrawLine(c2, c3, Color.Green);
        drawer.DrawLine(c3, c0, Color.Green);

        if (AreaData.AreaConnectInfos == null)
        {
            return;
        }

        var lift = new Vector3(0f, 0.3f, 0f);
        foreach (AreaConnectInfo info in AreaData.AreaConnectInfos)
        {
            // Both records hold the link, so drawing only the initiator's side shows each pair
            // once.
            if (!info.IsInitiator || info.SelfPoints == null || info.SelfPoints.Count == 0)
            {
                continue;
            }

            AreaElement? partner = FindSibling(info.TargetAreaId);
            if (partner == null)
            {
                continue;
            }

            // Guards against a record whose two lists differ in length.
            int pairs = Math.Min(info.SelfPoints.Count, info.TargetPoints.Count);
            for (int i = 0; i < pairs; i++)
            {
                drawer.DrawLine(GetGridWorldPos(info.SelfPoints[i]) + lift,
                    partner.GetGridWorldPos(info.TargetPoints[i]) + lift, Color.Red);
            }
        }
    }

    private AreaElement? FindSibling(int areaId)
    {
        Transform? parent = Transform.Parent;
        if (parent == null)
        {
            return null;
        }

        // Invariant formatting keeps the name independent of the machine's regional settings.
        string name = areaId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform child = parent.GetChild(i);
            if (child.GameObject.Name == name)
            {
                return child.GameObject.GetComponent<AreaElement>();
            }
        }

        return null;
    }
}
