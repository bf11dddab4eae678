using System.Numerics;
using Engine;

namespace Game;

// Least stand-ins for the drop and indicator services the random events pay and mark with, until the drops and indicators work lands.
public sealed partial class Fight
{
    [LuaHidden] public const string EventChestDevilPath = "Assets/RawResources/Fight/FightChest/FightChestDevil/FightChestDevil";
    [LuaHidden] public const string EventGoldPath = "Assets/RawResources/Fight/FightChest/FightGold/FightGold";
    [LuaHidden] public const string EventPaperPath = "Assets/RawResources/Fight/FightChest/FightPaper/FightPaper";

    /// <summary>Asks the scripts for an indicator of that id pointing at the object.</summary>
    [LuaHidden]
    public void ShowHud(int id, GameObject go)
    {
        if (hero == null || !IsAlive(go)) return;
        luaFunc_FightShowHud?.Invoke(id, go, hero.GameObject);
    }

    /// <summary>Asks the scripts to remove the object's indicator.</summary>
    [LuaHidden]
    public void CloseHud(GameObject go) => luaFunc_FightCloseHud?.Invoke(go);

    /// <summary>A devil chest (or boss chest) at the point with the given counts, registered under the next chest guid.</summary>
    [LuaHidden]
    public GameObject? CreateChest(Vector3 worldPos, bool isBoss, ulong multiGuid, int multiGold, int multiRoleExp, int multiPaper,
        int multiEquipGray, int multiEquipGreen, int multiEquipBlue, int multiRod1, int multiRod2, int multiRod3, int multiRod4)
    {
        var go = NewDrop(EventChestDevilPath);
        int kind = isBoss ? (int)PbGame.EFightDrop.BossChest : (int)PbGame.EFightDrop.DevilChest;
        go.Name = (isBoss ? "FightChestBoss_" : "FightChestDevil_") + kind + "_" + Math.Max(0, multiGold) + "_" + Math.Max(0, multiRoleExp) + "_" + Math.Max(0, multiPaper);
        go.Transform.Position = worldPos;
        ulong guid = multiGuid != 0 ? multiGuid : ++chestGuidIdx;
        chestDic[guid] = go;
        chestDic2[go] = guid;
        ShowHud(isBoss ? 2 : 1, go);
        return go;
    }

    /// <summary>A gold reward item registered under the guid, lying at the end point.</summary>
    [LuaHidden]
    public GameObject? CreateGold(ulong guid, int num, Vector3 startWorldPos, Vector3 endWorldPos, float delay) =>
        NewRewardItem(EventGoldPath, "FightGold_" + (int)PbGame.EFightDrop.Gold + "_" + num, guid, endWorldPos);

    /// <summary>A paper reward item registered under the guid, lying at the end point.</summary>
    [LuaHidden]
    public GameObject? CreatePaper(ulong guid, int num, Vector3 startWorldPos, Vector3 endWorldPos, float delay) =>
        NewRewardItem(EventPaperPath, "FightPaper_" + (int)PbGame.EFightDrop.Paper + "_" + num, guid, endWorldPos);

    private GameObject? NewRewardItem(string path, string name, ulong guid, Vector3 at)
    {
        if (chestItemDic.ContainsKey(guid))
        {
            Logger.LogWarning($"Fight: 奖励物编号 {guid} 已被占用");
            return null;
        }
        var go = NewDrop(path);
        go.Name = name;
        go.Transform.Position = at;
        chestItemDic[guid] = go;
        chestItemDic2[go] = guid;
        return go;
    }

    // The template's instance under the skill root, or a bare object when the pack has none.
    private GameObject NewDrop(string path)
    {
        var template = ResourceManager.LoadGameObject(path);
        var go = template != null ? template.Instantiate(enemySkillRootT) : new GameObject("Drop");
        if (template == null) go.Transform.SetParent(enemySkillRootT, worldPositionStays: false);
        return go;
    }
}
