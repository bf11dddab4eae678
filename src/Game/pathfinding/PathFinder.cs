using Engine;
using PbGame;

namespace Game;

/// <summary>
/// Finds shortest paths on a walkable grid for the scripts. Requests and callbacks are on the main
/// thread, each request a routine of this component; the search runs on worker threads. One search
/// runs at a time, and only the newest request is answered.
/// </summary>
public sealed partial class PathFinder : Component
{
    /// <summary>A grid as one search sees it; replaced whole, so a running search keeps its own.</summary>
    private sealed record Grid(PathPoint?[,] Map, GridPos Min, GridPos Max, GridPos Size);

    private volatile Grid? grid;
    private volatile bool isInit;

    internal PathPoint?[,]? MapData => grid?.Map;
    internal GridPos MapMin => grid?.Min ?? default;
    internal GridPos MapMax => grid?.Max ?? default;
    internal GridPos MapSize => grid?.Size ?? default;
    internal bool IsInit => isInit;

    /// <summary>Shares the array of the manager's grid of that name.</summary>
    public void InitFromPathManager(string name)
    {
        var manager = PathManager.Instance ?? throw new InvalidOperationException("PathFinder: there is no PathManager");
        var data = manager.GetPath(name, false) ?? throw new ArgumentException($"PathFinder: no path grid named \"{name}\"", nameof(name));
        var cfg = data.pathCfg;
        SetGrid(new Grid(data.path, new GridPos(0, 0), new GridPos(cfg.Wide - 1, cfg.Height - 1), new GridPos(cfg.Wide, cfg.Height)));
    }

    /// <summary>Shares the given array; positions from (minX, minY) to (maxX, maxY) may be entered.</summary>
    public void Init(PathPoint?[,] mapArr, int minX, int minY, int maxX, int maxY)
    {
        ArgumentNullException.ThrowIfNull(mapArr);
        SetGrid(new Grid(mapArr, new GridPos(minX, minY), new GridPos(maxX, maxY), new GridPos(maxX - minX + 1, maxY - minY + 1)));
    }

    /// <summary>
    /// Builds the grid from a serialized <see cref="PathPointArr"/>, each point stored at its Pos.
    /// The finder keeps its old grid when the bytes do not parse or a point lies outside.
    /// </summary>
    public void Init_ByLua(byte[] mapArrData, int minX, int minY, int maxX, int maxY)
    {
        var points = PathPointArr.Parser.ParseFrom(mapArrData);
        int w = maxX - minX + 1, h = maxY - minY + 1;
        if (w < 0 || h < 0)
            throw new ArgumentException($"PathFinder: bounds ({minX}, {minY})..({maxX}, {maxY}) are reversed");
        var arr = new PathPoint?[w, h];
        foreach (var p in points.Arr)
        {
            if (p.Pos == null || (uint)p.Pos.X >= (uint)w || (uint)p.Pos.Y >= (uint)h)
                throw new ArgumentException($"PathFinder: point {(p.Pos == null ? "without a position" : $"({p.Pos.X}, {p.Pos.Y})")} lies outside the {w} x {h} grid");
            arr[p.Pos.X, p.Pos.Y] = p;
        }
        SetGrid(new Grid(arr, new GridPos(minX, minY), new GridPos(maxX, maxY), new GridPos(w, h)));
    }

    private void SetGrid(Grid g)
    {
        grid = g;
        isInit = true;
    }
}
