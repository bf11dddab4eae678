using System.Numerics;

namespace Engine;

/// <summary>A rectangle of <see cref="Size"/> around the offset, turned, scaled and mirrored with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    // The world shape's arrays come with the collider, not with its first physics step.
    public BoxCollider2D() => EnsureCapacity(4, 1);

    private Vector2 size = Vector2.One;

    public Vector2 Size
    {
        get => size;
        set { size = Vector2.Max(value, Vector2.Zero); ShapeChanged(); }
    }

    internal override void BuildWorld(in Matrix4x4 m)
    {
        EnsureCapacity(4, 1);
        var h = size * 0.5f;
        var o = Offset;
        verts[0] = Apply(m, new Vector2(o.X - h.X, o.Y - h.Y));
        verts[1] = Apply(m, new Vector2(o.X + h.X, o.Y - h.Y));
        verts[2] = Apply(m, new Vector2(o.X + h.X, o.Y + h.Y));
        verts[3] = Apply(m, new Vector2(o.X - h.X, o.Y + h.Y));
        pieces[0] = new ShapePiece { Start = 0, Count = 4, Radius = 0f };
        pieceCount = 1;
    }
}
