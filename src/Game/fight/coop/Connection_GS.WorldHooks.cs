using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// Where the mirrored world meets the enemies, bullets and drops. The enemy registry by guid is
// looked up through the live hit colliders and the bosses; spawning, bullet copies, gem and chest
// creation wait for those objects and leave their records unapplied until then.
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

    // Only bosses are told apart from other enemies so far; a devil joins them with its kind.
    private static bool IsDevilOrBoss(Enemy e) => EnemyManager.Instance?.BossList.Contains(e) == true;

    // The guest's kill of a devil or boss runs the host's own death of it (drops, kill count, removal record).
    private static void KillForGuest(Enemy e)
    {
        e.HP = 0;
        e.Dead();
    }

    private static void SetEnemyTarget(Enemy e, Hero? target)
    {
        // The chase target belongs to the enemy's move step; nothing to set on the least enemy.
    }

    private static void RemoveEnemySilently(Enemy e) => e.Dead();

    private static void ApplyNewEnemies(Fight fight, G2G_FightMulti_EnemyUpdate m)
    {
        // Spawn records need the enemy's own creation; until then only the guid counter is mirrored.
    }

    private static void LaunchBulletCopy(FightMultiEnemyBullet b, RoleBase? owner)
    {
        // Bullet copies need the bullet's flight; their records are skipped until then.
    }

    private static void CreateExpCopy(Fight fight, int expId, int expNum, Vector3 at, ulong guid)
    {
        // A new gem needs the fight's gem creation; its record is skipped until then.
    }

    private static void CreateChestCopy(Fight fight, FightMultiEnemyChest c)
    {
        // A new chest needs the fight's chest creation; its record is skipped until then.
    }
}
