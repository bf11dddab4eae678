using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// The making of the enemy events' creatures on the simulating client.
public abstract partial class RandomEventBase
{
    /// <summary>The random-event enemy ids: the wand, the gold pig and the UFO.</summary>
    public const int EnemyWand = 1, EnemyGoldPig = 2, EnemyUfo = 3;

    /// <summary>
    /// The hp and attack ratios of a random-event creature: the level's devil ratios (hp times the
    /// event's factor), scaled by the second or third time wave's base scale at those waves.
    /// </summary>
    public static (float Hp, float Attack) EnemyRatios(CfgNewLevels level, int timeWaveIdx, float factor)
    {
        float hp = level.EnemyHPRatioMap.GetValueOrDefault(2, 1f) * factor;
        float attack = level.EnemyAttackRatioMap.GetValueOrDefault(2, 1f);
        var scale = timeWaveIdx switch
        {
            1 => level.TimeWave2BaseScale,
            2 => level.TimeWave3BaseScale,
            _ => null,
        };
        if (scale != null)
        {
            hp *= scale.X;
            attack *= scale.Y;
        }
        return (hp, attack);
    }

    /// <summary>
    /// Makes one random-event creature under the next enemy guid, places it on the ring around the
    /// local hero and records it for the co-op guest. Null (logged) when the fight cannot make it.
    /// </summary>
    protected static Enemy? MakeEventEnemy(int enemyId, float factor, int minDis, int maxDis)
    {
        var f = CurFight;
        var manager = EnemyManager.Instance;
        var level = f?.cfg;
        if (f == null || manager == null || level == null) return null;
        var (hpRatio, attackRatio) = EnemyRatios(level, f.timeWaveIdx, factor);
        ulong guid = ++manager.curGuidIdx;
        Enemy enemy;
        try
        {
            enemy = Enemy.CreateEnemy(guid, EEnemyType.RandomEvent, enemyId, level.EnemyBaseHP, level.EnemyBaseAttack, hpRatio, attackRatio, 0);
        }
        catch (InvalidOperationException ex)
        {
            Logger.LogError($"RandomEvent: 生成事件怪物 {enemyId} 失败：{ex.Message}");
            return null;
        }
        enemy.Transform.Position = RingPos(minDis, maxDis);
        f.hero?.MultiAddNewEnemy(guid, EEnemyType.RandomEvent, enemyId, level.EnemyBaseHP, level.EnemyBaseAttack, hpRatio, attackRatio, 0,
            enemy.Transform.LocalPosition, 0);
        return enemy;
    }

    /// <summary>Whether the enemy is still the live one registered under its guid (not dead nor pooled).</summary>
    protected static bool IsLive(Enemy? e) =>
        e != null && EngineObject.IsAlive(e) && !e.isDead && EnemyManager.Instance is { } m
        && m.enemyGuidDic.TryGetValue(e.Guid, out var r) && ReferenceEquals(r, e);

    /// <summary>The animator of the enemy's body sprite, if any.</summary>
    protected static Animator? BodyAnimator(Enemy e) => e.Display?.GameObject.GetComponent<Animator>();

    protected static Vector3 PosOf(Enemy e) => e.Transform.Position;
}
