using Game;
using PbGame;

namespace Game.Tests.Pathfinding;

/// <summary>
/// Small grids drawn as text: one row per y (top row y = 0), one char per x.
/// '.' walkable, '#' walkable cell marked blocked, 'x' no cell, 'S' start and 'E' end (both walkable).
/// </summary>
internal sealed class GridText
{
    public readonly CfgPath Cfg;
    public readonly GridPos Start, End;
    public readonly List<GridPos> Blocked = [];

    public GridText(params string[] rows) : this(0, 0, rows) { }

    public GridText(int minX, int minY, params string[] rows)
    {
        int w = rows[0].Length, h = rows.Length;
        Cfg = new CfgPath { Wide = w, Height = h, MinX = minX, MinY = minY, MaxX = minX + w - 1, MaxY = minY + h - 1 };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                char c = rows[y][x];
                if (c == 'x') continue;
                Cfg.PosArr.Add(new IntV2 { X = minX + x, Y = minY + y });
                if (c == '#') Blocked.Add(new GridPos(x, y));
                if (c == 'S') Start = new GridPos(x, y);
                if (c == 'E') End = new GridPos(x, y);
            }
    }

    public PathData Build(string name = "g") => Mark(new PathData(name, Cfg));

    /// <summary>Sets the drawn block marks on a grid built from <see cref="Cfg"/>.</summary>
    public PathData Mark(PathData data)
    {
        foreach (var b in Blocked) data.SetBlock(new CellPos(b.X + Cfg.MinX, b.Y + Cfg.MinY), true);
        return data;
    }

    /// <summary>Breadth-first step count between two positions, or -1.</summary>
    public static int Distance(PathPoint?[,] map, GridPos from, GridPos to)
    {
        int w = map.GetLength(0), h = map.GetLength(1);
        var dist = new int[w, h];
        for (int x = 0; x < w; x++) for (int y = 0; y < h; y++) dist[x, y] = -1;
        var q = new Queue<GridPos>();
        dist[from.X, from.Y] = 0;
        q.Enqueue(from);
        while (q.Count > 0)
        {
            var p = q.Dequeue();
            if (p == to) return dist[p.X, p.Y];
            foreach (var (dx, dy) in new[] { (0, -1), (-1, 0), (1, 0), (0, 1) })
            {
                int nx = p.X + dx, ny = p.Y + dy;
                if (nx < 0 || ny < 0 || nx >= w || ny >= h || dist[nx, ny] >= 0) continue;
                var pt = map[nx, ny];
                if (pt == null || pt.IsBlock) continue;
                dist[nx, ny] = dist[p.X, p.Y] + 1;
                q.Enqueue(new GridPos(nx, ny));
            }
        }
        return -1;
    }

    /// <summary>Asserts a path runs from start to end in side steps over walkable cells.</summary>
    public static void AssertWalk(PathPoint?[,] map, GridPos start, GridPos end, GridPos[] path)
    {
        Assert.Equal(start, path[0]);
        Assert.Equal(end, path[^1]);
        for (int i = 1; i < path.Length; i++)
        {
            var (a, b) = (path[i - 1], path[i]);
            Assert.Equal(1, Math.Abs(a.X - b.X) + Math.Abs(a.Y - b.Y));
            var p = map[b.X, b.Y];
            Assert.True(p != null && !p.IsBlock, $"step onto {b}, which is not walkable");
        }
    }
}
