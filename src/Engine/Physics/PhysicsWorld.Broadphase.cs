namespace Engine;

/// <summary>
/// Broad phase on a uniform grid, stored as a spatial hash (cells of any coordinate, a table sized to
/// the entries), rebuilt by counting sort whenever a collider moved. A pair is tested only in the cell
/// holding the lower-left corner of the overlap of the two boxes, so it is tested once. Between steps
/// a query after moves keeps the grid and tests the moved colliders one by one (see GatherBox).
/// </summary>
internal static partial class PhysicsWorld
{
    /// <summary>A collider covering more cells than this is tested against every collider instead.</summary>
    private const int MaxCellsPerCollider = 64;
    private const float MaxCellCoordinate = 1e8f;

    /// <summary>One collider in one cell, with a copy of its box so the pair loop reads flat memory.</summary>
    private struct GridEntry
    {
        public float MinX, MinY, MaxX, MaxY;
        public int Collider;
        public int CellX, CellY;
    }

    private static GridEntry[] entries = new GridEntry[256];
    // Each entry's layer, and the next entry of the same layer in its bucket (made by the scan).
    private static byte[] entryLayer = new byte[256];
    // Whether each entry's box starts in its cell's column (1) and row (2), beside it, so the scan can
    // pass over pairs whose corner is elsewhere.
    private static byte[] entryStarts = new byte[256];
    private static int[] entryNext = new int[256];
    private static int[] bucketStart = new int[257];
    private static int[] bucketFill = new int[256];
    private static int bucketMask;
    private static int entryCount;
    private static int[] oversized = new int[16];
    private static int oversizedCount;
    private static bool gridBuilt;
    private static float gridCellSize = 1f;
    private static float inverseCellSize = 1f;
    private static float worldMinX, worldMinY, worldMaxX, worldMaxY;

    // Boxes and layers of the registered colliders by index, copied at each build.
    private static float[] boxMinX = new float[64], boxMinY = new float[64], boxMaxX = new float[64], boxMaxY = new float[64];
    private static int[] boxLayer = new int[64];
    // The transform of each collider by index and its version as last copied: a sync after moves only
    // refreshes the colliders whose transform changed.
    private static Transform?[] boxTransform = new Transform?[64];
    private static int[] boxVersion = new int[64];

    private static int Hash(int x, int y) => ((x * 73856093) ^ (y * 19349663)) & bucketMask;

    private static int Cell(float v) => (int)MathF.Floor(v * inverseCellSize);

    private static bool BoxesOverlap(int a, int b)
        => boxMaxX[a] > boxMinX[b] && boxMaxX[b] > boxMinX[a] && boxMaxY[a] > boxMinY[b] && boxMaxY[b] > boxMinY[a];

    // Cell ranges per collider index, and whether it is tested against everything instead.
    private static int[] rangeX0 = new int[64], rangeY0 = new int[64], rangeX1 = new int[64], rangeY1 = new int[64];
    private static bool[] isOversized = new bool[64];

    /// <summary>Copies one collider's box and layer into the flat arrays (called by the sync loop).</summary>
    private static void CopyBox(int i, Collider2D c)
    {
        boxMinX[i] = c.minX;
        boxMinY[i] = c.minY;
        boxMaxX[i] = c.maxX;
        boxMaxY[i] = c.maxY;
        boxLayer[i] = c.GameObject.Layer;
        // Colliders of one body, or of one object without a body, share an owner and never meet.
        ref var copy = ref copies[i];
        copy.Owner = (object?)c.body ?? c.GameObject;
        if (c.pieceCount == 1 && c.pieces[0].Count == 1)
        {
            copy.Shape = ShapeCircle;
            copy.Centre = c.verts[c.pieces[0].Start];
            copy.Radius = c.pieces[0].Radius;
        }
        else copy.Shape = 0;
    }

    /// <summary>
    /// What the pair loop reads of a collider, side by side: the owner, the centre and radius of a
    /// collider that is one circle (copied with the box), and its slot and pass flags (as each pass begins).
    /// </summary>
    private struct ColliderCopy
    {
        public object? Owner;
        public System.Numerics.Vector2 Centre;
        public float Radius;
        public int Slot;
        public byte Shape;
        public byte Flags;
    }

    private static ColliderCopy[] copies = new ColliderCopy[64];
    private const byte ShapeCircle = 1;

    /// <summary>Rebuilds the grid from the flat box arrays.</summary>
    private static void BuildGrid()
    {
        gridBuilt = true;
        gridCellSize = Physics2D.CellSize;
        inverseCellSize = 1f / gridCellSize;
        ClearStale();
        entryCount = ComputeRanges();
        int n = active.Count;

        int buckets = 16;
        while (buckets < entryCount) buckets <<= 1;
        if (bucketStart.Length < buckets + 1)
        {
            bucketStart = new int[buckets + 1];
            bucketFill = new int[buckets];
        }
        if (entries.Length < entryCount)
        {
            int cap = entries.Length;
            while (cap < entryCount) cap <<= 1;
            entries = new GridEntry[cap];
            entryLayer = new byte[cap];
            entryStarts = new byte[cap];
            entryNext = new int[cap];
        }
        bucketMask = buckets - 1;
        var start = bucketStart;
        Array.Clear(start, 0, buckets + 1);

        // Counting sort by bucket: count, prefix, place.
        for (int i = 0; i < n; i++)
            for (int y = rangeY0[i]; y <= rangeY1[i]; y++)
                for (int x = rangeX0[i]; x <= rangeX1[i]; x++)
                    start[Hash(x, y) + 1]++;
        var fill = bucketFill;
        for (int b = 0; b < buckets; b++)
        {
            start[b + 1] += start[b];
            fill[b] = start[b];
        }
        var list = entries;
        var layers = entryLayer;
        var starts = entryStarts;
        for (int i = 0; i < n; i++)
            for (int y = rangeY0[i]; y <= rangeY1[i]; y++)
                for (int x = rangeX0[i]; x <= rangeX1[i]; x++)
                {
                    int at = fill[Hash(x, y)]++;
                    layers[at] = (byte)boxLayer[i];
                    ref var e = ref list[at];
                    e.MinX = boxMinX[i];
                    e.MinY = boxMinY[i];
                    e.MaxX = boxMaxX[i];
                    e.MaxY = boxMaxY[i];
                    e.Collider = i;
                    e.CellX = x;
                    e.CellY = y;
                    starts[at] = (byte)((x == rangeX0[i] ? 1 : 0) | (y == rangeY0[i] ? 2 : 0));
                }
    }

    /// <summary>
    /// Each collider's cell range and whether it is oversized, the oversized list in index order and the
    /// world's bounds, from the flat box arrays at the grid's cell size; returns the entries the grid needs.
    /// </summary>
    private static int ComputeRanges()
    {
        int count = 0;
        int n = active.Count;
        for (int i = 0; i < n; i++) count += ComputeRange(i);
        ListOversized(n);
        ComputeWorldBounds(n);
        return count;
    }

    /// <summary>
    /// As <see cref="ComputeRanges"/> after moves, when only the colliders at <paramref name="changed"/>
    /// have new boxes: the others keep their ranges.
    /// </summary>
    private static void PatchRanges(ReadOnlySpan<int> changed)
    {
        for (int k = 0; k < changed.Length; k++) ComputeRange(changed[k]);
        int n = active.Count;
        ListOversized(n);
        ComputeWorldBounds(n);
    }

    /// <summary>The cell range of the collider at index <paramref name="i"/> and whether it is oversized; returns its cells in the grid.</summary>
    private static int ComputeRange(int i)
    {
        float k = inverseCellSize;
        float x0 = boxMinX[i], y0 = boxMinY[i], x1 = boxMaxX[i], y1 = boxMaxY[i];
        isOversized[i] = false;
        // No shape (NaN box) or an unusable one: in no cell, never meets anything.
        rangeX0[i] = 1;
        rangeX1[i] = 0;
        rangeY0[i] = rangeY1[i] = 0;
        if (!float.IsFinite(x0) || !float.IsFinite(x1) || !float.IsFinite(y0) || !float.IsFinite(y1)) return 0;
        if (MathF.Abs(x0 * k) > MaxCellCoordinate || MathF.Abs(x1 * k) > MaxCellCoordinate
            || MathF.Abs(y0 * k) > MaxCellCoordinate || MathF.Abs(y1 * k) > MaxCellCoordinate)
        {
            isOversized[i] = true;
            return 0;
        }
        int cx0 = Cell(x0), cy0 = Cell(y0), cx1 = Cell(x1), cy1 = Cell(y1);
        long cells = (long)(cx1 - cx0 + 1) * (cy1 - cy0 + 1);
        if (cells > MaxCellsPerCollider)
        {
            isOversized[i] = true;
            return 0;
        }
        rangeX0[i] = cx0;
        rangeY0[i] = cy0;
        rangeX1[i] = cx1;
        rangeY1[i] = cy1;
        return (int)cells;
    }

    private static void ListOversized(int n)
    {
        oversizedCount = 0;
        var flags = isOversized;
        for (int i = 0; i < n; i++)
        {
            if (!flags[i]) continue;
            if (oversizedCount == oversized.Length) Array.Resize(ref oversized, oversized.Length * 2);
            oversized[oversizedCount++] = i;
        }
    }

    private static void ComputeWorldBounds(int n)
    {
        float wx0 = float.PositiveInfinity, wy0 = float.PositiveInfinity, wx1 = float.NegativeInfinity, wy1 = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            float x0 = boxMinX[i], y0 = boxMinY[i], x1 = boxMaxX[i], y1 = boxMaxY[i];
            if (!float.IsFinite(x0) || !float.IsFinite(x1) || !float.IsFinite(y0) || !float.IsFinite(y1)) continue;
            if (x0 < wx0) wx0 = x0;
            if (y0 < wy0) wy0 = y0;
            if (x1 > wx1) wx1 = x1;
            if (y1 > wy1) wy1 = y1;
        }
        worldMinX = wx0;
        worldMinY = wy0;
        worldMaxX = wx1;
        worldMaxY = wy1;
    }

    // Indices whose box or collider changed since the grid was built (queries between steps patch
    // instead of rebuilding): their entries are skipped and they are tested one by one.
    private static bool[] stale = new bool[64];
    private static int[] staleList = new int[16];
    private static int staleCount;

    private static void MarkStale(int i)
    {
        if (stale[i]) return;
        stale[i] = true;
        if (staleCount == staleList.Length) Array.Resize(ref staleList, staleList.Length * 2);
        staleList[staleCount++] = i;
    }

    private static void ClearStale()
    {
        for (int q = 0; q < staleCount; q++) stale[staleList[q]] = false;
        staleCount = 0;
    }

    private static void EnsureBoxCapacity(int n)
    {
        if (boxMinX.Length >= n) return;
        int cap = boxMinX.Length;
        while (cap < n) cap <<= 1;
        Array.Resize(ref stale, cap);
        boxMinX = new float[cap];
        boxMinY = new float[cap];
        boxMaxX = new float[cap];
        boxMaxY = new float[cap];
        boxLayer = new int[cap];
        copies = new ColliderCopy[cap];
        boxTransform = new Transform?[cap];
        boxVersion = new int[cap];
        rangeX0 = new int[cap];
        rangeY0 = new int[cap];
        rangeX1 = new int[cap];
        rangeY1 = new int[cap];
        isOversized = new bool[cap];
    }

    /// <summary>Tests use the plain scan of every two entries of a bucket, to check the step's own against it.</summary>
    internal static bool ReferenceScan;

    private static void FindPairsGrid()
    {
        if (ReferenceScan) ScanBucketsPlain();
        else if (!ScanBucketsSpread()) ScanBuckets();
        FindPairsOversized();
    }

    /// <summary>
    /// Every two entries of a bucket whose layers meet, in the order of the plain scan (by the first
    /// entry, then the second), visiting only entries of layers that meet: each entry links to the next
    /// one of its layer in the bucket, and the lists of the layers an entry meets are merged.
    /// </summary>
    private static void ScanBuckets()
    {
        var layer = entryLayer;
        var next = entryNext;
        var start = bucketStart;
        int buckets = bucketMask + 1;
        Span<int> head = stackalloc int[32];
        Span<int> cursor = stackalloc int[32];
        var sink = new StepSink();
        for (int bkt = 0; bkt < buckets; bkt++)
        {
            int s = start[bkt], e = start[bkt + 1];
            if (e - s < 2) continue;
            // Layer lists, built back to front; head[l] is the next entry of layer l not yet passed.
            int present = 0;
            for (int p = e - 1; p >= s; p--)
            {
                int l = layer[p];
                int bit = 1 << l;
                next[p] = (present & bit) != 0 ? head[l] : e;
                head[l] = p;
                present |= bit;
            }
            ScanRows(s, e - 1, e, head, present, cursor, ref sink);
        }
    }

    /// <summary>Takes the pairs the bucket scan finds.</summary>
    private interface IPairSink
    {
        /// <summary>Entries <paramref name="i"/> and <paramref name="j"/> (i first) of one bucket whose layers meet and whose pair's corner may be in their cell.</summary>
        void Test(int i, int j);
    }

    /// <summary>The step's own: each pair goes through the tests and into the table at once.</summary>
    private struct StepSink : IPairSink
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public readonly void Test(int i, int j) => TestEntries(i, j);
    }

    /// <summary>
    /// The rows <paramref name="from"/> to <paramref name="to"/> - 1 of the bucket ending at
    /// <paramref name="e"/>, whose links are made: <paramref name="head"/> holds, for each layer in
    /// <paramref name="present"/>, its first entry from <paramref name="from"/> on. Reads the grid only.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void ScanRows<TSink>(int from, int to, int e, Span<int> head, int present, Span<int> cursor, ref TSink sink)
        where TSink : struct, IPairSink
    {
        var layer = entryLayer;
        var starts = entryStarts;
        var next = entryNext;
        for (int i = from; i < to; i++)
        {
            int l = layer[i];
            int after = next[i];
            head[l] = after;
            if (after == e) present &= ~(1 << l);
            int meets = LayerMatrix.MaskOf(l) & present;
            if (meets == 0) continue;
            // The pair's corner is in this cell only if the two boxes start here in both axes between them.
            int need = 3 & ~starts[i];
            if ((meets & (meets - 1)) == 0)
            {
                for (int j = head[System.Numerics.BitOperations.TrailingZeroCount(meets)]; j < e; j = next[j])
                    if ((starts[j] & need) == need) sink.Test(i, j);
                continue;
            }
            int lists = 0;
            for (int m = meets; m != 0; m &= m - 1) cursor[lists++] = head[System.Numerics.BitOperations.TrailingZeroCount(m)];
            if (lists == 2)
            {
                // Two lists (a crowd meeting two kinds): the next of either without a branch on which.
                int c0 = cursor[0], c1 = cursor[1];
                while (true)
                {
                    bool first = c0 < c1;
                    int j = first ? c0 : c1;
                    if (j >= e) break;
                    int link = next[j];
                    c0 = first ? link : c0;
                    c1 = first ? c1 : link;
                    if ((starts[j] & need) == need) sink.Test(i, j);
                }
                continue;
            }
            while (true)
            {
                int j = e, source = -1;
                for (int q = 0; q < lists; q++)
                {
                    if (cursor[q] < j)
                    {
                        j = cursor[q];
                        source = q;
                    }
                }
                if (source < 0) break;
                cursor[source] = next[j];
                if ((starts[j] & need) == need) sink.Test(i, j);
            }
        }
    }

    /// <summary>
    /// Same cell and boxes overlap: the pair goes on. The callers have checked that this cell holds the
    /// lower-left corner of the overlap: both boxes cover it, so the corner's cell (the later start of
    /// the two on each axis) is this one when either box starts in its column, and either in its row.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void TestEntries(int i, int j)
    {
        if (EntriesMeet(i, j)) ConsiderPair(entries[i].Collider, entries[j].Collider);
    }

    /// <summary>Whether two entries are in the same cell and their boxes overlap (one branch for all tests).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool EntriesMeet(int i, int j)
    {
        ref var a = ref entries[i];
        ref var b = ref entries[j];
        return (b.CellX == a.CellX) & (b.CellY == a.CellY)
            & (a.MaxX > b.MinX) & (b.MaxX > a.MinX) & (a.MaxY > b.MinY) & (b.MaxY > a.MinY);
    }

    private static void ScanBucketsPlain()
    {
        var layer = entryLayer;
        var starts = entryStarts;
        var start = bucketStart;
        int buckets = bucketMask + 1;
        for (int bkt = 0; bkt < buckets; bkt++)
        {
            int s = start[bkt], e = start[bkt + 1];
            for (int i = s; i < e - 1; i++)
            {
                int meets = LayerMatrix.MaskOf(layer[i]);
                for (int j = i + 1; j < e; j++)
                    if (((meets >> layer[j]) & 1) != 0 && (starts[i] | starts[j]) == 3) TestEntries(i, j);
            }
        }
    }

    private static void FindPairsOversized()
    {
        for (int q = 0; q < oversizedCount; q++)
        {
            int oi = oversized[q];
            for (int i = 0; i < active.Count; i++)
            {
                if (i == oi) continue;
                // Two oversized colliders meet once: from the one with the lower index.
                if (isOversized[i] && i < oi) continue;
                if (!BoxesOverlap(oi, i) || !LayerMatrix.Meets(boxLayer[oi], boxLayer[i])) continue;
                ConsiderPair(oi, i);
            }
        }
    }

    /// <summary>The baseline: every pair of colliders, with the same box, layer and shape tests.</summary>
    private static void FindPairsAllPairs()
    {
        int n = active.Count;
        for (int a = 0; a < n; a++)
        {
            for (int b = a + 1; b < n; b++)
            {
                if (!BoxesOverlap(a, b) || !LayerMatrix.Meets(boxLayer[a], boxLayer[b])) continue;
                ConsiderPair(a, b);
            }
        }
    }
}
