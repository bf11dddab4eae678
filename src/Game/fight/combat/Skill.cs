using Engine;
using PbGame;

namespace Game;

/// <summary>
/// The releaser a role owns for one skill id: here only the least the role base needs of it (the
/// cooldown and a buff release); bullets and area effects come with the skills themselves.
/// </summary>
public sealed partial class Skill
{
    public readonly int id;
    public CfgNewSkill cfg;
    public RoleBase? role;
    /// <summary>Releases left; -1 without limit.</summary>
    public int releaseNum;
    public float cd;
    public float waitCd;
    public Buff? releaseControllBuff;

    public Skill(int id)
    {
        this.id = id;
        cfg = ConfigManager.Current.cfgSkill.GetCfg(id);
    }

    public static Skill CreateSkill(int id, RoleBase role)
    {
        var skill = SkillManager.Instance?.GetPool(id) ?? new Skill(id);
        skill.Init(role);
        return skill;
    }

    public void Init(RoleBase role)
    {
        this.role = role;
        cd = 0;
        waitCd = 0;
        releaseNum = cfg.ReleaseNum >= 1 ? cfg.ReleaseNum : -1;
    }

    public void Update()
    {
        var owner = role;
        if (owner is null || releaseNum == 0) return;
        float dt = Time.DeltaTime;
        if (waitCd > 0)
        {
            waitCd -= dt;
            return;
        }
        cd -= dt;
        if (cfg.IsHeroWeapon) owner.SetCD(cfg.Cd == 0 ? 1 : 1 - cd / cfg.Cd);
        if (cd > 0) return;
        Release();
        cd = cfg.Cd * owner.AttackIntervalParam;
        waitCd = cfg.WaitCd;
        if (releaseNum >= 1) releaseNum--;
    }

    public void Release()
    {
        var owner = role;
        if (owner is null || cfg.BulletIdArr.Count > 0 || cfg.AoeIdArr.Count > 0 || cfg.BuffId == 0) return;
        var buff = owner.AddBuff(cfg.BuffId);
        if (cfg.IsControllBuff) releaseControllBuff = buff;
    }

    public void RolePause(bool isPause) { }

    public void Clean()
    {
        if (releaseControllBuff is not null)
        {
            role?.RemoveBuff(releaseControllBuff.id);
            releaseControllBuff = null;
        }
        role = null;
    }
}
