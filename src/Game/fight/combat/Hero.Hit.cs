using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// The hero's hit rules: what enters its hit collider (an enemy's body or a bullet), the repeated
// contact hits, the contact's end, and the damage it takes with its guard, shields, god window
// and revives.
public sealed partial class Hero
{
    public const float BeHitGuard = 0.2f;

    /// <summary>A touching enemy: its guid when the contact began and the seconds to its next hit.</summary>
    [LuaHidden]
    public sealed class sEnterEnemy
    {
        public ulong Guid;
        public float interval;
    }

    /// <summary>Enemies whose hit collider touches the hero's hit collider.</summary>
    [LuaHidden] public readonly Dictionary<Collider2D, sEnterEnemy> EnterEnemyCollidersDic = [];
    private readonly List<Collider2D> enterEnemyScratch = [];

    /// <summary>Both the entry and the exit of each collider reach the hero with that collider.</summary>
    [LuaHidden]
    public override void InitCollider(Collider2D collider)
    {
        base.InitCollider(collider);
        var forwarder = collider.GetComponent<ColliderEvent2D>();
        if (forwarder is not null) forwarder.onTriggerExit = other => TriggerExit(collider, other);
    }

    /// <summary>Dispatch by the hero's own collider: the magnet picks up, the hit collider is hit, any other does nothing.</summary>
    [LuaHidden]
    public override void TriggerEnter(Collider2D thisCol, Collider2D col)
    {
        if (ReferenceEquals(thisCol, ColliderHit) || thisCol.Name == "ColliderHit") TriggerEnterHit(col);
        else if (ReferenceEquals(thisCol, ColliderMagnet) || thisCol.Name == "ColliderMagnet") TriggerEnterMagnet(col);
    }

    // The pick-up branch of the magnet, filled by the hero's pick-up work.
    partial void TriggerEnterMagnet(Collider2D col);

    /// <summary>An enemy's body starts a contact (one hit now); a live bullet hits unless the miss charges absorb it.</summary>
    [LuaHidden]
    public void TriggerEnterHit(Collider2D col)
    {
        var fight = Fight.Instance;
        if (IsAlive(fight) && fight!.GetRole(col) is Enemy enemy)
        {
            if (EnterEnemyCollidersDic.ContainsKey(col)) return;
            EnterEnemyCollidersDic.Add(col, new sEnterEnemy { Guid = enemy.Guid, interval = enemy.cfg.OverlapInterval });
            BeHit(enemy.Attack, false, Transform.Position);
            return;
        }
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

    /// <summary>A contact ends, whichever of the hero's colliders was left.</summary>
    [LuaHidden]
    public override void TriggerExit(Collider2D thisCol, Collider2D col) => EnterEnemyCollidersDic.Remove(col);

    /// <summary>
    /// The late step's contact hits: each due contact hits again with the enemy's current attack
    /// and starts its interval over; one whose collider now holds another enemy, or none, is dropped.
    /// </summary>
    [LuaHidden]
    public void UpdateEnterEnemy(float dt)
    {
        if (EnterEnemyCollidersDic.Count == 0) return;
        var keys = enterEnemyScratch;
        keys.Clear();
        foreach (var col in EnterEnemyCollidersDic.Keys) keys.Add(col);
        var fight = Fight.Instance;
        for (int i = 0; i < keys.Count; i++)
        {
            var col = keys[i];
            if (!EnterEnemyCollidersDic.TryGetValue(col, out var record)) continue;
            record.interval -= dt;
            if (record.interval > 0f) continue;
            if (!IsAlive(fight) || !IsAlive(col) || fight!.GetRole(col) is not Enemy enemy || enemy.Guid != record.Guid)
            {
                EnterEnemyCollidersDic.Remove(col);
                continue;
            }
            record.interval = enemy.cfg.OverlapInterval;
            BeHit(enemy.Attack, false, Transform.Position);
        }
        keys.Clear();
    }

    /// <summary>Forgets every contact (death, the hero going).</summary>
    [LuaHidden]
    public void ClearEnterEnemy() => EnterEnemyCollidersDic.Clear();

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
            base.BeHit(damage, false, hitWorldPos);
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
