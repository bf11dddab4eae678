/*
 * Answers overlap, ray and shape-cast queries on the colliders that the physics grid tracks. A
 * query first gathers candidates by bounding box, through GatherBox or GatherRay, then drops those
 * that Accepts refuses and runs the exact geometry test on each remaining piece. Overlaps are
 * written in candidate order until the buffer is full, while rays and casts go through
 * InsertByDistance, which keeps the nearest hits. The candidate list, the stamp counter and the
 * scratch arrays are static and shared, so one query must finish with them before the next one
 * starts.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Queries against the colliders as they stand now (moved objects are synced first). Results go to
/// the caller's buffer: overlaps in grid order, ray and cast hits nearest first.
/// </summary>
internal static partial class PhysicsWorld
{
    /// <summary>
    /// Refilled by each gather, so its contents hold only until the next GatherBox or GatherRay
    /// call.
    /// </summary>
    private static readonly List<Collider2D> candidates = new(64);
    /// <summary>
    /// Raised once per gather. A collider whose own queryStamp equals it was already offered, which
    /// removes duplicates without a set.
    /// </summary>
    private static int queryStamp;
    /// <summary>
    /// Holds the corners of a box query or the centre of a circle cast. BoxShape returns a span
    /// over it, so building another shape overwrites the previous one.
    /// </summary>
    private static readonly Vector2[] queryShape = new Vector2[8];

    /// <summary>
    /// The mask has one bit per layer: a collider on layer 3 passes only if bit 3 (value 8) is set.
    /// A collider without pieces has nothing to test and is refused first.
    /// </summary>
    private static bool Accepts(Collider2D c, int mask, bool triggers, Collider2D? exclude)
    {
        if (c.pieceCount == 0) return false;
        if (((mask >> c.GameObject.Layer) & 1) == 0) return false;
        if (!triggers && c.IsTrigger) return false;
        // Leaves out the excluded collider and its siblings on the same body. Two colliders that
        // both lack a body do not match here; OverlapCollider and CastShape compare their
        // GameObjects instead.
        if (exclude != null && (c == exclude || (exclude.body != null && c.body == exclude.body))) return false;
        return true;
    }

    /// <summary>Colliders whose boxes overlap the given box, into <see cref="candidates"/>.</summary>
    private static void GatherBox(float x0, float y0, float x1, float y1)
    {
        // Cleared before the early returns, so a caller that loops over the list after a rejected
        // box finds it empty.
        candidates.Clear();
        SyncForQuery();
        // Written as negated comparisons so that NaN bounds are rejected along with inverted ones.
        // A box of zero size passes, which OverlapPoint relies on.
        if (active.Count == 0 || !(x1 >= x0) || !(y1 >= y0)) return;
        int stamp = ++queryStamp;
        float s = gridCellSize;
        // Bounds this far out, infinite ones included, are not turned into cell numbers; the plain
        // loop over the active colliders handles them.
        bool linear = MathF.Abs(x0 / s) > MaxCellCoordinate || MathF.Abs(x1 / s) > MaxCellCoordinate
            || MathF.Abs(y0 / s) > MaxCellCoordinate || MathF.Abs(y1 / s) > MaxCellCoordinate;
        if (!linear)
        {
            // Clip to where colliders are.
            x0 = MathF.Max(x0, worldMinX);
            y0 = MathF.Max(y0, worldMinY);
            x1 = MathF.Min(x1, worldMaxX);
            y1 = MathF.Min(y1, worldMaxY);
            if (x1 < x0 || y1 < y0) return;
            int cx0 = Cell(x0), cy0 = Cell(y0), cx1 = Cell(x1), cy1 = Cell(y1);
            // Multiplied as long because the product can exceed an int: 70,000 by 70,000 cells is
            // 4.9 billion.
            long cells = (long)(cx1 - cx0 + 1) * (cy1 - cy0 + 1);
            // With more cells than colliders, testing each collider once is less work. A 10 by 10
            // cell area with 60 colliders takes the linear path.
            if (cells > active.Count) linear = true;
            else
            {
                for (int y = cy0; y <= cy1; y++)
                    for (int x = cx0; x <= cx1; x++) VisitCell(x, y, stamp, x0, y0, x1, y1);
                for (int k = 0; k < oversizedCount; k++) Offer(active[oversized[k]], stamp, x0, y0, x1, y1);
                // VisitCell skips stale entries, so without this step a collider that moved since
                // the grid was built would be missed.
                if (staleCount > 0) OfferStale(stamp, cx0, cy0, cx1, cy1, x0, y0, x1, y1);
                return;
            }
        }
        // Covers stale and oversized colliders too, so it needs no extra passes. Candidates come
        // out in active-list order here.
        for (int i = 0; i < active.Count; i++) Offer(active[i], stamp, x0, y0, x1, y1);
    }

    /// <summary>
    /// Sort keys for OfferStale: the rank of the first visited cell in the high 32 bits, the active
    /// index in the low 32. It only grows.
    /// </summary>
    private static long[] candidateKeys = new long[64];

    /// <summary>
    /// The colliders the grid holds stale, tested one by one; then the candidates take the order a
    /// rebuilt grid gives: by the first visited cell (rows, then columns) the collider covers, then by
    /// index, the oversized ones last by index.
    /// </summary>
    private static void OfferStale(int stamp, int cx0, int cy0, int cx1, int cy1, float x0, float y0, float x1, float y1)
    {
        // Candidates below this position came from the grid walk and the oversized list; those
        // from here on are the stale ones added below.
        int before = candidates.Count;
        int n = active.Count;
        for (int q = 0; q < staleCount; q++)
        {
            int i = staleList[q];
            // Oversized ones were offered from the (current) oversized list; an empty range is in no cell.
            if (i >= n || isOversized[i] || rangeX0[i] > rangeX1[i]) continue;
            // Compares the collider's current cell range with the query's, so one that shares no
            // cell with the query is not offered.
            if (rangeX1[i] < cx0 || rangeX0[i] > cx1 || rangeY1[i] < cy0 || rangeY0[i] > cy1) continue;
            Offer(active[i], stamp, x0, y0, x1, y1);
        }
        int count = candidates.Count;
        // No stale collider was added, so the order from the grid walk stands.
        if (count == before) return;
        if (candidateKeys.Length < count) candidateKeys = new long[Math.Max(count, candidateKeys.Length * 2)];
        var keys = candidateKeys;
        long width = cx1 - cx0 + 1;
        for (int k = 0; k < count; k++)
        {
            int i = candidates[k].activeIndex;
            // Ranks cells row by row within the query. For cells (2,1) to (5,3) the width is 4, so
            // a collider whose range starts at (3,2) gets (2-1)*4 + (3-2) = 5. One that starts
            // left of the query, at (0,1), is clamped to (2,1) and gets 0. Oversized colliders
            // take int.MaxValue and so sort last.
            long cell = isOversized[i] ? int.MaxValue : (Math.Max(rangeY0[i], cy0) - cy0) * width + (Math.Max(rangeX0[i], cx0) - cx0);
            keys[k] = (cell << 32) | (uint)i;
        }
        // The grid's part is in order already: sort the stale tail's keys, merge the two runs, then
        // write each candidate once from its index (the low half of its key).
        keys.AsSpan(before, count - before).Sort();
        // If the last grid key is already below the first stale key, the two runs are in order end
        // to end and the merge is skipped.
        if (before > 0 && keys[before - 1] > keys[before])
        {
            if (mergedKeys.Length < count) mergedKeys = new long[candidateKeys.Length];
            var into = mergedKeys;
            int a = 0, b = before, o = 0;
            while (a < before && b < count) into[o++] = keys[a] < keys[b] ? keys[a++] : keys[b++];
            while (a < before) into[o++] = keys[a++];
            while (b < count) into[o++] = keys[b++];
            keys = into;
        }
        // The span is valid only while the list keeps its size; the loop below overwrites elements
        // and adds none.
        var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(candidates);
        var all = active;
        // The cast to uint drops the cell half of the key. Reading from the active list rather
        // than from the candidates means no entry is overwritten before it is needed.
        for (int k = 0; k < count; k++) list[k] = all[(int)(uint)keys[k]];
    }

    /// <summary>
    /// The merge reads both runs from candidateKeys, so its output needs a separate buffer.
    /// </summary>
    private static long[] mergedKeys = new long[64];

    private static void VisitCell(int x, int y, int stamp, float x0, float y0, float x1, float y1)
    {
        // Different cells can hash to the same bucket, so each entry's own cell is compared before
        // it is used.
        int b = Hash(x, y);
        for (int i = bucketStart[b]; i < bucketStart[b + 1]; i++)
        {
            ref var e = ref entries[i];
            if (e.CellX != x || e.CellY != y) continue;
            // Stale entries (moved or gone since the build) are skipped; GatherBox tests those colliders itself.
            if (staleCount > 0 && (e.Collider >= active.Count || stale[e.Collider])) continue;
            Offer(active[e.Collider], stamp, x0, y0, x1, y1);
        }
    }

    private static void Offer(Collider2D c, int stamp, float x0, float y0, float x1, float y1)
    {
        if (c.queryStamp == stamp) return;
        // Stamped before the box test, so a collider that fails is not tested again in the next
        // cell it covers.
        c.queryStamp = stamp;
        // The comparisons are inclusive: boxes that only touch at an edge still count as
        // candidates.
        if (c.maxX >= x0 && c.minX <= x1 && c.maxY >= y0 && c.minY <= y1) candidates.Add(c);
    }

    // ---- overlaps ----

    /// <summary>Colliders overlapping a convex query piece.</summary>
    internal static int OverlapShape(ReadOnlySpan<Vector2> shape, float radius, int mask, bool triggers, Collider2D? exclude, Span<Collider2D?> results)
    {
        // With no vertices, Bounds would return an inverted infinite box, so there is nothing to
        // search.
        if (shape.Length == 0) return 0;
        Bounds(shape, radius, out float x0, out float y0, out float x1, out float y1);
        GatherBox(x0, y0, x1, y1);
        int count = 0;
        // Stops once the buffer is full. The remaining candidates are not tested, and the count
        // returned never exceeds the buffer's length.
        for (int i = 0; i < candidates.Count && count < results.Length; i++)
        {
            var c = candidates[i];
            if (!Accepts(c, mask, triggers, exclude)) continue;
            if (ShapeOverlaps(c, shape, radius)) results[count++] = c;
        }
        return count;
    }

    /// <summary>
    /// Searches with a box of zero size at the point. The first piece that contains the point
    /// settles the collider, so it is reported once however many pieces match.
    /// </summary>
    internal static int OverlapPoint(Vector2 p, int mask, Span<Collider2D?> results)
    {
        GatherBox(p.X, p.Y, p.X, p.Y);
        int count = 0;
        bool triggers = Physics2D.QueriesHitTriggers;
        for (int i = 0; i < candidates.Count && count < results.Length; i++)
        {
            var c = candidates[i];
            if (!Accepts(c, mask, triggers, null)) continue;
            for (int k = 0; k < c.pieceCount; k++)
            {
                if (!Geometry2D.ContainsPoint(c.PieceVerts(k), c.pieces[k].Radius, p)) continue;
                results[count++] = c;
                break;
            }
        }
        return count;
    }

    internal static int OverlapBox(Vector2 center, Vector2 size, float angle, int mask, Span<Collider2D?> results)
    {
        var shape = BoxShape(center, size, angle);
        return OverlapShape(shape, 0f, mask, Physics2D.QueriesHitTriggers, null, results);
    }

    internal static int OverlapCollider(Collider2D c, ContactFilter2D filter, Span<Collider2D?> results)
    {
        SyncForQuery();
        // Refresh and BodyOf run on c before its pieces, box and body are read below, and
        // SyncForQuery runs before both.
        Refresh(c);
        BodyOf(c);
        if (c.pieceCount == 0) return 0;
        GatherBox(c.minX, c.minY, c.maxX, c.maxY);
        int count = 0;
        int mask = filter.Mask;
        bool triggers = filter.Triggers;
        for (int i = 0; i < candidates.Count && count < results.Length; i++)
        {
            var o = candidates[i];
            // Accepts cannot relate two colliders that have no body, so siblings on the same
            // GameObject are skipped here.
            if (!Accepts(o, mask, triggers, c) || (c.body == null && o.body == null && o.GameObject == c.GameObject)) continue;
            if (ShapesOverlap(c, o)) results[count++] = o;
        }
        return count;
    }

    /// <summary>
    /// Takes the angle in degrees and ignores the sign of the size. With centre (0,0), size (4,2)
    /// and angle 0, the half size is (2,1) and the corners are (-2,-1), (2,-1), (2,1), (-2,1),
    /// counter-clockwise. The span points into queryShape, so use it before the next shape is
    /// built.
    /// </summary>
    private static Span<Vector2> BoxShape(Vector2 center, Vector2 size, float angle)
    {
        var h = Vector2.Abs(size) * 0.5f;
        float rad = angle * Mathf.Deg2Rad;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        var ax = new Vector2(cos, sin) * h.X;
        var ay = new Vector2(-sin, cos) * h.Y;
        var s = queryShape.AsSpan(0, 4);
        s[0] = center - ax - ay;
        s[1] = center + ax - ay;
        s[2] = center + ax + ay;
        s[3] = center - ax + ay;
        return s;
    }

    private static void Bounds(ReadOnlySpan<Vector2> shape, float radius, out float x0, out float y0, out float x1, out float y1)
    {
        // Starting from inverted infinities lets the first vertex set all four sides.
        x0 = y0 = float.PositiveInfinity;
        x1 = y1 = float.NegativeInfinity;
        foreach (var v in shape)
        {
            x0 = MathF.Min(x0, v.X - radius);
            y0 = MathF.Min(y0, v.Y - radius);
            x1 = MathF.Max(x1, v.X + radius);
            y1 = MathF.Max(y1, v.Y + radius);
        }
    }

    // ---- rays ----

    internal static int Raycast(Vector2 origin, Vector2 direction, float distance, int mask, Span<RaycastHit2D> results)
    {
        // A zero direction cannot be normalized, and the negated comparison refuses NaN as well as
        // negative distances. An infinite distance is allowed.
        if (results.Length == 0 || direction == Vector2.Zero || !(distance >= 0f)) return 0;
        var dir = Vector2.Normalize(direction);
        // The ray walk visits cells in its own order: it wants the rebuilt grid.
        Sync();
        if (active.Count == 0) return 0;
        // Cuts the ray where it leaves the colliders' overall bounds, so a long or infinite ray
        // does not walk empty cells.
        float length = ClipToWorld(origin, dir, distance);
        if (length < 0f) return 0;
        GatherRay(origin, dir, length);
        bool triggers = Physics2D.QueriesHitTriggers;
        int count = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (!Accepts(c, mask, triggers, null)) continue;
            bool hit = false;
            // Passed to each piece test as the limit, so later pieces need only look as far as the
            // nearest hit so far.
            float best = length;
            Vector2 bestNormal = default;
            for (int k = 0; k < c.pieceCount; k++)
            {
                if (!Geometry2D.Ray(c.PieceVerts(k), c.pieces[k].Radius, origin, dir, best, out float t, out var n)) continue;
                if (!hit || t < best) { best = t; bestNormal = n; hit = true; }
            }
            if (!hit) continue;
            // Fraction is relative to the distance the caller asked for, not the clipped length: a
            // hit at 4 on a distance of 10 gives 0.4. It is 0 when that distance is infinite or
            // zero.
            var h = new RaycastHit2D
            {
                Collider = c,
                Point = origin + dir * best,
                Normal = bestNormal,
                Distance = best,
                Fraction = float.IsFinite(distance) && distance > 0f ? best / distance : 0f,
                Centroid = origin + dir * best,
            };
            count = InsertByDistance(results, count, h);
        }
        return count;
    }

    /// <summary>How far along the ray the world's colliders reach (capped at the distance); -1 when the ray misses them.</summary>
    private static float ClipToWorld(Vector2 o, Vector2 dir, float distance)
    {
        // The ray's interval [t0, t1] is narrowed by each axis in turn, and the exit t1 is
        // returned. From (-5,0) along +X with distance 20 and a world spanning X 0 to 10 around Y
        // 0, the interval becomes 5 to 15 and the result is 15.
        float t0 = 0f, t1 = distance;
        if (!Slab(o.X, dir.X, worldMinX, worldMaxX, ref t0, ref t1)) return -1f;
        if (!Slab(o.Y, dir.Y, worldMinY, worldMaxY, ref t0, ref t1)) return -1f;
        return t1;
    }

    private static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        // A ray parallel to this axis's sides would divide by zero. It either lies between them
        // for its whole length or misses.
        if (d == 0f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        // A negative direction meets the max side first, so the two are swapped to keep a as the
        // entry and b as the exit.
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    /// <summary>Walks the grid cells along the ray (or every collider when the walk would be longer).</summary>
    private static void GatherRay(Vector2 o, Vector2 dir, float length)
    {
        candidates.Clear();
        int stamp = ++queryStamp;
        var end = o + dir * length;
        float s = gridCellSize;
        bool inRange = MathF.Abs(o.X / s) < MaxCellCoordinate && MathF.Abs(o.Y / s) < MaxCellCoordinate
            && MathF.Abs(end.X / s) < MaxCellCoordinate && MathF.Abs(end.Y / s) < MaxCellCoordinate;
        // The box around the ray segment. Offer uses it to drop colliders that share a visited
        // cell but lie outside the segment's extent.
        float bx0 = MathF.Min(o.X, end.X), by0 = MathF.Min(o.Y, end.Y), bx1 = MathF.Max(o.X, end.X), by1 = MathF.Max(o.Y, end.Y);
        if (inRange)
        {
            int cx = Cell(o.X), cy = Cell(o.Y), ex = Cell(end.X), ey = Cell(end.Y);
            // Each step crosses one cell border in X or Y, so going from (0,0) to (3,2) visits 3 +
            // 2 + 1 = 6 cells.
            long walk = (long)Math.Abs(ex - cx) + Math.Abs(ey - cy) + 1;
            if (walk <= active.Count)
            {
                int stepX = dir.X > 0 ? 1 : dir.X < 0 ? -1 : 0;
                int stepY = dir.Y > 0 ? 1 : dir.Y < 0 ? -1 : 0;
                // The distance along the ray to the first cell border in X. With cell size 2, cx =
                // 1, o.X = 3 and dir.X = 0.5 it is (4 - 3) / 0.5 = 2, and tDeltaX is 4, so the
                // next border is at 6. An axis without movement gets infinity and is not stepped
                // while the other has a finite border.
                float tMaxX = stepX == 0 ? float.PositiveInfinity : ((cx + (stepX > 0 ? 1 : 0)) * s - o.X) / dir.X;
                float tMaxY = stepY == 0 ? float.PositiveInfinity : ((cy + (stepY > 0 ? 1 : 0)) * s - o.Y) / dir.Y;
                float tDeltaX = stepX == 0 ? float.PositiveInfinity : s / MathF.Abs(dir.X);
                float tDeltaY = stepY == 0 ? float.PositiveInfinity : s / MathF.Abs(dir.Y);
                // Rounding could carry the walk past the end cell, so the bound ends the loop even
                // if the exact match below never happens.
                for (long n = 0; n < walk + 2; n++)
                {
                    VisitCell(cx, cy, stamp, bx0, by0, bx1, by1);
                    if (cx == ex && cy == ey) break;
                    // Crosses whichever border is nearer; on a tie it steps in Y.
                    if (tMaxX < tMaxY) { cx += stepX; tMaxX += tDeltaX; }
                    else { cy += stepY; tMaxY += tDeltaY; }
                }
                for (int k = 0; k < oversizedCount; k++) Offer(active[oversized[k]], stamp, bx0, by0, bx1, by1);
                return;
            }
        }
        for (int i = 0; i < active.Count; i++) Offer(active[i], stamp, bx0, by0, bx1, by1);
    }

    private static int InsertByDistance(Span<RaycastHit2D> results, int count, in RaycastHit2D hit)
    {
        // Keep the nearest results.Length hits, nearest first; equal distances keep discovery order.
        int at = count;
        while (at > 0 && results[at - 1].Distance > hit.Distance) at--;
        // The buffer is full and each hit in it is at least as near, so the new one is dropped.
        if (at >= results.Length) return count;
        // When the buffer is full, the shift overwrites its farthest hit. Inserting 3 into a full
        // buffer of 1, 4, 6 gives at = 1 and last = 2: 4 moves to the end, 6 is lost, and the
        // count stays 3.
        int last = Math.Min(count, results.Length - 1);
        for (int i = last; i > at; i--) results[i] = results[i - 1];
        results[at] = hit;
        return Math.Min(count + 1, results.Length);
    }

    // ---- shape casts ----

    internal static int CastShape(ReadOnlySpan<Vector2> shape, float radius, Vector2 center, Vector2 direction, float distance, int mask, bool triggers, Collider2D? exclude, Span<RaycastHit2D> results)
    {
        if (results.Length == 0 || shape.Length == 0 || direction == Vector2.Zero || !(distance >= 0f)) return 0;
        var dir = Vector2.Normalize(direction);
        SyncForQuery();
        if (active.Count == 0) return 0;
        Bounds(shape, radius, out float x0, out float y0, out float x1, out float y1);
        float travel = distance;
        if (!float.IsFinite(travel))
        {
            // Far enough to pass every collider.
            float wx = MathF.Max(MathF.Abs(worldMaxX - x0), MathF.Abs(x1 - worldMinX));
            float wy = MathF.Max(MathF.Abs(worldMaxY - y0), MathF.Abs(y1 - worldMinY));
            // An infinite distance cannot be used to build the swept box. The diagonal of the
            // larger reach on each axis replaces it: reaches of 30 and 40 give a travel of 50.
            travel = MathF.Sqrt(wx * wx + wy * wy);
        }
        var move = dir * travel;
        // The box covers the shape at its start, at its end and everywhere between, so no collider
        // in the path is left out of the gather.
        GatherBox(MathF.Min(x0, x0 + move.X), MathF.Min(y0, y0 + move.Y), MathF.Max(x1, x1 + move.X), MathF.Max(y1, y1 + move.Y));
        int count = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (!Accepts(c, mask, triggers, exclude)) continue;
            // As in OverlapCollider, siblings without a body are recognised by their shared
            // GameObject.
            if (exclude != null && exclude.body == null && c.body == null && c.GameObject == exclude.GameObject) continue;
            bool hit = false;
            float best = travel;
            Vector2 bestNormal = default, bestPoint = default;
            for (int k = 0; k < c.pieceCount; k++)
            {
                if (!Geometry2D.Cast(shape, radius, c.PieceVerts(k), c.pieces[k].Radius, dir, best, out float t, out var n, out var p)) continue;
                // The first hit is taken even when t equals the full travel; after that only a
                // strictly nearer piece replaces it.
                if (!hit || t < best) { best = t; bestNormal = n; bestPoint = p; hit = true; }
            }
            if (!hit) continue;
            // Centroid is the caller's centre moved to the moment of contact, while Point is where
            // the shapes meet.
            var h = new RaycastHit2D
            {
                Collider = c,
                Point = bestPoint,
                Normal = bestNormal,
                Distance = best,
                Fraction = float.IsFinite(distance) && distance > 0f ? best / distance : 0f,
                Centroid = center + dir * best,
            };
            count = InsertByDistance(results, count, h);
        }
        return count;
    }

    /// <summary>
    /// A circle is cast as a single vertex with a radius; a negative radius is treated as 0.
    /// </summary>
    internal static int CastCircle(Vector2 origin, float radius, Vector2 direction, float distance, int mask, Span<RaycastHit2D> results)
    {
        queryShape[0] = origin;
        return CastShape(queryShape.AsSpan(0, 1), MathF.Max(0f, radius), origin, direction, distance, mask, Physics2D.QueriesHitTriggers, null, results);
    }

    internal static int CastBox(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance, int mask, Span<RaycastHit2D> results)
    {
        var shape = BoxShape(origin, size, angle);
        return CastShape(shape, 0f, origin, direction, distance, mask, Physics2D.QueriesHitTriggers, null, results);
    }

    /// <summary>Sweeps every convex part of a collider; the nearest hit per other collider counts.</summary>
    internal static int CastCollider(Collider2D c, Vector2 direction, ContactFilter2D filter, Span<RaycastHit2D> results, float distance)
    {
        SyncForQuery();
        Refresh(c);
        BodyOf(c);
        if (c.pieceCount == 0 || results.Length == 0) return 0;
        // The centre of the whole collider's box is used for each part, so Centroid means the same
        // whichever part hits.
        var center = new Vector2((c.minX + c.maxX) * 0.5f, (c.minY + c.maxY) * 0.5f);
        if (c.pieceCount == 1)
            return CastShape(c.PieceVerts(0), c.pieces[0].Radius, center, direction, distance, filter.Mask, filter.Triggers, c, results);
        // Several parts: merge per-part hits, keeping the nearest per collider.
        if (mergedHits.Length < results.Length)
        {
            mergedHits = new RaycastHit2D[results.Length];
            partHits = new RaycastHit2D[results.Length];
        }
        // Cut to the caller's length, because InsertByDistance takes the span's length as the
        // number of hits to keep.
        var merged = mergedHits.AsSpan(0, results.Length);
        var part = partHits.AsSpan(0, results.Length);
        merged.Clear();
        int count = 0;
        for (int p = 0; p < c.pieceCount; p++)
        {
            part.Clear();
            // Passing c as the exclusion keeps a part from hitting the collider's other parts or
            // its own body.
            int n = CastShape(c.PieceVerts(p), c.pieces[p].Radius, center, direction, distance, filter.Mask, filter.Triggers, c, part);
            for (int i = 0; i < n; i++)
            {
                int existing = -1;
                for (int k = 0; k < count; k++)
                    if (merged[k].Collider == part[i].Collider) { existing = k; break; }
                if (existing >= 0)
                {
                    // The hit already held is as near or nearer, so this part adds nothing for
                    // that collider.
                    if (part[i].Distance >= merged[existing].Distance) continue;
                    // The farther hit is taken out and the nearer one inserted afresh, since its
                    // place in the distance order may have moved forward.
                    for (int k = existing; k < count - 1; k++) merged[k] = merged[k + 1];
                    count--;
                }
                count = InsertByDistance(merged, count, part[i]);
            }
        }
        // Only the merged hits are copied; entries of the caller's buffer beyond the count keep
        // what they held.
        merged[..count].CopyTo(results);
        return count;
    }

    /// <summary>
    /// Scratch for CastCollider. Both arrays are replaced together at the same length, so checking
    /// one of them is enough.
    /// </summary>
    private static RaycastHit2D[] mergedHits = new RaycastHit2D[8], partHits = new RaycastHit2D[8];
}
