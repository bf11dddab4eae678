using System.Numerics;

namespace Engine;

/// <summary>
/// Turns a polyline into quads for the draw list: one quad per segment, corners pushed out along
/// the mitred normal of each point (so neighbouring quads share their edge and leave no gap), the
/// width and colour interpolated along a per-point parameter from start (0) to end (1). A segment
/// takes the colour of its middle, as a quad carries one colour.
/// </summary>
public static class LineGeometry
{
    /// <summary>Mitres longer than this many half widths are cut back (sharp turns).</summary>
    public const float MiterLimit = 2f;

    /// <summary>Points closer than this to the previous one are skipped.</summary>
    public const float MinSegment = 1e-5f;

    /// <summary>
    /// Writes the quads of <paramref name="points"/> into <paramref name="quads"/> (room for
    /// points.Length - 1) and returns how many were written. <paramref name="along"/> gives each
    /// point's place from start to end; <paramref name="uv"/> is the texture point every corner samples.
    /// </summary>
    public static int Build(ReadOnlySpan<Vector2> points, ReadOnlySpan<float> along, float startWidth, float endWidth,
        Color startColor, Color endColor, Vector2 uv, Span<Quad> quads)
    {
        if (along.Length < points.Length) throw new ArgumentException("one parameter per point is needed", nameof(along));
        int n = points.Length;
        int written = 0;
        int prev = -1;           // last point kept
        Vector2 prevOffset = default;
        for (int i = 0; i < n; i++)
        {
            if (prev >= 0 && Vector2.DistanceSquared(points[i], points[prev]) < MinSegment * MinSegment) continue;
            int next = i + 1;
            while (next < n && Vector2.DistanceSquared(points[next], points[i]) < MinSegment * MinSegment) next++;
            var offset = Offset(points, prev, i, next < n ? next : -1) * (0.5f * Lerp(startWidth, endWidth, along[i]));
            if (prev >= 0)
            {
                if (written >= quads.Length) break;
                float mid = 0.5f * (along[prev] + along[i]);
                ref var q = ref quads[written++];
                q.P0 = points[prev] - prevOffset;
                q.P1 = points[i] - offset;
                q.P2 = points[i] + offset;
                q.P3 = points[prev] + prevOffset;
                q.Uv0 = q.Uv1 = q.Uv2 = q.Uv3 = uv;
                q.Color = Color.Lerp(startColor, endColor, Math.Clamp(mid, 0f, 1f));
            }
            prev = i;
            prevOffset = offset;
        }
        return written;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>The unit-width offset at point <paramref name="i"/> (left of the walking direction), mitred between its two segments.</summary>
    private static Vector2 Offset(ReadOnlySpan<Vector2> p, int prev, int i, int next)
    {
        if (prev < 0 && next < 0) return Vector2.Zero;
        if (prev < 0) return Left(p[next] - p[i]);
        if (next < 0) return Left(p[i] - p[prev]);
        var a = Left(p[i] - p[prev]);
        var b = Left(p[next] - p[i]);
        var sum = a + b;
        if (sum.LengthSquared() < 1e-8f) return a;  // the line turns straight back
        var miter = Vector2.Normalize(sum);
        float cos = Vector2.Dot(miter, a);
        return miter * MathF.Min(1f / MathF.Max(cos, 1e-4f), MiterLimit);
    }

    private static Vector2 Left(Vector2 d)
    {
        d = Vector2.Normalize(d);
        return new Vector2(-d.Y, d.X);
    }
}
