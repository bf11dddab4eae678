namespace Game;

public sealed partial class PathData
{
    /// <summary>
    /// A walkable cell near <paramref name="block"/>, looked for in square rings of growing half-size
    /// that begin on the start's side; the start cell when none is found within the range.
    /// </summary>
    public CellPos FindPathCellByBlock(CellPos start, CellPos block, int maxFindRange) =>
        FindCellNear(start, block, maxFindRange, IsValidCellPos);

    /// <summary>
    /// Two walkers leave the ring's near corner in opposite directions and snake through the square
    /// towards the far corner, one step each in turn. Cells they leave untried (when the far corner
    /// comes first, or both get stuck) are tried afterwards, nearest the start first.
    /// </summary>
    internal static CellPos FindCellNear(CellPos start, CellPos block, int maxFindRange, Func<CellPos, bool> isWalkable)
    {
        var visited = new HashSet<(int, int)>();
        var rest = new List<(int Dist, int Y, int X)>();
        for (int r = 1; r <= maxFindRange; r++)
        {
            var (nearX, farX) = NearFar(start.X, block.X, r);
            var (nearY, farY) = NearFar(start.Y, block.Y, r);
            var ring = new Ring(block.X - r, block.X + r, block.Y - r, block.Y + r, visited);

            var a = new CellPos(nearX, nearY, block.Z);
            if (isWalkable(a)) return a;
            visited.Clear();
            visited.Add((a.X, a.Y));
            var b = a;
            while (!IsAt(a, farX, farY) && !IsAt(b, farX, farY))
            {
                bool movedA = ring.Step(ref a);
                if (movedA && isWalkable(a)) return a;
                bool movedB = ring.Step(ref b);
                if (movedB && isWalkable(b)) return b;
                if (!movedA && !movedB) break;
            }

            rest.Clear();
            for (int y = ring.MinY; y <= ring.MaxY; y++)
                for (int x = ring.MinX; x <= ring.MaxX; x++)
                    if (!visited.Contains((x, y)))
                        rest.Add((Math.Abs(x - start.X) + Math.Abs(y - start.Y), y, x));
            rest.Sort();
            foreach (var (_, y, x) in rest)
            {
                var c = new CellPos(x, y, block.Z);
                if (isWalkable(c)) return c;
            }
        }
        return start;
    }

    private static (int Near, int Far) NearFar(int start, int block, int r) =>
        start < block ? (block - r, block + r) : start > block ? (block + r, block - r) : (block, block);

    private static bool IsAt(CellPos c, int x, int y) => c.X == x && c.Y == y;

    private readonly record struct Ring(int MinX, int MaxX, int MinY, int MaxY, HashSet<(int, int)> Visited)
    {
        /// <summary>Moves to the first free neighbour in the order up, down, right, left; false when there is none.</summary>
        public bool Step(ref CellPos c) =>
            (c.Y + 1 <= MaxY && TryTake(ref c, c.X, c.Y + 1))
            || (c.Y - 1 >= MinY && TryTake(ref c, c.X, c.Y - 1))
            || (c.X + 1 <= MaxX && TryTake(ref c, c.X + 1, c.Y))
            || (c.X - 1 >= MinX && TryTake(ref c, c.X - 1, c.Y));

        private bool TryTake(ref CellPos c, int x, int y)
        {
            if (!Visited.Add((x, y))) return false;
            c = c with { X = x, Y = y };
            return true;
        }
    }
}
