using System.Numerics;

namespace Engine;

/// <summary>
/// A path through nodes: Catmull-Rom curves through every node, straight lines between them, or
/// cubic Bézier segments (node, two handles, node, ...) when asked and the node count fits.
/// <see cref="GetPoint"/> gives each segment an equal share of 0..1; <see cref="GetPointByDistance"/>
/// goes by length, so path tweens move at a steady speed whatever the spacing of the nodes.
/// </summary>
public sealed class Spline
{
    private const int StepsPerSegment = 32;

    private readonly List<Vector3> nodes;
    private readonly bool bezierIfPossible;
    private float length = -1f;
    private float[] distances = [];

    public Spline(IEnumerable<Vector3> nodes, bool useBezierIfPossible = false, bool useStraightLines = false)
    {
        this.nodes = [.. nodes];
        bezierIfPossible = useBezierIfPossible;
        UseStraightLines = useStraightLines;
        UseBezier = BezierFits();
    }

    public IReadOnlyList<Vector3> Nodes => nodes;
    public bool UseStraightLines { get; }
    /// <summary>True when the nodes are read as Bézier segments.</summary>
    public bool UseBezier { get; private set; }
    public bool IsClosed { get; private set; }

    private bool BezierFits() => bezierIfPossible && !UseStraightLines && nodes.Count >= 4 && (nodes.Count - 1) % 3 == 0;

    /// <summary>
    /// The path through other nodes, as if made anew with the same settings (open again); its lists
    /// are reused, so a path remade for every flight makes no garbage once it has grown.
    /// </summary>
    public Spline SetNodes(ReadOnlySpan<Vector3> newNodes)
    {
        nodes.Clear();
        foreach (var n in newNodes) nodes.Add(n);
        UseBezier = BezierFits();
        IsClosed = false;
        length = -1f;
        return this;
    }

    /// <summary>Joins the last node back to the first (once).</summary>
    public Spline Close()
    {
        if (!IsClosed && nodes.Count > 1 && !UseBezier)
        {
            IsClosed = true;
            length = -1f;
        }
        return this;
    }

    /// <summary>Runs the path the other way.</summary>
    public Spline Reverse()
    {
        nodes.Reverse();
        length = -1f;
        return this;
    }

    private int SegmentCount => UseBezier ? (nodes.Count - 1) / 3 : IsClosed ? nodes.Count : Math.Max(0, nodes.Count - 1);

    /// <summary>The point at <paramref name="t"/> from 0 (start) to 1 (end), segments taking equal shares.</summary>
    public Vector3 GetPoint(float t)
    {
        if (nodes.Count == 0) return Vector3.Zero;
        if (nodes.Count == 1) return nodes[0];
        int segments = SegmentCount;
        float f = Math.Clamp(t, 0f, 1f) * segments;
        int s = Math.Min((int)f, segments - 1);
        float u = f - s;
        if (UseBezier)
        {
            var p0 = nodes[s * 3];
            var p1 = nodes[s * 3 + 1];
            var p2 = nodes[s * 3 + 2];
            var p3 = nodes[s * 3 + 3];
            float v = 1 - u;
            return v * v * v * p0 + 3 * v * v * u * p1 + 3 * v * u * u * p2 + u * u * u * p3;
        }
        var a = Node(s);
        var b = Node(s + 1);
        if (UseStraightLines) return Vector3.Lerp(a, b, u);
        return CatmullRom(Node(s - 1), a, b, Node(s + 2), u);
    }

    private Vector3 Node(int i)
    {
        int n = nodes.Count;
        if (IsClosed) return nodes[((i % n) + n) % n];
        // Open ends repeat their end node as the outside control point.
        return nodes[Math.Clamp(i, 0, n - 1)];
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2 * p1 + (p2 - p0) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (3 * p1 - p0 - 3 * p2 + p3) * u3);
    }

    /// <summary>Length along the path (curves measured in small steps).</summary>
    public float Length
    {
        get
        {
            Measure();
            return length;
        }
    }

    /// <summary>The point <paramref name="t"/> of the way along the path by length (0 = start, 1 = end).</summary>
    public Vector3 GetPointByDistance(float t) => GetPoint(ParameterAt(t));

    /// <summary>The unit direction of travel <paramref name="t"/> of the way along the path by length (zero when the path has no length there).</summary>
    public Vector3 GetDirectionByDistance(float t)
    {
        float u = ParameterAt(t);
        const float h = 1e-3f;
        var d = GetPoint(MathF.Min(1f, u + h)) - GetPoint(MathF.Max(0f, u - h));
        float len = d.Length();
        return len > 1e-7f ? d / len : Vector3.Zero;
    }

    /// <summary>Fills the table of lengths from the start at evenly spaced parameters.</summary>
    private void Measure()
    {
        if (length >= 0f) return;
        int segments = SegmentCount;
        int steps = Math.Max(1, segments * (UseStraightLines ? 1 : StepsPerSegment));
        // Entry 0 is always 0: a table of the right size is reused as it is.
        if (distances.Length != steps + 1) distances = new float[steps + 1];
        float sum = 0f;
        var prev = GetPoint(0f);
        for (int i = 1; i <= steps; i++)
        {
            var p = GetPoint(i / (float)steps);
            sum += Vector3.Distance(prev, p);
            distances[i] = sum;
            prev = p;
        }
        length = sum;
    }

    /// <summary>The parameter of <see cref="GetPoint"/> at a fraction of the length.</summary>
    private float ParameterAt(float t)
    {
        Measure();
        t = Math.Clamp(t, 0f, 1f);
        if (length <= 0f) return t;
        float target = t * length;
        int lo = 0, hi = distances.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (distances[mid] < target) lo = mid + 1;
            else hi = mid;
        }
        if (lo == 0) return 0f;
        float d0 = distances[lo - 1], d1 = distances[lo];
        float f = d1 > d0 ? (target - d0) / (d1 - d0) : 0f;
        return (lo - 1 + f) / (distances.Length - 1);
    }
}
