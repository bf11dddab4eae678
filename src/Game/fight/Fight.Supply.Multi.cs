using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// The co-op side of the supply boxes, for the co-op message handlers: a guest mirrors the boxes
// the host places and opens; the host opens a box a guest's hero touched.
public sealed partial class Fight
{
    /// <summary>A guest: the box the host placed, at its position and under its id, unless that id is known.</summary>
    [LuaHidden]
    public void MultiCreateSupplyBox(ulong guid, bool isHp, float x, float y)
    {
        if (guid == 0 || supplyBoxDic.ContainsKey(guid)) return;
        var go = EffectManager.Instance?.GetPool(SupplyBoxPath);
        if (go == null)
        {
            Logger.LogError($"Fight.MultiCreateSupplyBox: 补给箱 \"{SupplyBoxPath}\" 无法创建");
            return;
        }
        go.Name = isHp ? SupplyBoxHpName : SupplyBoxMagnetName;
        go.Transform.SetParent(enemyRootT, worldPositionStays: false);
        go.Transform.Position = new Vector3(x, y, 0f);
        supplyBoxDic[guid] = go;
        supplyBoxDic2[go] = guid;
    }

    /// <summary>The host: a guest's hero touched a box; it opens here and the guest is told the item's id.</summary>
    [LuaHidden]
    public void MultiOpenSupplyBoxRequest(ulong guid)
    {
        if (isMultiGuest || !supplyBoxDic.TryGetValue(guid, out var go) || go.GetComponent<FightSupplyBox>() is not { } box) return;
        ulong itemGuid = box.Open(0);
        Connection_GS.Instance.SendRPC_Native(new G2G_FightMulti_OpenSupplyBox { Guid = guid, SupplyItemGuid = itemGuid });
    }

    /// <summary>A guest: the host opened a box; it turns into the item under the host's id.</summary>
    [LuaHidden]
    public void MultiOpenSupplyBox(ulong guid, ulong itemGuid)
    {
        if (itemGuid == 0 || !supplyBoxDic.TryGetValue(guid, out var go) || go.GetComponent<FightSupplyBox>() is not { } box) return;
        box.Open(itemGuid);
    }
}
