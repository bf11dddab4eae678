/*
 * Keeps the fight stocked with enemies through one endless routine that wakes at frame end and
 * works out how many the current wave still needs. Each pass picks wave entries at random, scales
 * their health and attack by level and wave, and hands them to TrySpawnOne, which places them
 * through RingPosition. The ring pattern, its radius, its clock and its step counter are shared
 * fields that the routine and RingPosition both change. Passes stop while a boss lives, the fight
 * is paused or ended, or this client is a co-op guest.
 */
using System.Collections;
using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// The spawn waves: at the end of every frame, enemies are made up to the wave's count on rings around the hero.
public sealed partial class EnemyManager
{
    [LuaHidden] public const float RingMin = 2.8f, RingMax = 4.8f;
    [LuaHidden] public const float BigRingMin = 4.1f, BigRingMax = 6.1f;
    /// <summary>
    /// Counted only while passes run, so a paused fight or a boss does not use up a pattern's time.
    /// </summary>
    [LuaHidden] public const float WaveTypeSeconds = 30f;
    [LuaHidden] public const int GroupSize = 10;

    /// <summary>
    /// Overwritten on the first pass: waveTypeDuration starts at 0, so a pattern from 1 to 6 is
    /// drawn at once.
    /// </summary>
    [LuaHidden] public int waveType = 1;
    [LuaHidden] public bool waveTypeBigScreen;
    [LuaHidden] public float waveTypeDis;
    [LuaHidden] public float waveTypeDuration;
    /// <summary>
    /// Step on the circle, 0 to 119, at 3 degrees each.
    /// </summary>
    [LuaHidden] public float waveTypeCircleIdx;

    /// <summary>
    /// Held so that OnDestroy can stop the routine.
    /// </summary>
    private Routine? waveRoutine;

    /// <summary>Passes run so far, and enemies the waves made (tests and the developer overlay).</summary>
    [LuaHidden] public int wavePassCount;
    [LuaHidden] public int waveSpawnCount;

    /// <summary>The spawn-wave routine: one pass at the end of every frame; a pass makes at most one enemy per frame.</summary>
    [LuaHidden]
    public IEnumerator UpdateEnemyWave()
    {
        var endOfFrame = WaitForEndOfFrame.Instance;
        yield return endOfFrame;
        while (true)
        {
            var fight = Fight.Instance;
            // An ended fight has cleared its enemies: none may come back while its end plays.
            if (fight == null || fight.isMultiGuest || fight.curCfgTimeWave == null || BossList.Count > 0 || fight.pauseFight
                || fight.isEnd || fight.cfg == null || fight.fightData == null || fight.hero == null)
            {
                // Without a yield on this branch the loop would spin inside a single frame and
                // hang the game.
                yield return endOfFrame;
                continue;
            }
            wavePassCount++;
            var wave = fight.curCfgTimeWave;
            waveTypeBigScreen = fight.isBigScreen;
            waveTypeDuration -= Time.DeltaTime;
            if (waveTypeDuration <= 0f) DrawWaveType();

            int need;
            // With a target of 12 and 9 registered enemies, need is 3; at or above the target it
            // is zero or negative and nothing spawns.
            if (wave.ScreenEnemyNum != -1) need = wave.ScreenEnemyNum - enemyDic.Count;
            else if (!wave.IsCreated)
            {
                // A ScreenEnemyNum of -1 means a single spawn for the wave. The flag is set before
                // the attempt, so a failed spawn is not tried again.
                need = 1;
                wave.IsCreated = true;
            }
            else need = 0;

            if (need > 0 && wave.EnemyArr.Count > 0)
            {
                // Taken once per pass, so a pass lasting several frames keeps its rings around the
                // hero's position at its start.
                var centre = LocalToRoot(fight.hero.Transform, fight.heroRoot);
                bool random = wave.EnemyArr.Count > 1;
                int picks = 0;
                var level = fight.cfg;
                var data = fight.fightData;
                while (picks != need)
                {
                    var entry = random ? wave.EnemyArr[FightRandom.Instance.Range(0, wave.EnemyArr.Count)] : wave.EnemyArr[0];
                    if (!level.EnemyHPRatioMap.TryGetValue((int)entry.Type, out float hpRatio)
                        || !level.EnemyAttackRatioMap.TryGetValue((int)entry.Type, out float attackRatio))
                    {
                        Logger.LogError($"EnemyManager: 关卡 {level.Id} 没有 {entry.Type} 的血量或攻击系数");
                        break;
                    }
                    if (data.LevelsType != ELevelsType.Dungeon)
                    {
                        // X scales health and Y attack, for wave indexes 1 and 2 only; Dungeon
                        // levels skip this.
                        var scale = fight.timeWaveIdx == 1 ? level.TimeWave2BaseScale : fight.timeWaveIdx == 2 ? level.TimeWave3BaseScale : null;
                        if (scale != null)
                        {
                            hpRatio *= scale.X;
                            attackRatio *= scale.Y;
                        }
                    }
                    if (data.LevelsType == ELevelsType.Equip && entry.Type == EEnemyType.Devil)
                    {
                        // Devil entries are not spawned in Equip levels, yet each costs a frame
                        // and a pick. With only such an entry and need 3, the pass ends after
                        // three frames.
                        yield return endOfFrame;
                        TickWaveType();
                        picks++;
                        continue;
                    }
                    bool passDone = false;
                    // One pick yields up to ten enemies of the same entry: for need 12, ten come
                    // from the first pick and two from the second.
                    for (int n = 0; n < GroupSize; n++)
                    {
                        if (!TrySpawnOne(fight, entry, hpRatio, attackRatio, centre))
                        {
                            passDone = true;
                            break;
                        }
                        need--;
                        if (need <= 0)
                        {
                            passDone = true;
                            break;
                        }
                        yield return endOfFrame;
                        TickWaveType();
                    }
                    if (passDone) break;
                    picks++;
                }
            }
            // Sequential patterns therefore also turn 3 degrees per completed pass, even one that
            // spawned nothing.
            AdvanceCircleIdx();
            yield return endOfFrame;
        }
    }

    // Inside a pass the pattern's clock keeps running.
    private void TickWaveType() => waveTypeDuration -= Time.DeltaTime;

    private void DrawWaveType()
    {
        waveTypeDuration = WaveTypeSeconds;
        waveType = FightRandom.Instance.RangeInclusive(1, 6);
        // Types 1 and 3 get no radius here because RingPosition draws one for each enemy.
        if (waveType is 5 or 6) waveTypeDis = waveTypeBigScreen ? BigRingMin : RingMin;
        else if (waveType is 2 or 4) waveTypeDis = DrawRadius();
    }

    private float DrawRadius() => waveTypeBigScreen ? FightRandom.Instance.Range(BigRingMin, BigRingMax) : FightRandom.Instance.Range(RingMin, RingMax);

    private void AdvanceCircleIdx()
    {
        waveTypeCircleIdx += 1f;
        if (waveTypeCircleIdx >= 120f) waveTypeCircleIdx = 0f;
    }

    // A spawn that fails (a table or template fault) ends the pass; the routine itself keeps running.
    private bool TrySpawnOne(Fight fight, CfgTimeWaveEnemy entry, float hpRatio, float attackRatio, Vector3 centre)
    {
        // The catch sits in this method because C# forbids yield return inside a try with a catch,
        // and an exception escaping the iterator would end it for good.
        try
        {
            SpawnOne(fight, entry, hpRatio, attackRatio, centre);
            return true;
        }
        catch (Exception ex)
        {
            Logger.LogError($"EnemyManager: 生成怪物 ({entry.Type}, {entry.Id}) 失败：{ex.Message}");
            return false;
        }
    }

    private void SpawnOne(Fight fight, CfgTimeWaveEnemy entry, float hpRatio, float attackRatio, Vector3 centre)
    {
        // Incremented before creation, so a failed spawn uses up its guid and leaves a gap.
        ulong guid = ++curGuidIdx;
        var level = fight.cfg!;
        var enemy = Enemy.CreateEnemy(guid, entry.Type, entry.Id, level.EnemyBaseHP, level.EnemyBaseAttack, hpRatio, attackRatio, entry.BossVariantId);
        waveSpawnCount++;
        var pos = RingPosition(centre);
        enemy.Transform.LocalPosition = pos;
        var target = enemy.moveTargetPlayer;
        fight.hero?.MultiAddNewEnemy(guid, entry.Type, entry.Id, level.EnemyBaseHP, level.EnemyBaseAttack, hpRatio, attackRatio,
            entry.BossVariantId, pos, target != null ? target.Guid : 0);
    }

    /// <summary>The next point of the current ring pattern around <paramref name="centre"/>.</summary>
    [LuaHidden]
    public Vector3 RingPosition(Vector3 centre)
    {
        if (waveType is 1 or 3) waveTypeDis = DrawRadius();
        float deg;
        // Types 1, 2 and 6 take a random multiple of 3 degrees, 0 to 357; 3, 4 and 5 walk the
        // circle step by step.
        if (waveType is 1 or 2 or 6) deg = 3f * FightRandom.Instance.RangeInclusive(0, 119);
        else
        {
            deg = 3f * waveTypeCircleIdx;
            AdvanceCircleIdx();
        }
        float rad = deg * (MathF.PI / 180f);
        // Angle 0 points up and grows towards negative X: 90 degrees gives (-1, 0).
        var dir = new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
        return new Vector3(centre.X + dir.X * waveTypeDis, centre.Y + dir.Y * waveTypeDis, centre.Z);
    }

    private static Vector3 LocalToRoot(Transform t, Transform? root)
    {
        if (root == null) return t.Position;
        // A direct child of the root already has the wanted coordinates; otherwise the world
        // position is converted, or returned as is without a root.
        return ReferenceEquals(t.Parent, root) ? t.LocalPosition : root.InverseTransformPoint(t.Position);
    }
}
