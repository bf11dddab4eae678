using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// The hit rules of an enemy: a bullet entering its hit collider and the damage it takes (sound, red
// flash, floating number, random events, the base step, kill perks).
public sealed partial class Enemy
{
    /// <summary>A live bullet entered the hit collider: the owner's quality-buff modifiers, then the hit.</summary>
    [LuaHidden]
    public override void TriggerEnter(Collider2D thisCol, Collider2D col)
    {
        var bullet = BulletManager.Instance?.GetBullet(col);
        if (bullet is null) return;
        int attack = bullet.Attack;
        float f = 1f;
        var owner = bullet.role;
        int maxHp = MaxHP;
        if (owner is not null)
        {
            switch (cfg.Type)
            {
                case EEnemyType.Monster:
                    if (owner.HasEquipQualityBuff(849) && maxHp > 0 && (float)HP / maxHp <= 0.2f) attack = Math.Max(attack, HP);
                    break;
                case EEnemyType.Devil:
                case EEnemyType.Boss:
                    f = 1f + (owner.GetEquipQualityBuff(837)?.cfg.Value ?? 0f);
                    if (owner.GetEquipQualityBuff(842) is { } b842) f += b842.cfg.Value;
                    if (owner.GetEquipQualityBuff(850) is { } b850) f += b850.cfg.Value;
                    break;
            }
            int p = maxHp > 0 ? RoleBase.ToInt((float)HP / maxHp * 100f) : 0;
            if (p >= 70)
            {
                int bonus = (p - 70) / 2 + 5;
                if (owner.HasEquipQualityBuff(861)) f += bonus / 100f;
                if (!bullet.IsCrit && owner.HasEquipQualityBuff(862) && FightRandom.Instance.RangeInclusive(1, 100) <= bonus)
                {
                    bullet.IsCrit = true;
                    attack *= 2;
                }
            }
        }
        bullet.DoHitEffect();
        int damage = f == 1f ? attack : RoleBase.ToInt(f * attack);
        if (cfg.Type != EEnemyType.Boss) bullet.DoBeatBack(this);
        var at = bullet.collider2d is { } bc ? bc.Transform.Position : bullet.Transform.Position;
        BeHit(damage, bullet.IsCrit, at);
        bullet.ReachTargetPos(this);
        if (isDead || !bullet.isHero || owner is null) return;
        if (owner.GetEquipQualityBuff(833) is { } b833)
        {
            var slow = AddBuff(RoleBase.ToInt(b833.cfg.Value));
            slow.TmpValue = Math.Max(1, RoleBase.ToInt(bullet.Attack * 0.1f));
        }
        if (bullet.id == 49 && owner.GetEquipQualityBuff(845) is { } b845)
            b845.DoBuff_Equip201BeatBack(this, bullet.dir);
    }

    /// <summary>Damage as it arrives: sound, flash, floating number, random events, base step, then the kill perks.</summary>
    public override void BeHit(int damage, bool isCrit, Vector3 hitWorldPos)
    {
        var fight = Fight.Instance;
        if (IsAlive(fight) && fight!.pauseFight) return;
        var manager = EnemyManager.Instance;
        if (manager is not null)
        {
            var clip = manager.GetAudioClip_OnHit();
            if (clip is not null) PlaySE(clip, 1f);
        }
        PlayHitAnim();
        manager?.ShowFightText(isCrit, damage, hitWorldPos);
        BeHitRandomEvent(damage);
        bool wasDead = isDead;
        base.BeHit(damage, isCrit, hitWorldPos);
        if (wasDead || !isDead || !IsAlive(fight)) return;
        KillPerks(fight!);
    }

    // The perks of a kill: 821 on every hero, the devil and boss perks, and the kill count.
    private void KillPerks(Fight fight)
    {
        var players = fight.playerList;
        for (int i = 0; i < players.Count; i++) players[i].GetEquipQualityBuff(821)?.DoEquip22AddAttack();
        if (cfg.Type is EEnemyType.Devil or EEnemyType.Boss)
        {
            for (int i = 0; i < players.Count; i++)
            {
                var h = players[i];
                h.GetEquipQualityBuff(836)?.DoBuff_AttackRatio4();
                h.GetEquipQualityBuff(838)?.DoBuff_CureHpRatio2();
                if (h.GetEquipQualityBuff(839) is { effectGo: { } shield } && IsAlive(shield)) shield.SetActive(true);
                h.GetEquipQualityBuff(840)?.DoBuff_MoveSpeedRatio4();
            }
            fight.hero?.MultiGuestRemoveDevilBoss(Guid);
        }
        fight.KillEnemyNum += 1;
    }

    /// <summary>Tells the running random events of a hit on the gold pig, with the loss the base step is about to apply.</summary>
    public void BeHitRandomEvent(int damage)
    {
        if (cfg.Type != EEnemyType.RandomEvent || cfg.Id != 2) return;
        int dealt = RoleBase.ToInt(AttackDecParam * ((float)damage - Defend));
        if (dealt <= 1) dealt = 1;
        var fight = Fight.Instance;
        if (!IsAlive(fight) || fight!.isMultiGuest) return;
        foreach (var e in fight.randomEventDic.Values)
            if (!e.IsStop) e.EnemyBehit(this, dealt);
    }
}
