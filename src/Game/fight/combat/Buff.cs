using Engine;
using PbGame;

namespace Game;

/// <summary>
/// A modifier on one role (the hero or an enemy), for a while or for good. Its kind decides what it
/// does when it starts, at each interval and when it ends (Buff.Kinds.cs); the event operations the
/// hit rules call are in Buff.Events.cs. Buffs and their effect objects are pooled by id on the
/// <see cref="BuffManager"/>. Main thread only.
/// </summary>
public sealed partial class Buff
{
    public const string EffectPathHead = "Assets/RawResources/Fight/FightBuff/Buff";

    public int id;
    public CfgNewBuff cfg = null!;
    public RoleBase? role;
    /// <summary>Seconds left; 0 or less never ends by itself.</summary>
    public float Duration;
    /// <summary>Seconds to the next interval step; 0 or less: no interval steps.</summary>
    public float Interval;
    public GameObject? effectGo;
    public bool isEquipQualityBuff;
    /// <summary>Per-kind counter (steps applied, charges, god and shield seconds as whole seconds, armed flag, poison damage).</summary>
    public int TmpValue;
    /// <summary>Per-kind timer in seconds (cool-downs, shield time).</summary>
    public float TmpFloat;

    // God and shield time of kinds 57 and 66 in float seconds; TmpValue shows it rounded up, so an
    // interval under one second still counts it down.
    private float guardTime;

    public static Buff CreateBuff(int id, RoleBase role, bool isEquipQualityBuff)
    {
        var buff = BuffManager.Instance?.GetPool(id);
        if (buff is null)
        {
            buff = new Buff();
            buff.Init(id);
        }
        buff.Do(role, isEquipQualityBuff);
        return buff;
    }

    public void Init(int id)
    {
        this.id = id;
        cfg = ConfigManager.Current.cfgBuff.GetCfg(id);
    }

    public void Do(RoleBase role, bool isEquipQualityBuff)
    {
        this.role = role;
        this.isEquipQualityBuff = isEquipQualityBuff;
        Duration = cfg.Duration;
        Interval = cfg.Interval;
        StartKind(role);
        if (!cfg.ShowEffect) return;
        ShowEffect(role);
        if (effectGo is not null && StartsHidden(cfg.Type)) effectGo.SetActive(false);
    }

    /// <summary>The frame step: at most one interval step, then the duration.</summary>
    public void Update()
    {
        var holder = role;
        if (holder is null) return;
        float dt = Time.DeltaTime;
        if (Interval > 0)
        {
            Interval -= dt;
            if (Interval <= 0)
            {
                Interval = cfg.Interval;
                IntervalDo();
                // A spent one-shot buff has left its holder.
                if (!ReferenceEquals(role, holder)) return;
            }
        }
        else if (cfg.Interval <= 0 && (cfg.Type == EBuff.God || cfg.Type == EBuff.Shield4))
        {
            // Without interval steps the god and shield time and their cool-downs still run out, by the frame.
            GuardStep(dt);
        }
        if (Duration <= 0) return;
        Duration -= dt;
        if (Duration > 0) return;
        if (isEquipQualityBuff) holder.RemoveEquipQualityBuff(this);
        else holder.RemoveBuff(id);
    }

    public void IntervalDo()
    {
        var holder = role;
        if (holder is null) return;
        IntervalKind(holder);
    }

    /// <summary>Ends the buff: the effect object back to its pool, the kind undone, the buff pooled. A pooled buff is left alone.</summary>
    public void Clean()
    {
        var holder = role;
        if (holder is null)
        {
            Logger.LogWarning($"Buff.Clean: Buff {id} 已在池中，忽略");
            return;
        }
        if (effectGo is not null)
        {
            var fight = Fight.Instance;
            var parent = EngineObject.IsAlive(fight) ? (id < 1000 ? fight!.heroSkillRootT : fight!.enemySkillRootT) : null;
            if (EngineObject.IsAlive(effectGo)) effectGo.Transform.SetParent(parent, worldPositionStays: false);
            BuffManager.Instance?.AddEffectPool(id, effectGo);
            effectGo = null;
        }
        EndKind(holder);
        role = null;
        BuffManager.Instance?.AddPool(id, this);
    }

    private static bool StartsHidden(EBuff kind) => kind is EBuff.Shield or EBuff.Shield2 or EBuff.Shield3 or EBuff.Shield4;

    /// <summary>The effect object is there and shown.</summary>
    public bool IsEffectShown => effectGo is not null && EngineObject.IsAlive(effectGo) && effectGo.ActiveSelf;

    private void SetEffectShown(bool shown)
    {
        if (effectGo is not null && EngineObject.IsAlive(effectGo)) effectGo.SetActive(shown);
    }

    private void ShowEffect(RoleBase holder)
    {
        var go = BuffManager.Instance?.GetEffectPool(id);
        if (go is null)
        {
            var path = EffectPathHead + id + "/Buff" + id;
            var template = ResourceManager.LoadGameObject(path);
            if (template is null)
            {
                Logger.LogError("Buff: 找不到特效模板 " + path);
                return;
            }
            go = template.Instantiate();
        }
        go.Transform.SetParent(holder.Transform, worldPositionStays: false);
        effectGo = go;
    }
}
