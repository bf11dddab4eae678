/*
 * Exercises RoleBase inside a RoleScene, which supplies the fight, the buff and skill tables and a
 * clock that tests move on with Step or Run. A typical test registers its buffs and skills first,
 * then creates a role, changes it, lets time pass and compares what it reads with a value noted
 * earlier. Buffs sit in two separate holders, buffDic for ordinary ones and equipQualityBuffDic
 * for stacking quality ones, and many tests cover both because they follow different rules. Death,
 * Clean and InitData are checked as the steps that take a role out of one life and into the next.
 */
using System.Numerics;
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>The role base: hits, pause, the factors under buffs, death, facing, the weapon root and the knock-back.</summary>
[Collection("World")]
public sealed class RoleBaseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so registered buffs, roles and
    /// elapsed time in this scene do not carry over through this field.
    /// </summary>
    private readonly RoleScene scene = new();

    public void Dispose() => scene.Dispose();

    // A weapon-like skill that only counts its cooldown, and a buff-giving one.
    private void Skills()
    {
        scene.Skill(new CfgNewSkill { Id = 11, Cd = 1f });
        scene.Skill(new CfgNewSkill { Id = 21, Cd = 2f });
    }

    /// <summary>
    /// The loss is (damage - defend) × attackDec, cut to a whole number and raised to at least 1.
    /// With defence 5 and damage 25 it is 20, leaving 80 of 100. Damage 160 against defence 10
    /// takes 150 and leaves -50.
    /// </summary>
    [Theory]
    [InlineData(5, 1f, 25, 80, false)]
    [InlineData(5, 1f, 5, 99, false)]     // damage equal to the defence still takes 1
    [InlineData(5, 1f, 2, 99, false)]     // and so does damage below it
    [InlineData(0, 0f, 50, 99, false)]    // no damage factor: every hit takes exactly 1
    [InlineData(0, 0.5f, 31, 85, false)]  // 15.5 truncates to 15
    [InlineData(0, 1f, 100, 0, true)]
    [InlineData(10, 1f, 160, -50, true)]  // no lower bound on the hit points
    public void BeHitTakesDefenceFirstAtLeastOneAndDiesAtZero(int defend, float attackDec, int damage, int hpAfter, bool dead)
    {
        var role = scene.Role();
        role.InitData(1, 100, 10, defend, 0, 100);
        // Set after InitData, because InitData starts a new life and puts factors back to their
        // base.
        role.AttackDecParam = attackDec;

        role.BeHit(damage, false, Vector3.Zero);

        Assert.Equal(hpAfter, role.HP);
        Assert.Equal(dead, role.isDead);
        Assert.Equal(!dead, role.CollidersRoot!.ActiveSelf);
        // Death also pauses the role, so IsPause reads true although no test code set it.
        Assert.Equal(dead, role.IsPause);

        // A dead role takes nothing more.
        if (dead)
        {
            // A hit on a dead role has to return early: without that, 1000 more damage would show
            // in HP, which has no lower bound.
            role.BeHit(1000, true, Vector3.Zero);
            Assert.Equal(hpAfter, role.HP);
        }
    }

    [Fact]
    public void HitPointsNeverExceedTheMaximumAndTheClampedFactorsReadAtTheirFloor()
    {
        var role = scene.Role();
        role.HP = 1000;
        Assert.Equal(100, role.HP);

        role.MaxHpParam = -0.5f;
        // A maximum of zero is allowed, and the hit points are then held at 0 as well, so setting
        // 50 below has no effect.
        Assert.Equal(0f, role.MaxHpParam);
        Assert.Equal(0, role.MaxHP);
        role.HP = 50;
        Assert.Equal(0, role.HP);

        role.MoveSpeedParam = 0;
        Assert.Equal(0.2f, role.MoveSpeedParam);
        // The default scene role has a base speed of 1.5, so the floor of 0.2 leaves it moving at
        // 0.3 instead of standing still.
        Assert.Equal(0.2f * 1.5f, role.MoveSpeed, 5);
        role.AttackParam = -1;
        Assert.Equal(0, role.Attack);
    }

    [Fact]
    public void PauseSwitchesTheHitColliderStopsTheBodyAndHoldsSkillsAndBuffs()
    {
        Skills();
        scene.Buff(300, EBuff.AttackRatio, 0.5f, duration: 5);
        var role = scene.Role();
        role.AddSkill(11);
        role.AddBuff(300);
        role.RigidBody!.Velocity = new Vector2(3, 4);
        // One step before the values are noted, so that they come from a skill and a buff that
        // have already been updated.
        scene.Step();
        var skill = role.GetSkill(11)!;
        float cd = skill.cd;
        float left = role.buffDic[300].Duration;

        role.IsPause = true;
        Assert.False(role.ColliderHit!.Enabled);
        Assert.Equal(Vector2.Zero, role.RigidBody.Velocity);
        scene.Run(1);
        Assert.Equal(cd, skill.cd);
        Assert.Equal(left, role.buffDic[300].Duration);

        role.IsPause = false;
        Assert.True(role.ColliderHit.Enabled);
        // Six steps are 0.1 s, short against the 1 s cooldown and the 5 s buff, so both values
        // must have fallen and neither has run out.
        scene.Step(6);
        Assert.True(skill.cd < cd);
        Assert.True(role.buffDic[300].Duration < left);
    }

    [Fact]
    public void TheFightsPauseHoldsTheRoleWithoutTouchingItsCollider()
    {
        Skills();
        var role = scene.Role();
        role.AddSkill(11);
        scene.Step();
        var skill = role.GetSkill(11)!;
        float cd = skill.cd;

        scene.Fight.pauseFight = true;
        // IsPause combines the role's own flag with the fight's pause, while the field isPause
        // holds only the former. The collider follows the role's own flag, which is why it stays
        // enabled here.
        Assert.True(role.IsPause);
        Assert.False(role.isPause);
        Assert.True(role.ColliderHit!.Enabled);
        scene.Run(0.5f);
        Assert.Equal(cd, skill.cd);

        scene.Fight.pauseFight = false;
        Assert.False(role.IsPause);
        scene.Step();
        Assert.True(skill.cd < cd);
    }

    [Fact]
    public void DuringTheLevelUpOfferOrdinaryBuffsRunButQualityBuffsAndSkillsDoNot()
    {
        Skills();
        scene.Buff(301, EBuff.CureHpRatio, 0.1f, interval: 0.5f);
        scene.Buff(801, EBuff.CureHpRatio, 0.1f, interval: 0.5f);
        var hero = scene.Role<Hero>("Hero");
        hero.AddSkill(11);
        hero.AddBuff(301);
        hero.AddEquipQualityBuff(801);
        scene.Step();
        var skill = hero.GetSkill(11)!;
        float cd = skill.cd;
        float interval = hero.GetEquipQualityBuff(801)!.Interval;
        // Lowered after the first step, so that the heals are not hidden by the maximum of 100.
        hero.HP = 10;

        // The upgrade flag makes the difference: with IsPause alone, ordinary buffs stand still
        // too, as the pause test shows.
        hero.FightLevelUpgrading = true;
        hero.IsPause = true;
        // Two intervals of 0.5 s fit into 1.05 s, with a little slack for rounding and the third
        // still far off. Each heals 0.1 × 100, so 10 becomes 30.
        scene.Run(1.05f);

        Assert.Equal(30, hero.HP); // two interval heals of 10, from the ordinary buff only
        Assert.Equal(interval, hero.GetEquipQualityBuff(801)!.Interval);
        Assert.Equal(cd, skill.cd);
    }

    /// <summary>
    /// Rows for the theory below: the kind of buff, the name that Factor and Floor look up, the
    /// stacked values and the value without buffs. Crit starts from 0 and the other factors from 1.
    /// A new row needs its name in Factor, and in Floor too if reading it is clamped.
    /// </summary>
    public static TheoryData<EBuff, string, float[], float> Factors => new()
    {
        // Kind, factor, the values of three stacked buffs (taken past the clamp), the base.
        { EBuff.MoveSpeedRatio, "MoveSpeed", [-0.9f, -0.5f, 0.3f], 1f },
        { EBuff.AttackRatio, "Attack", [-0.7f, -0.6f, 0.25f], 1f },
        { EBuff.MaxHpRatio, "MaxHp", [-0.8f, -0.5f, 0.1f], 1f },
        { EBuff.AttackIntervalRatio, "AttackInterval", [-0.3f, -0.15f, 0.7f], 1f },
        { EBuff.AttackDecRatio, "AttackDec", [-0.9f, -0.9f, 0.35f], 1f },
        { EBuff.CritRatio, "Crit", [0.1f, 0.2f, -0.05f], 0f },
        { EBuff.BulletSpeedRatio, "BulletSpeed", [0.3f, 0.1f, -0.7f], 1f },
        { EBuff.AoeScaleRatio, "AoeScale", [0.15f, 0.15f, -0.45f], 1f },
        { EBuff.ExpRatio, "Exp", [0.33f, 0.1f, 0.07f], 1f },
    };

    private static float Factor(RoleBase r, string name) => name switch
    {
        "MoveSpeed" => r.MoveSpeedParam,
        "Attack" => r.AttackParam,
        "MaxHp" => r.MaxHpParam,
        "AttackInterval" => r.AttackIntervalParam,
        "AttackDec" => r.AttackDecParam,
        "Crit" => r.CritRatioParam,
        "BulletSpeed" => r.BulletSpeedParam,
        "AoeScale" => r.AoeScaleParam,
        "Exp" => r.ExpParam,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// The lowest value a factor may read. Negative infinity stands for no floor, since MathF.Max
    /// then returns the sum unchanged.
    /// </summary>
    private static float Floor(string name) => name switch
    {
        "MoveSpeed" => 0.2f,
        "Attack" or "MaxHp" => 0f,
        _ => float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(Factors))]
    public void BuffsStackedPastTheClampsLeaveEachFactorAtItsBaseWhenTheyEnd(EBuff kind, string factor, float[] values, float baseValue)
    {
        for (int i = 0; i < values.Length; i++) scene.Buff(400 + i, kind, values[i]);
        // One more copy of the first, as a quality buff: the stacks take part too.
        scene.Buff(900, kind, values[0]);
        var role = scene.Role();

        float sum = baseValue;
        for (int i = 0; i < values.Length; i++)
        {
            role.AddBuff(400 + i);
            sum += values[i];
            // Only the reading is clamped while the sum runs on below it. MoveSpeed goes 0.1,
            // -0.4, -0.1 and reads 0.2 each time. A role that stored the clamped value would
            // return to a wrong base once the buffs end.
            Assert.Equal(MathF.Max(Floor(factor), sum), Factor(role, factor), 5);
        }
        role.AddEquipQualityBuff(900);
        role.AddEquipQualityBuff(900);

        // Ended out of order, while the sum is still under the clamp.
        role.RemoveBuff(401);
        // Takes away one of the two copies; RemoveEquipQualityBuffList further down clears what is
        // left.
        role.RemoveEquipQualityBuff(900);
        role.RemoveBuff(400);
        role.RemoveEquipQualityBuffList(900);
        role.RemoveBuff(402);

        // Compared without a tolerance on purpose: adding and subtracting floats in a different
        // order can leave a tiny remainder, and a factor that kept one would fail here.
        Assert.Equal(baseValue, Factor(role, factor));
        Assert.Equal(100, role.MaxHP);
    }

    [Fact]
    public void ARefreshedBuffCountsOnceAndQualityCopiesStack()
    {
        scene.Buff(500, EBuff.AttackRatio, 0.2f);
        var role = scene.Role();

        role.AddBuff(500);
        role.AddBuff(500);
        // Adding the same ordinary buff twice refreshes it, so the factor is 1.2 and not 1.4.
        Assert.Equal(1.2f, role.AttackParam, 5);

        role.AddEquipQualityBuff(500);
        role.AddEquipQualityBuff(500);
        Assert.Equal(2, role.GetEquipQualityBuffListCount(500));
        // The two holders add up even under the same id: 1 + 0.2 from the ordinary buff + 2 × 0.2
        // from the quality copies = 1.6.
        Assert.Equal(1.6f, role.AttackParam, 5);

        // GetEquipQualityBuff returns the copy at the front, and removing one takes that same
        // copy, so a different object is returned afterwards.
        var oldest = role.GetEquipQualityBuff(500);
        role.RemoveEquipQualityBuff(500);
        Assert.NotSame(oldest, role.GetEquipQualityBuff(500));
        role.RemoveEquipQualityBuffList(500);
        Assert.False(role.HasEquipQualityBuff(500));
        // Emptying the list keeps its key, so the id is still reported, with a count of 0. An id
        // that was never added gives 0 or null without throwing.
        Assert.Equal(new Dictionary<int, int> { [500] = 0 }, role.GetAllEquipQualityBuffDic());
        Assert.Equal(0, role.GetEquipQualityBuffListCount(77));
        Assert.Null(role.GetEquipQualityBuff(77));
    }

    [Fact]
    public void AMaxHpBuffRaisesAndLowersTheHitPointsWithIt()
    {
        scene.Buff(510, EBuff.MaxHpRatio, 0.5f);
        var role = scene.Role();

        role.AddBuff(510);
        // The current hit points rise together with the maximum: 100 × (1 + 0.5) = 150 for both,
        // so a role at full health stays full.
        Assert.Equal((150, 150), (role.MaxHP, role.HP));
        role.RemoveBuff(510);
        Assert.Equal((100, 100), (role.MaxHP, role.HP));
    }

    [Fact]
    public void StatesAreCounted()
    {
        var role = scene.Role();
        role.AddState(RoleBase.ESate.Stun);
        role.AddState(RoleBase.ESate.Stun);
        role.RemoveState(RoleBase.ESate.Stun);
        Assert.True(role.HasState(RoleBase.ESate.Stun));
        role.RemoveState(RoleBase.ESate.Stun);
        Assert.False(role.HasState(RoleBase.ESate.Stun));
        // One removal more than was added; it must neither throw nor leave the state set.
        role.RemoveState(RoleBase.ESate.Stun);
        Assert.False(role.HasState(RoleBase.ESate.Stun));
    }

    [Fact]
    public void AStunnedRolesSkillsStandStill()
    {
        Skills();
        scene.Buff(600, EBuff.Stun, 0, duration: 0.5f);
        var role = scene.Role();
        role.AddSkill(11);
        scene.Step();
        var skill = role.GetSkill(11)!;
        float cd = skill.cd;

        role.AddBuff(600);
        scene.Run(0.4f);
        Assert.Equal(cd, skill.cd);
        // The stun lasts 0.5 s and ends during this run, at 0.7 s in total, which leaves about 0.2
        // s for the cooldown to move again.
        scene.Run(0.3f);
        Assert.False(role.HasState(RoleBase.ESate.Stun));
        Assert.True(skill.cd < cd);
    }

    [Fact]
    public void ASkillGivenAsItsBuffGivesTheBuffAndNoSkill()
    {
        scene.Buff(201, EBuff.AttackRatio, 0.1f);
        scene.Skill(new CfgNewSkill { Id = 21, BuffId = 201, IsUseBuff = true });
        var role = scene.Role();

        role.AddSkill(21);

        // With IsUseBuff set, the skill only names a buff to grant, and nothing is entered in the
        // skill list for it.
        Assert.False(role.HasSkill(21));
        Assert.True(role.HasBuff(201));
        Assert.Equal(1.1f, role.AttackParam, 5);
    }

    [Fact]
    public void ASkillThatGrantsOrRegrantsSkillsMidPassDoesNotThrow()
    {
        // Skill 51 releases buff 250 every half second; the buff grants skill 41 and takes it back at its end.
        scene.Buff(250, EBuff.Equip12SpeedAoe, 41);
        scene.Skill(new CfgNewSkill { Id = 51, Cd = 0.5f, BuffId = 250 });
        scene.Skill(new CfgNewSkill { Id = 41, Cd = 3f });
        scene.Skill(new CfgNewSkill { Id = 11, Cd = 1f });
        var role = scene.Role();
        role.AddSkill(51);
        role.AddSkill(11);

        // The first step already releases the buff, so skill 41 exists before any cooldown has
        // passed.
        scene.Step();
        Assert.True(role.HasSkill(41));
        var granted = role.GetSkill(41)!;

        // Each re-grant removes skill 41 and adds it again within the pass.
        scene.Run(1.1f);
        Assert.True(role.HasSkill(41));
        // A re-granted skill goes to the end of the list, while the two added at the start keep
        // their order. The list thus changes during the role's own pass over it, which the pass
        // has to withstand.
        Assert.Equal([51, 11, 41], role.GetAllSkillIdList());
        // This object was fetched before the re-grants and must still point at its role after
        // them.
        Assert.Same(role, granted.role);
    }

    [Fact]
    public void DeathKeepsTheSkillsPausedAndDropsEveryBuffWithItsEffect()
    {
        Skills();
        // showEffect loads a prefab by the buff's id, so one has to exist before the buff is
        // added.
        scene.Write("Assets/RawResources/Fight/FightBuff/Buff700/Buff700.prefab", """{ "name": "Buff700" }""");
        scene.Buff(700, EBuff.MoveSpeedRatio, -0.5f, showEffect: true);
        scene.Buff(820, EBuff.AttackRatio, 0.3f);
        var role = scene.Role();
        role.AddSkill(11);
        role.AddSkill(21);
        role.AddBuff(700);
        role.AddEquipQualityBuff(820);
        role.AddEquipQualityBuff(820);
        var effect = role.buffDic[700].effectGo!;
        Assert.Same(role.Transform, effect.Transform.Parent);

        role.Dead();

        Assert.True(role.isDead);
        // Unlike the buffs, the skills outlive death, in the order they were added.
        Assert.Equal([11, 21], role.GetAllSkillIdList());
        Assert.Empty(role.GetAllBuffIdList());
        Assert.Empty(role.equipQualityBuffDic);
        Assert.Equal((1f, 1f), (role.MoveSpeedParam, role.AttackParam));
        Assert.False(effect.ActiveSelf);
        // The effect hung under the role while the buff ran. It moves to the fight's skill root,
        // switched off, so that it waits in the pool apart from the dead role.
        Assert.Same(scene.Fight.heroSkillRootT, effect.Transform.Parent);
        Assert.Equal(1, scene.Buffs.EffectPoolCount(700));
        Assert.False(role.CollidersRoot!.ActiveSelf);

        // Skills stay paused: their cooldowns stand still.
        scene.Step();
        float cd = role.GetSkill(11)!.cd;
        scene.Run(0.5f);
        Assert.Equal(cd, role.GetSkill(11)!.cd);
    }

    [Fact]
    public void ARoleKilledByItsOwnBuffEndsThePassesWithEveryBuffGone()
    {
        // A poison that kills at its first interval, in each holder, with more buffs after it.
        scene.Buff(610, EBuff.Poison, 2f, interval: 0.1f);
        scene.Buff(611, EBuff.CureHpRatio, 0.1f, interval: 0.1f);
        scene.Buff(860, EBuff.Poison, 2f, interval: 0.1f);
        scene.Buff(861, EBuff.CureHpRatio, 0.1f, interval: 0.1f);
        var first = scene.Role("First");
        first.AddBuff(610);
        first.AddBuff(611);
        var second = scene.Role("Second");
        second.AddEquipQualityBuff(860);
        second.AddEquipQualityBuff(861);
        second.AddEquipQualityBuff(861);

        // Long enough for the first interval of 0.1 s to fall due in both roles.
        scene.Run(0.2f);

        foreach (var role in new[] { first, second })
        {
            Assert.True(role.isDead);
            Assert.True(role.HP <= 0);
            Assert.Empty(role.buffDic);
            Assert.Empty(role.equipQualityBuffDic);
        }
    }

    [Fact]
    public void ARoleCleanedWithoutDyingComesBackFromItsPoolClean()
    {
        scene.Write("Assets/RawResources/Fight/FightBuff/Buff1700/Buff1700.prefab", """{ "name": "Buff1700" }""");
        scene.Buff(1700, EBuff.MoveSpeedRatio, -0.9f, showEffect: true);
        scene.Buff(1820, EBuff.AttackRatio, 0.3f);
        var enemy = scene.Role("Enemy");
        enemy.AddBuff(1700);
        enemy.AddEquipQualityBuff(1820);
        var effect = enemy.buffDic[1700].effectGo!;

        // Clean is the way out of the fight without Dead, so it has to return buffs and effects
        // itself before InitData starts the next life.
        enemy.Clean();
        enemy.InitData(8, 50, 5, 0, 0, 100);

        Assert.Empty(enemy.buffDic);
        Assert.Empty(enemy.equipQualityBuffDic);
        Assert.Equal((1f, 1f), (enemy.MoveSpeedParam, enemy.AttackParam));
        Assert.Same(scene.Fight.enemySkillRootT, effect.Transform.Parent);
        Assert.False(effect.ActiveSelf);

        // The pooled buff and its effect object serve the next grant.
        enemy.AddBuff(1700);
        Assert.Same(effect, enemy.buffDic[1700].effectGo);
        Assert.True(effect.ActiveSelf);
    }

    /// <summary>
    /// Angles run counterclockwise from up and are read back between 0 and 360, so right is 270 and
    /// not -90. The flip depends on the sign of x alone: (-1, -1) flips, while (0, -1) does not on
    /// a new role.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0f)]
    [InlineData(-1f, 0f, true, 90f)]
    [InlineData(1f, 0f, false, 270f)]   // -90
    [InlineData(0f, -1f, false, 180f)]
    [InlineData(-1f, -1f, true, 135f)]
    [InlineData(0.5f, -0.5f, false, 225f)] // -135
    public void FacingTurnsTheWeaponRootAndFlipsTheWeapon(float x, float y, bool flipped, float angle)
    {
        var role = scene.Role();
        role.Dir = new Vector2(x, y);

        Assert.Equal(new Vector2(x, y), role.Dir);
        Assert.Equal(flipped, role.isFlipX);
        Assert.Equal(flipped ? -1f : 1f, role.Weapon!.Transform.LocalScale.X);
        Assert.Equal(angle, role.WeaponRoot!.LocalAngle, 3);
    }

    [Fact]
    public void FacingIgnoresZeroAndKeepsTheSideForAnUprightVector()
    {
        var role = scene.Role();
        role.Dir = new Vector2(-1, 0);

        // A zero vector has no angle, so the setter drops it and the last facing stays.
        role.Dir = Vector2.Zero;
        Assert.Equal(new Vector2(-1, 0), role.Dir);

        role.Dir = new Vector2(0, 1);
        // With x at 0 there is no side to choose, so the flip from the earlier left facing is kept
        // while the root still turns to 0.
        Assert.True(role.isFlipX);
        Assert.Equal(0f, role.WeaponRoot!.LocalAngle, 3);

        Assert.Equal(180f, RoleBase.AngleFromUp(new Vector2(0, -1)));
        // Negative zero is a separate case because a two-argument arctangent can return -180 for
        // one sign of zero and 180 for the other. Both must read 180.
        Assert.Equal(180f, RoleBase.AngleFromUp(new Vector2(-0f, -1)));

        var bare = scene.Role("Bare", weaponRoot: false);
        bare.Dir = new Vector2(-1, 0);
        // Without a weapon root the direction is stored, but the flip is left alone.
        Assert.False(bare.isFlipX);
        Assert.Equal(new Vector2(-1, 0), bare.Dir);
    }

    [Fact]
    public void TheWeaponRootSpinsOnceThenFollowsTheFacingAgain()
    {
        var role = scene.Role();
        role.Dir = new Vector2(-1, 0); // 90 degrees
        role.WeaponRootCircleAnim(1f, false);
        role.IsPause = true; // the spin runs while paused

        scene.Run(0.5f);
        // Half a turn from 90 ends at 270 either way round, so the check does not depend on the
        // direction of the spin. Precision 0 compares whole degrees.
        Assert.Equal(270f, role.WeaponRoot!.LocalAngle, 0);
        role.Dir = new Vector2(0, 1);
        // While the spin holds the root, a new facing does not turn it.
        Assert.Equal(270f, role.WeaponRoot.LocalAngle, 0);

        scene.Run(0.55f);
        // The spin ends at the angle it began with, not at the facing set meanwhile. Only the next
        // assignment of Dir turns the root, which is why the same vector is set again below.
        Assert.Equal(90f, role.WeaponRoot.LocalAngle, 3);
        Assert.True(role.controlWeaponRoot);
        role.Dir = new Vector2(0, 1);
        Assert.Equal(0f, role.WeaponRoot.LocalAngle, 3);

        // A looping spin keeps the root.
        role.WeaponRootCircleAnim(0.5f, true);
        // More than two turns of 0.5 s, so a spin that stopped after one would have given the root
        // back.
        scene.Run(1.2f);
        Assert.False(role.controlWeaponRoot);
        Assert.True(role.weaponRootCircleAnimDuration > 0);
        // One of no length does not start.
        var other = scene.Role("Other");
        other.WeaponRootCircleAnim(0f, false);
        Assert.True(other.controlWeaponRoot);
    }

    /// <summary>
    /// The arena lets a role get 3.2 from its centre at (10, 0). A target of (13, 4) is 5 away in
    /// the direction (0.6, 0.8), so it is pulled in to (10 + 1.92, 2.56). The target (11, 1) lies
    /// inside and is kept.
    /// </summary>
    [Theory]
    [InlineData(15f, 0f, 13.2f, 0f)]
    [InlineData(13f, 4f, 11.92f, 2.56f)]
    [InlineData(11f, 1f, 11f, 1f)]
    public void AKnockBackEndsInsideTheBossArena(float tx, float ty, float ex, float ey)
    {
        var bounds = new GameObject("BossBounds");
        // The depth of 0.5 differs from the role's on purpose: if it counted towards the distance,
        // the first row would end near 13.184 and not at 13.2.
        bounds.Transform.Position = new Vector3(10, 0, 0.5f);
        scene.Enemies.bossBounds = bounds;
        var role = scene.Role();
        role.Transform.Position = new Vector3(10, 0, 0);

        role.BeatBackAnim(new Vector3(tx, ty, 0), 0.1f);
        scene.Run(0.2f);

        var p = role.Transform.Position;
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(ey, p.Y, 3);
        Assert.Null(role.beatBackAnim);
    }

    [Fact]
    public void WithoutAnArenaTheKnockBackGoesAllTheWayAndCanBeStopped()
    {
        var role = scene.Role();
        role.BeatBackAnim(new Vector3(5, 0, 0), 0.1f);
        scene.Run(0.2f);
        Assert.Equal(5f, role.Transform.Position.X, 3);

        role.BeatBackAnim(new Vector3(5, 10, 0), 1f);
        // Stopped halfway through 1 s; the range below is wide, so it does not pin down the exact
        // position.
        scene.Run(0.5f);
        role.EndBeatBackAnim();
        float y = role.Transform.Position.Y;
        scene.Run(0.5f);
        // An exact match, as no tween may touch the position once it has been ended.
        Assert.Equal(y, role.Transform.Position.Y);
        Assert.InRange(y, 3f, 7f);
        Assert.Null(role.beatBackAnim);

        // Death ends a running knock-back too.
        role.BeatBackAnim(new Vector3(0, 0, 0), 1f);
        scene.Step();
        role.Dead();
        var at = role.Transform.Position;
        scene.Run(0.5f);
        Assert.Equal(at, role.Transform.Position);
    }

    [Fact]
    public void ManyKnockBacksInOneFrameMakeNoGarbageOnceWarmAndTheLastOneMovesFromWhereTheRoleStood()
    {
        // One frame's hits: every knock-back kills the one before it, so only the last one moves.
        static void Hits(RoleBase role, float x)
        {
            for (int i = 0; i < 17; i++) role.BeatBackAnim(new Vector3(x + i, -i, 0), 0.25f);
        }
        // A role made as the fight makes one, with a knock-back running when the crowded frame comes.
        RoleBase Struck(string name)
        {
            var role = scene.Role(name);
            // Reserves the role's tables in advance, so that their growth is not counted as
            // garbage in the measured hits.
            role.ReserveFightTables();
            role.Transform.Position = new Vector3(1, 2, 0);
            role.BeatBackAnim(new Vector3(-9, 9, 0), 1f);
            // Lets the first knock-back move the role, so the measured one has to start from its
            // present place and not from (1, 2).
            scene.Step(3);
            return role;
        }

        // Warms the code on another role: its tweens are its own.
        Hits(Struck("Warm"), 0);
        var role = Struck("Role");
        var from = role.Transform.Position;
        // Counts bytes allocated on this thread only, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Hits(role, 20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // 0.25 s at 1/60 s: 15 steps along the straight line from where the role stood to the last hit's end.
        var end = new Vector3(36, -16, 0);
        for (int k = 1; k <= 16; k++)
        {
            scene.Step();
            // After three steps this is 0.05 / 0.25 = 0.2 of the way. The cap at 1 serves the
            // sixteenth step, which checks that the role stays at the end.
            var expected = Vector3.Lerp(from, end, MathF.Min(1f, k / 60f / 0.25f));
            var p = role.Transform.Position;
            Assert.Equal(expected.X, p.X, 3);
            Assert.Equal(expected.Y, p.Y, 3);
        }
        Assert.Equal(end, role.Transform.Position);
        Assert.Null(role.beatBackAnim);
    }

    [Fact]
    public void AMoveActionDisabledWithADelayOpensAgainAndOneWithoutStaysShut()
    {
        var role = scene.Role();
        role.InitMoveAction();

        role.EnableMoveAction(false, 0.25f);
        role.EnableMoveAction(false, 0.1f); // a shorter delay does not shorten it
        // Past the shorter delay but not the longer one, so an opening here would mean that the
        // second call had replaced the first.
        scene.Run(0.2f);
        Assert.False(role.enableMoveAction);
        scene.Run(0.1f);
        Assert.True(role.enableMoveAction);

        role.InitMoveAction();
        // A delay of 0 means that no reopening is planned, not that it reopens at once.
        role.EnableMoveAction(false, 0);
        scene.Run(1f);
        Assert.False(role.enableMoveAction);
    }

    [Fact]
    public void InitDataStartsANewLife()
    {
        scene.Buff(520, EBuff.BulletScaleRatio, 0.5f);
        var role = scene.Role();
        // Leaves traces of a former life, a buff, a state, a facing and death, so that each has
        // something to be reset.
        role.AddBuff(520);
        role.AddState(RoleBase.ESate.Stun);
        role.Dir = new Vector2(1, 0);
        role.Dead();

        role.InitData(42, 80, 12, 3, 4, 200);

        Assert.False(role.isDead);
        Assert.False(role.IsPause);
        Assert.True(role.CollidersRoot!.ActiveSelf);
        Assert.True(role.ColliderHit!.Enabled);
        Assert.Equal((42ul, 80, 80, 12, 3, 4), (role.Guid, role.HP, role.MaxHP, role.Attack, role.Defend, role.FoodRecovery));
        // The last argument is the speed in hundredths: 200 gives 2.
        Assert.Equal(2f, role.MoveSpeed);
        Assert.Equal(new Vector2(0, -1), role.Dir);
        Assert.False(role.HasState(RoleBase.ESate.Stun));
        Assert.Equal(1f, role.BulletScaleParam);
    }

    [Fact]
    public void TheHitColliderCallsTriggerEnter()
    {
        var role = scene.Role();
        var other = new GameObject("Bullet").AddComponent<BoxCollider2D>();

        // Calls the physics callback directly, so no real overlap is needed. The logged line holds
        // the role's collider name and then the other object's.
        role.ColliderHit!.GetComponent<ColliderEvent2D>()!.OnTriggerEnter2D(other);
        Assert.Contains("TriggerEnter ColliderHit Bullet", scene.Messages(LogLevel.Info));

        role.CleanCollider(role.ColliderHit);
        // CleanCollider removes the handler but leaves the component in place.
        Assert.Null(role.ColliderHit.GetComponent<ColliderEvent2D>()!.onTriggerEnter);
    }
}
