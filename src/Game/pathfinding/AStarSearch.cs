using PbGame;

namespace Game;

/// <summary>
/// A* over the four side neighbours of a grid of <see cref="PathPoint"/>s: 10 per step, the plain
/// cell count as the estimate. The open set takes the smallest F first and, among equal F, the node
/// opened first; nodes are keyed by their points' ids. One search at a time per instance; its flat
/// array of nodes is reused between runs (a run stamp tells this run's entries from older ones).
/// </summary>
public sealed partial class AStarSearch
{
    private const int StepCost = 10;
    private const byte Open = 1, Closed = 2;
    private const byte Unwalkable = PathData.KindUnwalkable, Regular = PathData.KindWalkable, Irregular = 3;

    /// <summary>A node of the search: costs, parent id, position, the order of its open entry (valid where its tag is this run's).</summary>
    private struct Node
    {
        public int G, H, Parent, Order, X, Y;
    }

    private Node[] nodes = [];
    // Per id: run × 4 + state, so one look tells whether the node is this run's and open or closed.
    private int[] tags = [];
    // Per cell: what the search needs of its point, read a whole column at a time (columns are
    // read in the order the grid stores them) the first time the search enters the column.
    private byte[] cells = [];
    private int[] columnRun = [];
    private readonly OpenHeap heap = new();
    private int run, openCount, discovered, sequence;

    /// <summary>
    /// Finds a shortest path from start to end between the inclusive bounds, or null. The node id
    /// of a position is y + x × size.Y; nodes are keyed by the ids the grid's points carry, and a grid
    /// with ids beyond both its positions' range and its array's size gives null. Stops early, with null, once <paramref name="isStale"/> says so.
    /// </summary>
    public GridPos[]? Run(PathPoint?[,] grid, GridPos mapMin, GridPos mapMax, GridPos mapSize, GridPos start, GridPos goal, Func<bool>? isStale = null)
    {
        if (start == goal)
        {
            var p = PointAt(grid, start.X, start.Y);
            return p == null ? null : [GridPos.Of(p.Pos)];
        }

        // Positions a search may enter: inside both the bounds and the array.
        int x0 = Math.Max(mapMin.X, 0), y0 = Math.Max(mapMin.Y, 0);
        int x1 = Math.Min(mapMax.X, grid.GetLength(0) - 1), y1 = Math.Min(mapMax.Y, grid.GetLength(1) - 1);
        int height = mapSize.Y;
        // Ids of the bounded positions, and of the points of the whole array (bounds inside a grid
        // whose points carry the grid's own ids).
        long capacity = x1 < x0 || y1 < y0 || height <= 0 ? 0 : Math.Max((long)y1 + (long)x1 * height + 1, (long)grid.GetLength(0) * grid.GetLength(1));
        long startId = (long)start.Y + (long)start.X * height;
        if (capacity <= 0 || capacity > int.MaxValue || startId < 0 || startId >= capacity) return null;
        Prepare((int)capacity);

        var all = nodes;
        var tag = tags;
        int cap = (int)capacity;
        // Positions map to distinct cells only while y stays below the height; else nothing is cached.
        bool cacheCells = y1 < height;
        if (cacheCells && columnRun.Length < x1 + 1) columnRun = new int[x1 + 1];
        // A walkable grid's own array: its flat kinds, kept in step with its marks, stand for the points.
        var flat = cacheCells && height == grid.GetLength(1) ? PathData.KindsOf(grid) : null;
        int openTag = run * 4 + Open, closedTag = run * 4 + Closed;
        int goalId = goal.Y + goal.X * height;
        OpenNode((int)startId, start.X, start.Y, -1, 0, -1);
        bool endFound = false;
        // In the order (0, -1), (-1, 0), (1, 0), (0, 1).
        ReadOnlySpan<int> stepX = [0, -1, 1, 0];
        ReadOnlySpan<int> stepY = [-1, 0, 0, 1];
        while (openCount > 0 && isStale?.Invoke() != true)
        {
            int c = PopFirst();
            tag[c] = closedTag;
            ref var cur = ref all[c];
            int cx = cur.X, cy = cur.Y, cg = cur.G;
            for (int d = 0; d < 4; d++)
            {
                int x = cx + stepX[d];
                int y = cy + stepY[d];
                if (x < x0 || y < y0 || x > x1 || y > y1) continue;
                // A cell whose point sits at its own position under its own id is read once per
                // search; any other point is read on every visit.
                int cell = y + x * height;
                int id = cell, px = x, py = y;
                byte kind;
                if (flat != null)
                {
                    kind = flat[cell];
                }
                else if (cacheCells)
                {
                    if (columnRun[x] != run) LoadColumn(grid, x, y0, y1, height);
                    kind = cells[cell];
                }
                else
                {
                    kind = KindOf(PointAt(grid, x, y), x, y, cell);
                }
                if (kind == Unwalkable) continue;
                if (kind == Irregular)
                {
                    var p = PointAt(grid, x, y);
                    if (p == null || p.IsBlock) continue;
                    id = p.PosId;
                    (px, py) = (p.Pos.X, p.Pos.Y);
                    if ((uint)id >= (uint)cap) return null;
                }
                int t = tag[id];
                if (t == closedTag) continue;

                if (px == goal.X && py == goal.Y)
                {
                    OpenNode(id, px, py, c, 0, -1);
                    endFound = true;
                    continue;
                }
                if (t == openTag)
                {
                    ref var n = ref all[id];
                    if (cg + StepCost >= n.G) continue;
                    // Re-opened under its smaller F; the old heap entry goes stale.
                    OpenNode(id, n.X, n.Y, c, cg + StepCost, n.H);
                    continue;
                }
                OpenNode(id, px, py, c, cg + StepCost, Math.Abs(goal.X - px) + Math.Abs(goal.Y - py));
            }
            if (endFound) break;
        }

        if (openCount == 0 || isStale?.Invoke() == true) return null;
        if ((uint)goalId >= (uint)cap || tags[goalId] != openTag) return null;
        return BuildPath(grid, goalId);
    }

    private void Prepare(int capacity)
    {
        if (nodes.Length < capacity)
        {
            nodes = new Node[capacity];
            tags = new int[capacity];
            cells = new byte[capacity];
            Array.Clear(columnRun);
            run = 0;
        }
        if (++run >= int.MaxValue / 4)
        {
            Array.Clear(tags);
            Array.Clear(columnRun);
            run = 1;
        }
        heap.Clear();
        openCount = discovered = sequence = 0;
    }

    // Opens (or re-opens) a node: a new open entry after every earlier one of the same F.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void OpenNode(int id, int x, int y, int parentId, int cost, int estimate)
    {
        int t = tags[id];
        if (t >> 2 != run) discovered++;
        else if (t == run * 4 + Open) openCount--;
        tags[id] = run * 4 + Open;
        ref var n = ref nodes[id];
        n.X = x;
        n.Y = y;
        n.Parent = parentId;
        n.G = cost;
        n.H = estimate;
        n.Order = ++sequence;
        openCount++;
        heap.Push(cost + estimate, sequence, id);
    }

    // The smallest F, the earliest opened among equals; entries of re-opened or closed nodes are skipped.
    private int PopFirst()
    {
        while (true)
        {
            var (seq, id) = heap.Pop();
            if (tags[id] == run * 4 + Open && nodes[id].Order == seq)
            {
                openCount--;
                return id;
            }
        }
    }

    // What a search needs of a cell: not walkable (no point, blocked), a point at its own position
    // under its own id, or any other point.
    private static byte KindOf(PathPoint? p, int x, int y, int cell) =>
        p == null || p.IsBlock ? Unwalkable : p.PosId == cell && p.Pos.X == x && p.Pos.Y == y ? Regular : Irregular;

    private void LoadColumn(PathPoint?[,] grid, int x, int y0, int y1, int height)
    {
        columnRun[x] = run;
        int w = grid.GetLength(0), h = grid.GetLength(1);
        for (int y = y0; y <= y1; y++)
        {
            var p = (uint)x < (uint)w && (uint)y < (uint)h ? grid[x, y] : null;
            cells[y + x * height] = KindOf(p?.Pos == null ? null : p, x, y, y + x * height);
        }
    }

    private static PathPoint? PointAt(PathPoint?[,] map, int x, int y)
    {
        if ((uint)x >= (uint)map.GetLength(0) || (uint)y >= (uint)map.GetLength(1)) return null;
        var p = map[x, y];
        return p?.Pos == null ? null : p;
    }

    /// <summary>From the end node back along the parents; null when the chain leaves the grid or breaks.</summary>
    private GridPos[]? BuildPath(PathPoint?[,] map, int last)
    {
        int length = 0;
        for (int id = last; id != -1; id = nodes[id].Parent)
        {
            if (++length > discovered || (uint)id >= (uint)nodes.Length || tags[id] >> 2 != run) return null;
            if (PointAt(map, nodes[id].X, nodes[id].Y) == null) return null;
        }
        var path = new GridPos[length];
        int i = length;
        for (int id = last; id != -1; id = nodes[id].Parent) path[--i] = GridPos.Of(PointAt(map, nodes[id].X, nodes[id].Y)!.Pos);
        return path;
    }
}
