using System.Numerics;

namespace Engine;

/// <summary>
/// One convex part of a collider in world space: a point (circle), a segment (capsule) or a convex
/// polygon, grown by <see cref="Radius"/>.
/// </summary>
internal struct ShapePiece
{
    public int Start;
    public int Count;
    public float Radius;
}

/// <summary>
/// Narrow-phase geometry on convex pieces (a core of 1, 2 or n vertices plus a radius). Works for
/// either winding, so mirrored objects need no special case. Allocation-free.
/// </summary>
internal static class Geometry2D
{
    /// <summary>True when the two pieces overlap; touching is not overlapping.</summary>
    public static bool Overlap(ReadOnlySpan<Vector2> a, float ra, ReadOnlySpan<Vector2> b, float rb)
    {
        float r = ra + rb;
        if (a.Length == 1 && b.Length == 1) return Vector2.DistanceSquared(a[0], b[0]) < r * r;
        if (CoresIntersect(a, b, Vector2.Zero)) return true;
        if (r <= 0f) return false;
        return CoreDistanceSquared(a, b, Vector2.Zero, out _, out _) < r * r;
    }

    /// <summary>
    /// Separation of piece a (shifted by <paramref name="shiftA"/>) and piece b, radii included;
    /// 0 or less when they overlap. <paramref name="pa"/> and <paramref name="pb"/> are the closest core points.
    /// </summary>
    public static float Separation(ReadOnlySpan<Vector2> a, float ra, ReadOnlySpan<Vector2> b, float rb, Vector2 shiftA, out Vector2 pa, out Vector2 pb)
    {
        if (CoresIntersect(a, b, shiftA))
        {
            pa = pb = a[0] + shiftA;
            return -(ra + rb);
        }
        float d2 = CoreDistanceSquared(a, b, shiftA, out pa, out pb);
        return MathF.Sqrt(d2) - ra - rb;
    }

    /// <summary>Strict separating-axis test of the two cores (radius 0).</summary>
    public static bool CoresIntersect(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, Vector2 shiftA)
    {
        if (a.Length == 1 && b.Length == 1) return false;
        return !HasSeparatingAxis(a, a, b, shiftA) && !HasSeparatingAxis(b, a, b, shiftA);
    }

    /// <summary>Tests the edge normals (and, for a segment, its direction) of <paramref name="source"/>.</summary>
    private static bool HasSeparatingAxis(ReadOnlySpan<Vector2> source, ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, Vector2 shiftA)
    {
        int n = source.Length;
        if (n < 2) return false;
        int edges = n == 2 ? 1 : n;
        for (int i = 0; i < edges; i++)
        {
            var e = source[(i + 1) % n] - source[i];
            if (Separated(new Vector2(-e.Y, e.X), a, b, shiftA)) return true;
        }
        if (n == 2 && Separated(source[1] - source[0], a, b, shiftA)) return true;
        return false;
    }

    private static bool Separated(Vector2 axis, ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, Vector2 shiftA)
    {
        if (axis == Vector2.Zero) return false;
        float shift = Vector2.Dot(shiftA, axis);
        Project(axis, a, out float minA, out float maxA);
        minA += shift;
        maxA += shift;
        Project(axis, b, out float minB, out float maxB);
        return !(maxA > minB && maxB > minA);
    }

    private static void Project(Vector2 axis, ReadOnlySpan<Vector2> v, out float min, out float max)
    {
        min = max = Vector2.Dot(axis, v[0]);
        for (int i = 1; i < v.Length; i++)
        {
            float d = Vector2.Dot(axis, v[i]);
            if (d < min) min = d;
            else if (d > max) max = d;
        }
    }

    /// <summary>Squared distance between two cores that do not intersect: the nearest vertex–edge pair.</summary>
    private static float CoreDistanceSquared(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b, Vector2 shiftA, out Vector2 pa, out Vector2 pb)
    {
        float best = float.PositiveInfinity;
        pa = pb = default;
        int na = a.Length, nb = b.Length;
        int edgesA = na <= 2 ? 1 : na, edgesB = nb <= 2 ? 1 : nb;
        for (int i = 0; i < na; i++)
        {
            var p = a[i] + shiftA;
            for (int k = 0; k < edgesB; k++)
            {
                var q = ClosestOnSegment(p, b[k], b[(k + 1) % nb]);
                float d = Vector2.DistanceSquared(p, q);
                if (d < best) { best = d; pa = p; pb = q; }
            }
        }
        for (int i = 0; i < nb; i++)
        {
            var p = b[i];
            for (int k = 0; k < edgesA; k++)
            {
                var q = ClosestOnSegment(p, a[k] + shiftA, a[(k + 1) % na] + shiftA);
                float d = Vector2.DistanceSquared(p, q);
                if (d < best) { best = d; pa = q; pb = p; }
            }
        }
        return best;
    }

    public static Vector2 ClosestOnSegment(Vector2 p, Vector2 s0, Vector2 s1)
    {
        var d = s1 - s0;
        float len2 = d.LengthSquared();
        if (len2 <= 0f) return s0;
        float t = Math.Clamp(Vector2.Dot(p - s0, d) / len2, 0f, 1f);
        return s0 + d * t;
    }

    /// <summary>Whether a point lies strictly inside a piece.</summary>
    public static bool ContainsPoint(ReadOnlySpan<Vector2> v, float radius, Vector2 p)
    {
        if (v.Length >= 3 && radius <= 0f) return PointInConvex(v, p);
        if (v.Length >= 3 && PointInConvex(v, p)) return true;
        float best = float.PositiveInfinity;
        int n = v.Length;
        int edges = n <= 2 ? 1 : n;
        for (int k = 0; k < edges; k++)
        {
            float d = Vector2.DistanceSquared(p, ClosestOnSegment(p, v[k], v[(k + 1) % n]));
            if (d < best) best = d;
        }
        return best < radius * radius;
    }

    private static bool PointInConvex(ReadOnlySpan<Vector2> v, Vector2 p)
    {
        // All edge cross products share one sign (either winding).
        int sign = 0;
        for (int i = 0; i < v.Length; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % v.Length];
            float c = Cross(b - a, p - a);
            if (c == 0f) return false;
            int s = c > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// Ray against one piece. A ray starting inside hits at 0 with the normal against the direction.
    /// <paramref name="dir"/> is a unit vector.
    /// </summary>
    public static bool Ray(ReadOnlySpan<Vector2> v, float radius, Vector2 origin, Vector2 dir, float maxDistance, out float t, out Vector2 normal)
    {
        if (ContainsPoint(v, radius, origin))
        {
            t = 0f;
            normal = -dir;
            return true;
        }
        if (v.Length == 1) return RayCircle(v[0], radius, origin, dir, maxDistance, out t, out normal);
        if (v.Length >= 3 && radius <= 0f) return RayConvex(v, origin, dir, maxDistance, out t, out normal);
        if (v.Length == 2)
        {
            // Capsule: the two end circles and the body between them.
            bool hit = false;
            t = maxDistance;
            normal = default;
            if (RayCircle(v[0], radius, origin, dir, t, out float t0, out var n0)) { hit = true; t = t0; normal = n0; }
            if (RayCircle(v[1], radius, origin, dir, t, out float t1, out var n1)) { hit = true; t = t1; normal = n1; }
            var axis = v[1] - v[0];
            float len = axis.Length();
            if (len > 0f && radius > 0f)
            {
                var side = new Vector2(-axis.Y, axis.X) * (radius / len);
                Span<Vector2> quad = [v[0] + side, v[1] + side, v[1] - side, v[0] - side];
                if (RayConvex(quad, origin, dir, t, out float tq, out var nq)) { hit = true; t = tq; normal = nq; }
            }
            return hit;
        }
        // A grown polygon: cast a point against it.
        Span<Vector2> point = [origin];
        return Cast(point, 0f, v, radius, dir, maxDistance, out t, out normal, out _);
    }

    private static bool RayCircle(Vector2 c, float r, Vector2 o, Vector2 dir, float maxDistance, out float t, out Vector2 normal)
    {
        t = 0f;
        normal = default;
        var m = o - c;
        float b = Vector2.Dot(m, dir);
        float cc = m.LengthSquared() - r * r;
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        if (t > maxDistance) return false;
        var p = o + dir * t;
        normal = r > 0f ? Vector2.Normalize(p - c) : -dir;
        return true;
    }

    /// <summary>Clips the ray against every edge's half-plane of a convex polygon.</summary>
    private static bool RayConvex(ReadOnlySpan<Vector2> v, Vector2 o, Vector2 dir, float maxDistance, out float t, out Vector2 normal)
    {
        t = 0f;
        normal = default;
        int n = v.Length;
        float area = 0f;
        for (int i = 0; i < n; i++) area += Cross(v[i], v[(i + 1) % n]);
        float orient = area >= 0f ? 1f : -1f;
        float lower = 0f, upper = maxDistance;
        Vector2 enterNormal = -dir;
        for (int i = 0; i < n; i++)
        {
            var e = v[(i + 1) % n] - v[i];
            // Outward normal for this winding.
            var outward = new Vector2(e.Y, -e.X) * orient;
            float num = Vector2.Dot(outward, v[i] - o);
            float den = Vector2.Dot(outward, dir);
            if (den == 0f)
            {
                if (num < 0f) return false;
                continue;
            }
            float s = num / den;
            if (den < 0f)
            {
                if (s > lower) { lower = s; enterNormal = outward; }
            }
            else if (s < upper)
            {
                upper = s;
            }
            if (upper < lower) return false;
        }
        t = lower;
        normal = Vector2.Normalize(enterNormal);
        return true;
    }

    /// <summary>
    /// Sweeps piece a along unit <paramref name="dir"/> up to <paramref name="maxDistance"/> against piece b by
    /// conservative advancement. Gives the travel distance, the surface normal of b and the contact point.
    /// </summary>
    public static bool Cast(ReadOnlySpan<Vector2> a, float ra, ReadOnlySpan<Vector2> b, float rb, Vector2 dir, float maxDistance, out float t, out Vector2 normal, out Vector2 point)
    {
        const float tolerance = 1e-4f;
        t = 0f;
        for (int iter = 0; iter < 64; iter++)
        {
            float sep = Separation(a, ra, b, rb, dir * t, out var pa, out var pb);
            if (sep <= tolerance)
            {
                if (iter == 0 && sep <= 0f)
                {
                    normal = -dir;
                    point = pb;
                    return true;
                }
                var d = pa - pb;
                normal = d.LengthSquared() > 0f ? Vector2.Normalize(d) : -dir;
                point = pb + normal * rb;
                return true;
            }
            t += sep;
            if (t > maxDistance) break;
        }
        normal = point = default;
        return false;
    }
}
