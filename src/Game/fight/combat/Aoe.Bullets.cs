using System.Numerics;

namespace Game;

// What the bullets give the area effects: ending a bullet that flies in, and the on-screen target search.
public sealed partial class Aoe
{
    /// <summary>Half of the monsters' bullets and a fifth of the others end as at their target when they fly in.</summary>
    partial void HitBullet(Engine.Collider2D col)
    {
        var bullet = BulletManager.Instance?.GetBullet(col);
        if (bullet is null) return;
        if (FightRandom.Instance.RangeInclusive(1, 100) <= (bullet.isMonster ? 50 : 20)) bullet.ReachTargetPos(null);
    }

    partial void FindRandomTargetFullScreen(Vector3 from, ref RoleBase? target)
        => target = Bullet.FindRandomTargetFullScreen(new Vector2(from.X, from.Y), targetLayerMask, isHero);
}
