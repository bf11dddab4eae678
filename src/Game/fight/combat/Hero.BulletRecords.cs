using System.Numerics;
using Engine;

namespace Game;

// The co-op recorders of fired bullets. Outside a co-op fight they keep nothing; the co-op work
// fills the records the partner mirrors.
public sealed partial class Hero
{
    /// <summary>Records a hero bullet fired by this client's own hero (kept only in a co-op fight).</summary>
    [LuaHidden]
    public void MultiAddNewHeroBullet(int id, RoleBase role, int attack, bool isCrit, Vector3 inWorldPos, Vector2 inDir,
        Vector3 targetPos, Vector2 dir, float duration)
    {
        if (!IsLocalCoopHero) return;
    }

    /// <summary>Records an enemy bullet (kept only on the co-op host).</summary>
    [LuaHidden]
    public void MultiAddNewEnemyBullet(int id, RoleBase role, int attack, bool isCrit, Vector3 inWorldPos, Vector2 inDir,
        Vector3 targetPos, Vector2 dir, float duration)
    {
        if (!IsLocalCoopHero) return;
    }
}
