using Engine;
using PbGame;

namespace Game;

/// <summary>
/// The walkable grids the scripts hand over, by name. One instance, set when it wakes.
/// Main thread only.
/// </summary>
public sealed class PathManager : Component
{
    private static PathManager? instance;

    private readonly Dictionary<string, PathData> allPathDic = new();

    public static PathManager? Instance => instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        allPathDic.Clear();
    }

    /// <summary>
    /// Builds the grid and stores it under the name, replacing a grid of that name only once the
    /// build has succeeded; a failed build leaves the old grid in place.
    /// </summary>
    public void AddPath(string name, CfgPath pathCfg)
    {
        var data = new PathData(name, pathCfg);
        allPathDic[name] = data;
    }

    /// <summary>The scripts' way in: the bytes of a serialized <see cref="CfgPath"/>.</summary>
    public void AddPath_Lua(string name, byte[] pathCfgBytes) => AddPath(name, CfgPath.Parser.ParseFrom(pathCfgBytes));

    public PathData? GetPath(string name, bool needReset)
    {
        if (!allPathDic.TryGetValue(name, out var data)) return null;
        if (needReset) data.Reset();
        return data;
    }

    public bool HasPath(string name) => allPathDic.ContainsKey(name);

    public void Clear() => allPathDic.Clear();
}
