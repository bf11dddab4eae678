using System.Numerics;
using Engine;

namespace Game;

// The least of a bullet that a wall needs: the bounce off a wall's normal. The bullet work
// replaces it with the real flight.
public sealed partial class Bullet : Component
{
    /// <summary>Reflects the direction off a wall whose normal is <paramref name="reflectDir"/>.</summary>
    public void DoReboundWall(Vector2 reflectDir)
    {
        var d = dir - 2f * Vector2.Dot(reflectDir, dir) * reflectDir;
        dir = d.LengthSquared() > 0f ? Vector2.Normalize(d) : dir;
    }
}
