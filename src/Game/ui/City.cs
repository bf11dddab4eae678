using System.Numerics;
using Engine;

namespace Game;

/// <summary>The city hub's walking paths of NPCs: four groups of splines; an NPC alternates between odd and even groups.</summary>
public sealed class City : Component
{
    public struct sNpcPath
    {
        public int pathId;
        public Vector3[] path;
    }

    public static City? instance;

    public static City? Instance => instance;

    /// <summary>Draws the groups and splines; tests put a seeded one here.</summary>
    public static Random RandomSource { get; set; } = new();

    public SplineSettings[] WalkNpcPath1 = [];
    public SplineSettings[] WalkNpcPath2 = [];
    public SplineSettings[] WalkNpcPath3 = [];
    public SplineSettings[] WalkNpcPath4 = [];

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The next group after <paramref name="curPathId"/> and a copy of the nodes of one of its splines.</summary>
    public sNpcPath GetWalkNpcPath(int curPathId)
    {
        int next = curPathId switch
        {
            0 => RandomSource.Next(1, 5),
            1 or 3 => RandomSource.Next(0, 100) < 50 ? 2 : 4,
            2 or 4 => RandomSource.Next(0, 100) < 50 ? 1 : 3,
            _ => 1,
        };
        var group = next switch
        {
            1 => WalkNpcPath1,
            2 => WalkNpcPath2,
            3 => WalkNpcPath3,
            _ => WalkNpcPath4,
        };
        var live = group?.Where(s => s != null).ToArray() ?? [];
        if (live.Length == 0)
        {
            Logger.LogWarning($"City.GetWalkNpcPath: 第 {next} 组没有路径");
            return new sNpcPath { pathId = next, path = [] };
        }
        var spline = live[RandomSource.Next(live.Length)];
        return new sNpcPath { pathId = next, path = [.. spline.Nodes] };
    }
}
