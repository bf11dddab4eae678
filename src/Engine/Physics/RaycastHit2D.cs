using System.Numerics;

namespace Engine;

/// <summary>One hit of a ray or shape cast. Tests false when nothing was hit.</summary>
public struct RaycastHit2D
{
    public Collider2D? Collider;
    /// <summary>The contact point in world space.</summary>
    public Vector2 Point;
    /// <summary>The surface normal of the hit collider at the point.</summary>
    public Vector2 Normal;
    /// <summary>Distance travelled from the origin to the hit.</summary>
    public float Distance;
    /// <summary>Distance as a fraction of the cast length (0 for unlimited casts).</summary>
    public float Fraction;
    /// <summary>Where the cast shape's centre was at the hit (casts only).</summary>
    public Vector2 Centroid;

    public readonly Transform? Transform => Collider?.Transform;
    public readonly Rigidbody2D? Rigidbody => Collider?.body;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;
}
