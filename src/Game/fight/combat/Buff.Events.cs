using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// The operations that hits and deaths call on a held buff; each does nothing for another kind.
// Also the use report of a spent one-shot equipment quality buff.
public sealed partial class Buff
{
    public const string RevivePath = "Assets/RawResources/Fight/FightEffect/FightEffect_Revive/FightEffect_Revive";
    public const string ReviveSEPath = "Assets/RawResources/Music/SE/Fight/SE_HeroRevive.wav";

    /// <summary>Kind 31, at an enemy's death: the bonus for one interval, then a cool-down.</summary>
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
        if (cfg.Type == EBuff.CureHpRatio2 && TmpValue <= 0) TmpValue = 1;
    }

    public void CancelBuff_CureHpRatio2()
    {
        if (cfg.Type == EBuff.CureHpRatio2 && TmpValue > 0) TmpValue = 0;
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

    /// <summary>Kind 52: knocks an enemy back along about <paramref name="dir"/>, unless it is a boss or still waits out buff 846.</summary>
    public void DoBuff_Equip201BeatBack(RoleBase target, Vector2 dir)
    {
        if (cfg.Type != EBuff.Equip201BeatBack || target is null || target.isDead) return;
        if (target.HasEquipQualityBuff(846) || Aoe.IsBoss(target)) return;
        target.AddEquipQualityBuff(846);
        float a = FightRandom.Instance.RangeInclusive(-45, 45) * (MathF.PI / 180f);
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        var d = new Vector2(dir.X * cos - dir.Y * sin, dir.X * sin + dir.Y * cos);
        d = d.Length() <= 1e-5f ? Vector2.Zero : Vector2.Normalize(d);
        target.EnableMoveAction(false, 0.1f);
        var from = target.BodyCenter is not null ? target.BodyCenter.Position : target.Transform.Position;
        float dis = cfg.Value / 100f;
        target.BeatBackAnim(new Vector3(from.X + d.X * dis, from.Y + d.Y * dis, from.Z), 0.1f);
    }

    /// <summary>
    /// Kind 57: at <paramref name="hpPer"/> (the hit points left after the pending hit, as a fraction)
    /// of 0.1 or less and out of its cool-down, starts 10 s of god mode; true when it did.
    /// </summary>
    public bool DoBuff_God(float hpPer)
    {
        if (cfg.Type != EBuff.God || role is null || hpPer > 0.1f || TmpFloat > 0) return false;
        var r = role;
        StartGuard(10);
        TmpFloat = 130;
        if (r.GetEquipQualityBuff(853) is { } b853)
        {
            int target = RoleBase.ToInt(b853.cfg.Value * r.MaxHP);
            if (r.HP < target)
            {
                r.HP = target;
                r.RemoveEquipQualityBuff(b853);
                ReportUse(r, 853);
            }
        }
        return true;
    }

    /// <summary>True while god mode (or the shield time of kind 66) runs.</summary>
    public bool HasBuff_God() => TmpValue > 0;

    /// <summary>Kind 64: the hit that would kill revives instead; the buff is spent.</summary>
    public void DoBuff_Revive()
    {
        if (cfg.Type != EBuff.Revive || role is null) return;
        var r = role;
        r.HP = r.HasEquipQualityBuff(865) ? r.MaxHP : RoleBase.ToInt(cfg.Value * r.MaxHP);
        var effects = EffectManager.Instance;
        if (effects is not null && effects)
        {
            var go = effects.GetPool(RevivePath);
            if (go is not null)
            {
                go.Transform.SetParent(r.Transform, worldPositionStays: false);
                effects.AddPool(RevivePath, go, 2f);
            }
        }
        var clip = ResourceManager.LoadAudioClip(ReviveSEPath);
        if (clip is not null) Tonebox.Instance?.playOneShot(clip, 2f);
        ReportUse(r, cfg.Id);
        r.RemoveEquipQualityBuff(this);
    }

    /// <summary>Kind 66, on every hit: out of its cool-down, shows the shield for 2 s (3 s with buff 867).</summary>
    public void DoBuff_Shield4()
    {
        if (cfg.Type != EBuff.Shield4 || role is null || TmpFloat > 0) return;
        bool upgraded = role.HasEquipQualityBuff(867);
        StartGuard(upgraded ? 3 : 2);
        TmpFloat = upgraded ? 45 : 60;
        SetEffectShown(true);
    }

    /// <summary>
    /// Reports a spent one-shot equipment quality buff to the game server and notes it in the
    /// holder's player entry, so that a resumed fight does not grant it again.
    /// </summary>
    public static void ReportUse(RoleBase holder, int buffId)
    {
        Connection_GS.Instance.SendRPC_Native(new C2G_FightUseEquipQualityBuff { EquipQualityBuffId = buffId });
        var data = Fight.Instance is { } f && f ? f.fightData : null;
        if (data is null) return;
        foreach (var p in data.FightPlayerData)
        {
            if (p.Guid != holder.Guid) continue;
            p.UsedEquipQualityBuff.Add(buffId);
            return;
        }
    }
}
