using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// The reward items that burst out of chests, and their hop onto the ground.
public sealed partial class Fight
{
    public const string ChestItemFolder = "Assets/RawResources/Fight/FightRole/FightChest/";
    public const float ChestItemDelay = 0.2f;
    public const float DropAnimDuration = 1f;

    /// <summary>The template of a reward item kind (3 to 13).</summary>
    public static string GetChestItemResPath(EFightDrop kind)
    {
        if (kind is >= EFightDrop.Rod1 and <= EFightDrop.Rod4)
        {
            int t = kind - EFightDrop.Rod1 + 1;
            return ChestItemFolder + "FightRod/FightRod" + t;
        }
        string word = DropItemWord(kind);
        return ChestItemFolder + "Fight" + word + "/Fight" + word;
    }

    public GameObject? CreateGold(ulong guid, int num, Vector3 startWorldPos, Vector3 endWorldPos, float delay) =>
        CreateChestItem(EFightDrop.Gold, guid, num, startWorldPos, endWorldPos, delay);

    public GameObject? CreateRoleExp(ulong guid, int num, Vector3 startWorldPos, Vector3 endWorldPos, float delay) =>
        CreateChestItem(EFightDrop.RoleExp, guid, num, startWorldPos, endWorldPos, delay);

    public GameObject? CreatePaper(ulong guid, int num, Vector3 startWorldPos, Vector3 endWorldPos, float delay) =>
        CreateChestItem(EFightDrop.Paper, guid, num, startWorldPos, endWorldPos, delay);

    public GameObject? CreateEquipGray(ulong guid, int num, Vector3 startWorldPos, Vector3 endWorldPos, float delay) =>
        CreateChestItem(EFightDrop.EquipGray, guid, num, startWorldPos, endWorldPos, delay);

    public GameObject? CreateEquipGreen(ulong guid, int num, Vector3 startWorldPos, Vector3 endWorldPos, float delay) =>
        CreateChestItem(EFightDrop.EquipGreen, guid, num, startWorldPos, endWorldPos, delay);

    public GameObject? CreateEquipBlue(ulong guid, int num, Vector3 startWorldPos, Vector3 endWorldPos, float delay) =>
        CreateChestItem(EFightDrop.EquipBlue, guid, num, startWorldPos, endWorldPos, delay);

    public GameObject? CreateBrightness(ulong guid, int num, Vector3 startWorldPos, Vector3 endWorldPos, float delay) =>
        CreateChestItem(EFightDrop.Brightness, guid, num, startWorldPos, endWorldPos, delay);

    /// <summary>A fishing rod of type 1 to 4; another type makes nothing.</summary>
    public GameObject? CreateRod(ulong guid, int rodType, Vector3 startWorldPos, Vector3 endWorldPos, float delay)
    {
        if (rodType is < 1 or > 4)
        {
            Logger.LogError($"Fight.CreateRod: 没有第 {rodType} 种鱼竿");
            return null;
        }
        return CreateChestItem(EFightDrop.Rod1 + (rodType - 1), guid, 1, startWorldPos, endWorldPos, delay);
    }

    // A reward item of a kind 3 to 13 named by the grammar, placed at the start, hopping to the end, registered under its guid.
    private GameObject? CreateChestItem(EFightDrop kind, ulong guid, int num, Vector3 start, Vector3 end, float delay)
    {
        bool rod = kind is >= EFightDrop.Rod1 and <= EFightDrop.Rod4;
        var go = NewDropObject(GetChestItemResPath(kind));
        if (go is null) return null;
        go.Name = DropName(rod ? RodPrefix : "Fight" + DropItemWord(kind), (int)kind, rod ? 1 : num);
        go.Transform.Position = start;
        DropAnim(go, end, delay);
        if (chestItemDic.TryGetValue(guid, out var old) && !ReferenceEquals(old, go))
        {
            // A guid in use would orphan the item lying under it: this one takes a fresh guid instead.
            Logger.LogWarning($"Fight.CreateChestItem: 奖励编号 {guid} 已被占用，改用新编号");
            do guid = ++chestItemGuidIdx; while (chestItemDic.ContainsKey(guid));
        }
        chestItemDic[guid] = go;
        chestItemDic2[go] = guid;
        return go;
    }

    /// <summary>
    /// The hop of a dropped item: its collider off, then after <paramref name="delay"/> a 1 s curve
    /// through (end x, current y + 0.5) to the end point, and the collider on again when it lands.
    /// </summary>
    public Tween? DropAnim(GameObject go, Vector3 worldPos, float delay)
    {
        if (!IsAlive(go)) return null;
        var col = go.GetComponentInChildren<Collider2D>(true);
        if (col is not null) col.Enabled = false;
        var cur = go.Transform.Position;
        Vector3[] nodes = [cur, new Vector3(worldPos.X, cur.Y + 0.5f, 0f), worldPos];
        var tween = TweenForLua.splineNodes(go.Transform, nodes, false, false, false, DropAnimDuration, false, false, false);
        tween.SetDelay(delay);
        tween.SetOnComplete(() =>
        {
            if (IsAlive(go) && col is not null && IsAlive(col)) col.Enabled = true;
        });
        return tween.Start();
    }
}
