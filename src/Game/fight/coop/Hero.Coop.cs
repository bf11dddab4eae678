/*
 * Queues what happened in a co-op fight since the last flush so the other client can replay it.
 * Game code calls a recorder at the moment of the event; it checks this client's role and adds a
 * record to a list or dictionary on the hero. MultiLateUpdate then copies those collections into
 * the outgoing messages and clears them. Bullets and areas of heroes, exp pickups and the guest's
 * devil boss removals travel in the hero update, the host's world records in the enemy update.
 */
using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// The co-op side of the hero: the mirrored copy, the recorders and the per-frame flush. Only the
// local hero of a co-op fight records; in a single fight every recorder returns at once.
public sealed partial class Hero
{
    [LuaHidden] public const string BossShowEffectPath = "Assets/RawResources/Fight/FightEffect/FightEffect_BossShow/FightEffect_BossShow.prefab";
    /// <summary>
    /// Seconds the guest counts, even while the connection is down, before it asks whether it is
    /// the host; the count then restarts from zero.
    /// </summary>
    [LuaHidden] public const float MultiHostCheckSeconds = 5f;

    /// <summary>Marks this hero as the other player's mirrored copy, which picks nothing up.</summary>
    public void InitMultiOtherHero()
    {
        isMultiOtherHero = true;
        ColliderMagnet?.GameObject.SetActive(false);
    }

    /// <summary>
    /// False without a fight, and false on the partner's copy, because the fight's hero is compared
    /// by reference. A true result proves Fight.Instance is set, which the `!` uses below rely on.
    /// </summary>
    private bool IsLocalCoopHero =>
        Fight.Instance is { } f && f.fightData?.FightType == EFightType.Multiple && ReferenceEquals(f.hero, this);

    /// <summary>
    /// Compared with hostGuid on each call, so when the host changes, the recorders follow without
    /// any flag to update.
    /// </summary>
    private bool IsLocalCoopHost => IsLocalCoopHero && Guid == Fight.Instance!.hostGuid;

    private bool IsLocalCoopGuest => IsLocalCoopHero && Guid != Fight.Instance!.hostGuid;

    /// <summary>
    /// Drops the depth: records carry x and y, so (1, 2, 5) is sent as (1, 2).
    /// </summary>
    private static FloatV2 V2(Vector3 p) => new() { X = p.X, Y = p.Y };

    private static FloatV2 V2(Vector2 p) => new() { X = p.X, Y = p.Y };

    public void MultiAddNewEnemy(ulong guid, EEnemyType type, int id, int hp, int attack, float hpRatio, float attackRatio,
        int bossVariantId, Vector3 pos, ulong moveHeroGuid)
    {
        // The list is emptied by the enemy update, which a guest doesn't build; a guest's records
        // would pile up here and go out late if it became host.
        if (!IsLocalCoopHost) return;
        MultiNewEnemyList.Add(new FightMultiEnemy
        {
            Guid = guid, Type = type, Id = id, Hp = hp, Attack = attack, HpRatio = hpRatio, AttackRatio = attackRatio,
            BossVariantId = bossVariantId, Pos = V2(pos), MoveHeroGuid = moveHeroGuid,
        });
        if (type != EEnemyType.Boss) return;
        var fight = Fight.Instance!;
        // This client is the host, so the first player with another guid is the partner's copy;
        // the burst plays on that one hero.
        foreach (var h in fight.playerList)
        {
            if (h.Guid == fight.hostGuid) continue;
            ShowBossShow(h);
            break;
        }
    }

    /// <summary>The boss-show burst on a hero for two seconds, from the effect pool.</summary>
    [LuaHidden]
    public static void ShowBossShow(Hero h)
    {
        var effects = EffectManager.Instance;
        if (!IsAlive(effects) || effects!.GetPool(BossShowEffectPath) is not { } effect) return;
        // Keeps the effect's own local values under the new parent; the zero position after it
        // then centres the burst on the hero.
        effect.Transform.SetParent(h.Transform, false);
        effect.Transform.LocalPosition = Vector3.Zero;
        // Must use the same path as GetPool, or the object would go back to a different pool.
        effects.AddPool(BossShowEffectPath, effect, 2f);
    }

    public void MultiEnemyMoveHero(ulong enemyGuid, ulong heroGuid)
    {
        if (!IsLocalCoopHost) return;
        // The last target wins: enemy 7 sent to hero 1 and then hero 2 between flushes goes out as
        // hero 2.
        MultiEnemyMoveHeroDic[enemyGuid] = heroGuid;
    }

    public void MultiRemoveEnemy(ulong enemyGuid, bool isNormalDead)
    {
        if (!IsLocalCoopHost) return;
        // The first report wins: a removal recorded as a normal death keeps that flag if the enemy
        // is reported again before the flush.
        MultiRemoveEnemyDic.TryAdd(enemyGuid, isNormalDead);
    }

    /// <summary>
    /// Shared by the enemy and hero recorders, so both fill the same fields; a bullet without a
    /// role carries guid 0.
    /// </summary>
    private static FightMultiEnemyBullet BulletRecord(int id, RoleBase? role, int attack, bool isCrit, Vector3 inWorldPos, Vector2 inDir,
        Vector3 multiTargetPos, Vector2 multiDir, float multiDuration) => new()
    {
        Id = id, RoleGuid = role?.Guid ?? 0, Attack = attack, IsCrit = isCrit, InWorldPos = V2(inWorldPos), InDir = V2(inDir),
        MultiTargetPos = V2(multiTargetPos), MultiDir = V2(multiDir), MultiDuration = multiDuration,
    };

    [LuaHidden]
    public void MultiAddNewEnemyBullet(int id, RoleBase? role, int attack, bool isCrit, Vector3 inWorldPos, Vector2 inDir,
        Vector3 multiTargetPos, Vector2 multiDir, float multiDuration)
    {
        if (!IsLocalCoopHost) return;
        MultiNewEnemyBulletList.Add(BulletRecord(id, role, attack, isCrit, inWorldPos, inDir, multiTargetPos, multiDir, multiDuration));
    }

    [LuaHidden]
    public void MultiAddNewHeroBullet(int id, RoleBase? role, int attack, bool isCrit, Vector3 inWorldPos, Vector2 inDir,
        Vector3 multiTargetPos, Vector2 multiDir, float multiDuration)
    {
        // Host and guest both pass here, unlike the enemy version, since each client reports its
        // own hero's bullets.
        if (!IsLocalCoopHero) return;
        MultiNewHeroBulletList.Add(BulletRecord(id, role, attack, isCrit, inWorldPos, inDir, multiTargetPos, multiDir, multiDuration));
    }

    /// <summary>
    /// Owner and carrier are resolved separately, and either being null is sent as guid 0.
    /// </summary>
    private static FightMultiEnemyAoe AoeRecord(RoleBase? owner, int id, RoleBase? onRole, Vector3 onWorldPos, int attack, float moveSpeedRatio,
        float durationRatio, float scaleRatio, float attackIntervalRatio, Vector3 targetPos, Vector2 dir, float duration) => new()
    {
        RoleGuid = owner?.Guid ?? 0, Id = id, OnRoleGuid = onRole?.Guid ?? 0, OnWorldPos = V2(onWorldPos), Attack = attack,
        MoveSpeedRatio = moveSpeedRatio, DurationRatio = durationRatio, ScaleRatio = scaleRatio, AttackIntervalRatio = attackIntervalRatio,
        MultiTargetPos = V2(targetPos), MultiDir = V2(dir), MultiDuration = duration,
    };

    [LuaHidden]
    public void MultiAddNewHeroAoe(RoleBase? owner, int id, RoleBase? onRole, Vector3 onWorldPos, int attack, float moveSpeedRatio,
        float durationRatio, float scaleRatio, float attackIntervalRatio, Vector3 targetPos, Vector2 dir, float duration)
    {
        if (!IsLocalCoopHero) return;
        MultiNewHeroAoeList.Add(AoeRecord(owner, id, onRole, onWorldPos, attack, moveSpeedRatio, durationRatio, scaleRatio, attackIntervalRatio, targetPos, dir, duration));
    }

    [LuaHidden]
    public void MultiAddNewEnemyAoe(RoleBase? owner, int id, RoleBase? onRole, Vector3 onWorldPos, int attack, float moveSpeedRatio,
        float durationRatio, float scaleRatio, float attackIntervalRatio, Vector3 targetPos, Vector2 dir, float duration)
    {
        if (!IsLocalCoopHost) return;
        MultiNewEnemyAoeList.Add(AoeRecord(owner, id, onRole, onWorldPos, attack, moveSpeedRatio, durationRatio, scaleRatio, attackIntervalRatio, targetPos, dir, duration));
    }

    public void MultiAddNewEnemyExp(ulong guid, int expId, int expNum, Vector3 worldPos)
    {
        if (!IsLocalCoopHost) return;
        MultiNewEnemyExpList.Add(new FightMultiEnemyExp { Guid = guid, ExpId = expId, ExpNum = expNum, WorldPos = V2(worldPos) });
    }

    public void MultiAddNewEnemyChest(bool isBoss, ulong guid, int gold, int roleExp, int paper, int equipGray, int equipGreen,
        int equipBlue, Vector2 worldPos, int rod1, int rod2, int rod3, int rod4)
    {
        if (!IsLocalCoopHost) return;
        MultiNewEnemyChestList.Add(new FightMultiEnemyChest
        {
            Guid = guid, WorldPos = V2(worldPos), IsBoss = isBoss, Gold = gold, RoleExp = roleExp, Paper = paper,
            EquipGray = equipGray, EquipGreen = equipGreen, EquipBlue = equipBlue, Rod1 = rod1, Rod2 = rod2, Rod3 = rod3, Rod4 = rod4,
        });
    }

    public void MultiRemoveNewEnemyExp(GameObject expGo)
    {
        if (!IsLocalCoopHero) return;
        // Look-up by object, so call this while the pickup is still in expGoDic2; an unknown
        // object records nothing.
        if (Fight.Instance!.expGoDic2.TryGetValue(expGo, out ulong guid)) MultiRemoveEnemyExpList.Add(guid);
    }

    public void MultiGuestRemoveDevilBoss(ulong enemyGuid)
    {
        if (!IsLocalCoopGuest) return;
        // The dictionary serves as a set: repeated calls leave one entry, and the flush sends the
        // keys without the value.
        MultiGuestRemoveDevilBossDic.TryAdd(enemyGuid, true);
    }
}
