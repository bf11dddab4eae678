using System.Numerics;
using PbGame;

namespace Game;

// The co-op recorder of a spawned enemy; in a single-player fight it does nothing.
public sealed partial class Hero
{
    public void MultiAddNewEnemy(ulong guid, EEnemyType type, int id, int hp, int attack, float hpRatio, float attackRatio,
        int bossVariantId, Vector3 pos, ulong targetGuid)
    {
        if (!IsLocalCoopHero) return;
    }
}
