using System.Numerics;

namespace Engine;

public enum CapsuleDirection2D
{
    Vertical,
    Horizontal,
}

/// <summary>
/// A capsule filling <see cref="Size"/>: two half circles joined along the long axis. With the
/// object's scale applied, the shorter side gives the diameter.
/// </summary>
public sealed class CapsuleCollider2D : Collider2D
{
    // The world shape's arrays come with the collider, not with its first physics step.
    public CapsuleCollider2D() => EnsureCapacity(2, 1);

    private Vector2 size = new(0.5f, 1f);
    private CapsuleDirection2D direction;

    public Vector2 Size
    {
        get => size;
        set { size = Vector2.Max(value, Vector2.Zero); ShapeChanged(); }
    }

    public CapsuleDirection2D Direction
    {
        get => direction;
        set { direction = value; ShapeChanged(); }
    }

    internal override void BuildWorld(in Matrix4x4 m)
    {
        EnsureCapacity(2, 1);
        var s = AxisScale(m);
        float w = size.X * s.X, h = size.Y * s.Y;
        var center = Apply(m, Offset);
        // Unit world axes of the object's local x and y.
        var ax = s.X > 0f ? new Vector2(m.M11, m.M12) / s.X : Vector2.UnitX;
        var ay = s.Y > 0f ? new Vector2(m.M21, m.M22) / s.Y : Vector2.UnitY;
        float radius;
        Vector2 half;
        if (direction == CapsuleDirection2D.Vertical)
        {
            radius = MathF.Min(w, h) * 0.5f;
            half = ay * MathF.Max(0f, h * 0.5f - radius);
        }
        else
        {
            radius = MathF.Min(w, h) * 0.5f;
            half = ax * MathF.Max(0f, w * 0.5f - radius);
        }
        if (half == Vector2.Zero)
        {
            verts[0] = center;
            pieces[0] = new ShapePiece { Start = 0, Count = 1, Radius = radius };
        }
        else
        {
            verts[0] = center - half;
            verts[1] = center + half;
            pieces[0] = new ShapePiece { Start = 0, Count = 2, Radius = radius };
        }
        pieceCount = 1;
    }
}
