using Engine;
using PbGame;

namespace Game;

/// <summary>
/// A modifier on one role: here only the least the role base needs of it (durations, intervals,
/// the effect object, and the kinds that change the role's factors, heal, poison, stun or grant a skill).
/// </summary>
public sealed partial class Buff
{
    public int id;
    public CfgNewBuff cfg = null!;
    public RoleBase? role;
    public float Duration;
    public float Interval;
    public GameObject? effectGo;
    public bool isEquipQualityBuff;
    public int TmpValue;
    public float TmpFloat;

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
        Apply(role, cfg.Value);
        if (cfg.ShowEffect) ShowEffect(role);
    }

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
            }
        }
        if (role is null || Duration <= 0) return;
        Duration -= dt;
        if (Duration > 0) return;
        if (isEquipQualityBuff) holder.RemoveEquipQualityBuff(this);
        else holder.RemoveBuff(id);
    }

    public void IntervalDo()
    {
        var holder = role;
        if (holder is null) return;
        if (cfg.Type == EBuff.CureHpRatio) holder.HP += Math.Max(1, RoleBase.ToInt(cfg.Value * holder.MaxHP));
        else if (cfg.Type == EBuff.Poison)
            holder.BeHit(Math.Max(1, TmpValue > 0 ? TmpValue : RoleBase.ToInt(cfg.Value * holder.MaxHP)), false, holder.Transform.Position);
    }

    public void Clean()
    {
        var holder = role;
        if (effectGo is not null)
        {
            var fight = Fight.Instance;
            var parent = EngineObject.IsAlive(fight) ? (id < 1000 ? fight!.heroSkillRootT : fight!.enemySkillRootT) : null;
            if (EngineObject.IsAlive(effectGo)) effectGo.Transform.SetParent(parent, worldPositionStays: false);
            BuffManager.Instance?.AddEffectPool(id, effectGo);
            effectGo = null;
        }
        if (holder is not null) Apply(holder, -cfg.Value, ending: true);
        role = null;
        BuffManager.Instance?.AddPool(id, this);
    }

    // Start (v = Value) and end (v = -Value) of the kinds kept here.
    private void Apply(RoleBase r, float v, bool ending = false)
    {
        switch (cfg.Type)
        {
            case EBuff.AttackRatio: r.AddAttackParam(v); break;
            case EBuff.AoeDurationRatio: r.AddAoeDurationParam(v); break;
            case EBuff.BulletSpeedRatio: r.AddBulletSpeedParam(v); break;
            case EBuff.MaxHpRatio:
                int before = r.MaxHP;
                r.AddMaxHpParam(v);
                if (ending) r.HP = r.HP;
                else r.HP += RoleBase.ToInt(v * before);
                break;
            case EBuff.ScaleRatio: r.AddBulletScaleParam(v); r.AddAoeScaleParam(v); break;
            case EBuff.AttackIntervalRatio: r.AddAttackIntervalParam(v); break;
            case EBuff.MoveSpeedRatio: r.AddMoveSpeedParam(v); break;
            case EBuff.AttackDecRatio: r.AddAttackDecParam(v); break;
            case EBuff.ExpRatio: r.AddExpParam(v); break;
            case EBuff.CureHp: if (!ending) r.HP += Math.Max(1, RoleBase.ToInt(v * r.MaxHP)); break;
            case EBuff.Poison: TmpValue = 0; break;
            case EBuff.Stun: if (ending) r.RemoveState(RoleBase.ESate.Stun); else r.AddState(RoleBase.ESate.Stun); break;
            case EBuff.AoeScaleRatio: r.AddAoeScaleParam(v); break;
            case EBuff.Equip12SpeedAoe: if (ending) r.RemoveSkill(RoleBase.ToInt(-v)); else r.AddSkill(RoleBase.ToInt(v)); break;
            case EBuff.CritRatio: r.AddCritRatioParam(v); break;
            case EBuff.BulletScaleRatio: r.AddBulletScaleParam(v); break;
        }
    }

    private void ShowEffect(RoleBase holder)
    {
        var go = BuffManager.Instance?.GetEffectPool(id);
        if (go is null)
        {
            var path = "Assets/RawResources/Fight/FightBuff/Buff" + id + "/Buff" + id;
            var template = ResourceManager.LoadGameObject(path);
            if (template is null)
            {
                Logger.LogError("找不到资源：" + path);
                return;
            }
            go = template.Instantiate();
        }
        go.Transform.SetParent(holder.Transform, worldPositionStays: false);
        effectGo = go;
    }
}
