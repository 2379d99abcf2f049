/*
 * Runs grid A* searches in parallel, one per Execute call. Execute checks the mission's indices
 * and creates a Search, whose Run pops the cheapest open cell, closes it, opens its free
 * neighbours and stops once one of them reaches the goal. WritePath then follows the parent links
 * back and fills the mission's slot in Result. A search changes cells only in its own mChanges
 * map, so Map stays untouched for the other workers. The agent covers a square of mSensitivity
 * cells per side, with the searched cell as its lowest corner.
 */
using System;
using Engine.Jobs;

namespace QEL.AStar;

/// <summary>
/// Grid A* for a group of missions of one area; Execute(i) searches mission slot BaseIndex + i and writes
/// its result slot: the flag (1 reached, 0 not), the path cells from the last back towards the start (start
/// not included), then −1. All searches read the shared cell array and keep the cells they change in a
/// private change map from the worker's scratch memory.
/// </summary>
public struct PathJob : IJobParallelFor
{
    /// <summary>
    /// Equals √2 − 2: a diagonal step replaces two straight ones, so 2 − 0.58578646 gives about
    /// 1.4142135.
    /// </summary>
    private const float DiagonalSaving = -0.58578646f;

    /// <summary>
    /// Holds MaxSearchCount entries per mission, so mission m owns the range from m ×
    /// MaxSearchCount and parallel searches do not write into each other's slots.
    /// </summary>
    public NativeArray<int> Result;
    /// <summary>
    /// Goal cells of all missions in one set, keyed by mission × MapSize + cell index. With MapSize
    /// 100, cell 7 of mission 2 is stored as 207.
    /// </summary>
    public NativeHashSet<int> PointsAround;
    public NativeArray<Point> Map;
    /// <summary>
    /// Holds at least four (x, y) step pairs. GetRoundPoint adds one of pairs 0 and 1 to one of
    /// pairs 2 and 3 to form diagonals, so the two groups must lie on different axes.
    /// </summary>
    public NativeArray<int> Dir;
    public NativeArray<AStarCustomData> CustomDats;
    /// <summary>
    /// Serves as both the length of a result slot and the limit on expanded cells.
    /// </summary>
    public int MaxSearchCount;
    public int MapSize;
    public int XLen;
    public int YLen;
    public int BaseIndex;

    /// <summary>
    /// One counter per thread, so parallel searches do not disturb each other's count. Only Run
    /// sets it; a mission turned away for its indices leaves the earlier value.
    /// </summary>
    [ThreadStatic]
    private static int tLastExpansionCount;

    /// <summary>Cells expanded by the last search that ran on the calling thread (for measurements).</summary>
    public static int LastExpansionCount => tLastExpansionCount;

    public void Execute(int jobIndex)
    {
        int m = jobIndex + BaseIndex;
        AStarCustomData data = CustomDats[m];
        int slot = m * MaxSearchCount;
        // With no room for even the flag, nothing may be written.
        if (MaxSearchCount < 1)
        {
            return;
        }

        int mapSize = Math.Min(MapSize, Map.Length);
        // The unsigned cast covers both ends in one test, since −1 becomes 4294967295 and fails as
        // too large.
        if ((uint)data.StartIndex >= (uint)mapSize || (uint)data.EndIndex >= (uint)mapSize)
        {
            WriteMiss(slot);
            return;
        }

        // The goal offset uses the full MapSize, matching the keys in PointsAround, while bounds
        // tests use the size limited to the actual array.
        var search = new Search(this, data.Sensitivity, m * MapSize, mapSize);
        try
        {
            search.Run(data.StartIndex, data.EndIndex, slot);
        }
        finally
        {
            search.Dispose();
        }
    }

    /// <summary>
    /// Flag 0 followed at once by the end mark; a slot of length 1 has room for the flag alone.
    /// </summary>
    private void WriteMiss(int slot)
    {
        Result[slot] = 0;
        if (MaxSearchCount > 1)
        {
            Result[slot + 1] = -1;
        }
    }

    /// <summary>
    /// Cells are stored column by column: with yLen 5, cell (2, 3) has index 13.
    /// </summary>
    public static int GetMapIndex(int x, int y, int yLen) => y + x * yLen;

    /// <summary>Octile distance: a straight step costs 1, a diagonal one about 1.41421354.</summary>
    public static float GetDistance_DJ(in Point a, in Point b)
    {
        float dx = Math.Abs(a.X - b.X);
        float dy = Math.Abs(a.Y - b.Y);
        return dx + dy + Math.Min(dx, dy) * DiagonalSaving;
    }

    /// <summary>
    /// Squared straight-line distance, enough for comparing which cell is nearer; 3 across and 4 up
    /// gives 25.
    /// </summary>
    public static float GetDistance_OS(in Point a, in Point b)
    {
        float dx = a.X - b.X;
        float dy = a.Y - b.Y;
        return dx * dx + dy * dy;
    }

    /// <summary>
    /// Distance times the mean weight of both cells: a straight step between weights 1 and 3 costs
    /// 2.
    /// </summary>
    public static float GetCost(in Point a, in Point b) => GetDistance_DJ(a, b) * (a.Weight + b.Weight) * 0.5f;

    // State of one search; everything it holds comes from the worker's scratch memory.
    private struct Search : IDisposable
    {
        private readonly PathJob mJob;
        private readonly int mSensitivity;
        private readonly int mOffset;
        private readonly int mMapSize;
        private NativeHashMap<int, Point> mChanges;
        // Heap entries carry the cell's F: an open cell is never re-scored, so it cannot go stale.
        private NativeList<HeapEntry> mHeap;
        private NativeList<int> mRound;

        public Search(in PathJob job, int sensitivity, int offset, int mapSize)
        {
            mJob = job;
            mSensitivity = sensitivity;
            mOffset = offset;
            mMapSize = mapSize;
            int room = Math.Max(job.MaxSearchCount, 8);
            mChanges = new NativeHashMap<int, Point>(room, Allocator.Temp);
            mHeap = new NativeList<HeapEntry>(room, Allocator.Temp);
            // With four direction pairs the capacity is 8, exactly the four straight and four
            // diagonal neighbours.
            mRound = new NativeList<int>(job.Dir.Length, Allocator.Temp);
        }

        public void Dispose()
        {
            mChanges.Dispose();
            mHeap.Dispose();
            mRound.Dispose();
        }

        /// <summary>
        /// A cell enters the heap at most once: open cells are skipped below, and closed ones are
        /// left out by GetRoundPoint. Its first parent therefore stays, and parent links cannot
        /// form a loop.
        /// </summary>
        public void Run(int start, int end, int slot)
        {
            tLastExpansionCount = 0;
            SmallTopHeapAdd(start);
            // Already at the goal: reached, with an empty path.
            if (start == end || CheckPointAround(start))
            {
                mJob.Result[slot] = 1;
                if (mJob.MaxSearchCount > 1)
                {
                    mJob.Result[slot + 1] = -1;
                }

                return;
            }

            Point endPoint = GetPoint(end);
            int best = -1;
            float bestDistance = float.MaxValue;
            for (int round = 0; round < mJob.MaxSearchCount; round++)
            {
                // The heap is not empty here: the first round finds the start cell, and later
                // rounds begin only after the length check at the end of the loop.
                int c = mHeap[0].Index;
                tLastExpansionCount = round + 1;
                SmallTopHeapPopTop();
                PointToCloseSet(c);

                float d = GetDistance_OS(endPoint, GetPoint(c));
                // Remembers the expanded cell nearest the end, the earlier one on a tie, as the
                // target of a partial path. The first round sets it to the start, so a boxed-in
                // agent gets flag 0 and an empty path.
                if (d < bestDistance)
                {
                    best = c;
                    bestDistance = d;
                }

                mRound.Clear();
                GetRoundPoint(c);
                for (int k = 0; k < mRound.Length; k++)
                {
                    int n = mRound[k];
                    Point record = GetPoint(n);
                    if (!record.OpenFlag)
                    {
                        record.ParentIndex = c;
                        CalcF(ref record, endPoint);
                        // Must come before the heap insert, which reads the cell back and copies
                        // its F into the heap entry.
                        SetPoint(n, record);
                        SmallTopHeapAdd(n);
                    }

                    // Tested when a neighbour is found, not when it is popped, which saves
                    // expansions but accepts the first link that reaches the goal.
                    if (n == end || CheckPointAround(n))
                    {
                        WritePath(slot, true, n, start);
                        return;
                    }
                }

                if (mHeap.Length == 0)
                {
                    break;
                }
            }

            WritePath(slot, false, best, start);
        }

        // Writes the flag and the cells from last back to the start. A path longer than the slot keeps the
        // steps nearest the start and reads as not reached, so the agent walks part way and plans again.
        private void WritePath(int slot, bool reached, int last, int start)
        {
            int slotLength = mJob.MaxSearchCount;
            int room = slotLength - 2;
            int length = 0;
            for (int i = last; i != start && i >= 0; i = GetPoint(i).ParentIndex)
            {
                length++;
            }

            // A slot of 10 has room for 8 cells beside flag and end mark. A path of 11 cells gives
            // skip 3: the 3 cells nearest the target are dropped, the flag becomes 0, and the end
            // mark lands in the last entry.
            int skip = Math.Max(0, length - Math.Max(room, 0));
            mJob.Result[slot] = reached && skip == 0 ? 1 : 0;
            if (slotLength < 2)
            {
                return;
            }

            int at = slot + 1;
            int cell = last;
            for (int i = 0; cell != start && cell >= 0; i++, cell = GetPoint(cell).ParentIndex)
            {
                if (i >= skip)
                {
                    mJob.Result[at++] = cell;
                }
            }

            mJob.Result[at] = -1;
        }

        /// <summary>
        /// Prefers this search's own version of a cell and falls back to the shared one, so flags,
        /// parent and scores must be read through here and not from Map.
        /// </summary>
        private Point GetPoint(int index) =>
            mChanges.TryGetValue(index, out Point changed) ? changed : mJob.Map[index];

        private void SetPoint(int index, in Point point) => mChanges[index] = point;

        private void PointToCloseSet(int index)
        {
            Point point = GetPoint(index);
            point.CloseFlag = true;
            SetPoint(index, point);
        }

        private void PointInOutOpenSet(int index, bool isIn)
        {
            Point point = GetPoint(index);
            point.OpenFlag = isIn;
            SetPoint(index, point);
        }

        private bool CheckPointAround(int index)
        {
            if (mJob.PointsAround.Count == 0)
            {
                return false;
            }

            Point p = GetPoint(index);
            for (int u = p.X; u < p.X + mSensitivity; u++)
            {
                for (int v = p.Y; v < p.Y + mSensitivity; v++)
                {
                    // Both edge tests matter: without the one on v, a v equal to YLen would give
                    // the index of cell (u + 1, 0) in the next column.
                    if (u < mJob.XLen && v < mJob.YLen && mJob.PointsAround.Contains(mOffset + v + u * mJob.YLen))
                    {
                        return true;
                    }
                }
            }

            return false;
        }

        private void GetRoundPoint(int c)
        {
            Point p = GetPoint(c);
            int passable = 0;
            for (int i = 0; i < 4; i++)
            {
                int x = p.X + mJob.Dir[2 * i];
                int y = p.Y + mJob.Dir[2 * i + 1];
                if (x < 0 || x >= mJob.XLen || y < 0 || y >= mJob.YLen || GetMapIndex(x, y, mJob.YLen) >= mMapSize)
                {
                    continue;
                }

                if (IsPointCanMove(x, y, p))
                {
                    // The bit records that the step is free even if the cell is closed, because
                    // the diagonals below depend on walls and not on search state.
                    passable |= 1 << i;
                    int index = GetMapIndex(x, y, mJob.YLen);
                    if (!GetPoint(index).CloseFlag)
                    {
                        mRound.Add(index);
                    }
                }
            }

            for (int i = 0; i < 2; i++)
            {
                for (int j = 2; j < 4; j++)
                {
                    // A diagonal needs both of its straight steps free, so the agent cannot cut a
                    // corner. If only steps 0 and 2 are free, passable is 5 and just their sum is
                    // tried.
                    if ((passable & (1 << i)) == 0 || (passable & (1 << j)) == 0)
                    {
                        continue;
                    }

                    int x = p.X + mJob.Dir[2 * i] + mJob.Dir[2 * j];
                    int y = p.Y + mJob.Dir[2 * i + 1] + mJob.Dir[2 * j + 1];
                    if (x < 0 || x >= mJob.XLen || y < 0 || y >= mJob.YLen || GetMapIndex(x, y, mJob.YLen) >= mMapSize)
                    {
                        continue;
                    }

                    int index = GetMapIndex(x, y, mJob.YLen);
                    if (IsPointCanMove(x, y, p) && !GetPoint(index).CloseFlag)
                    {
                        mRound.Add(index);
                    }
                }
            }
        }

        // The footprint at (x, y) must be free outside the footprint at p; cells past the far edges are not tested.
        private bool IsPointCanMove(int x, int y, in Point p)
        {
            int s = mSensitivity;
            for (int u = x; u < x + s; u++)
            {
                for (int v = y; v < y + s; v++)
                {
                    // Cells already under the agent are not tested, so a wall beneath it does not
                    // trap it. With size 2, a step from (3, 3) to (4, 3) tests only (5, 3) and (5,
                    // 4).
                    bool inOwn = u >= p.X && u < p.X + s && v >= p.Y && v < p.Y + s;
                    if (inOwn || u >= mJob.XLen || v >= mJob.YLen)
                    {
                        continue;
                    }

                    int index = GetMapIndex(u, v, mJob.YLen);
                    if (index < mMapSize && GetPoint(index).IsWall)
                    {
                        return false;
                    }
                }
            }

            return true;
        }

        private void CalcF(ref Point now, in Point end)
        {
            float h = GetDistance_DJ(now, end);
            // Far from the end the estimate is raised to favour speed over the cheapest path. With
            // XLen 100 the limit is about 70.7, so an estimate of 80 counts as 120.
            if (h > mJob.XLen * 1.4142135f * 0.5f)
            {
                h *= 1.5f;
            }

            float g = 0f;
            if (now.ParentIndex != -1)
            {
                // The parent's G is final by now, because a cell is scored once, before it can be
                // expanded.
                Point parent = GetPoint(now.ParentIndex);
                g = GetCost(now, parent) + parent.G;
            }

            now.G = g;
            now.H = h;
            now.F = h + g;
        }

        private float F(int heapPosition) => mHeap[heapPosition].F;

        /// <summary>
        /// Marks the cell open, appends it and moves it up while its F is strictly below its
        /// parent's. The children of position k sit at 2k + 1 and 2k + 2.
        /// </summary>
        private void SmallTopHeapAdd(int index)
        {
            Point point = GetPoint(index);
            point.OpenFlag = true;
            SetPoint(index, point);
            mHeap.Add(new HeapEntry(index, point.F));
            int k = mHeap.Length - 1;
            while (k > 0)
            {
                int parent = (k - 1) / 2;
                if (F(k) < F(parent))
                {
                    Swap(k, parent);
                    k = parent;
                }
                else
                {
                    break;
                }
            }
        }

        private void SmallTopHeapPopTop()
        {
            PointInOutOpenSet(mHeap[0].Index, false);
            int count = mHeap.Length;
            if (count == 1)
            {
                mHeap.Clear();
                return;
            }

            // The last entry fills the gap at the root and then sinks, changing places with the
            // smaller child until neither child is below it.
            mHeap[0] = mHeap[count - 1];
            mHeap.RemoveLast();
            count--;
            int k = 0;
            while (true)
            {
                int l = 2 * k + 1;
                if (l >= count)
                {
                    break;
                }

                int r = l + 1;
                int child = r < count && F(l) > F(r) ? r : l;
                if (F(k) <= F(child))
                {
                    break;
                }

                Swap(k, child);
                k = child;
            }
        }

        private void Swap(int a, int b) => (mHeap[a], mHeap[b]) = (mHeap[b], mHeap[a]);
    }

    /// <summary>
    /// Keeping F beside the index lets the heap compare entries without a lookup in the change map.
    /// </summary>
    private readonly record struct HeapEntry(int Index, float F);
}
