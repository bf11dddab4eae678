/*
 * Turns a polygon outline into convex pieces that the pairwise overlap tests can handle one by
 * one. The work has two stages: BuildLocal cleans the outline and keeps it whole or cuts it into
 * triangles in local space, and BuildWorld transforms that result into the piece arrays
 * PhysicsWorld reads. The local stage is cached by shapeVersion, so a collider that merely moves
 * repeats just the transform.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A simple polygon through <see cref="Points"/> (local units, either winding). A concave outline is
/// split into triangles once per change of the points.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
    // Local decomposition: convex parts as index runs into localVerts.
    private Vector2[] localVerts = [];
    private ShapePiece[] localPieces = [];
    private int localPieceCount;
    private int builtVersion = -1;

    /// <summary>The outline. Setting copies the array; changing an element in place needs a set again.</summary>
    public Vector2[] Points
    {
        get => points;
        // Null becomes an empty outline, which builds zero pieces and so overlaps nothing.
        set { points = value is null ? [] : (Vector2[])value.Clone(); ShapeChanged(); }
    }

    /// <summary>Number of convex parts the outline was split into.</summary>
    public int ConvexPartCount
    {
        get
        {
            // Builds on demand, so the count matches the current points even before the next sync.
            BuildLocal();
            return localPieceCount;
        }
    }

    internal override void BuildWorld(in Matrix4x4 m)
    {
        BuildLocal();
        EnsureCapacity(localVerts.Length, localPieceCount);
        var o = Offset;
        // The offset is added before the matrix, so it turns and scales with the transform.
        for (int i = 0; i < localVerts.Length; i++) verts[i] = Apply(m, localVerts[i] + o);
        Array.Copy(localPieces, pieces, localPieceCount);
        pieceCount = localPieceCount;
    }

    private void BuildLocal()
    {
        if (builtVersion == shapeVersion) return;
        builtVersion = shapeVersion;
        var pts = RemoveDuplicates(points);
        // Fewer than three distinct corners enclose no area, so the collider is left without
        // pieces.
        if (pts.Length < 3)
        {
            localVerts = [];
            localPieces = [];
            localPieceCount = 0;
            return;
        }
        if (IsConvex(pts))
        {
            localVerts = pts;
            localPieces = [new ShapePiece { Start = 0, Count = pts.Length }];
            localPieceCount = 1;
            return;
        }
        var tris = Triangulate(pts);
        localVerts = new Vector2[tris.Count * 3];
        localPieces = new ShapePiece[tris.Count];
        for (int t = 0; t < tris.Count; t++)
        {
            // Triangles share no vertices: a four-corner dart gives two triangles and six
            // vertices, the second starting at 3.
            localVerts[t * 3] = pts[tris[t].A];
            localVerts[t * 3 + 1] = pts[tris[t].B];
            localVerts[t * 3 + 2] = pts[tris[t].C];
            localPieces[t] = new ShapePiece { Start = t * 3, Count = 3 };
        }
        localPieceCount = tris.Count;
    }

    /// <summary>
    /// Drops repeats of the previous point and a closing point equal to the first: A, A, B, C, A
    /// becomes A, B, C. A zero-length edge would make the turns beside it 0 and hide a reflex
    /// corner from IsConvex.
    /// </summary>
    private static Vector2[] RemoveDuplicates(Vector2[] pts)
    {
        var list = new List<Vector2>(pts.Length);
        foreach (var p in pts)
            if (list.Count == 0 || list[^1] != p) list.Add(p);
        while (list.Count > 1 && list[0] == list[^1]) list.RemoveAt(list.Count - 1);
        return [.. list];
    }

    /// <summary>
    /// Convex means that all turns between successive edges have one sign. Straight corners are
    /// skipped, and an outline with no turn at all returns false.
    /// </summary>
    internal static bool IsConvex(ReadOnlySpan<Vector2> pts)
    {
        int sign = 0;
        int n = pts.Length;
        for (int i = 0; i < n; i++)
        {
            float c = Geometry2D.Cross(pts[(i + 1) % n] - pts[i], pts[(i + 2) % n] - pts[(i + 1) % n]);
            if (c == 0f) continue;
            int s = c > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return sign != 0;
    }

    private readonly record struct Tri(int A, int B, int C);

    /// <summary>Ear clipping of a simple polygon.</summary>
    private static List<Tri> Triangulate(Vector2[] pts)
    {
        int n = pts.Length;
        var idx = new List<int>(n);
        for (int i = 0; i < n; i++) idx.Add(i);
        float area = 0f;
        for (int i = 0; i < n; i++) area += Geometry2D.Cross(pts[i], pts[(i + 1) % n]);
        // The sum is twice the signed area, negative for clockwise; after the reversal a positive
        // cross product marks a convex corner.
        if (area < 0f) idx.Reverse(); // work counter-clockwise
        var tris = new List<Tri>(n - 2);
        int guard = 0;
        while (idx.Count > 3 && guard++ < n * n)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int a = idx[(i + idx.Count - 1) % idx.Count], b = idx[i], c = idx[(i + 1) % idx.Count];
                // Reflex and straight corners can't be ears.
                if (Geometry2D.Cross(pts[b] - pts[a], pts[c] - pts[b]) <= 0f) continue;
                bool inside = false;
                foreach (int k in idx)
                {
                    // For (0,0), (4,0), (1,1), (0,4), corner 0 is refused because (1,1) lies
                    // inside its triangle; corner 1 is clipped as (0,1,2), leaving (0,2,3).
                    if (k == a || k == b || k == c) continue;
                    if (InTriangle(pts[k], pts[a], pts[b], pts[c])) { inside = true; break; }
                }
                if (inside) continue;
                tris.Add(new Tri(a, b, c));
                idx.RemoveAt(i);
                clipped = true;
                // The scan restarts, since the removal shifts the indices and changes both
                // neighbours' corners.
                break;
            }
            if (!clipped) break; // not a simple polygon: keep what was found
        }
        if (idx.Count == 3) tris.Add(new Tri(idx[0], idx[1], idx[2]));
        return tris;
    }

    /// <summary>
    /// Needs a, b, c counter-clockwise. Points on an edge count as inside, so a vertex touching the
    /// candidate ear blocks it.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
        => Geometry2D.Cross(b - a, p - a) >= 0f && Geometry2D.Cross(c - b, p - b) >= 0f && Geometry2D.Cross(a - c, p - c) >= 0f;
}
