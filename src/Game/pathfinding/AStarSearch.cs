using PbGame;

namespace Game;

/// <summary>
/// A* over the four side neighbours of a grid of <see cref="PathPoint"/>s: 10 per step, the plain
/// cell count as the estimate. The open set takes the smallest F first and, among equal F, the node
/// opened first; nodes are keyed by their points' ids. One search at a time per instance; its flat
/// arrays are reused between runs (a run stamp tells this run's entries from older ones).
/// </summary>
public sealed partial class AStarSearch
{
    private const int StepCost = 10;
    private const byte Open = 1, Closed = 2;
    private const byte Unwalkable = 1, Regular = 2, Irregular = 3;

    // In the order the neighbours are checked: (0, -1), (-1, 0), (1, 0), (0, 1).
    private static readonly int[] DirX = [0, -1, 1, 0];
    private static readonly int[] DirY = [-1, 0, 0, 1];

    // Per node id, valid where stamp[id] == run: state, costs, parent id, position, the order of its open entry.
    private int[] stamp = [], cellRun = [];
    private byte[] cellKind = [];
    private byte[] state = [];
    private int[] g = [], h = [], parent = [], nodeX = [], nodeY = [], order = [];
    private readonly OpenHeap heap = new();
    private int run, openCount, discovered, sequence;

    /// <summary>
    /// Finds a shortest path from start to end between the inclusive bounds, or null. The node id
    /// of a position is y + x × size.Y, as the grid's points carry it; a grid whose ids fall outside
    /// the positions' range gives null. Stops early, with null, once <paramref name="isStale"/> says so.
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
        long capacity = x1 < x0 || y1 < y0 || height <= 0 ? 0 : (long)y1 + (long)x1 * height + 1;
        long startId = (long)start.Y + (long)start.X * height;
        if (capacity <= 0 || capacity > int.MaxValue || startId < 0 || startId >= capacity) return null;
        Prepare((int)capacity);

        int goalId = goal.Y + goal.X * height;
        int cap = (int)capacity;
        OpenNode((int)startId, start.X, start.Y, -1, 0, -1);
        bool endFound = false;
        while (openCount > 0 && isStale?.Invoke() != true)
        {
            int c = PopFirst();
            state[c] = Closed;
            int cx = nodeX[c], cy = nodeY[c], cg = g[c];
            for (int d = 0; d < 4; d++)
            {
                int x = cx + DirX[d], y = cy + DirY[d];
                if (x < mapMin.X || y < mapMin.Y || x > mapMax.X || y > mapMax.Y) continue;
                // A cell whose point sits at its own position under its own id is read once per
                // search; any other point is read on every visit.
                int cell = y + x * height;
                int px = x, py = y, id = cell;
                byte kind = (uint)cell < (uint)cap && cellRun[cell] == run ? cellKind[cell] : LoadCell(grid, x, y, cell, cap);
                if (kind == Unwalkable) continue;
                if (kind == Irregular)
                {
                    var p = PointAt(grid, x, y);
                    if (p == null || p.IsBlock) continue;
                    id = p.PosId;
                    (px, py) = (p.Pos.X, p.Pos.Y);
                    if ((uint)id >= (uint)cap) return null;
                }
                bool known = stamp[id] == run;
                if (known && state[id] == Closed) continue;

                var pos = (X: px, Y: py);
                if (pos.X == goal.X && pos.Y == goal.Y)
                {
                    OpenNode(id, pos.X, pos.Y, c, 0, -1);
                    endFound = true;
                    continue;
                }
                if (known && state[id] == Open)
                {
                    if (cg + StepCost >= g[id]) continue;
                    // Re-opened under its smaller F; the old heap entry goes stale.
                    OpenNode(id, nodeX[id], nodeY[id], c, cg + StepCost, h[id]);
                    continue;
                }
                OpenNode(id, pos.X, pos.Y, c, cg + StepCost, Math.Abs(goal.X - pos.X) + Math.Abs(goal.Y - pos.Y));
            }
            if (endFound) break;
        }

        if (openCount == 0 || isStale?.Invoke() == true) return null;
        if ((uint)goalId >= (uint)cap || stamp[goalId] != run || state[goalId] != Open) return null;
        return BuildPath(grid, goalId);
    }

    private void Prepare(int capacity)
    {
        if (stamp.Length < capacity)
        {
            stamp = new int[capacity];
            state = new byte[capacity];
            g = new int[capacity];
            h = new int[capacity];
            parent = new int[capacity];
            nodeX = new int[capacity];
            nodeY = new int[capacity];
            order = new int[capacity];
            cellRun = new int[capacity];
            cellKind = new byte[capacity];
            run = 0;
        }
        if (++run == int.MaxValue)
        {
            Array.Clear(stamp);
            Array.Clear(cellRun);
            run = 1;
        }
        heap.Clear();
        openCount = discovered = sequence = 0;
    }

    // Opens (or re-opens) a node: a new open entry after every earlier one of the same F.
    private void OpenNode(int id, int x, int y, int parentId, int cost, int estimate)
    {
        if (stamp[id] != run)
        {
            stamp[id] = run;
            state[id] = 0;
            discovered++;
        }
        else if (state[id] == Open)
        {
            openCount--;
        }
        state[id] = Open;
        nodeX[id] = x;
        nodeY[id] = y;
        parent[id] = parentId;
        g[id] = cost;
        h[id] = estimate;
        order[id] = ++sequence;
        openCount++;
        heap.Push(cost + estimate, sequence, id);
    }

    // The smallest F, the earliest opened among equals; entries of re-opened or closed nodes are skipped.
    private int PopFirst()
    {
        while (true)
        {
            var (seq, id) = heap.Pop();
            if (state[id] == Open && order[id] == seq)
            {
                openCount--;
                return id;
            }
        }
    }

    // What a search needs of a cell, looked at once: not walkable (no point, blocked), a point at its
    // own position under its own id, or any other point. Cells beyond the ids' range are not cached.
    private byte LoadCell(PathPoint?[,] grid, int x, int y, int cell, int cap)
    {
        var p = PointAt(grid, x, y);
        byte kind = p == null || p.IsBlock ? Unwalkable : p.PosId == cell && p.Pos.X == x && p.Pos.Y == y ? Regular : Irregular;
        if ((uint)cell < (uint)cap)
        {
            cellRun[cell] = run;
            cellKind[cell] = kind;
        }
        return kind;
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
        for (int id = last; id != -1; id = parent[id])
        {
            if (++length > discovered || (uint)id >= (uint)stamp.Length || stamp[id] != run) return null;
            if (PointAt(map, nodeX[id], nodeY[id]) == null) return null;
        }
        var path = new GridPos[length];
        int i = length;
        for (int id = last; id != -1; id = parent[id]) path[--i] = GridPos.Of(PointAt(map, nodeX[id], nodeY[id])!.Pos);
        return path;
    }
}
