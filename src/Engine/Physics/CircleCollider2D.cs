using System.Numerics;

namespace Engine;

/// <summary>A circle; its radius scales with the larger of the object's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    // The world shape's arrays come with the collider, not with its first physics step.
    public CircleCollider2D() => EnsureCapacity(1, 1);

    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = MathF.Max(0f, value); ShapeChanged(); }
    }

    internal override void BuildWorld(in Matrix4x4 m)
    {
        EnsureCapacity(1, 1);
        var s = AxisScale(m);
        verts[0] = Apply(m, Offset);
        pieces[0] = new ShapePiece { Start = 0, Count = 1, Radius = radius * MathF.Max(s.X, s.Y) };
        pieceCount = 1;
    }
}
