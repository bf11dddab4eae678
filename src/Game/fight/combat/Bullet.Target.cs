using System.Numerics;
using Engine;

namespace Game;

// Target searches shared by skills, bullets and area effects.
public sealed partial class Bullet
{
    private static readonly Collider2D?[] overlapBuffer = new Collider2D?[512];
    private static readonly float[] fanDegrees = [3.75f, -3.75f, 7.5f, -7.5f, 11.25f, -11.25f, 15f, -15f];

    /// <summary>
    /// A random role on screen around <paramref name="origin"/>: N draws (repeats allowed) among the N
    /// colliders of the mask in the screen box, three times as wide and high for the enemy side.
    /// </summary>
    public static RoleBase? FindRandomTargetFullScreen(Vector2 origin, int targetLayerMask, bool isHero)
    {
        var fight = Fight.Instance;
        if (!EngineObject.IsAlive(fight)) return null;
        var size = fight!.isBigScreen ? new Vector2(3.94f, 7.0f) : new Vector2(2.7f, 4.8f);
        if (!isHero) size *= 3f;
        var buffer = overlapBuffer;
        int n = Physics2D.OverlapBox(origin, size, 0f, targetLayerMask, buffer);
        RoleBase? found = null;
        for (int i = 0; i < n && found is null; i++)
        {
            var c = buffer[FightRandom.Instance.Range(0, n)];
            if (c is not null) found = fight.GetRole(c);
        }
        Array.Clear(buffer, 0, n);
        return found;
    }

    /// <summary>Nine rays of length <paramref name="m"/>: along the facing, then ±3.75° to ±15° around it; the first that meets a role first.</summary>
    public static RoleBase? FindByRayFan(Vector2 from, Vector2 facing, float m, int mask)
    {
        var fight = Fight.Instance;
        if (!EngineObject.IsAlive(fight)) return null;
        if (RayRole(fight!, from, facing, m, mask) is { } first) return first;
        float a = RoleBase.AngleFromUp(facing);
        for (int i = 0; i < fanDegrees.Length; i++)
            if (RayRole(fight!, from, DirOfAngle(a + fanDegrees[i]), m, mask) is { } r) return r;
        return null;
    }

    private static RoleBase? RayRole(Fight fight, Vector2 from, Vector2 d, float m, int mask)
    {
        var hit = Physics2D.Raycast(from, d, m, mask);
        return hit.Collider is { } c ? fight.GetRole(c) : null;
    }
}
