using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Physics;

/// <summary>
/// One fixed physics step of a crowded fight: 3,000 moving trigger colliders (300 enemies,
/// 2,000 gems, 700 bullets) over 20 × 36 units. The grid broad phase against every pair.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private const float Width = 20f, Height = 36f;
    private EngineHost? host;
    private Rigidbody2D[] bodies = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        bodies = BuildScene(seed: 1);
        // Warm the pair table and the grid so the measured steps allocate nothing.
        for (int i = 0; i < 2000; i++) StepOnce(BroadPhaseMode.Grid);
        StepOnce(BroadPhaseMode.AllPairs);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        World.Reset();
        host?.Dispose();
    }

    /// <summary>The scene: enemies on layer 8, gems on 9, bullets on 10; gems and bullets ignore their own kind.</summary>
    public static Rigidbody2D[] BuildScene(int seed)
    {
        var rng = new Random(seed);
        Physics2D.IgnoreLayerCollision(9, 9);
        Physics2D.IgnoreLayerCollision(10, 10);
        var list = new List<Rigidbody2D>(3000);
        void Make(int count, float radius, int layer, float speed)
        {
            for (int i = 0; i < count; i++)
            {
                var go = new GameObject("c") { Layer = layer };
                go.Transform.Position = new Vector3((float)rng.NextDouble() * Width, (float)rng.NextDouble() * Height, 0);
                var rb = go.AddComponent<Rigidbody2D>();
                float a = (float)(rng.NextDouble() * Math.PI * 2);
                rb.Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed;
                var c = go.AddComponent<CircleCollider2D>();
                c.Radius = radius;
                c.IsTrigger = true;
                list.Add(rb);
            }
        }
        Make(300, 0.45f, 8, 1.5f);
        Make(2000, 0.12f, 9, 0.5f);
        Make(700, 0.08f, 10, 8f);
        return [.. list];
    }

    private void StepOnce(BroadPhaseMode mode)
    {
        // Keep everyone inside the area: turn back at the edges.
        var span = bodies;
        for (int i = 0; i < span.Length; i++)
        {
            var rb = span[i];
            var p = rb.Position;
            var v = rb.Velocity;
            if ((p.X < 0 && v.X < 0) || (p.X > Width && v.X > 0)) v.X = -v.X;
            if ((p.Y < 0 && v.Y < 0) || (p.Y > Height && v.Y > 0)) v.Y = -v.Y;
            rb.Velocity = v;
        }
        Physics2D.BroadPhase = mode;
        Physics2D.Simulate(0.02f);
    }

    [Benchmark(Baseline = true)]
    public int AllPairs()
    {
        StepOnce(BroadPhaseMode.AllPairs);
        return Physics2D.ContactCount;
    }

    [Benchmark]
    public int Grid()
    {
        StepOnce(BroadPhaseMode.Grid);
        return Physics2D.ContactCount;
    }
}
