using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;

namespace Bench.Fight;

/// <summary>
/// 500 gems flying to the hero at once: the magnet flights stepped one frame towards the hero and
/// one frame back (so the flights never land and every operation does the same work), beside a
/// plain loop moving 500 points the same way. Once warm, the flights must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class MagnetFlightBench
{
    private const float Dt = 1f / 60f;
    private EngineHost host = null!;
    private HeroMagnetAnim anim = null!;
    private Vector3[] points = [];
    private Vector3 target;

    [Params(500)]
    public int Gems { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        anim = new GameObject("HeroMagnetAnim").AddComponent<HeroMagnetAnim>();
        var hero = new GameObject("Hero").AddComponent<Hero>();
        target = hero.Transform.Position;
        Action<Collider2D> collect = _ => { };
        points = new Vector3[Gems];
        for (int i = 0; i < Gems; i++)
        {
            float a = MathF.Tau * i / Gems;
            var at = new Vector3(10f * MathF.Cos(a), 10f * MathF.Sin(a), 0f);
            var gem = new GameObject("FightExp_0_1_1");
            gem.Transform.Position = at;
            var col = gem.AddComponent<CircleCollider2D>();
            col.IsTrigger = true;
            anim.AddAnim(col, hero, collect);
            points[i] = at;
        }
        for (int i = 0; i < 60; i++) Flights();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop")]
    public void PlainLoop()
    {
        Move(Dt);
        Move(-Dt);
    }

    private void Move(float dt)
    {
        float step = HeroMagnetAnim.Speed * dt;
        var p = points;
        for (int i = 0; i < p.Length; i++)
        {
            var to = target - p[i];
            float dist = to.Length();
            p[i] = dist <= step ? target : p[i] + to * (step / dist);
        }
    }

    [Benchmark(Description = "magnet flights")]
    public void Flights()
    {
        anim.Step(Dt);
        anim.Step(-Dt);
    }
}
