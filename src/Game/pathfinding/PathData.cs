using PbGame;

namespace Game;

/// <summary>
/// One walkable grid built from a <see cref="CfgPath"/>: one point per walkable cell, indexed by
/// grid x then grid y. Main thread only, except that path searches read the points' block flags.
/// </summary>
public sealed partial class PathData
{
    public readonly string name;
    public readonly CfgPath pathCfg;
    public readonly PathPoint?[,] path;

    // Per cell (gy + gx × Height): 1 not walkable (no point or blocked), 2 walkable. Kept in step
    // with the points' block marks so that a search reads one flat array instead of the points.
    private readonly byte[] kinds;
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<PathPoint?[,], PathData> owners = new();

    internal const byte KindUnwalkable = 1, KindWalkable = 2;

    public PathData(string name, CfgPath pathCfg)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(pathCfg);
        if (pathCfg.Wide < 0 || pathCfg.Height < 0)
            throw new ArgumentException($"path grid \"{name}\": negative size {pathCfg.Wide} x {pathCfg.Height}", nameof(pathCfg));

        this.name = name;
        this.pathCfg = pathCfg;
        path = new PathPoint?[pathCfg.Wide, pathCfg.Height];
        kinds = new byte[pathCfg.Wide * pathCfg.Height];
        Array.Fill(kinds, KindUnwalkable);
        foreach (var cell in pathCfg.PosArr)
        {
            int gx = cell.X - pathCfg.MinX, gy = cell.Y - pathCfg.MinY;
            if (!InArray(gx, gy))
                throw new ArgumentException($"path grid \"{name}\": walkable cell ({cell.X}, {cell.Y}) lies outside the grid", nameof(pathCfg));
            path[gx, gy] = new PathPoint
            {
                Pos = new IntV2 { X = gx, Y = gy },
                PosId = gy + gx * pathCfg.Height,
            };
            kinds[gy + gx * pathCfg.Height] = KindWalkable;
        }
        owners.Add(path, this);
    }

    /// <summary>The flat cell kinds of the grid whose point array this is; null for any other array.</summary>
    internal static byte[]? KindsOf(PathPoint?[,] grid) => owners.TryGetValue(grid, out var d) ? d.kinds : null;

    /// <summary>Clears the block and building marks of every walkable cell.</summary>
    public void Reset()
    {
        foreach (var cell in pathCfg.PosArr)
        {
            var p = path[cell.X - pathCfg.MinX, cell.Y - pathCfg.MinY];
            if (p == null) continue;
            p.IsBlock = false;
            p.IsBuilding = false;
            kinds[p.PosId] = KindWalkable;
        }
        PublishMarks();
    }

    /// <summary>The point of a cell; null outside the grid or where the cell is not walkable.</summary>
    public PathPoint? GetPathPos(CellPos cell)
    {
        if (!InBounds(cell)) return null;
        int gx = cell.X - pathCfg.MinX, gy = cell.Y - pathCfg.MinY;
        return InArray(gx, gy) ? path[gx, gy] : null;
    }

    public bool IsValidCellPos(CellPos cell)
    {
        var p = GetPathPos(cell);
        return p != null && !p.IsBlock;
    }

    public bool IsBlock(CellPos cell) => RequirePoint(cell).IsBlock;

    public bool IsBuilding(CellPos cell) => RequirePoint(cell).IsBuilding;

    public void SetBlock(CellPos cell, bool isBlock)
    {
        var p = RequirePoint(cell);
        p.IsBlock = isBlock;
        kinds[p.PosId] = isBlock ? KindUnwalkable : KindWalkable;
        PublishMarks();
    }

    public void SetBuilding(CellPos cell, bool isBuilding)
    {
        RequirePoint(cell).IsBuilding = isBuilding;
        PublishMarks();
    }

    internal IntV2 CellToGridPos(CellPos cell) => new() { X = cell.X - pathCfg.MinX, Y = cell.Y - pathCfg.MinY };

    internal CellPos GridPosToCell(IntV2 pos) => new(pos.X + pathCfg.MinX, pos.Y + pathCfg.MinY, 0);

    private bool InBounds(CellPos cell) =>
        cell.X >= pathCfg.MinX && cell.X <= pathCfg.MaxX && cell.Y >= pathCfg.MinY && cell.Y <= pathCfg.MaxY;

    // Bounds and Wide/Height come from the script's record and may disagree; the array decides.
    private bool InArray(int gx, int gy) => (uint)gx < (uint)path.GetLength(0) && (uint)gy < (uint)path.GetLength(1);

    private PathPoint RequirePoint(CellPos cell) =>
        GetPathPos(cell) ?? throw new ArgumentException($"path grid \"{name}\": cell ({cell.X}, {cell.Y}) is not a walkable cell of the grid", nameof(cell));

    // The path finder's worker threads read the flat kinds (single bytes, so never torn); the fence makes
    // a mark set here visible to a search that is already running.
    private static void PublishMarks() => Interlocked.MemoryBarrier();
}
