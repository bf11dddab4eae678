/*
 * Times one frame of bullet work without stepping the whole engine. Setup has to go in order: the
 * config row, the managers, fight and hero, one engine frame, a stocked pool, and only then the
 * bullets. The benchmark advances the shared tween manager and calls each bullet's late step
 * itself. The plain loop keeps the matching state in parallel arrays, one slot per bullet, filled
 * from the created bullets.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;
using PbGame;

namespace Bench.Fight;

/// <summary>
/// 400 live hero bullets on screen, each with a running flight tween, the screen-edge check every
/// 0.1 s and a child-volley countdown: one frame of their flights (the tween step) and their late
/// steps, beside a plain loop over arrays doing the same interpolation and countdowns. The flights
/// hold their place (a path without travel) so that no bullet bounces or ends during the run; a
/// frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class BulletStepBench
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// The key under which Setup stocks the pool; its last part is the row's ResName.
    /// </summary>
    private const string Path = "Assets/RawResources/Fight/FightBullet/HeroBullets/B/B";
    private EngineHost host = null!;
    private Bullet[] bullets = [];
    private Vector3[] from = [], to = [], pos = [];
    private float[] time = [], edge = [], child = [];
    private Vector3 owner;

    [Params(400)]
    public int Bullets { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        var config = new GameObject("ConfigManager").AddComponent<ConfigManager>();
        // CreateBullet below asks for this row by its id, 1. Both ends of the child delay range
        // are 100000, leaving one possible delay, which the plain loop's child array repeats.
        config.cfgBullet.cfgDic[1] = new CfgNewBullet
        {
            Id = 1, ResName = "B", Speed = 600, StartPos = 3, PathType = 9, MaxDistance = -1, MoveType = 1,
            ReboundNum = 0, IsWallRebound = true,
            ChildBulletId = 1, ChildBulletCreateCount = 0, ChildBulletCount = 1, ChildBulletDelayRange = new IntV2 { X = 100000, Y = 100000 },
        };
        var managers = new GameObject("Managers");
        var bulletManager = managers.AddComponent<BulletManager>();
        var fightGo = new GameObject("Fight");
        var fight = fightGo.AddComponent<Game.Fight>();
        var root = new GameObject("HeroSkillRootT");
        root.Transform.SetParent(fightGo.Transform, false);
        fight.heroSkillRootT = root.Transform;

        var heroGo = new GameObject("Hero");
        var hero = heroGo.AddComponent<RoleBase>();
        var hit = new GameObject("ColliderHit") { Layer = 9 };
        hit.Transform.SetParent(heroGo.Transform, false);
        hero.ColliderHit = hit.AddComponent<CircleCollider2D>();
        hero.InitData(1, 1000, 10, 0, 0, 150);
        // Lets the managers, the fight and the hero go through a frame before any bullet exists.
        host.Step();

        var random = new Random(33);
        bullets = new Bullet[Bullets];
        // Stocks one hand-built bullet for each that is created below. The loops are separate so
        // that the pool is full before the first creation.
        for (int i = 0; i < Bullets; i++)
        {
            var go = new GameObject("Bullet" + i);
            go.Transform.SetParent(root.Transform, false);
            var b = go.AddComponent<Bullet>();
            var col = new GameObject("Collider") { Layer = 13 };
            col.Transform.SetParent(go.Transform, false);
            var circle = col.AddComponent<CircleCollider2D>();
            circle.IsTrigger = true;
            b.collider2d = circle;
            bulletManager.AddPool(Path, b);
        }
        for (int i = 0; i < Bullets; i++)
        {
            // The fixed seed repeats the layout. X stays within 1.2 and y within 2.2 of the
            // origin, where the hero stands, so inside the 1.35 and 2.4 limits that the plain loop
            // checks.
            var at = new Vector3((float)(random.NextDouble() * 2.4 - 1.2), (float)(random.NextDouble() * 4.4 - 2.2), 0);
            bullets[i] = Bullet.CreateBullet(1, hero, 10, false, at, Vector2.UnitY, Vector3.Zero, Vector2.Zero, 0f)!;
        }
        from = new Vector3[Bullets];
        to = new Vector3[Bullets];
        pos = new Vector3[Bullets];
        time = new float[Bullets];
        edge = new float[Bullets];
        child = new float[Bullets];
        for (int i = 0; i < Bullets; i++)
        {
            // Equal ends make a path of no length, so the interpolation returns the start whatever
            // the time.
            from[i] = to[i] = bullets[i].Transform.LocalPosition;
            edge[i] = 0.1f;
            child[i] = 100000f;
        }
        owner = heroGo.Transform.Position;
        // Warm: every flight has begun and the late steps have run their edge checks.
        for (int i = 0; i < 120; i++) FlightsAndLateSteps();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop")]
    public void PlainLoop()
    {
        for (int i = 0; i < pos.Length; i++)
        {
            time[i] += Dt;
            // One step gives about 0.00000001, so the fraction stays far below 1 during a run;
            // with equal ends it costs arithmetic but moves nothing.
            float u = time[i] / 1666666f;
            pos[i] = from[i] + (to[i] - from[i]) * u;
            edge[i] -= Dt;
            // At 1/60 s a step, 0.1 s runs out after about six steps. The reset drops any
            // overshoot instead of carrying it over.
            if (edge[i] <= 0)
            {
                edge[i] = 0.1f;
                // Positions start inside both limits and do not move, so the comparisons are the
                // cost here and the assignment is not reached.
                if (MathF.Abs(owner.X - pos[i].X) >= 1.35f || MathF.Abs(owner.Y - pos[i].Y) >= 2.4f) to[i] = from[i];
            }
            child[i] -= Dt;
            if (child[i] <= 0) child[i] = 100000f;
        }
    }

    [Benchmark(Description = "bullet flights and late steps")]
    public void FlightsAndLateSteps()
    {
        // Tweens go first, so the late steps see this frame's positions. This advances every tween
        // the shared manager holds, not just those of the bullets.
        TweenManager.Instance.Update(Dt, Dt);
        var b = bullets;
        for (int i = 0; i < b.Length; i++) b[i].LateStep(Dt);
    }
}
