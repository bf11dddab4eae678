using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// Where the mirrored world meets the enemies, bullets and drops.
public sealed partial class Connection_GS
{
    /// <summary>The live enemy with that guid, or null.</summary>
    private static Enemy? FindEnemy(ulong guid)
    {
        var em = EnemyManager.Instance;
        if (guid == 0 || !EngineObject.IsAlive(em)) return null;
        var e = em!.GetEnemy(guid);
        return EngineObject.IsAlive(e) ? e : null;
    }

    private static bool IsDevilOrBoss(Enemy e) => e.cfg.Type is EEnemyType.Devil or EEnemyType.Boss;

    // The guest's kill of a devil or boss: a hit of its whole HP runs the host's own death of it
    // (drops, kill count, removal record).
    private static void KillForGuest(Enemy e) => e.BeHit(e.HP, false, e.Transform.Position);

    private static void SetEnemyTarget(Enemy e, Hero? target) => e.moveTargetPlayer = target;

    private static void RemoveEnemySilently(Enemy e) => e.MultiUnNormalDead();

    // The host's spawns, made with the host's arguments so both compute the same stats.
    private static void ApplyNewEnemies(Fight fight, G2G_FightMulti_EnemyUpdate m)
    {
        var em = EnemyManager.Instance;
        if (m.NewEnemyArr.Count == 0 || !EngineObject.IsAlive(em)) return;
        foreach (var r in m.NewEnemyArr)
        {
            if (r.Guid == 0 || em!.HasEnemy(r.Guid)) continue;
            var e = Enemy.CreateEnemy(r.Guid, r.Type, r.Id, r.Hp, r.Attack, r.HpRatio, r.AttackRatio, r.BossVariantId);
            var lp = e.Transform.LocalPosition;
            e.Transform.LocalPosition = new Vector3(r.Pos?.X ?? 0f, r.Pos?.Y ?? 0f, lp.Z);
            e.moveTargetPlayer = fight.GetPlayer(r.MoveHeroGuid);
            var local = fight.hero;
            if (e.cfg.Type != EEnemyType.Boss || local == null || local.Guid == fight.hostGuid) continue;
            // A boss gathers both heroes: the guest's hero goes to the host's and shows the burst.
            if (fight.GetPlayer(fight.hostGuid) is { } host && EngineObject.IsAlive(host)) local.Transform.Position = host.Transform.Position;
            Hero.ShowBossShow(local);
        }
    }

    // The copy flies the sender's path; one without owner (guid 0) is launched without owner.
    private static void LaunchBulletCopy(FightMultiEnemyBullet b, RoleBase? owner)
    {
        Bullet.CreateBullet(b.Id, owner, b.Attack, b.IsCrit, new Vector3(b.InWorldPos?.X ?? 0f, b.InWorldPos?.Y ?? 0f, 0f),
            new Vector2(b.InDir?.X ?? 0f, b.InDir?.Y ?? 0f), new Vector3(b.MultiTargetPos?.X ?? 0f, b.MultiTargetPos?.Y ?? 0f, 0f),
            new Vector2(b.MultiDir?.X ?? 0f, b.MultiDir?.Y ?? 0f), b.MultiDuration);
    }

    // Registered under the host's guid (never merged into a lying gem).
    private static void CreateExpCopy(Fight fight, int expId, int expNum, Vector3 at, ulong guid)
    {
        if (guid == 0) return;
        fight.CreateExp(expId, expNum, at, guid);
    }

    // The host's amounts replace what this client would compute, 0 included.
    private static void CreateChestCopy(Fight fight, FightMultiEnemyChest c)
    {
        if (c.Guid == 0 || fight.chestDic.ContainsKey(c.Guid)) return;
        fight.CreateChest(new Vector3(c.WorldPos?.X ?? 0f, c.WorldPos?.Y ?? 0f, 0f), c.IsBoss, c.Guid, c.Gold, c.RoleExp, c.Paper,
            c.EquipGray, c.EquipGreen, c.EquipBlue, c.Rod1, c.Rod2, c.Rod3, c.Rod4);
        Instance.OpenEarlyChest(fight, c.Guid);
    }
}
