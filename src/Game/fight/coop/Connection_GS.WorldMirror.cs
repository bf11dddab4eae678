/*
 * Replays the host's enemy update on the guest and the bullets and area effects of a hero update.
 * ApplyEnemyUpdate works in a fixed order: new enemies, targets and removals, then bullets, area
 * effects, gems and chests, then the clock, the sweeps and the counters. The order matters because
 * later records can name enemies made by earlier ones, and the sweeps compare the finished
 * registers with the host's full sets.
 */
using System.Numerics;
using Engine;
using Google.Protobuf;
using PbGame;

namespace Game;

// The host's world on the guest: the enemy update's records, the clock, the sweep of the full sets
// and the six counters. A host never takes a guest's world.
public sealed partial class Connection_GS
{
    /// <summary>
    /// Work space that Sweep reuses on each call together with coopGuidSet; both are empty between
    /// calls, so nothing may keep a reference to them or run one sweep inside another.
    /// </summary>
    private readonly List<ulong> coopGuidScratch = [];
    private readonly HashSet<ulong> coopGuidSet = [];

    public void G2G_FightMulti_EnemyUpdate(string msgType, IMessage msg)
    {
        if (msg is not G2G_FightMulti_EnemyUpdate m) return;
        RunCoop(nameof(G2G_FightMulti_EnemyUpdate), m, static (self, fight, m) => self.ApplyEnemyUpdate(fight, m));
    }

    private void ApplyEnemyUpdate(Fight fight, G2G_FightMulti_EnemyUpdate m)
    {
        if (fight.hero != null && fight.hero.Guid == fight.hostGuid)
        {
            Refuse(nameof(G2G_FightMulti_EnemyUpdate), "this client is the host");
            return;
        }
        // Comes first, so that targets, bullets and area effects in this same message find the
        // enemies it introduces.
        ApplyNewEnemies(fight, m);
        if (EnemyManager.Instance is { } enemies)
        {
            foreach (var (enemyGuid, heroGuid) in m.EnemyMoveHeroMap)
                if (FindEnemy(enemyGuid) is { } e) SetEnemyTarget(e, fight.GetPlayer(heroGuid));
            foreach (var (enemyGuid, normal) in m.RemoveEnemyMap)
            {
                var e = FindEnemy(enemyGuid);
                if (e == null || e.isDead) continue;
                // The map's value tells a real death from a plain removal: false takes the copy
                // away without running Dead.
                if (!normal) RemoveEnemySilently(e);
                else if (e.ColliderHit is { Enabled: true }) e.Dead();
                // The host killed it before this copy came into view (its hit collider still off):
                // the removal is sent once, so the copy goes now rather than stay for good.
                else RemoveEnemySilently(e);
            }
        }
        foreach (var b in m.NewEnemyBulletArr)
        {
            // Guid 0 means no owner and is launched as such; a guid that is set but unknown here
            // drops the bullet instead of launching it ownerless.
            if (b.RoleGuid != 0 && FindEnemy(b.RoleGuid) == null) continue;
            LaunchBulletCopy(b, b.RoleGuid == 0 ? null : FindEnemy(b.RoleGuid));
        }
        foreach (var a in m.NewEnemyAoeArr)
        {
            RoleBase? owner = null, onRole = null;
            // The same rule holds for the caster and for the role the effect sits on: 0 is
            // allowed, an unknown guid skips the record.
            if (a.RoleGuid != 0 && (owner = FindEnemy(a.RoleGuid)) == null) continue;
            if (a.OnRoleGuid != 0 && (onRole = FindEnemy(a.OnRoleGuid)) == null) continue;
            CreateAoeCopy(owner, onRole, a);
        }
        foreach (var x in m.NewEnemyExpArr)
        {
            var at = new Vector3(x.WorldPos?.X ?? 0f, x.WorldPos?.Y ?? 0f, 0f);
            if (fight.expGoDic.TryGetValue(x.Guid, out var gem) && EngineObject.IsAlive(gem))
            {
                // The host merged an amount into this gem: same guid, new amount and place.
                gem.Name = fight.ExpDropName(x.ExpId, x.ExpNum);
                gem.Transform.Position = at;
            }
            else if (!fight.multiExpTakenBeforeMade.Remove(x.Guid)) CreateExpCopy(fight, x.ExpId, x.ExpNum, at, x.Guid);
        }
        foreach (var c in m.NewEnemyChestArr) CreateChestCopy(fight, c);

        fight.time = float.IsFinite(m.Time) ? m.Time : fight.time;
        fight.KillEnemyNum = m.KillEnemyNum;
        fight.timeWaveIdx = m.TimeWaveIdx;

        // Runs after the chests above are made, so a new chest is also held against the host's
        // set. Gems are not swept.
        Sweep(fight.chestDic, fight.chestDic2, m.ChestGuidArr);
        Sweep(fight.chestItemDic, fight.chestItemDic2, m.ChestItemGuidArr);
        Sweep(fight.supplyBoxDic, fight.supplyBoxDic2, m.SupplyBoxGuidArr);
        Sweep(fight.supplyItemDic, fight.supplyItemDic2, m.SupplyItemGuidArr);

        // Written last, so the host's counters replace any change the creations above made.
        if (EnemyManager.Instance is { } em) em.curGuidIdx = m.EnemyGuidIdx;
        fight.chestGuidIdx = m.ChestGuidIdx;
        fight.chestItemGuidIdx = m.ChestItemGuidIdx;
        fight.supplyBoxGuidIdx = m.SupplyBoxGuidIdx;
        fight.supplyItemGuidIdx = m.SupplyItemGuidIdx;
        fight.expGuidIdx = m.ExpGuidIdx;
        // Pick-ups of gems this update should have made but did not (its record was lost) are dropped.
        if (fight.multiExpTakenBeforeMade.Count > 0) fight.multiExpTakenBeforeMade.RemoveWhere(g => g <= m.ExpGuidIdx);
    }

    // Destroys every registered object of one kind that the host's full set lacks.
    private void Sweep(Dictionary<ulong, GameObject> byGuid, Dictionary<GameObject, ulong> byGo, Google.Protobuf.Collections.RepeatedField<ulong> keep)
    {
        // With 1, 2 and 3 registered and 1 and 3 in keep, only 2 is destroyed; an empty keep
        // destroys all of them.
        if (byGuid.Count == 0) return;
        var set = coopGuidSet;
        set.Clear();
        foreach (var g in keep) set.Add(g);
        var gone = coopGuidScratch;
        gone.Clear();
        // The guids are gathered first, so nothing is removed while the keys are being walked.
        foreach (var g in byGuid.Keys) if (!set.Contains(g)) gone.Add(g);
        foreach (var g in gone)
        {
            if (!byGuid.Remove(g, out var go)) continue;
            // The two dictionaries mirror each other and must lose the entry together, before
            // Destroy, so that no lookup returns a destroyed object.
            byGo.Remove(go);
            if (EngineObject.IsAlive(go)) EngineObject.Destroy(go);
        }
        gone.Clear();
        set.Clear();
    }

    /// <summary>
    /// A missing position, target or direction counts as zero; the ratios are passed on as sent.
    /// </summary>
    private static Aoe? CreateAoeCopy(RoleBase? owner, RoleBase? onRole, FightMultiEnemyAoe a) =>
        Aoe.CreateAoe(owner, a.Id, onRole, new Vector3(a.OnWorldPos?.X ?? 0f, a.OnWorldPos?.Y ?? 0f, 0f), a.Attack, a.MoveSpeedRatio,
            a.DurationRatio, a.ScaleRatio, a.AttackIntervalRatio, new Vector3(a.MultiTargetPos?.X ?? 0f, a.MultiTargetPos?.Y ?? 0f, 0f),
            new Vector2(a.MultiDir?.X ?? 0f, a.MultiDir?.Y ?? 0f), a.MultiDuration);

    /// <summary>
    /// Owners are looked up with FindRole here, not FindEnemy as in the enemy update; an unknown
    /// one still drops the bullet.
    /// </summary>
    private void ApplyHeroBullets(Fight fight, G2G_FightMulti_HeroUpdate m)
    {
        foreach (var b in m.NewBulletArr)
        {
            RoleBase? owner = null;
            if (b.RoleGuid != 0 && (owner = FindRole(fight, b.RoleGuid)) == null) continue;
            LaunchBulletCopy(b, owner);
        }
    }

    private void ApplyHeroAoes(Fight fight, G2G_FightMulti_HeroUpdate m)
    {
        foreach (var a in m.NewAoeArr)
        {
            RoleBase? owner = null, onRole = null;
            if (a.RoleGuid != 0 && (owner = FindRole(fight, a.RoleGuid)) == null) continue;
            // An effect tied to a role this client lacks is skipped, not placed loose in the
            // world.
            if (a.OnRoleGuid != 0 && (onRole = FindRole(fight, a.OnRoleGuid)) == null) continue;
            CreateAoeCopy(owner, onRole, a);
        }
    }
}
