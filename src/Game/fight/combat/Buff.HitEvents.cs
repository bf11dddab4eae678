using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// The event operations the hit rules call on a buff. Each acts only on its own kind; their start,
// interval and end steps belong to the buff kinds themselves.
public sealed partial class Buff
{
    public const string RevivePath = "Assets/RawResources/Fight/FightEffect/FightEffect_Revive/FightEffect_Revive";
    public const string ReviveSEPath = "Assets/RawResources/Music/SE/Fight/SE_HeroRevive.wav";

    /// <summary>A kill while the bonus is ready: the attack bonus lasts one interval, then a 33 s wait.</summary>
    public void DoEquip22AddAttack()
    {
        if (cfg.Type != EBuff.Equip22AddAttack || role is null || TmpFloat > 0) return;
        TmpValue = 1;
        TmpFloat = 33;
        role.AddAttackParam(cfg.Value);
        Interval = cfg.Interval;
    }

    public void DoBuff_AttackRatio4()
    {
        if (cfg.Type != EBuff.AttackRatio4 || role is null || TmpValue > 0) return;
        TmpValue = 1;
        role.AddAttackParam(cfg.Value);
    }

    public void CancelBuff_AttackRatio4()
    {
        if (cfg.Type != EBuff.AttackRatio4 || role is null || TmpValue <= 0) return;
        TmpValue = 0;
        role.AddAttackParam(-cfg.Value);
    }

    public void DoBuff_CureHpRatio2()
    {
        if (cfg.Type != EBuff.CureHpRatio2 || TmpValue > 0) return;
        TmpValue = 1;
    }

    public void CancelBuff_CureHpRatio2()
    {
        if (cfg.Type != EBuff.CureHpRatio2 || TmpValue <= 0) return;
        TmpValue = 0;
    }

    public void DoBuff_MoveSpeedRatio4()
    {
        if (cfg.Type != EBuff.MoveSpeedRatio4 || role is null || TmpValue > 0) return;
        TmpValue = 1;
        role.AddMoveSpeedParam(cfg.Value);
    }

    public void CancelBuff_MoveSpeedRatio4()
    {
        if (cfg.Type != EBuff.MoveSpeedRatio4 || role is null || TmpValue <= 0) return;
        TmpValue = 0;
        role.AddMoveSpeedParam(-cfg.Value);
    }

    /// <summary>Knocks an enemy back along the hit direction, turned by up to 45 degrees either way; once per the tag buff 846's time.</summary>
    public void DoBuff_Equip201BeatBack(RoleBase target, Vector2 dir)
    {
        if (cfg.Type != EBuff.Equip201BeatBack || target is null) return;
        if (target.HasEquipQualityBuff(846) || (target is Enemy e && e.cfg?.Type == EEnemyType.Boss)) return;
        target.AddEquipQualityBuff(846);
        float a = FightRandom.Instance.RangeInclusive(-45, 45) * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        var d = new Vector2(dir.X * c - dir.Y * s, dir.X * s + dir.Y * c);
        float len = d.Length();
        d = len <= 1e-5f ? Vector2.Zero : d / len;
        target.EnableMoveAction(false, 0.1f);
        var from = target.BodyCenter is { } bc ? bc.Position : target.Transform.Position;
        target.BeatBackAnim(from + new Vector3(d * (cfg.Value / 100f), 0f), 0.1f);
    }

    /// <summary>
    /// The god window of a hero about to fall to a tenth of its hit points or less: true when it
    /// opens (10 steps, then a 130 s wait), with the companion 853 topping the hit points up once.
    /// </summary>
    public bool DoBuff_God(float hpPer)
    {
        if (cfg.Type != EBuff.God || role is null) return false;
        if (hpPer > 0.1f || TmpFloat > 0) return false;
        TmpValue = 10;
        TmpFloat = 130;
        if (role.GetEquipQualityBuff(853) is { } companion)
        {
            int target = RoleBase.ToInt(companion.cfg.Value * role.MaxHP);
            if (role.HP < target)
            {
                role.HP = target;
                role.RemoveEquipQualityBuff(companion);
                ReportUse(role, 853);
            }
        }
        return true;
    }

    public bool HasBuff_God() => TmpValue > 0;

    /// <summary>Brings the holder back instead of a killing hit, then leaves its stack.</summary>
    public void DoBuff_Revive()
    {
        if (cfg.Type != EBuff.Revive || role is null) return;
        var holder = role;
        holder.HP = holder.HasEquipQualityBuff(865) ? holder.MaxHP : RoleBase.ToInt(cfg.Value * holder.MaxHP);
        var effects = EffectManager.Instance;
        var go = effects?.GetPool(RevivePath);
        if (go is not null)
        {
            go.Transform.SetParent(holder.Transform, worldPositionStays: false);
            effects!.AddPool(RevivePath, go, 2f);
        }
        Tonebox.Instance?.playOneShot(ResourceManager.LoadAudioClip(ReviveSEPath), 2f);
        ReportUse(holder, cfg.Id);
        holder.RemoveEquipQualityBuff(this);
    }

    /// <summary>Charges the shield when it is ready: two hits (three with 867) over the next steps, then a wait.</summary>
    public void DoBuff_Shield4()
    {
        if (cfg.Type != EBuff.Shield4 || role is null || TmpFloat > 0) return;
        if (role.HasEquipQualityBuff(867))
        {
            TmpValue = 3;
            TmpFloat = 45;
        }
        else
        {
            TmpValue = 2;
            TmpFloat = 60;
        }
        effectGo?.SetActive(true);
    }

    /// <summary>The effect object is there and shown.</summary>
    public bool IsEffectShown => effectGo is not null && IsAlive(effectGo) && effectGo.ActiveSelf;

    /// <summary>
    /// A one-shot equipment quality buff was spent: the game server is told and the id is written
    /// into the holder's player record, so that a resumed fight does not grant it again.
    /// </summary>
    public static void ReportUse(RoleBase holder, int id)
    {
        Connection_GS.Instance.SendRPC_Native(new C2G_FightUseEquipQualityBuff { EquipQualityBuffId = id });
        var data = Fight.Instance?.fightData;
        if (data is null) return;
        foreach (var p in data.FightPlayerData)
        {
            if (p.Guid != holder.Guid) continue;
            p.UsedEquipQualityBuff.Add(id);
            break;
        }
    }

    private static bool IsAlive(EngineObject? o) => EngineObject.IsAlive(o);
}
