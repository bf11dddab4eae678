using PbGame;

namespace Game;

/// <summary>
/// A skill held by a role, reused through <see cref="SkillManager"/>'s pools. This holds what the
/// set-up needs: the record, the owner and the release count; releasing, cooldowns and what a skill
/// fires come with the skill system.
/// </summary>
public sealed partial class Skill
{
    public readonly int id;
    public CfgNewSkill cfg;
    public RoleBase? role;

    /// <summary>Releases left before the skill stops (0 = unlimited, as configured).</summary>
    public int releaseNum;

    public Skill(int id)
    {
        this.id = id;
        cfg = ConfigManager.Current.cfgSkill.GetCfg(id);
    }

    /// <summary>Takes an idle skill of that id from the pool, or makes one, and binds it to the role.</summary>
    public static Skill CreateSkill(int id, RoleBase role)
    {
        var skill = SkillManager.Instance?.GetPool(id) ?? new Skill(id);
        skill.Init(role);
        return skill;
    }

    public void Init(RoleBase owner)
    {
        role = owner;
        releaseNum = cfg.ReleaseNum;
    }

    /// <summary>One release now; the count goes down by one.</summary>
    public void Release() => releaseNum--;

    public void Clean() => role = null;
}
