using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;
using PbGame;

namespace Bench.Fight;

/// <summary>
/// 300 hits a frame on 300 enemies: each plays through the enemy hit rules (the shared sound
/// throttle, the red flash, a floating number taken from its pool, the base damage step) and the
/// frame then moves every rising number, which goes back to its pool after 0.3 s. Beside a plain
/// loop doing the damage arithmetic and the number texts over arrays. Once warm, nothing is allocated.
/// </summary>
[MemoryDiagnoser]
public class HitBench
{
    private const int TextsPerKind = 6500;
    private EngineHost host = null!;
    private Enemy[] enemies = [];
    private int[] damages = [], hps = [];
    private bool[] crits = [];
    private string[] shown = [];
    private Vector3[] positions = [];

    [Params(300)]
    public int Hits { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        new GameObject("ConfigManager").AddComponent<ConfigManager>();
        var managers = new GameObject("Managers");
        managers.AddComponent<SkillManager>();
        managers.AddComponent<BuffManager>();
        var em = managers.AddComponent<EnemyManager>();
        var fightGo = new GameObject("Fight");
        var fight = fightGo.AddComponent<Game.Fight>();
        var root = new GameObject("EnemySkillRootT");
        root.Transform.SetParent(fightGo.Transform, false);
        fight.enemySkillRootT = root.Transform;
        host.Step();

        // The pools hold what 300 numbers a frame keep rising at once (18 frames' worth and some).
        for (int k = 0; k < 2; k++)
        {
            for (int i = 0; i < TextsPerKind; i++)
            {
                var go = new GameObject(k == 0 ? "FightText" : "FightTextCrit");
                go.Transform.SetParent(root.Transform, false);
                var text = go.AddComponent<FightText>();
                var child = new GameObject("Text");
                child.Transform.SetParent(go.Transform, false);
                text.text = child.AddComponent<TextMesh>();
                em.AddPool_FightText(k == 1, go);
            }
        }

        enemies = new Enemy[Hits];
        damages = new int[Hits];
        crits = new bool[Hits];
        hps = new int[Hits];
        shown = new string[Hits];
        positions = new Vector3[Hits];
        for (int i = 0; i < Hits; i++)
        {
            var go = new GameObject("Enemy" + i);
            var e = go.AddComponent<Enemy>();
            e.cfg = new CfgNewEnemy { Type = EEnemyType.Monster, Id = 1, OverlapInterval = 1 };
            e.InitData((ulong)i + 1, 2_000_000_000, 10, 3, 0, 100);
            enemies[i] = e;
            damages[i] = i % 7 == 0 ? 12_000 + i : 50 + i;
            crits[i] = i % 5 == 0;
            positions[i] = new Vector3(i * 0.01f, 0, 0);
            hps[i] = 2_000_000_000;
        }
        // Warm: every number text made once, the pools cycled through once.
        for (int f = 0; f < 40; f++) HitsFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop")]
    public void PlainLoop()
    {
        for (int i = 0; i < hps.Length; i++)
        {
            int d = damages[i];
            int dealt = Math.Max(1, (int)(1f * (d - 3)));
            hps[i] = hps[i] - dealt;
            if (hps[i] <= 0) hps[i] = 2_000_000_000;
            shown[i] = EnemyManager.FightTextString(d);
            positions[i].Y += 0.1f / 18;
        }
    }

    [Benchmark(Description = "300 hits with numbers, then the frame")]
    public void HitsFrame()
    {
        var e = enemies;
        for (int i = 0; i < e.Length; i++)
        {
            e[i].BeHit(damages[i], crits[i], positions[i]);
            if (e[i].HP < 1_000_000) e[i].HP = e[i].MaxHP;
        }
        host.Step(1);
    }
}
