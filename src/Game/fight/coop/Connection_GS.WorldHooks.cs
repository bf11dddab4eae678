using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// Where the mirrored world meets the enemies, bullets and drops. The enemy registry by guid is
// looked up through the live hit colliders and the bosses; spawn records wait for the enemy's own
// creation and are left unapplied until then.
public sealed partial class Connection_GS
{
    /// <summary>The live enemy with that guid, or null.</summary>
    private static Enemy? FindEnemy(ulong guid)
    {
        var em = EnemyManager.Instance;
        if (guid == 0 || !EngineObject.IsAlive(em)) return null;
        foreach (var e in em!.enemyColliderDic.Values)
            if (e.Guid == guid && EngineObject.IsAlive(e)) return e;
        foreach (var e in em.BossList)
            if (e.Guid == guid && EngineObject.IsAlive(e)) return e;
        return null;
    }

    private static bool IsDevilOrBoss(Enemy e) => e.cfg.Type is EEnemyType.Devil or EEnemyType.Boss;

    // The guest's kill of a devil or boss: a hit of its whole HP runs the host's own death of it
    // (drops, kill count, removal record).
    private static void KillForGuest(Enemy e) => e.BeHit(e.HP, false, e.Transform.Position);

    private static void SetEnemyTarget(Enemy e, Hero? target)
    {
        // The chase target belongs to the enemy's move step; nothing to set on the least enemy.
    }

    private static void RemoveEnemySilently(Enemy e) => e.Dead();

    private static void ApplyNewEnemies(Fight fight, G2G_FightMulti_EnemyUpdate m)
    {
        // Spawn records need the enemy's own creation; until then only the guid counter is mirrored.
    }

    // The copy flies the sender's path. A bullet is fired from a role, so one without owner is skipped.
    private static void LaunchBulletCopy(FightMultiEnemyBullet b, RoleBase? owner)
    {
        if (owner == null) return;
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
    }
}
