using PbGame;

namespace Game;

/// <summary>
/// A buff on a role, ordinary or granted by equipment quality, reused through
/// <see cref="BuffManager"/>'s pools. This holds what the set-up needs: the record, the holder and
/// the scratch values; the effects of each kind come with the buff system.
/// </summary>
public sealed partial class Buff
{
    public int id;
    public CfgNewBuff? cfg;
    public RoleBase? role;
    public bool isEquipQualityBuff;
    public float TmpFloat;
    public int TmpValue;

    /// <summary>Takes an idle buff of that id from the pool, or makes one, and starts it on the role.</summary>
    public static Buff CreateBuff(int id, RoleBase role, bool isEquipQualityBuff)
    {
        var buff = BuffManager.Instance?.GetPool(id);
        if (buff == null)
        {
            buff = new Buff();
            buff.Init(id);
        }
        buff.Do(role, isEquipQualityBuff);
        return buff;
    }

    public void Init(int buffId)
    {
        id = buffId;
        cfg = ConfigManager.Current.cfgBuff.GetCfg(buffId);
    }

    public void Do(RoleBase holder, bool equipQuality)
    {
        role = holder;
        isEquipQualityBuff = equipQuality;
        TmpFloat = 0f;
        TmpValue = 0;
    }

    /// <summary>Ends the buff and hands it back to the pool.</summary>
    public void Clean()
    {
        role = null;
        BuffManager.Instance?.AddPool(id, this);
    }
}
