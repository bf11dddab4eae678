using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// Entry, ticks and exit of the roles inside an area effect, and the damage of one hit.
public sealed partial class Aoe
{
    public const int IceId = 1004;
    public const int OppositeId = 1005;
    public const int OppositeBuffId = 1001;

    // Scratch of the tick and of the clean: the keys of the inside set, walked while it changes.
    private readonly List<Collider2D> colScratch = [];

    /// <summary>A collider entered one of the effect's colliders.</summary>
    public void TriggerEnter(Collider2D thisCol, Collider2D col)
    {
        if (IsInPool) return;
        if (cfg.IsHitBullet) HitBullet(col);
        var fight = Fight.Instance;
        if (fight is null || !fight) return;
        var r = fight.GetRole(col);
        if (r is null || EnterCollidersDic.ContainsKey(col) || !IsTarget(r)) return;

        if (!IsBoss(r))
        {
            DoBeatBack(r);
            if (id == IceId) DoIceSkate(r);
        }
        if (cfg.HitBuffId != 0 && !r.isDead) r.AddBuff(cfg.HitBuffId);
        float s = MoveSpeedRatio;
        if (s != 0 && !DoMoveSpeedRatioDic.ContainsKey(r))
        {
            // Overlapping areas of one kind do not push the speed past 1 + s.
            float speed = r.MoveSpeedParam;
            if ((s > 0 && speed < 1 + s) || (s < 0 && speed > 1 + s))
            {
                r.AddMoveSpeedParam(s);
                DoMoveSpeedRatioDic[r] = true;
            }
        }
        int damage = GetDamage(r, out bool isCrit);
        if (id == BombId && EnemyType(r) is EEnemyType.Monster or EEnemyType.BigMonster) damage = r.HP;
        EnterCollidersDic[col] = r.Guid;
        if (damage >= 1) r.BeHit(damage, isCrit, r.Transform.Position);
        if (!r.isDead && role is not null) OwnerPerks(r);
        if (id == OppositeId && !r.isDead)
        {
            r.AddBuff(OppositeBuffId);
            Clean();
        }
    }

    /// <summary>A collider left one of the effect's colliders: the ice slide ends and the speed change is given back.</summary>
    public void TriggerExit(Collider2D thisCol, Collider2D col)
    {
        if (!EnterCollidersDic.Remove(col)) return;
        var fight = Fight.Instance;
        var r = fight is not null && fight ? fight.GetRole(col) : null;
        if (r is null) return;
        if (id == IceId) r.EnableMoveAction(true, 0);
        if (MoveSpeedRatio != 0 && DoMoveSpeedRatioDic.Remove(r)) r.AddMoveSpeedParam(-MoveSpeedRatio);
    }

    protected override void LateUpdate() => Tick(Time.DeltaTime);

    /// <summary>The late-frame step: every attack interval the roles still inside are hit again; then the duration.</summary>
    public void Tick(float dt)
    {
        if (IsInPool) return;
        if (AttackInterval > 0)
        {
            AttackInterval -= dt;
            if (AttackInterval <= 0)
            {
                AttackInterval = IntervalOf(cfg.AttackInterval, AttackIntervalRatio);
                HitInside();
                if (IsInPool) return;
            }
        }
        if (Duration <= 0) return;
        Duration -= dt;
        if (Duration <= 0) Clean();
    }

    private void HitInside()
    {
        if (EnterCollidersDic.Count == 0) return;
        var fight = Fight.Instance;
        if (fight is null || !fight) return;
        var cols = colScratch;
        cols.Clear();
        // Entries, not Keys: the key view is made on first use, and this is a fresh effect's first hit.
        foreach (var entry in EnterCollidersDic) cols.Add(entry.Key);
        for (int i = 0; i < cols.Count && !IsInPool; i++)
        {
            var col = cols[i];
            if (!EnterCollidersDic.TryGetValue(col, out ulong guid)) continue;
            var r = fight.GetRole(col);
            // A role object reused under another guid is no longer the one that entered.
            if (r is null || r.Guid != guid)
            {
                EnterCollidersDic.Remove(col);
                continue;
            }
            int damage = GetDamage(r, out bool isCrit);
            // A boss is never knocked back by an area, with or without an owner.
            if (!IsBoss(r)) DoBeatBack(r);
            if (cfg.HitBuffId != 0 && !r.isDead) r.AddBuff(cfg.HitBuffId);
            if (damage >= 1) r.BeHit(damage, isCrit, r.Transform.Position);
            if (!r.isDead && role is not null && id == 26) OwnerPerks(r);
        }
        cols.Clear();
    }

    // Hero-side effects hit the enemy side and enemy-side ones the heroes (a hit collider on layer 9),
    // whatever the physics layers of the templates let meet.
    private bool IsTarget(RoleBase r)
    {
        bool heroSide = r.ColliderHit is not null && r.ColliderHit.GameObject.Layer == 9;
        return isHero != heroSide;
    }

    /// <summary>The damage of one hit on <paramref name="r"/>, with the owner's equipment quality buffs.</summary>
    public int GetDamage(RoleBase r, out bool isCrit)
    {
        isCrit = false;
        int a = Attack;
        var owner = role;
        if (owner is null) return a;
        float m = 1f;
        var type = EnemyType(r);
        if (type is EEnemyType.Devil or EEnemyType.Boss)
        {
            if (owner.GetEquipQualityBuff(837) is { } b837) m += b837.cfg.Value;
            if (owner.GetEquipQualityBuff(842) is { } b842) m += b842.cfg.Value;
            if (owner.GetEquipQualityBuff(850) is { } b850) m += b850.cfg.Value;
        }
        if (type == EEnemyType.Monster && owner.HasEquipQualityBuff(849) && r.MaxHP > 0 && (float)r.HP / r.MaxHP <= 0.2f)
            a = Math.Max(a, r.HP);
        int p = r.MaxHP > 0 ? RoleBase.ToInt((float)r.HP / r.MaxHP * 100) : 0;
        if (p >= 70)
        {
            if (owner.HasEquipQualityBuff(861)) m += ((p - 70) / 2 + 5) / 100f;
            if (owner.HasEquipQualityBuff(862) && FightRandom.Instance.RangeInclusive(1, 100) <= (p - 70) / 2 + 5)
            {
                isCrit = true;
                a *= 2;
            }
        }
        if (m != 1f) a = RoleBase.ToInt(m * a);
        return a;
    }

    // The owner's perks on a role that survived the hit.
    private void OwnerPerks(RoleBase r)
    {
        var owner = role!;
        if (id == 26)
        {
            if (owner.GetEquipQualityBuff(845) is { } b845) b845.DoBuff_Equip201BeatBack(r, owner.Dir);
        }
        else if ((id == 27 || id == 28) && owner.GetEquipQualityBuff(859) is { } b859)
        {
            r.AddBuff(RoleBase.ToInt(b859.cfg.Value));
        }
    }

    /// <summary>Knock-back roll: pushes the role away from the effect's centre.</summary>
    public void DoBeatBack(RoleBase r)
    {
        if (cfg.BeatBackProbability <= 0 || !FightRandom.Instance.Percent(cfg.BeatBackProbability)) return;
        var from = Transform.Position;
        var at = r.Transform.Position;
        var d = new Vector2(at.X - from.X, at.Y - from.Y);
        d = d.Length() <= 1e-5f ? Vector2.Zero : Vector2.Normalize(d);
        float dis = cfg.BeatBackDis / 100f;
        r.EnableMoveAction(false, 0.1f);
        r.BeatBackAnim(new Vector3(at.X + d.X * dis, at.Y + d.Y * dis, at.Z), 0.1f);
    }

    /// <summary>Ice: the role slides on the way it was going.</summary>
    public void DoIceSkate(RoleBase r)
    {
        var d = r.Dir;
        d = d.Length() <= 1e-5f ? Vector2.Zero : Vector2.Normalize(d);
        var at = r.Transform.Position;
        r.EnableMoveAction(false, 0.3f);
        r.BeatBackAnim(new Vector3(at.X + d.X * 0.6f, at.Y + d.Y * 0.6f, at.Z), 0.3f);
    }

    // The bullet work ends a live bullet that flies into an effect that ends bullets (half of the
    // monsters' bullets, a fifth of the others), as if it had reached its target.
    partial void HitBullet(Collider2D col);

    private RoleBase? FindRandomTarget(Vector3 from)
    {
        RoleBase? target = null;
        FindRandomTargetFullScreen(from, ref target);
        return target;
    }

    // A random role of the target side on screen, from the bullet work; none leaves the direction random.
    partial void FindRandomTargetFullScreen(Vector3 from, ref RoleBase? target);
}
