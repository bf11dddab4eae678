using System.Numerics;

namespace Engine;

/// <summary>
/// A line through its points, in world units or (with <see cref="UseWorldSpace"/> off) in its
/// object's local space, with widths and colours from the first point to the last (by distance
/// along the line). Templates give "positions": [[x, y, z], ...].
/// </summary>
public sealed class LineRenderer : PolylineRenderer
{
    private Vector3[] positions = new Vector3[2];
    private int count = 2;

    /// <summary>Number of points; growing it adds points at the origin.</summary>
    public int PositionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value > positions.Length) Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            for (int i = count; i < value; i++) positions[i] = default;
            count = value;
        }
    }

    /// <summary>A copy of the points (templates set them here).</summary>
    public Vector3[] Positions
    {
        get => positions.AsSpan(0, count).ToArray();
        set => SetPositions(value);
    }

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;

    /// <summary>Multiplies both widths.</summary>
    public float WidthMultiplier { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Points are world positions (true) or local to the object (false).</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of {count}");
        positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"point {index} of {count}");
        return positions[index];
    }

    /// <summary>Replaces every point (the count becomes the array's length).</summary>
    public void SetPositions(Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        PositionCount = points.Length;
        Array.Copy(points, positions, points.Length);
    }

    internal override void Emit(DrawList list, in Rect view)
    {
        int n = count + (Loop && count > 2 ? 1 : 0);
        if (count < 2) return;
        EnsureScratch(n);
        var m = Transform.LocalToWorldMatrix;
        bool local = !UseWorldSpace;
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            var p = positions[i < count ? i : 0];
            var w = local ? Vector3.Transform(p, m) : p;
            scratchPoints[i] = new Vector2(w.X, w.Y);
            if (i > 0) total += Vector2.Distance(scratchPoints[i - 1], scratchPoints[i]);
            scratchAlong[i] = total;
        }
        // Widths and colours go by distance along the line.
        float inv = total > 0f ? 1f / total : 0f;
        for (int i = 0; i < n; i++) scratchAlong[i] *= inv;
        EmitScratch(list, view, n, StartWidth * WidthMultiplier, EndWidth * WidthMultiplier, StartColor, EndColor);
    }
}
