using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Rebounds the bullets that enter the wall's trigger collider: from above or below (within 45° of
/// the vertical) with the normal up, from the sides with the normal left. A bullet's collider is a
/// child of the bullet, so the bullet is looked for on the entering collider's parent.
/// </summary>
public sealed class Wall : Component, ITriggerReceiver2D
{
    public void OnTriggerEnter2D(Collider2D other)
    {
        var parent = other.Transform.Parent;
        if (parent is null || parent.GameObject.GetComponent<Bullet>() is not { } bullet) return;
        var from = Transform.Position;
        var to = other.Transform.Position;
        bullet.DoReboundWall(Normal(new Vector2(to.X - from.X, to.Y - from.Y)));
    }

    public void OnTriggerExit2D(Collider2D other) { }

    /// <summary>
    /// The rebound normal for an entry at <paramref name="offset"/> from the wall's centre: up when
    /// the signed angle from straight up lies in [−45, 45] or beyond ±135, else left.
    /// </summary>
    public static Vector2 Normal(Vector2 offset)
    {
        float phi = Mathf.SignedAngle(Vector2.UnitY, offset);
        float abs = MathF.Abs(phi);
        return abs <= 45f || abs >= 135f ? Vector2.UnitY : -Vector2.UnitX;
    }
}
