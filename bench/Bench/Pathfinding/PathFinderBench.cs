using BenchmarkDotNet.Attributes;
using Engine;
using Game;
using PbGame;

namespace Bench.Pathfinding;

/// <summary>
/// Paths across a 256 × 256 grid with 30% of its cells walled: the finder (a worker-thread search,
/// four neighbour checks in parallel per expansion, answered in the frame step) beside the same
/// search run sequentially on the calling thread.
/// </summary>
[MemoryDiagnoser]
public class PathFinderBench
{
    private const int Size = 256;
    private const int Pairs = 4;

    private readonly List<(GridPos Start, GridPos End)> pairs = [];
    private PathData grid = null!;
    private EngineHost host = null!;
    private PathFinder finder = null!;
    private AStarSearch sequential = null!;
    private GridPos max;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(1234);
        var cfg = new CfgPath { Wide = Size, Height = Size, MaxX = Size - 1, MaxY = Size - 1 };
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                if (rng.Next(100) >= 30) cfg.PosArr.Add(new IntV2 { X = x, Y = y });
        grid = new PathData("bench", cfg);
        max = new GridPos(Size - 1, Size - 1);
        sequential = new AStarSearch(parallelChecks: false);

        // Far-apart walkable pairs that are connected.
        while (pairs.Count < Pairs)
        {
            var s = new GridPos(rng.Next(16), rng.Next(Size));
            var e = new GridPos(Size - 1 - rng.Next(16), rng.Next(Size));
            if (grid.path[s.X, s.Y] == null || grid.path[e.X, e.Y] == null) continue;
            if (Search(s, e) > 0) pairs.Add((s, e));
        }

        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        finder = new GameObject("finder").AddComponent<PathFinder>();
        finder.Init(grid.path, 0, 0, Size - 1, Size - 1);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    private int Search(GridPos s, GridPos e) =>
        sequential.Run(grid.path, new GridPos(0, 0), max, new GridPos(Size, Size), s, e)?.Length ?? 0;

    [Benchmark(Baseline = true, Description = "same search, sequential, one thread")]
    public int Sequential()
    {
        int cells = 0;
        foreach (var (s, e) in pairs) cells += Search(s, e);
        return cells;
    }

    [Benchmark(Description = "PathFinder (worker thread, parallel checks)")]
    public int Finder()
    {
        int cells = 0;
        foreach (var (s, e) in pairs)
        {
            bool done = false;
            finder.FindPath(s, e, path =>
            {
                cells += path?.Length ?? 0;
                done = true;
            });
            while (!done) host.Step();
        }
        return cells;
    }
}
