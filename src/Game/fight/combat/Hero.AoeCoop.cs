using System.Numerics;
using Engine;

namespace Game;

// Co-op recorders of the area effects made on this client; in a single-player fight they do nothing.
public sealed partial class Hero
{
    [LuaHidden]
    public void MultiAddNewHeroAoe(RoleBase? owner, int id, RoleBase? onRole, Vector3 onWorldPos, int attack, float moveSpeedRatio,
        float durationRatio, float scaleRatio, float attackIntervalRatio, Vector3 targetPos, Vector2 dir, float duration)
    {
        if (!IsLocalCoopHero) return;
    }

    [LuaHidden]
    public void MultiAddNewEnemyAoe(RoleBase? owner, int id, RoleBase? onRole, Vector3 onWorldPos, int attack, float moveSpeedRatio,
        float durationRatio, float scaleRatio, float attackIntervalRatio, Vector3 targetPos, Vector2 dir, float duration)
    {
        if (!IsLocalCoopHero) return;
    }
}
