/*
 * Generates wall grids that come out the same on every run, together with the ends of the searches
 * to run on them. Make picks a generator by name and passes its walls to WithEnds, which edits
 * them in place to free the start and seal off a goal, then uses Furthest to find a reachable end
 * for each footprint size. ToAreas wraps a finished case in the area format the path finder loads.
 * Every wall array is indexed x × height + y, and true means wall.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using QEL.AStar;

namespace PathFinding.Bench;

/// <summary>The seeded benchmark grids (one area each) with a reachable and an unreachable search on each.</summary>
public static class Grids
{
    /// <summary>
    /// Each name needs a matching arm in Make, which throws ArgumentException for any other.
    /// </summary>
    public static readonly string[] Names = { "open64", "random128", "maze256" };

    /// <summary>
    /// ReachableBySize is ordered by footprint side: element 0 is for side 1, element 1 for side 2.
    /// </summary>
    public sealed record Case(string Name, int Width, int Height, bool[] Walls, (int X, int Y) Start, (int X, int Y)[] ReachableBySize, (int X, int Y) Unreachable)
    {
        /// <summary>The reachable end for a footprint of side s (1 or 2).</summary>
        public (int X, int Y) Reachable(int s) => ReachableBySize[s - 1];
    }

    public static Case Make(string name) => name switch
    {
        "open64" => WithEnds(name, 64, 64, new bool[64 * 64]),
        "random128" => WithEnds(name, 128, 128, RandomWalls(128, 128, 0.25, 128)),
        "maze256" => WithEnds(name, 256, 256, Maze(256, 256, 256)),
        _ => throw new ArgumentException("unknown grid " + name),
    };

    // Index x × height + y, as the area stores it.
    private static bool[] RandomWalls(int w, int h, double share, int seed)
    {
        // The fixed seed and the fixed order of draws give the same walls on every call.
        var random = new System.Random(seed);
        var walls = new bool[w * h];
        for (int i = 0; i < walls.Length; i++)
        {
            walls[i] = random.NextDouble() < share;
        }

        return walls;
    }

    // A perfect maze of 2-cell-wide corridors and 1-cell walls, so footprints of 2 × 2 fit through it.
    private static bool[] Maze(int w, int h, int seed)
    {
        var walls = new bool[w * h];
        Array.Fill(walls, true);
        // Each maze cell takes 3 grid cells, 1 of wall and 2 of corridor, plus one closing wall at
        // the far edge. For w = 256 that gives 255 / 3 = 85 maze cells, the last one covering x =
        // 253 and 254.
        int cw = (w - 1) / 3;
        int ch = (h - 1) / 3;
        var random = new System.Random(seed);
        var visited = new bool[cw * ch];
        var stack = new Stack<(int, int)>();
        stack.Push((0, 0));
        visited[0] = true;
        Carve(walls, h, 0, 0);
        (int, int)[] dirs = { (1, 0), (-1, 0), (0, 1), (0, -1) };
        // Depth-first carving: step to a random unvisited neighbour, or pop back when there is
        // none. Each maze cell is entered once, through one opened wall, so there is a single
        // route between any two cells until WithEnds edits the grid.
        while (stack.Count > 0)
        {
            (int cx, int cy) = stack.Peek();
            var options = new List<(int, int)>();
            foreach ((int dx, int dy) in dirs)
            {
                int nx = cx + dx, ny = cy + dy;
                if (nx >= 0 && ny >= 0 && nx < cw && ny < ch && !visited[nx * ch + ny])
                {
                    options.Add((dx, dy));
                }
            }

            if (options.Count == 0)
            {
                stack.Pop();
                continue;
            }

            (int ox, int oy) = options[random.Next(options.Count)];
            int tx = cx + ox, ty = cy + oy;
            visited[tx * ch + ty] = true;
            Carve(walls, h, tx, ty);
            // Open the wall between the two maze cells.
            int wx = ox > 0 ? cx * 3 + 3 : ox < 0 ? cx * 3 : cx * 3 + 1;
            // From maze cell 0, a step up in y opens row 3, between corridor rows 1–2 and 4–5;
            // from cell 1 a step down opens the same row 3. With no step in y, this is the
            // corridor's first row, and the loop below opens both rows.
            int wy = oy > 0 ? cy * 3 + 3 : oy < 0 ? cy * 3 : cy * 3 + 1;
            for (int i = 0; i < 2; i++)
            {
                int x = ox != 0 ? wx : wx + i;
                int y = oy != 0 ? wy : wy + i;
                walls[x * h + y] = false;
            }

            stack.Push((tx, ty));
        }

        return walls;
    }

    /// <summary>
    /// Clears the 2 × 2 corridor block of one maze cell: cell 0 covers 1 to 2 and cell 1 covers 4
    /// to 5 on each axis.
    /// </summary>
    private static void Carve(bool[] walls, int h, int cx, int cy)
    {
        for (int x = cx * 3 + 1; x < cx * 3 + 3; x++)
        {
            for (int y = cy * 3 + 1; y < cy * 3 + 3; y++)
            {
                walls[x * h + y] = false;
            }
        }
    }

    private static Case WithEnds(string name, int w, int h, bool[] walls)
    {
        (int, int) start = (1, 1);
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                // Frees the 2 × 2 block at (1, 1), so a footprint of side 2 fits on the start, and
                // leaves the border cells as they were.
                walls[x * h + y] = x == 0 || y == 0 ? walls[x * h + y] : false;
            }
        }

        // Unreachable: a free cell near the middle walled in by a ring of walls.
        (int ux, int uy) = (w / 2, h / 2);
        for (int x = ux - 2; x <= ux + 2; x++)
        {
            for (int y = uy - 2; y <= uy + 2; y++)
            {
                // Makes a 5 × 5 square with a closed ring of walls around 3 × 3 free cells. At w =
                // 128 the ring runs from 62 to 66 around 64, and a 2 × 2 footprint placed at the
                // centre still fits inside it.
                walls[x * h + y] = Math.Abs(x - ux) == 2 || Math.Abs(y - uy) == 2;
            }
        }

        // Must follow both edits above, because the ring can cut routes that existed before.
        var reachable = new[] { Furthest(walls, w, h, start, 1), Furthest(walls, w, h, start, 2) };
        return new Case(name, w, h, walls, start, reachable, (ux, uy));
    }

    // The footprint origin connected to the start (straight steps) that lies furthest towards the far corner.
    private static (int, int) Furthest(bool[] walls, int w, int h, (int, int) start, int s)
    {
        // Tests the whole s × s block that extends from (x, y) towards higher indices, including
        // the far edges. Callers rule out negative coordinates first, since the array is read
        // before the check at the end.
        bool Fits(int x, int y)
        {
            for (int u = x; u < x + s; u++)
            {
                for (int v = y; v < y + s; v++)
                {
                    if (u >= w || v >= h || walls[u * h + v])
                    {
                        return false;
                    }
                }
            }

            return x >= 0 && y >= 0;
        }

        // Breadth-first flood from the start, which is taken to fit. Cells are marked when queued,
        // so none is queued twice.
        var seen = new bool[w * h];
        var queue = new Queue<(int, int)>();
        queue.Enqueue(start);
        seen[start.Item1 * h + start.Item2] = true;
        (int, int) best = start;
        while (queue.Count > 0)
        {
            (int x, int y) = queue.Dequeue();
            // Furthest means the largest x + y, and a tie keeps the cell found first. In open64
            // side 1 ends at (63, 63), but side 2 ends at (62, 62), because its block needs one
            // more cell each way.
            if (x + y > best.Item1 + best.Item2)
            {
                best = (x, y);
            }

            foreach ((int dx, int dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int nx = x + dx, ny = y + dy;
                if (nx >= 0 && ny >= 0 && nx < w && ny < h && !seen[nx * h + ny] && Fits(nx, ny))
                {
                    seen[nx * h + ny] = true;
                    queue.Enqueue((nx, ny));
                }
            }
        }

        return best;
    }

    public static Areas ToAreas(Case c)
    {
        var data = new AStarAreaData { XGridNum = c.Width, YGridNum = c.Height, X = c.Width, Y = c.Height, AreaId = 1 };
        data.Points.AddRange(c.Walls);
        var areas = new Areas();
        areas.AreasInfo.Add(new AreaInfo { AreaId = 1, Position = Vector3.Zero, AreaData = data });
        return areas;
    }
}
