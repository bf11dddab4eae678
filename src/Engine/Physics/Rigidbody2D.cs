using System.Numerics;

namespace Engine;

public enum RigidbodyType2D
{
    /// <summary>Moved by its velocity each fixed step (no gravity, no solid response).</summary>
    Dynamic,
    /// <summary>Moved by its velocity each fixed step, like Dynamic.</summary>
    Kinematic,
    /// <summary>Never moved by the physics step.</summary>
    Static,
}

/// <summary>
/// A body: its velocity moves the object every fixed step, and the colliders on the object and
/// below it belong to it (their events also reach the body's object). Colliders of one body do not
/// meet each other.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private bool hasMove;
    private Vector2 movePosition;
    private bool hasTurn;
    private float moveRotation;

    internal int activeIndex = -1;

    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Kinematic;

    /// <summary>World units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity { get; set; }

    /// <summary>World position of the body's object (x, y).</summary>
    public Vector2 Position
    {
        get => Transform.Position.XY();
        set => Transform.Position = new Vector3(value, Transform.Position.Z);
    }

    /// <summary>World z angle of the body's object in degrees.</summary>
    public float Rotation
    {
        get => Rotations.ZAngle(Transform.Rotation);
        set => Transform.Rotation = Rotations.FromZ(value);
    }

    /// <summary>Moves the body to the point at the next fixed step (instead of its velocity for that step).</summary>
    public void MovePosition(Vector2 position)
    {
        hasMove = true;
        movePosition = position;
    }

    /// <summary>Turns the body to the angle at the next fixed step.</summary>
    public void MoveRotation(float degrees)
    {
        hasTurn = true;
        moveRotation = degrees;
    }

    protected internal override void OnEnable() => PhysicsWorld.Register(this);

    protected internal override void OnDisable()
    {
        hasMove = hasTurn = false;
        PhysicsWorld.Unregister(this);
    }

    internal void Integrate(float dt)
    {
        if (BodyType == RigidbodyType2D.Static)
        {
            hasMove = hasTurn = false;
            return;
        }
        var t = Transform;
        if (hasMove)
        {
            hasMove = false;
            t.Position = new Vector3(movePosition, t.Position.Z);
        }
        else if (Velocity != Vector2.Zero)
        {
            var p = t.Position;
            t.Position = new Vector3(p.X + Velocity.X * dt, p.Y + Velocity.Y * dt, p.Z);
        }
        if (hasTurn)
        {
            hasTurn = false;
            Rotation = moveRotation;
        }
        else if (AngularVelocity != 0f)
        {
            t.Rotation = Quaternion.Concatenate(t.Rotation, Rotations.FromZ(AngularVelocity * dt));
        }
    }

    /// <summary>The enabled body on the object or its nearest ancestor that has one.</summary>
    internal static Rigidbody2D? FindFor(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var list = t.GameObject.components;
            // Index loop: runs for every collider whose hierarchy changed.
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody2D rb && !rb.IsDestroyed && rb.Enabled) return rb;
        }
        return null;
    }
}
