using Engine;
using PbGame;

namespace Game;

/// <summary>
/// A supply box of the fight: the first collider that enters its trigger opens it, and it turns
/// into the supply item of its kind (named by the box's own name) at the same spot.
/// </summary>
public sealed class FightSupplyBox : Component
{
    public ColliderEvent2D? colliderEvent2D;
    public Collider2D? thisCol;

    private Action<Collider2D>? onEnter;

    protected override void Awake()
    {
        onEnter = TriggerEnter;
        if (colliderEvent2D != null) colliderEvent2D.onTriggerEnter = onEnter;
    }

    // A box taken from the pool again reacts again.
    protected override void OnEnable()
    {
        if (thisCol != null) thisCol.Enabled = true;
    }

    public void TriggerEnter(Collider2D col)
    {
        if (thisCol != null) thisCol.Enabled = false;
        var fight = Fight.Instance;
        if (fight == null || !fight.supplyBoxDic2.TryGetValue(GameObject, out ulong id))
        {
            Destroy(GameObject);
            return;
        }
        if (fight.fightData?.FightType != EFightType.Multiple)
        {
            Open(0);
            return;
        }
        if (!fight.isMultiGuest)
        {
            ulong itemGuid = Open(0);
            Connection_GS.Instance.SendRPC_Native(new G2G_FightMulti_OpenSupplyBox { Guid = id, SupplyItemGuid = itemGuid });
            return;
        }
        // A guest asks; the host's answer opens the box.
        Connection_GS.Instance.SendRPC_Native(new G2G_FightMulti_OpenSupplyBox_Request { Guid = id });
    }

    /// <summary>Turns the box into its item under <paramref name="multiItemGuid"/> (0: a new id) and destroys the box; returns the item id.</summary>
    public ulong Open(ulong multiItemGuid)
    {
        var fight = Fight.Instance;
        if (fight == null)
        {
            Destroy(GameObject);
            return 0;
        }
        if (multiItemGuid == 0)
        {
            fight.supplyItemGuidIdx += 1;
            multiItemGuid = fight.supplyItemGuidIdx;
        }
        if (!fight.supplyItemDic.ContainsKey(multiItemGuid))
        {
            bool isHp = Name == Fight.SupplyBoxHpName;
            string path = isHp ? Fight.SupplyHpPath : Fight.SupplyMagnetPath;
            var item = EffectManager.Instance?.GetPool(path);
            if (item == null) Logger.LogError($"FightSupplyBox.Open: 补给 \"{path}\" 无法创建");
            else
            {
                item.Name = isHp ? Fight.SupplyHpName : Fight.SupplyMagnetName;
                item.Transform.SetParent(fight.heroRoot, worldPositionStays: false);
                item.Transform.Position = Transform.Position;
                fight.supplyItemDic[multiItemGuid] = item;
                fight.supplyItemDic2[item] = multiItemGuid;
            }
        }
        if (fight.supplyBoxDic2.Remove(GameObject, out ulong boxId)) fight.supplyBoxDic.Remove(boxId);
        Destroy(GameObject);
        return multiItemGuid;
    }
}
