/*
 * Measures enemy spawning and chasing in a headless engine, using one monster prefab written to a
 * temporary content folder. Setup builds the config, fight, wave and hero by hand, then steps
 * frames until the wave is full, and runs Refill once before taking the snapshots that the other
 * two benchmarks loop over. Refill drives whole engine frames, while Chase calls the monsters
 * directly and PlainChase touches only arrays. Cleanup checks the instance counter against the
 * value Setup stored, then restores the content root it replaced.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;
using PbGame;

namespace Bench.Fight;

/// <summary>
/// A fight with a wave that keeps 300 monsters around the hero. "refill": all 300 are retired at
/// once (a mass kill), then engine frames run until the spawn waves have brought them back, one
/// per frame, from the pool; after warm-up no enemy is instantiated and no frame allocates.
/// "chase": the 300 monsters' own frame steps (targeting, checks, the chasing move action), beside
/// a plain loop over arrays that aims 300 points at the hero with the same arithmetic.
/// </summary>
[MemoryDiagnoser]
public class EnemyBench
{
    private const int Count = 300;
    private const string MonsterPath = "Assets/RawResources/Fight/FightRole/FightRoleEnemy/Monster/Monster1/Monster1.prefab";
    private DirectoryInfo dir = null!;
    private string oldContent = null!;
    private EngineHost host = null!;
    private EnemyManager manager = null!;
    private Game.Fight fight = null!;
    private Enemy[] enemies = [];
    /// <summary>
    /// Parallel arrays for PlainChase: index i is one point and the velocity last stored for it.
    /// </summary>
    private Vector2[] points = [], velocities = [];
    private int madeAfterWarmUp;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEcho = false;
        // AppPaths.ContentRoot is static, so the old value is kept for Cleanup. The root has to
        // change before ContentPath.ToFile is called below, because the prefab's file path is
        // built from it.
        dir = Directory.CreateTempSubdirectory("horde-bench-enemies");
        oldContent = AppPaths.ContentRoot;
        AppPaths.ContentRoot = Path.Combine(dir.FullName, "content");
        var file = ContentPath.ToFile(AppPaths.ContentRoot, MonsterPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The Enemy fields name the child objects further down, with a slash for a nested one, so
        // renaming a child means changing both places. Layer 10 on ColliderHit is the layer that
        // the physics ignore pairs refer to.
        File.WriteAllBytes(file, Encoding.UTF8.GetBytes("""
            { "name": "Monster1",
              "components": [ { "type": "Rigidbody2D" }, { "type": "Enemy", "fields": { "CanFlip": true, "RigidBody": "", "Display": "Display",
                "BodyCenter": "BodyCenter", "CollidersRoot": "CollidersRoot", "ColliderHit": "CollidersRoot/ColliderHit" } } ],
              "children": [
                { "name": "Display", "components": [ { "type": "SpriteRenderer" } ] },
                { "name": "BodyCenter", "position": [0, 0.2, 0] },
                { "name": "CollidersRoot", "children": [ { "name": "ColliderHit", "layer": 10,
                  "components": [ { "type": "CircleCollider2D", "fields": { "radius": 0.2, "isTrigger": true } }, { "type": "ColliderEvent2D" } ] } ] } ] }
            """));
        ComponentRegistry.RegisterAssembly(typeof(Game.Logger).Assembly);
        host = HeadlessHost.Start();
        // Monsters do not meet each other; the hero's contact with them (the hit rules) is left out.
        Physics2D.LoadLayerSettings("""{ "ignore": [[10, 10], [9, 10]] }""", "bench");

        var config = new GameObject("ConfigManager").AddComponent<ConfigManager>();
        // Keyed by type, then by id. The wave entry below asks for Monster with id 1, so the two
        // must stay in step.
        config.cfgEnemy.cfgDic[EEnemyType.Monster] = new Dictionary<int, CfgNewEnemy>
        {
            [1] = new CfgNewEnemy
            {
                Type = EEnemyType.Monster, Id = 1, MoveActionId = 1,
                MoveActionMonster1 = new CfgEnemyMoveAction_Monster1 { Speed = 80, HighSpeedDis = 400, HighSpeed = 160 },
            },
        };

        var fightGo = new GameObject("Fight");
        fight = fightGo.AddComponent<Game.Fight>();
        fight.heroRoot = Root(fightGo, "HeroRootT");
        fight.enemyRootT = Root(fightGo, "EnemyRootT");
        fight.heroSkillRootT = Root(fightGo, "HeroSkillRootT");
        fight.enemySkillRootT = Root(fightGo, "EnemySkillRootT");
        fight.effectRootT = Root(fightGo, "EffectRootT");
        fight.fightData = new PbGame.Fight { LevelsType = ELevelsType.Main, FightType = EFightType.Single };
        var level = new CfgNewLevels { Id = 1, EnemyBaseHP = 100, EnemyBaseAttack = 10 };
        level.EnemyHPRatioMap[0] = 1f;
        level.EnemyAttackRatioMap[0] = 1f;
        fight.cfg = level;
        // ScreenEnemyNum is the same Count that the warm-up check and Refill's loop wait for.
        var wave = new CfgTimeWave { Time = 100000, ScreenEnemyNum = Count };
        wave.EnemyArr.Add(new CfgTimeWaveEnemy { Type = EEnemyType.Monster, Id = 1 });
        fight.curCfgTimeWave = wave;

        var heroGo = new GameObject("Hero");
        heroGo.Transform.SetParent(fight.heroRoot, false);
        var hero = heroGo.AddComponent<Hero>();
        hero.BodyCenter = new GameObject("BodyCenter").Transform;
        hero.BodyCenter.SetParent(heroGo.Transform, false);
        var hit = new GameObject("ColliderHit") { Layer = 9 };
        hit.Transform.SetParent(heroGo.Transform, false);
        hit.AddComponent<ColliderEvent2D>();
        hero.ColliderHit = hit.AddComponent<CircleCollider2D>();
        hero.InitData(1, 1000, 10, 0, 0, 0);
        fight.hero = hero;
        fight.playerList.Add(hero);
        // The key 1 matches the first argument given to InitData above.
        fight.playerDic[1] = hero;

        manager = new GameObject("EnemyManager").AddComponent<EnemyManager>();
        // With one monster spawned per frame, 300 need at least 300 frames; the 40 extra leave
        // room for a late start. These are the first frames Setup steps, so config, wave and hero
        // are already in place.
        host.Step(Count + 40);
        if (manager.EnemyCount != Count) throw new InvalidOperationException($"warm-up made {manager.EnemyCount} monsters");
        // Warm: one mass kill and refill, so the pools and maps have their sizes.
        Refill();
        madeAfterWarmUp = manager.NewInstanceCount;
        // Taken after Refill, which retires the monsters that were there before it; an earlier
        // snapshot would hold retired ones.
        enemies = [.. manager.enemyGuidDic.Values];
        points = new Vector2[Count];
        velocities = new Vector2[Count];
        for (int i = 0; i < Count; i++) points[i] = new Vector2(enemies[i].Transform.Position.X, enemies[i].Transform.Position.Y);
    }

    private static Transform Root(GameObject fight, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(fight.Transform, false);
        return go.Transform;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Compared while the host is still running. A rise in the counter means some refill could
        // not be served from the pool alone, which would make its timings misleading.
        if (manager.NewInstanceCount != madeAfterWarmUp)
            throw new InvalidOperationException($"{manager.NewInstanceCount - madeAfterWarmUp} monsters were instantiated after warm-up");
        host.Dispose();
        AppPaths.ContentRoot = oldContent;
        dir.Delete(true);
    }

    /// <summary>Frames until the waves have made the 300 up again after they were all retired.</summary>
    [Benchmark(Description = "refill 300 after a mass kill (frames)")]
    public int Refill()
    {
        manager.ClearAllEnemy();
        int frames = 0;
        // The cap of 600 frames ends the loop if spawning stalls, so a result of 600 can mean that
        // the wave was never completed.
        while (manager.EnemyCount < Count && frames < 2 * Count)
        {
            host.Step(1);
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// As the class's only baseline, this loop is also what Refill's ratio is computed against,
    /// although the two do different work.
    /// </summary>
    [Benchmark(Baseline = true, Description = "plain loop: 300 points aimed at the hero")]
    public float PlainChase()
    {
        var target = new Vector2(0, 0.0f);
        float sum = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var d = target - points[i];
            float len = d.Length();
            // Scales the direction to length 0.8: a point at (3, 4) has distance 5 and gets
            // (-0.48, -0.64). A point practically on the target gets zero, since dividing by a
            // zero length would give NaN.
            var v = len <= 1e-5f ? Vector2.Zero : d / len * 0.8f;
            // Stores a velocity only when it differs by about 0.00001 or more. The points never
            // move, so after the first call this is mostly just the comparison.
            if ((velocities[i] - v).LengthSquared() >= 9.9999994e-11f) velocities[i] = v;
            sum += velocities[i].X;
        }
        // Returning the sum keeps the loop's work from being optimised away.
        return sum;
    }

    [Benchmark(Description = "300 chasing monsters' frame steps")]
    public void Chase()
    {
        var e = enemies;
        // Steps the monsters directly instead of through host.Step, which keeps the rest of the
        // engine frame out of the measurement.
        for (int i = 0; i < e.Length; i++) e[i].FrameStep();
    }
}
