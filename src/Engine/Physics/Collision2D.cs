using System.Numerics;

namespace Engine;

/// <summary>A contact between two solid colliders as seen from one of them. A fresh record per event: it may be kept.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D self, Collider2D other)
    {
        OtherCollider = self;
        Collider = other;
        Rigidbody = other.body;
        OtherRigidbody = self.body;
        RelativeVelocity = (other.body?.Velocity ?? Vector2.Zero) - (self.body?.Velocity ?? Vector2.Zero);
    }

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; }
    /// <summary>The receiving side's own collider.</summary>
    public Collider2D OtherCollider { get; }
    public Rigidbody2D? Rigidbody { get; }
    public Rigidbody2D? OtherRigidbody { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Vector2 RelativeVelocity { get; }
}
