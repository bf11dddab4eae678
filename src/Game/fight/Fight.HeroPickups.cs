using Engine;
using PbGame;

namespace Game;

// Least working versions of the drop operations the hero's pick-ups call, until the drops work
// brings the real ones (the chest's burst of rewards among them); drop this file then.
public sealed partial class Fight
{
    /// <summary>A collected gem leaves the lying gems, is deactivated and queued for reuse by its kind.</summary>
    [LuaHidden]
    public void AddExpPool(int expId, GameObject go)
    {
        if (expGoDic2.Remove(go, out ulong guid)) expGoDic.Remove(guid);
        expGoList.Remove(go);
        go.SetActive(false);
        if (!expPoolDic.TryGetValue(expId, out var queue))
        {
            queue = new Queue<GameObject>();
            expPoolDic.Add(expId, queue);
        }
        queue.Enqueue(go);
    }

    /// <summary>Opens a chest: collider off, unregistered, gone after a second.</summary>
    [LuaHidden]
    public void OpenChest(GameObject go, bool isBoss, ulong multiGoldGuid, ulong multiRoleExpGuid, ulong multiPaperGuid,
        ulong multiEquipGrayGuid, ulong multiEquipGreenGuid, ulong multiEquipBlueGuid,
        ulong multiRod1Guid, ulong multiRod2Guid, ulong multiRod3Guid, ulong multiRod4Guid)
    {
        if (isBoss) bossRewardsList.Clear();
        var col = go.GetComponent<Collider2D>();
        if (col != null) col.Enabled = false;
        if (chestDic2.Remove(go, out ulong guid)) chestDic.Remove(guid);
        Destroy(go, 1f);
        luaFunc_FightCloseHud?.Invoke(go);
    }

    /// <summary>Adds to the fight record's counter of a reward kind; gems, chests and brightness count nothing.</summary>
    [LuaHidden]
    public void AddDropReward(EFightDrop dropType, int num)
    {
        var d = fightData;
        if (d == null) return;
        switch (dropType)
        {
            case EFightDrop.Gold: d.RewardGold += num; break;
            case EFightDrop.RoleExp: d.RewardRoleExp += num; break;
            case EFightDrop.Paper: d.RewardPaper += num; break;
            case EFightDrop.EquipGray: d.RewardEquipGrayNum += num; break;
            case EFightDrop.EquipGreen: d.RewardEquipGreenNum += num; break;
            case EFightDrop.EquipBlue: d.RewardEquipBlueNum += num; break;
            case EFightDrop.Rod1: d.RewardRod1 += num; break;
            case EFightDrop.Rod2: d.RewardRod2 += num; break;
            case EFightDrop.Rod3: d.RewardRod3 += num; break;
            case EFightDrop.Rod4: d.RewardRod4 += num; break;
        }
    }
}
