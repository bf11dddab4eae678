using System.Numerics;
using Engine;

namespace Game;

// The least of a live bullet that the hit rules read: its damage, owner and side, and the steps a
// hit calls on it. Flight, pools, hit buffs, penetration and rebounds come with the bullet work.
public sealed partial class Bullet : Component
{
    public int id;
    public int Attack;
    public bool IsCrit;
    /// <summary>The owner that first made this object was on the hero side.</summary>
    public bool isHero;
    /// <summary>Owner; may be none.</summary>
    public RoleBase? role;
    /// <summary>Flight direction.</summary>
    public Vector2 dir;
    /// <summary>The trigger collider; the key of the live registry.</summary>
    public Collider2D? collider2d;

    /// <summary>Hit effect of the bullet's row; the bullet work plays it.</summary>
    public void DoHitEffect() { }

    /// <summary>The bullet's knock-back roll on a hit role; the bullet work rolls it.</summary>
    public void DoBeatBack(RoleBase target) { }

    /// <summary>The bullet reached a role: without penetration or rebound it ends.</summary>
    public void ReachTargetPos(RoleBase? target) => Clean();

    /// <summary>Unregisters the bullet and hides it.</summary>
    public void Clean()
    {
        BulletManager.Instance?.RemoveBullet(this);
        if (IsAlive(GameObject)) GameObject.SetActive(false);
    }
}
