using System.Numerics;

namespace Engine;

/// <summary>
/// A sparse grid of tiles on its object's plane. Cell (x, y) covers the local rectangle from
/// (x, y) × <see cref="CellSize"/> to one cell further; a tile's sprite is drawn with its pivot on the
/// cell's anchor point (<see cref="TileAnchor"/>, the centre by default). Only cells that hold a tile
/// cost anything.
/// </summary>
public sealed partial class Tilemap : Renderer
{
    private readonly Dictionary<Vector3Int, Tile> cells = [];
    private Vector3 cellSize = new(1f, 1f, 0f);
    private BoundsInt cellBounds;
    private bool boundsDirty;
    // Cells off the z = 0 plane make the drawing walk every cell instead of the visible range.
    private int offPlaneCells;

    /// <summary>Size of one cell in local units (x, y; z spaces cell layers and may be 0).</summary>
    public Vector3 CellSize
    {
        get => cellSize;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || value.Z < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), $"cell size {value} must be positive in x and y");
            cellSize = value;
        }
    }

    /// <summary>Where in its cell a tile's sprite pivot sits, as a fraction of the cell (0.5, 0.5 is the centre).</summary>
    public Vector3 TileAnchor { get; set; } = new(0.5f, 0.5f, 0f);

    /// <summary>Tint of every tile, on top of the tile's own colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Number of cells that hold a tile.</summary>
    public int Count => cells.Count;

    /// <summary>The tile of a cell, or null.</summary>
    public Tile? GetTile(Vector3Int cell) => cells.GetValueOrDefault(cell);

    public bool HasTile(Vector3Int cell) => cells.ContainsKey(cell);

    /// <summary>Puts a tile in a cell; null (or a destroyed tile) empties the cell.</summary>
    public void SetTile(Vector3Int cell, Tile? tile)
    {
        if (tile is null || !IsAlive(tile))
        {
            if (cells.Remove(cell))
            {
                if (cell.Z != 0) offPlaneCells--;
                boundsDirty = true;
            }
            return;
        }
        if (tile.Sprite is not null) Reach(tile.Sprite);
        if (cells.TryAdd(cell, tile))
        {
            if (cell.Z != 0) offPlaneCells++;
            if (!boundsDirty) Grow(cell);
        }
        else cells[cell] = tile;
    }

    /// <summary>Empties every cell.</summary>
    public void ClearAllTiles()
    {
        cells.Clear();
        offPlaneCells = 0;
        cellBounds = default;
        boundsDirty = false;
        ForgetTextures();
    }

    /// <summary>The occupied cells' box (empty at the origin when there are none).</summary>
    public BoundsInt CellBounds
    {
        get
        {
            if (boundsDirty) RecomputeBounds();
            return cellBounds;
        }
    }

    /// <summary>Calls <paramref name="visit"/> for every occupied cell (order unspecified).</summary>
    public void ForEachTile(Action<Vector3Int, Tile> visit)
    {
        foreach (var kv in cells) visit(kv.Key, kv.Value);
    }

    // Cell and position conversions. "Local" is the object's own space, "world" goes through its transform.

    /// <summary>The local position of a cell's lower-left corner.</summary>
    public Vector3 CellToLocal(Vector3Int cell) => new(cell.X * cellSize.X, cell.Y * cellSize.Y, cell.Z * cellSize.Z);

    /// <summary>The cell that holds a local position (rounded down; z is 0 when cells have no depth).</summary>
    public Vector3Int LocalToCell(Vector3 local)
        => new((int)MathF.Floor(local.X / cellSize.X), (int)MathF.Floor(local.Y / cellSize.Y), cellSize.Z > 0f ? (int)MathF.Floor(local.Z / cellSize.Z) : 0);

    public Vector3 CellToWorld(Vector3Int cell) => Transform.TransformPoint(CellToLocal(cell));

    public Vector3Int WorldToCell(Vector3 world) => LocalToCell(Transform.InverseTransformPoint(world));

    /// <summary>The local position of a cell's anchor point, where its tile's sprite pivot sits.</summary>
    public Vector3 GetCellCenterLocal(Vector3Int cell)
    {
        var a = TileAnchor;
        return new((cell.X + a.X) * cellSize.X, (cell.Y + a.Y) * cellSize.Y, (cell.Z + a.Z) * cellSize.Z);
    }

    public Vector3 GetCellCenterWorld(Vector3Int cell) => Transform.TransformPoint(GetCellCenterLocal(cell));

    /// <summary>World box of the occupied cells (sprites larger than a cell may reach beyond it).</summary>
    public override Rect Bounds
    {
        get
        {
            if (cells.Count == 0) return default;
            var b = CellBounds;
            var lo = CellToLocal(b.Min);
            var hi = CellToLocal(b.Max);
            return WorldBox(Transform.LocalToWorldMatrix, lo.X, lo.Y, hi.X, hi.Y);
        }
    }

    private void Grow(Vector3Int cell)
    {
        if (cells.Count == 1)
        {
            cellBounds = new BoundsInt(cell, Vector3Int.One);
            return;
        }
        var min = Vector3Int.Min(cellBounds.Min, cell);
        var max = Vector3Int.Max(cellBounds.Max, cell + Vector3Int.One);
        cellBounds = BoundsInt.MinMax(min, max);
    }

    private void RecomputeBounds()
    {
        boundsDirty = false;
        cellBounds = default;
        bool first = true;
        foreach (var cell in cells.Keys)
        {
            if (first)
            {
                cellBounds = new BoundsInt(cell, Vector3Int.One);
                first = false;
            }
            else cellBounds = BoundsInt.MinMax(Vector3Int.Min(cellBounds.Min, cell), Vector3Int.Max(cellBounds.Max, cell + Vector3Int.One));
        }
    }
}
