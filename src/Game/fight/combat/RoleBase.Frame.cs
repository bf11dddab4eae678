using System.Numerics;
using Engine;

namespace Game;

// The frame step, pause, base damage, death and retirement.
public partial class RoleBase
{
    /// <summary>True while the running fight is paused or the role itself is.</summary>
    public bool IsPause
    {
        get
        {
            var fight = Fight.Instance;
            return (IsAlive(fight) && fight!.pauseFight) || isPause;
        }
        set
        {
            isPause = value;
            if (ColliderHit is not null) ColliderHit.Enabled = !value;
            if (value && RigidBody is not null) RigidBody.Velocity = Vector2.Zero;
            foreach (var skill in skillDic.Values) skill.RolePause(value);
        }
    }

    protected override void Update() => FrameStep();

    /// <summary>One frame of the role: animation, move action, skills, buffs, quality buffs, weapon root.</summary>
    [LuaHidden]
    public void FrameStep()
    {
        UpdateAnim();
        UpdateMoveAction();
        if (multiHero is null || !multiHero.isMultiOtherHero) UpdateSkill();
        UpdateBuffs();
        UpdateEquipQualityBuffs();
        UpdateWeaponRootCircle();
    }

    // The buff pass keeps running while the hero's level-up offer holds it paused, and ends at a death.
    private void UpdateBuffs()
    {
        if (IsPause && !(this is Hero hero && hero.FightLevelUpgrading)) return;
        if (buffDic.Count == 0) return;
        var list = buffValueList;
        list.Clear();
        foreach (var buff in buffDic.Values) list.Add(buff);
        for (int i = 0; i < list.Count; i++)
        {
            var buff = list[i];
            // One that an earlier buff of this pass removed is back in its pool: skip it.
            if (!buffDic.TryGetValue(buff.id, out var held) || !ReferenceEquals(held, buff)) continue;
            buff.Update();
            if (isDead) break;
        }
        list.Clear();
    }

    private void UpdateEquipQualityBuffs()
    {
        if (IsPause || equipQualityBuffDic.Count == 0) return;
        // A buff may add stacks and a death clears the map: walk snapshots of the stacks and of each stack.
        var stacks = equipQualityStackList;
        stacks.Clear();
        foreach (var stack in equipQualityBuffDic.Values) stacks.Add(stack);
        var copy = equipQualityBuffValueList;
        for (int s = 0; s < stacks.Count && !isDead; s++)
        {
            var stack = stacks[s];
            copy.Clear();
            copy.AddRange(stack);
            for (int i = 0; i < copy.Count; i++)
            {
                var buff = copy[i];
                if (!stack.Contains(buff)) continue;
                buff.Update();
                if (isDead) break;
            }
        }
        copy.Clear();
        stacks.Clear();
    }

    /// <summary>Base damage: defence first, at least 1 per hit; death at 0 hit points.</summary>
    public virtual void BeHit(int damage, bool isCrit, Vector3 hitWorldPos)
    {
        if (isDead) return;
        HP = Math.Min(MaxHP, HP - Dealt(damage));
        if (HP <= 0) Dead();
    }

    /// <summary>The hit points a hit of <paramref name="damage"/> takes after defence: at least 1.</summary>
    protected int Dealt(int damage)
    {
        int dealt = ToInt(AttackDecParam * ((float)damage - BaseDefend));
        return dealt <= 1 ? 1 : dealt;
    }

    /// <summary>Base death: colliders off, paused, every buff and quality buff gone; skills stay, paused.</summary>
    public virtual void Dead()
    {
        EndBeatBackAnim();
        if (CollidersRoot is not null) CollidersRoot.SetActive(false);
        isDead = true;
        IsPause = true;
        RemoveAllBuffs();
    }

    /// <summary>
    /// Removes every ordinary buff and every equipment quality stack with their effect objects, so
    /// that a role retired without dying goes back to its pool clean. The retirements call it.
    /// </summary>
    [LuaHidden]
    public virtual void Clean() => RemoveAllBuffs();
}
