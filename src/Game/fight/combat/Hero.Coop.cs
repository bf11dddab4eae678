using Engine;
using PbGame;

namespace Game;

// The co-op side of the hero: the mirrored copy and the per-frame recorders. In a single-player
// fight every recorder does nothing; the co-op work fills the records and the flush.
public sealed partial class Hero
{
    /// <summary>Marks this hero as the other player's mirrored copy, which picks nothing up.</summary>
    public void InitMultiOtherHero()
    {
        isMultiOtherHero = true;
        ColliderMagnet?.GameObject.SetActive(false);
    }

    private bool IsLocalCoopHero =>
        Fight.Instance is { } f && f.fightData?.FightType == EFightType.Multiple && ReferenceEquals(f.hero, this);

    /// <summary>The co-op flush at the end of the late step; outside a co-op fight it returns at once.</summary>
    public void MultiLateUpdate()
    {
        if (!IsLocalCoopHero) return;
    }

    public void MultiEnemyMoveHero(ulong enemyGuid, ulong heroGuid)
    {
        if (!IsLocalCoopHero) return;
    }

    public void MultiRemoveEnemy(ulong enemyGuid, bool isNormalDead)
    {
        if (!IsLocalCoopHero) return;
    }

    public void MultiRemoveNewEnemyExp(GameObject expGo)
    {
        if (!IsLocalCoopHero) return;
    }

    public void MultiGuestRemoveDevilBoss(ulong enemyGuid)
    {
        if (!IsLocalCoopHero) return;
    }
}
