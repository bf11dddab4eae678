using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.EngineBench;

/// <summary>
/// 10,000 objects with one update component, one headless frame of the engine (input, commit, fixed
/// steps, update, routines, late update, end of frame) against a plain loop doing the same updates (and the same loop through an interface, for
/// the cost of calling each step indirectly).
/// </summary>
public class StepBench
{
    private EngineHost host = null!;
    private Mover[] movers = [];
    private IAdvance[] steps = [];

    [Params(10_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        movers = new Mover[Objects];
        for (int i = 0; i < Objects; i++)
        {
            var go = new GameObject("m");
            movers[i] = go.AddComponent<Mover>();
            movers[i].Speed = 1f + i % 7;
        }
        steps = [.. movers];
        host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop")]
    public void PlainLoop()
    {
        const float dt = 1f / 60f;
        var m = movers;
        for (int i = 0; i < m.Length; i++) m[i].Advance(dt);
    }

    [Benchmark(Description = "interface loop")]
    public void InterfaceLoop()
    {
        const float dt = 1f / 60f;
        var m = steps;
        for (int i = 0; i < m.Length; i++) m[i].Advance(dt);
    }

    [Benchmark(Description = "engine frame")]
    public void EngineFrame() => host.Step(1);
}
