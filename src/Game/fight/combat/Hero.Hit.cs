using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// The hero's hit rules: a bullet entering its hit collider, and the damage it takes with its
// guard, shields, god window and revives.
public sealed partial class Hero
{
    public const float BeHitGuard = 0.2f;

    /// <summary>A live bullet entering the hit collider hits, unless the miss charges absorb it.</summary>
    partial void HitBulletEnter(Collider2D col)
    {
        var bullet = BulletManager.Instance?.GetBullet(col);
        if (bullet is null) return;
        if (GetEquipQualityBuff(816) is { } miss)
        {
            miss.TmpValue -= 1;
            if (miss.TmpValue <= 0)
            {
                RemoveEquipQualityBuff(miss);
                Buff.ReportUse(this, 816);
            }
            bullet.Clean();
            return;
        }
        bullet.DoHitEffect();
        bullet.DoBeatBack(this);
        var at = bullet.collider2d is { } bc ? bc.Transform.Position : bullet.Transform.Position;
        BeHit(bullet.Attack, bullet.IsCrit, at);
        bullet.ReachTargetPos(this);
    }

    /// <summary>
    /// Damage taken by the hero, after the guard, the shields, the god window and the revives;
    /// no floating number, and a critical hit counts as any other.
    /// </summary>
    public override void BeHit(int damage, bool isCrit, Vector3 hitWorldPos)
    {
        var fight = Fight.Instance;
        if ((IsAlive(fight) && fight!.pauseFight) || FightLevelUpgrading || beHitInterval > 0f) return;
        beHitInterval = BeHitGuard;
        if (HasBuff(Fight.ShieldBuffId)) return;
        if (GetEquipQualityBuff(831) is { } b831 && b831.IsEffectShown)
        {
            b831.effectGo!.SetActive(false);
            return;
        }
        if (GetEquipQualityBuff(839) is { } b839 && b839.IsEffectShown)
        {
            b839.effectGo!.SetActive(false);
            return;
        }
        if (GetEquipQualityBuff(854) is { } b854 && b854.IsEffectShown) return;
        if (GetEquipQualityBuff(866) is { } b866)
        {
            b866.DoBuff_Shield4();
            if (b866.IsEffectShown) return;
        }
        GetEquipQualityBuff(836)?.CancelBuff_AttackRatio4();
        GetEquipQualityBuff(838)?.CancelBuff_CureHpRatio2();
        GetEquipQualityBuff(840)?.CancelBuff_MoveSpeedRatio4();
        if (GetEquipQualityBuff(851) is { } god)
        {
            if (god.HasBuff_God()) return;
            float hpPer = MaxHP > 0 ? Math.Max(0, HP - damage) / (float)MaxHP : 0f;
            if (god.DoBuff_God(hpPer) && HP <= damage) damage = HP - 1;
        }
        if (damage >= HP)
        {
            if (GetEquipQualityBuff(864) is { } revive)
            {
                revive.DoBuff_Revive();
                return;
            }
            if (petReviveBuffId >= 0 && GetEquipQualityBuff(petReviveBuffId) is { } petRevive)
            {
                petRevive.DoBuff_Revive();
                return;
            }
        }
        if (isMultiOtherHero)
        {
            // Hits show on the partner's copy, but its death is the partner's to report: a copy
            // that died here would stay dead while the partner plays on (and count as dead on the host).
            if (!isDead) HP = Math.Max(1, Math.Min(MaxHP, HP - Dealt(damage)));
            return;
        }
        if (isOpenFightVibrate) Helper.Vibrate();
        base.BeHit(damage, false, hitWorldPos);
        BeHitRandomEvent();
    }

    /// <summary>Tells the random events of a hit that reached the local hero; a co-op guest tells the host instead.</summary>
    [LuaHidden]
    public void BeHitRandomEvent()
    {
        var fight = Fight.Instance;
        if (!IsAlive(fight)) return;
        if (fight!.isMultiGuest)
        {
            Connection_GS.Instance.SendRPC_Native(new G2G_FightMulti_RandomEvent_Snake_OtherHeroBeHit());
            return;
        }
        foreach (var e in fight.randomEventDic.Values)
            if (!e.IsStop) e.HeroBehit(this);
    }
}
