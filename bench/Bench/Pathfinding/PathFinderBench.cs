using BenchmarkDotNet.Attributes;
using Engine;
using Game;
using PbGame;

namespace Bench.Pathfinding;

/// <summary>
/// Paths across a 256 × 256 grid with 30% of its cells walled: the finder as the scripts use it (the
/// request, the search on a worker thread, the answer in a frame step on the main thread) and its
/// search alone, beside a plain single-threaded A* on flat arrays with a binary heap. The set-up
/// checks that all three give the same paths.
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
    private AStarSearch search = null!;
    private PlainAStar plain = null!;
    private GridPos max;
    private int answered, calls;

    /// <summary>Whether every pair gave the same path from the finder, its search and the plain A*.</summary>
    public static bool? SamePaths { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(1234);
        var cfg = new CfgPath { Wide = Size, Height = Size, MaxX = Size - 1, MaxY = Size - 1 };
        var walkable = new bool[Size * Size];
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                if (rng.Next(100) >= 30)
                {
                    cfg.PosArr.Add(new IntV2 { X = x, Y = y });
                    walkable[y + x * Size] = true;
                }
        grid = new PathData("bench", cfg);
        max = new GridPos(Size - 1, Size - 1);
        search = new AStarSearch();
        plain = new PlainAStar(walkable, Size, Size);

        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        finder = new GameObject("finder").AddComponent<PathFinder>();
        finder.Init(grid.path, 0, 0, Size - 1, Size - 1);
        host.Step();

        // Far-apart walkable pairs that are connected, each path the same from all three.
        bool same = true;
        while (pairs.Count < Pairs)
        {
            var s = new GridPos(rng.Next(16), rng.Next(Size));
            var e = new GridPos(Size - 1 - rng.Next(16), rng.Next(Size));
            if (grid.path[s.X, s.Y] == null || grid.path[e.X, e.Y] == null) continue;
            var a = Search(s, e);
            if (a == null) continue;
            var b = plain.Find(s.X, s.Y, e.X, e.Y);
            GridPos[]? c = null;
            finder.FindPath(s, e, path => c = path);
            while (c == null) host.Step();
            same &= b != null && a.SequenceEqual(b.Select(p => new GridPos(p.X, p.Y))) && a.SequenceEqual(c);
            pairs.Add((s, e));
        }
        SamePaths = same;
        if (!same) throw new InvalidOperationException("the path finder and the plain A* gave different paths");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    private GridPos[]? Search(GridPos s, GridPos e) => search.Run(grid.path, new GridPos(0, 0), max, new GridPos(Size, Size), s, e);

    [Benchmark(Baseline = true, Description = "plain A*: flat arrays, binary heap, one thread")]
    public int PlainAStarSearch()
    {
        int cells = 0;
        foreach (var (s, e) in pairs) cells += plain.Find(s.X, s.Y, e.X, e.Y)?.Length ?? 0;
        return cells;
    }

    [Benchmark(Description = "the finder's search, on the calling thread")]
    public int FinderSearch()
    {
        int cells = 0;
        foreach (var (s, e) in pairs) cells += Search(s, e)?.Length ?? 0;
        return cells;
    }

    [Benchmark(Description = "PathFinder: request, worker-thread search, answer in a frame step")]
    public int Finder()
    {
        answered = 0;
        foreach (var (s, e) in pairs)
        {
            int before = calls;
            finder.FindPath(s, e, OnPath);
            while (calls == before) host.Step();
        }
        return answered;
    }

    private void OnPath(GridPos[]? path)
    {
        answered += path?.Length ?? 0;
        calls++;
    }
}
