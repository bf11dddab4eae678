using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;
using PbGame;

namespace Bench.Fight;

/// <summary>
/// A hit buff (a slow) given again on every hit of 300 enemies in one frame: each grant removes the
/// held buff (its end step, back to the pool) and takes it again from the pool (its start step).
/// Beside a plain loop doing the same arithmetic over arrays. Once warm it must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class BuffChurnBench
{
    private const int BuffId = 330;
    private EngineHost host = null!;
    private RoleBase[] roles = [];
    private float[] speeds = [], durations = [];

    [Params(300)]
    public int Enemies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        var config = new GameObject("ConfigManager").AddComponent<ConfigManager>();
        config.cfgBuff.cfgDic[BuffId] = new CfgNewBuff { Id = BuffId, Type = EBuff.MoveSpeedRatio, Value = -0.3f, Duration = 1f };
        new GameObject("Managers").AddComponent<BuffManager>();
        new GameObject("Fight").AddComponent<Game.Fight>();
        roles = new RoleBase[Enemies];
        for (int i = 0; i < Enemies; i++)
        {
            var role = new GameObject("Enemy" + i).AddComponent<RoleBase>();
            role.InitData((ulong)i + 1, 1000, 10, 0, 0, 100);
            roles[i] = role;
        }
        speeds = new float[Enemies];
        durations = new float[Enemies];
        host.Step(2);
        // Warm: every enemy holds the buff and its pool queue exists.
        HitAll();
        HitAll();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop")]
    public void PlainLoop()
    {
        // End the old slow, start the new one, restart its time.
        for (int i = 0; i < speeds.Length; i++)
        {
            speeds[i] += 0.3f;
            speeds[i] -= 0.3f;
            durations[i] = 1f;
        }
    }

    [Benchmark(Description = "buff replaced on every hit")]
    public void HitAll()
    {
        var r = roles;
        for (int i = 0; i < r.Length; i++) r[i].AddBuff(BuffId);
    }
}

/// <summary>
/// 100 area effects, each with the same 50 enemies inside (entered through real trigger events),
/// ticking every frame: each tick walks its inside set and hits every enemy. Beside a plain loop over
/// arrays doing the same countdowns and hit-point losses. Once warm it must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AoeTickBench
{
    private const float Dt = 1f / 60f;
    private EngineHost host = null!;
    private Aoe[] aoes = [];
    private Enemy[] enemies = [];
    private float[] intervals = [];
    private int[] hps = [];

    [Params(100)]
    public int Aoes { get; set; }

    [Params(50)]
    public int Inside { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        new GameObject("ConfigManager").AddComponent<ConfigManager>();
        var managers = new GameObject("Managers");
        managers.AddComponent<BuffManager>();
        var enemyManager = managers.AddComponent<EnemyManager>();
        var fightGo = new GameObject("Fight");
        fightGo.AddComponent<Game.Fight>();
        host.Step();

        enemies = new Enemy[Inside];
        for (int i = 0; i < Inside; i++)
        {
            var go = new GameObject("Enemy" + i);
            var enemy = go.AddComponent<Enemy>();
            var hit = new GameObject("ColliderHit");
            hit.Transform.SetParent(go.Transform, false);
            var col = hit.AddComponent<CircleCollider2D>();
            col.Radius = 0.2f;
            col.IsTrigger = true;
            enemy.ColliderHit = col;
            enemy.cfg = new CfgNewEnemy { Type = EEnemyType.Monster, Id = 1 };
            enemy.InitData((ulong)i + 1, int.MaxValue, 10, 0, 0, 100);
            go.Transform.Position = new Vector3(0.01f * i, 0, 0);
            enemyManager.enemyColliderDic[col] = enemy;
            enemies[i] = enemy;
        }
        // Ticks every frame, never ends by itself.
        var cfg = new CfgNewAoe { Id = 600, Duration = 0, AttackInterval = 0.001f };
        aoes = new Aoe[Aoes];
        for (int i = 0; i < Aoes; i++)
        {
            var go = new GameObject("Aoe" + i);
            var col = go.AddComponent<CircleCollider2D>();
            col.Radius = 2f;
            col.IsTrigger = true;
            go.AddComponent<ColliderEvent2D>();
            var aoe = go.AddComponent<Aoe>();
            aoe.collider2dArr = [col];
            aoe.Init(600, cfg, "bench/Aoe600");
            aoe.Do(null, null, Vector3.Zero, 1, 0f, 1f, 0f, Vector3.Zero, Vector2.Zero, 0f);
            // Stepped by the benchmark, not by the engine.
            aoe.Enabled = false;
            aoes[i] = aoe;
        }
        host.Step(5);
        for (int i = 0; i < aoes.Length; i++)
            if (aoes[i].EnterCollidersDic.Count != Inside) throw new InvalidOperationException($"area {i} holds {aoes[i].EnterCollidersDic.Count} enemies, not {Inside}");
        intervals = new float[Aoes];
        hps = new int[Inside];
        Ticks();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop")]
    public void PlainLoop()
    {
        for (int i = 0; i < hps.Length; i++) hps[i] = int.MaxValue;
        for (int a = 0; a < intervals.Length; a++)
        {
            intervals[a] -= Dt;
            if (intervals[a] > 0) continue;
            intervals[a] = 0.001f;
            for (int i = 0; i < hps.Length; i++) hps[i] -= 1;
        }
    }

    [Benchmark(Description = "area ticks")]
    public void Ticks()
    {
        var e = enemies;
        for (int i = 0; i < e.Length; i++) e[i].HP = int.MaxValue;
        var a = aoes;
        for (int i = 0; i < a.Length; i++) a[i].Tick(Dt);
    }
}
