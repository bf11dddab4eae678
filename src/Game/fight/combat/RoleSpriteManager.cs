using Engine;

namespace Game;

/// <summary>
/// The scene's cache of body frames: the twelve drawings of one body and colour are loaded the first
/// time any of their frames is asked for, into a table made by <see cref="InitLoad"/>. Main thread only.
/// </summary>
public sealed class RoleSpriteManager : Component
{
    [LuaHidden] public const int MAX_Frames = 4;
    [LuaHidden] public const int MaxColors = 5;
    [LuaHidden] public const int Directions = 4;

    /// <summary>Frames per action, by action number: one entry, action Walk.</summary>
    [LuaHidden] public static readonly int[] ActionMaxFrames = [MAX_Frames];

    [LuaHidden] public static RoleSpriteManager? instance;

    /// <summary>Body ids, and for each the colour ids whose sprites are loaded (or were tried).</summary>
    [LuaHidden] public readonly Dictionary<int, Dictionary<int, bool>> alreadyLoadedDic = [];

    /// <summary>[body − 1, colour − 1, action, direction, frame − 1].</summary>
    [LuaHidden] public Sprite?[,,,,]? bodySpriteArr;

    public static RoleSpriteManager? Instance => instance;

    protected override void Awake() => instance = this;

    /// <summary>(Re)makes the table for bodies 1 to <paramref name="maxBody"/> and forgets every load.</summary>
    public void InitLoad(int maxBody)
    {
        if (maxBody < 0)
        {
            Logger.LogError($"RoleSpriteManager.InitLoad: {maxBody} bodies; none are kept");
            maxBody = 0;
        }
        bodySpriteArr = new Sprite?[maxBody, MaxColors, ActionMaxFrames.Length, Directions, MAX_Frames];
        alreadyLoadedDic.Clear();
    }

    /// <summary>
    /// One frame (from 1) of a body, colour, action and direction, loading the pair on first use.
    /// Null for a missing drawing, for ids outside the table, and before <see cref="InitLoad"/>.
    /// </summary>
    [LuaHidden]
    public Sprite? GetBodySprite(int bodyId, int colorId, int action, int dir, int fIdx)
    {
        var table = bodySpriteArr;
        if (!IsLoaded(bodyId, colorId)) LoadBody(bodyId, colorId);
        if (table is null
            || (uint)(bodyId - 1) >= (uint)table.GetLength(0) || (uint)(colorId - 1) >= (uint)table.GetLength(1)
            || (uint)action >= (uint)table.GetLength(2) || (uint)dir >= (uint)table.GetLength(3)
            || (uint)(fIdx - 1) >= (uint)table.GetLength(4))
            return null;
        return table[bodyId - 1, colorId - 1, action, dir, fIdx - 1];
    }

    /// <summary>The content path of one drawing of a body and colour.</summary>
    [LuaHidden]
    public static string ImagePath(int bodyId, int colorId, int image)
        => "Assets/RawResources/Fight/FightRole/FightRoleHero/Skin/Hero" + bodyId + "/Hero" + bodyId + "_" + colorId + "_" + image + ".png";

    private bool IsLoaded(int bodyId, int colorId)
        => alreadyLoadedDic.TryGetValue(bodyId, out var colors) && colors.ContainsKey(colorId);

    // Three drawings per direction, the middle one standing: frame slots 0..3 take drawings
    // d×3, d×3+1, d×3+2 and d×3+1. A pair outside the table is marked too, so it is reported once.
    private void LoadBody(int bodyId, int colorId)
    {
        if (!alreadyLoadedDic.TryGetValue(bodyId, out var colors))
        {
            colors = [];
            alreadyLoadedDic[bodyId] = colors;
        }
        colors[colorId] = true;

        var table = bodySpriteArr;
        if (table is null)
        {
            Logger.LogError($"RoleSpriteManager: body {bodyId} colour {colorId} asked for before InitLoad");
            return;
        }
        if ((uint)(bodyId - 1) >= (uint)table.GetLength(0) || (uint)(colorId - 1) >= (uint)table.GetLength(1))
        {
            Logger.LogError($"RoleSpriteManager: body {bodyId} colour {colorId} is outside the table ({table.GetLength(0)} bodies, {MaxColors} colours)");
            return;
        }
        const int walk = 0;
        for (int d = 0; d < Directions; d++)
        {
            for (int j = 0; j < ActionMaxFrames[walk]; j++)
            {
                int n = d * 3 + (j == ActionMaxFrames[walk] - 1 ? 1 : j);
                var path = ImagePath(bodyId, colorId, n);
                var sprite = ResourceManager.LoadSprite(path);
                if (sprite is null && Application.IsEditor) Logger.LogWarning("找不到Sprite：" + path);
                table[bodyId - 1, colorId - 1, walk, d, j] = sprite;
            }
        }
    }
}
