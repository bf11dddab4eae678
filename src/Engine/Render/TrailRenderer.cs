using System.Numerics;

namespace Engine;

/// <summary>
/// A trail left behind a moving object: world points recorded in the late step while the object
/// moves, each dropped after <see cref="Lifetime"/> seconds. It is drawn from the object's current
/// position (the head) back through the recorded points, its width and colour going from the start
/// values at the head to the end values at a point of age <see cref="Lifetime"/>.
/// </summary>
public sealed class TrailRenderer : PolylineRenderer
{
    private struct TrailPoint
    {
        public Vector3 Position;
        public double Born;
    }

    private TrailPoint[] points = new TrailPoint[16];
    private int head;
    private int count;

    /// <summary>Seconds a point lives.</summary>
    public float Lifetime { get; set; } = 5f;

    /// <summary>The object must move this far before a new point is added.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Whether new points are added while the object moves.</summary>
    public bool Emitting { get; set; } = true;

    public int PositionCount => count;

    /// <summary>Point <paramref name="index"/>, oldest first.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return points[(head + index) % points.Length].Position;
    }

    /// <summary>Age in seconds of point <paramref name="index"/>, oldest first.</summary>
    public float GetAge(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return (float)(Time.TimeAsDouble - points[(head + index) % points.Length].Born);
    }

    /// <summary>Removes every point: a pooled object reused elsewhere must not draw its old trail.</summary>
    public void Clear()
    {
        head = 0;
        count = 0;
    }

    public void AddPosition(Vector3 position)
    {
        if (count == points.Length)
        {
            var grown = new TrailPoint[points.Length * 2];
            for (int i = 0; i < count; i++) grown[i] = points[(head + i) % points.Length];
            points = grown;
            head = 0;
        }
        points[(head + count) % points.Length] = new TrailPoint { Position = position, Born = Time.TimeAsDouble };
        count++;
    }

    internal override void Emit(DrawList list, in Rect view)
    {
        if (count == 0) return;
        EnsureScratch(count + 1);
        double now = Time.TimeAsDouble;
        float life = Lifetime > 0f ? Lifetime : 1e-3f;
        int n = 0;
        // Oldest first, then the head where the object is now.
        for (int i = 0; i < count; i++)
        {
            ref readonly var tp = ref points[(head + i) % points.Length];
            float age = (float)(now - tp.Born);
            if (age > life) continue;
            scratchPoints[n] = new Vector2(tp.Position.X, tp.Position.Y);
            scratchAlong[n++] = age / life;
        }
        if (n == 0) return;
        if (Emitting)
        {
            var p = Transform.Position;
            scratchPoints[n] = new Vector2(p.X, p.Y);
            scratchAlong[n++] = 0f;
        }
        EmitScratch(list, view, n, StartWidth, EndWidth, StartColor, EndColor);
    }

    protected internal override void LateUpdate()
    {
        double now = Time.TimeAsDouble;
        while (count > 0 && now - points[head].Born > Lifetime)
        {
            head = (head + 1) % points.Length;
            count--;
        }
        if (!Emitting) return;
        var p = Transform.Position;
        if (count == 0 || Vector3.DistanceSquared(points[(head + count - 1) % points.Length].Position, p) >= MinVertexDistance * MinVertexDistance)
            AddPosition(p);
    }
}
