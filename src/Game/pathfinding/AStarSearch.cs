using PbGame;
using AStarPoint = Game.PathFinder.AStarPoint;

namespace Game;

/// <summary>
/// A* over the four side neighbours of a grid of <see cref="PathPoint"/>s: 10 per step, the plain
/// cell count as the estimate. One search at a time per instance; the maps are reused between runs.
/// With parallel checks each expansion looks at its four neighbours on thread-pool tasks.
/// </summary>
public sealed partial class AStarSearch
{
    private const int StepCost = 10;

    private static readonly int[,] neighboreDir = { { 0, -1 }, { -1, 0 }, { 1, 0 }, { 0, 1 } };

    private readonly bool parallelChecks;

    // Guarded by the lock on openDic: openDic, openDicSortF, allDic.
    private readonly Dictionary<int, AStarPoint> openDic = new();
    private readonly OpenBuckets openDicSortF = new();
    private readonly Dictionary<int, AStarPoint> allDic = new();
    // Written only between expansions, read by the checks.
    private readonly Dictionary<int, AStarPoint> closeDic = new();

    // Per-run state, set before the checks of an expansion start.
    private PathPoint?[,] map = new PathPoint?[0, 0];
    private GridPos min, max, end;
    private AStarPoint current;
    private volatile bool endFound;

    public AStarSearch(bool parallelChecks = true)
    {
        this.parallelChecks = parallelChecks;
    }

    /// <summary>
    /// Finds a shortest path from start to end between the inclusive bounds, or null. The node id
    /// of a position is y + x × size.Y. Stops early, with null, once <paramref name="isStale"/> says so.
    /// </summary>
    public GridPos[]? Run(PathPoint?[,] grid, GridPos mapMin, GridPos mapMax, GridPos mapSize, GridPos start, GridPos goal, Func<bool>? isStale = null)
    {
        map = grid;
        min = mapMin;
        max = mapMax;
        end = goal;
        endFound = false;
        openDic.Clear();
        openDicSortF.Clear();
        allDic.Clear();
        closeDic.Clear();

        if (start == goal)
        {
            var p = PointAt(start.X, start.Y);
            return p == null ? null : [GridPos.Of(p.Pos)];
        }

        lock (openDic) Open(new AStarPoint(start.X, start.Y, mapSize.Y));
        while (openDic.Count > 0 && isStale?.Invoke() != true)
        {
            lock (openDic) current = PopFirst();
            closeDic[current.PosId] = current;
            if (parallelChecks)
                RunChecksInParallel();
            else
                for (int i = 0; i < 4; i++) Check(i);
            if (endFound) break;
        }

        if (openDic.Count == 0 || isStale?.Invoke() == true) return null;
        return openDic.TryGetValue(goal.Y + goal.X * mapSize.Y, out var last) ? BuildPath(last) : null;
    }

    private void Check(int dir)
    {
        var c = current;
        int x = c.X + neighboreDir[dir, 0], y = c.Y + neighboreDir[dir, 1];
        if (x < min.X || y < min.Y || x > max.X || y > max.Y) return;
        var p = PointAt(x, y);
        if (p == null || p.IsBlock || closeDic.ContainsKey(p.PosId)) return;

        var pos = p.Pos;
        if (pos.X == end.X && pos.Y == end.Y)
        {
            lock (openDic)
                Open(new AStarPoint { X = pos.X, Y = pos.Y, PosId = p.PosId, ParentPosId = c.PosId, G = 0, H = -1 });
            endFound = true;
            return;
        }

        lock (openDic)
        {
            if (openDic.TryGetValue(p.PosId, out var known))
            {
                if (c.G + StepCost >= known.G) return;
                openDic.Remove(known.PosId);
                known.ParentPosId = c.PosId;
                known.G = c.G + StepCost;
                Open(known);
                return;
            }
            Open(new AStarPoint
            {
                X = pos.X,
                Y = pos.Y,
                PosId = p.PosId,
                ParentPosId = c.PosId,
                G = c.G + StepCost,
                H = Math.Abs(end.X - pos.X) + Math.Abs(end.Y - pos.Y),
            });
        }
    }

    // Caller holds the lock.
    private void Open(AStarPoint node)
    {
        openDicSortF.Add(node.F, node.PosId);
        openDic[node.PosId] = node;
        allDic[node.PosId] = node;
    }

    // Caller holds the lock. The smallest F, the earliest opened among equals; entries left behind
    // by a node that was re-opened under a smaller F are skipped here.
    private AStarPoint PopFirst()
    {
        while (true)
        {
            var (f, id) = openDicSortF.TakeFirst();
            if (openDic.TryGetValue(id, out var node) && node.F == f)
            {
                openDic.Remove(id);
                return node;
            }
        }
    }

    private PathPoint? PointAt(int x, int y)
    {
        if ((uint)x >= (uint)map.GetLength(0) || (uint)y >= (uint)map.GetLength(1)) return null;
        var p = map[x, y];
        return p?.Pos == null ? null : p;
    }

    /// <summary>From the end node back along the parents; null when the chain leaves the grid or breaks.</summary>
    private GridPos[]? BuildPath(AStarPoint last)
    {
        var list = new List<GridPos>();
        var node = last;
        while (true)
        {
            var p = PointAt(node.X, node.Y);
            if (p == null || list.Count > allDic.Count) return null;
            list.Add(GridPos.Of(p.Pos));
            if (node.ParentPosId == -1) break;
            if (!allDic.TryGetValue(node.ParentPosId, out node)) return null;
        }
        list.Reverse();
        return [.. list];
    }
}
