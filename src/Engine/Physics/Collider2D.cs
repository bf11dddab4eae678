using System.Numerics;

namespace Engine;

/// <summary>
/// A 2D collision shape that follows its object's transform (position, rotation, scale, mirrored
/// scale too). While enabled on an active object it takes part in the physics step and queries:
/// pairs allowed by the layer matrix send trigger events (either side a trigger) or contact events
/// (both solid; there is no solid response) to the components of both objects, and of the objects
/// of their bodies, that implement <see cref="ITriggerReceiver2D"/> or <see cref="ICollisionReceiver2D"/>.
/// Colliders of one body, or of one object without a body, never meet each other.
/// </summary>
public abstract class Collider2D : Component
{
    private Vector2 offset;
    private bool isTrigger;

    // World geometry, rebuilt when the transform or the shape changes.
    internal Vector2[] verts = [];
    internal ShapePiece[] pieces = [];
    internal int pieceCount;
    internal float minX, minY, maxX, maxY;
    internal int shapeVersion;
    internal int syncedTransformVersion = -1;
    internal int syncedShapeVersion = -1;

    // Registration in the physics world.
    internal int slot = -1;
    internal int activeIndex = -1;
    internal Rigidbody2D? body;
    internal int bodyEpoch = -1;
    // The step whose new pairs of this collider wait to be hashed.
    internal int freshStamp = -1;
    internal int queryStamp;
    // In the physics world's list of colliders new at their index since the last sync.
    internal bool syncNoted;

    /// <summary>Shape centre relative to the object, in local units.</summary>
    public Vector2 Offset
    {
        get => offset;
        set { offset = value; ShapeChanged(); }
    }

    /// <summary>A trigger reports overlaps only; pairs with a trigger on either side are trigger pairs.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>The enabled body on this object or the nearest ancestor, if any.</summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            if (slot >= 0) return PhysicsWorld.BodyOf(this);
            return Rigidbody2D.FindFor(GameObject);
        }
    }

    /// <summary>Whether the collider is in the physics world now (enabled on an active object).</summary>
    public bool IsRegistered => slot >= 0;

    /// <summary>World-space bounding box as of the last sync.</summary>
    public Rect Bounds
    {
        get
        {
            PhysicsWorld.Refresh(this);
            return Rect.MinMax(minX, minY, maxX, maxY);
        }
    }

    /// <summary>Bumps the shape version; subclasses call it from their setters.</summary>
    protected void ShapeChanged()
    {
        shapeVersion++;
        PhysicsWorld.ShapeChanged();
    }

    protected internal override void OnEnable() => PhysicsWorld.Register(this);

    protected internal override void OnDisable() => PhysicsWorld.Unregister(this);

    /// <summary>Fills <see cref="verts"/> and <see cref="pieces"/> in world space from the object's matrix.</summary>
    internal abstract void BuildWorld(in Matrix4x4 m);

    internal void EnsureCapacity(int vertexCount, int pieceTotal)
    {
        if (verts.Length < vertexCount) verts = new Vector2[vertexCount];
        if (pieces.Length < pieceTotal) pieces = new ShapePiece[pieceTotal];
    }

    internal static Vector2 Apply(in Matrix4x4 m, Vector2 p) => new(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42);

    /// <summary>Absolute world scale along the local x and y axes.</summary>
    internal static Vector2 AxisScale(in Matrix4x4 m) => new(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));

    internal void ComputeBounds()
    {
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (int p = 0; p < pieceCount; p++)
        {
            ref var piece = ref pieces[p];
            float r = piece.Radius;
            for (int i = piece.Start; i < piece.Start + piece.Count; i++)
            {
                var v = verts[i];
                if (v.X - r < x0) x0 = v.X - r;
                if (v.Y - r < y0) y0 = v.Y - r;
                if (v.X + r > x1) x1 = v.X + r;
                if (v.Y + r > y1) y1 = v.Y + r;
            }
        }
        if (pieceCount == 0) x0 = y0 = x1 = y1 = float.NaN;
        minX = x0;
        minY = y0;
        maxX = x1;
        maxY = y1;
    }

    internal ReadOnlySpan<Vector2> PieceVerts(int p) => new(verts, pieces[p].Start, pieces[p].Count);

    /// <summary>Whether the world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        PhysicsWorld.Refresh(this);
        for (int p = 0; p < pieceCount; p++)
            if (Geometry2D.ContainsPoint(PieceVerts(p), pieces[p].Radius, point)) return true;
        return false;
    }

    /// <summary>Whether this shape overlaps <paramref name="other"/> now (ignores layers and enabled flags).</summary>
    public bool Overlaps(Collider2D other)
    {
        PhysicsWorld.Refresh(this);
        PhysicsWorld.Refresh(other);
        return PhysicsWorld.ShapesOverlap(this, other);
    }

    /// <summary>Whether the physics world counts this collider as touching <paramref name="other"/> since the last step.</summary>
    public bool IsTouching(Collider2D other) => PhysicsWorld.AreTouching(this, other);

    /// <summary>Fills <paramref name="results"/> with the colliders that overlap this one under the filter; returns the count.</summary>
    public int Overlap(ContactFilter2D filter, Span<Collider2D?> results) => PhysicsWorld.OverlapCollider(this, filter, results);

    /// <summary>Sweeps this shape along <paramref name="direction"/>; fills hits nearest first and returns the count.</summary>
    public int Cast(Vector2 direction, ContactFilter2D filter, Span<RaycastHit2D> results, float distance = float.PositiveInfinity)
        => PhysicsWorld.CastCollider(this, direction, filter, results, distance);

    public int Cast(Vector2 direction, Span<RaycastHit2D> results, float distance = float.PositiveInfinity)
        => Cast(direction, ContactFilter2D.NoFilter, results, distance);
}
