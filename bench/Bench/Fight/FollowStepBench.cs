using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;

namespace Bench.Fight;

/// <summary>
/// A line of followers (eight pets, each behind the one before) on a leader walking a circle: the
/// followers' trail steps for one frame, beside a plain loop moving the same number of points along
/// arrays. Once warm, a step must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FollowStepBench
{
    private const float Dt = 1f / 60f;
    private EngineHost host = null!;
    private Transform leader = null!;
    private Pet[] pets = [];
    private Vector3[] points = [];
    private int head;
    private float t;

    [Params(8)]
    public int Followers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        leader = new GameObject("Leader").Transform;
        pets = new Pet[Followers];
        string[] states = ["IdleDown", "IdleLeft", "IdleRight", "IdleUp", "WalkDown", "WalkLeft", "WalkRight", "WalkUp"];
        Transform lead = leader;
        for (int i = 0; i < Followers; i++)
        {
            var go = new GameObject("Pet" + i);
            go.AddComponent<SpriteRenderer>();
            var animator = go.AddComponent<Animator>();
            animator.States = [.. states.Select(n => new AnimatorState { Name = n })];
            var pet = go.AddComponent<Pet>();
            pet.animator = animator;
            pet.followDis = 0.5f;
            pets[i] = pet;
            pet.Follow(lead);
            lead = pet.Transform;
        }
        points = new Vector3[64];
        // Warm: every trail has grown to its steady length.
        for (int i = 0; i < 600; i++) Walk();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    private void Walk()
    {
        t += Dt;
        leader.Position = new Vector3(MathF.Cos(t), MathF.Sin(t), 0f) * 2f;
        host.Step(1);
    }

    [Benchmark(Baseline = true, Description = "plain loop")]
    public void PlainLoop()
    {
        // A ring of points per follower: one added, one taken, the rest summed.
        for (int f = 0; f < Followers; f++)
        {
            points[head] = new Vector3(f, head, 0);
            float l = 0f;
            for (int i = 1; i < 30; i++) l += Vector3.Distance(points[(head + i) & 63], points[(head + i - 1) & 63]);
            points[(head + 63) & 63] = new Vector3(l, 0, 0);
        }
        head = (head + 1) & 63;
    }

    [Benchmark(Description = "follower trail steps")]
    public void TrailSteps()
    {
        t += Dt;
        leader.Position = new Vector3(MathF.Cos(t), MathF.Sin(t), 0f) * 2f;
        var p = pets;
        for (int i = 0; i < p.Length; i++)
        {
            var pet = p[i];
            if (Pet.FollowStep(pet.Transform, pet.followT!.Position, pet.followList, pet.followDis, out var step))
                pet.PlayAnim(false, step);
            else pet.PlayAnim(true, pet.dir);
        }
    }

    [Benchmark(Description = "engine frame")]
    public void EngineFrame() => Walk();
}
