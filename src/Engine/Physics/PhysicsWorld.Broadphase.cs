namespace Engine;

/// <summary>
/// Broad phase on a uniform grid, stored as a spatial hash (cells of any coordinate, a table sized to
/// the entries), rebuilt by counting sort whenever a collider moved. A pair is tested only in the cell
/// holding the lower-left corner of the overlap of the two boxes, so it is tested once.
/// </summary>
internal static partial class PhysicsWorld
{
    /// <summary>A collider covering more cells than this is tested against every collider instead.</summary>
    private const int MaxCellsPerCollider = 64;
    private const float MaxCellCoordinate = 1e8f;

    private static int[] entryCollider = new int[256];
    private static int[] entryCellX = new int[256];
    private static int[] entryCellY = new int[256];
    private static int[] bucketStart = new int[257];
    private static int[] bucketFill = new int[256];
    private static int bucketMask;
    private static int entryCount;
    private static int[] oversized = new int[16];
    private static int oversizedCount;
    private static bool gridBuilt;
    private static float gridCellSize = 1f;
    private static float worldMinX, worldMinY, worldMaxX, worldMaxY;

    private static int Hash(int x, int y) => ((x * 73856093) ^ (y * 19349663)) & bucketMask;

    private static int Cell(float v) => (int)MathF.Floor(v / gridCellSize);

    private static void BuildGrid()
    {
        gridBuilt = true;
        gridCellSize = Physics2D.CellSize;
        entryCount = 0;
        oversizedCount = 0;
        float wx0 = float.PositiveInfinity, wy0 = float.PositiveInfinity, wx1 = float.NegativeInfinity, wy1 = float.NegativeInfinity;
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = active[i];
            c.oversized = false;
            if (c.pieceCount == 0 || !float.IsFinite(c.minX) || !float.IsFinite(c.maxX) || !float.IsFinite(c.minY) || !float.IsFinite(c.maxY))
            {
                // No shape: in no cell, never meets anything.
                c.cellX0 = 1;
                c.cellX1 = 0;
                continue;
            }
            if (c.minX < wx0) wx0 = c.minX;
            if (c.minY < wy0) wy0 = c.minY;
            if (c.maxX > wx1) wx1 = c.maxX;
            if (c.maxY > wy1) wy1 = c.maxY;
            float s = gridCellSize;
            if (MathF.Abs(c.minX / s) > MaxCellCoordinate || MathF.Abs(c.maxX / s) > MaxCellCoordinate
                || MathF.Abs(c.minY / s) > MaxCellCoordinate || MathF.Abs(c.maxY / s) > MaxCellCoordinate)
            {
                MarkOversized(c, i);
                continue;
            }
            c.cellX0 = Cell(c.minX);
            c.cellY0 = Cell(c.minY);
            c.cellX1 = Cell(c.maxX);
            c.cellY1 = Cell(c.maxY);
            long cells = (long)(c.cellX1 - c.cellX0 + 1) * (c.cellY1 - c.cellY0 + 1);
            if (cells > MaxCellsPerCollider)
            {
                MarkOversized(c, i);
                continue;
            }
            entryCount += (int)cells;
        }
        worldMinX = wx0;
        worldMinY = wy0;
        worldMaxX = wx1;
        worldMaxY = wy1;

        int buckets = 16;
        while (buckets < entryCount) buckets <<= 1;
        if (bucketStart.Length < buckets + 1)
        {
            bucketStart = new int[buckets + 1];
            bucketFill = new int[buckets];
        }
        if (entryCollider.Length < entryCount)
        {
            int cap = entryCollider.Length;
            while (cap < entryCount) cap <<= 1;
            entryCollider = new int[cap];
            entryCellX = new int[cap];
            entryCellY = new int[cap];
        }
        bucketMask = buckets - 1;
        Array.Clear(bucketStart, 0, buckets + 1);

        // Counting sort by bucket: count, prefix, place.
        for (int i = 0; i < n; i++)
        {
            var c = active[i];
            if (c.oversized) continue;
            for (int y = c.cellY0; y <= c.cellY1; y++)
                for (int x = c.cellX0; x <= c.cellX1; x++)
                    bucketStart[Hash(x, y) + 1]++;
        }
        for (int b = 0; b < buckets; b++)
        {
            bucketStart[b + 1] += bucketStart[b];
            bucketFill[b] = bucketStart[b];
        }
        for (int i = 0; i < n; i++)
        {
            var c = active[i];
            if (c.oversized) continue;
            for (int y = c.cellY0; y <= c.cellY1; y++)
                for (int x = c.cellX0; x <= c.cellX1; x++)
                {
                    int at = bucketFill[Hash(x, y)]++;
                    entryCollider[at] = i;
                    entryCellX[at] = x;
                    entryCellY[at] = y;
                }
        }
    }

    private static void MarkOversized(Collider2D c, int index)
    {
        c.oversized = true;
        c.cellX0 = 1;
        c.cellX1 = 0;
        if (oversizedCount == oversized.Length) Array.Resize(ref oversized, oversized.Length * 2);
        oversized[oversizedCount++] = index;
    }

    private static void FindPairsGrid()
    {
        int buckets = bucketMask + 1;
        for (int bkt = 0; bkt < buckets; bkt++)
        {
            int s = bucketStart[bkt], e = bucketStart[bkt + 1];
            for (int i = s; i < e - 1; i++)
            {
                int cx = entryCellX[i], cy = entryCellY[i];
                var a = active[entryCollider[i]];
                for (int j = i + 1; j < e; j++)
                {
                    if (entryCellX[j] != cx || entryCellY[j] != cy) continue;
                    var b = active[entryCollider[j]];
                    if (!AabbOverlap(a, b)) continue;
                    // Only the cell holding the overlap's lower-left corner tests the pair.
                    if (Cell(MathF.Max(a.minX, b.minX)) != cx || Cell(MathF.Max(a.minY, b.minY)) != cy) continue;
                    ConsiderPair(a, b);
                }
            }
        }
        for (int k = 0; k < oversizedCount; k++)
        {
            int oi = oversized[k];
            var o = active[oi];
            for (int i = 0; i < active.Count; i++)
            {
                if (i == oi) continue;
                var c = active[i];
                // Two oversized colliders meet once: from the one with the lower index.
                if (c.oversized && i < oi) continue;
                if (c.pieceCount == 0 || !AabbOverlap(o, c)) continue;
                ConsiderPair(o, c);
            }
        }
    }

    /// <summary>The baseline: every pair of colliders.</summary>
    private static void FindPairsAllPairs()
    {
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var a = active[i];
            if (a.pieceCount == 0) continue;
            for (int j = i + 1; j < n; j++)
            {
                var b = active[j];
                if (b.pieceCount == 0 || !AabbOverlap(a, b)) continue;
                ConsiderPair(a, b);
            }
        }
    }
}
