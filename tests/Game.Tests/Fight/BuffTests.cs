/*
 * Runs buffs on roles in a small headless scene and compares the role's factors and hit points
 * before, during and after. Each test registers a buff's settings under an id with scene.Buff,
 * gives that id to a role, moves time on by frames or seconds, and checks the result. Plain buffs
 * go in through AddBuff and work by themselves at the start, on each interval step and at the end.
 * Equipment buffs go in through AddEquipQualityBuff, and the tests then call their DoBuff and
 * CancelBuff operations directly, in place of the hits and kills of a real fight. Ended buffs
 * return to a pool, which some tests count.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>Buffs: every active kind at its start, one interval step and its end; timing; the event operations.</summary>
[Collection("World")]
public sealed class BuffTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// scene and disposes it afterwards.
    /// </summary>
    private readonly RoleScene scene = new();

    public void Dispose() => scene.Dispose();

    // What a buff changed on a role, against the role as it was: factors, hit points, stun, and the hero's magnet and controls.
    private static string Changes(RoleBase r, Dictionary<string, float> before)
    {
        var now = Read(r);
        var sb = new StringBuilder();
        // The names come out in the order Read adds them, and the expected strings rely on it:
        // "MaxHp+0.5 HP+100", not the other way round.
        foreach (var (name, value) in now)
        {
            float d = value - before[name];
            // Float noise from adding and taking back a factor is not a change.
            if (MathF.Abs(d) < 1e-4f) continue;
            if (sb.Length > 0) sb.Append(' ');
            // Negative numbers bring their own sign, so a plus is added for positive ones alone.
            // Three decimals turn 0.20000005 into "0.2", and the invariant culture keeps the
            // decimal point on any machine.
            sb.Append(name).Append(d > 0 ? "+" : "").Append(d.ToString("0.###", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static Dictionary<string, float> Read(RoleBase r)
    {
        // Changes looks up each name in the earlier reading, so both readings must come from the
        // same role; a missing name would throw.
        var d = new Dictionary<string, float>
        {
            ["Attack"] = r.AttackParam,
            ["MaxHp"] = r.MaxHpParam,
            ["Move"] = r.MoveSpeedParam,
            ["AttackInterval"] = r.AttackIntervalParam,
            ["AttackDec"] = r.AttackDecParam,
            ["Crit"] = r.CritRatioParam,
            ["BulletSpeed"] = r.BulletSpeedParam,
            ["BulletScale"] = r.BulletScaleParam,
            ["AoeDuration"] = r.AoeDurationParam,
            ["AoeScale"] = r.AoeScaleParam,
            ["Exp"] = r.ExpParam,
            ["HP"] = r.HP,
            ["Stun"] = r.HasState(RoleBase.ESate.Stun) ? 1 : 0,
        };
        if (r is Hero h)
        {
            d["Magnet"] = h.MagnetRadiusRatio;
            d["Opposite"] = h.operationOpposite ? 1 : 0;
        }
        return d;
    }

    // kind, V, hit points in percent, kills at the start, kills before the interval step, on a hero,
    // what the start changed, what the start and one interval step changed together.
    public static TheoryData<EBuff, float, int, int, int, bool, string, string> Kinds => new()
    {
        { EBuff.AttackRatio, 0.2f, 100, 0, 0, false, "Attack+0.2", "Attack+0.2" },
        { EBuff.CureHpRatio, 0.1f, 50, 0, 0, false, "", "HP+20" },
        { EBuff.CureHpRatio, 0.001f, 50, 0, 0, false, "", "HP+1" },              // below 1 HP still heals 1
        { EBuff.AoeDurationRatio, 0.3f, 100, 0, 0, false, "AoeDuration+0.3", "AoeDuration+0.3" },
        { EBuff.BulletSpeedRatio, -0.4f, 100, 0, 0, false, "BulletSpeed-0.4", "BulletSpeed-0.4" },
        { EBuff.MaxHpRatio, 0.5f, 100, 0, 0, false, "MaxHp+0.5 HP+100", "MaxHp+0.5 HP+100" },
        { EBuff.ScaleRatio, 0.25f, 100, 0, 0, false, "BulletScale+0.25 AoeScale+0.25", "BulletScale+0.25 AoeScale+0.25" },
        { EBuff.MagnetRatio, 0.5f, 100, 0, 0, true, "Magnet+0.5", "Magnet+0.5" },
        { EBuff.AttackIntervalRatio, -0.2f, 100, 0, 0, false, "AttackInterval-0.2", "AttackInterval-0.2" },
        { EBuff.MoveSpeedRatio, -0.9f, 100, 0, 0, false, "Move-0.8", "Move-0.8" },   // read at its floor of 0.2
        { EBuff.AttackDecRatio, -0.3f, 100, 0, 0, false, "AttackDec-0.3", "AttackDec-0.3" },
        { EBuff.ExpRatio, 0.5f, 100, 0, 0, false, "Exp+0.5", "Exp+0.5" },
        { EBuff.CureHp, 0.2f, 50, 0, 0, false, "HP+40", "HP+40" },
        { EBuff.OperationOpposite, 0, 100, 0, 0, true, "Opposite+1", "Opposite+1" },
        { EBuff.Stun, 0, 100, 0, 0, false, "Stun+1", "Stun+1" },
        { EBuff.Poison, 0.1f, 100, 0, 0, false, "", "HP-20" },
        { EBuff.SupplyMagnet, 0.1f, 100, 0, 0, true, "Magnet+50", "Magnet+50" },
        { EBuff.AoeScaleRatio, 0.4f, 100, 0, 0, false, "AoeScale+0.4", "AoeScale+0.4" },
        { EBuff.CritRatio, 0.15f, 100, 0, 0, false, "Crit+0.15", "Crit+0.15" },
        { EBuff.AttackRatio2, 0.3f, 90, 0, 0, false, "", "Attack+0.3" },
        { EBuff.AttackRatio2, 0.3f, 70, 0, 0, false, "", "" },
        { EBuff.AttackDecRatio2, -0.2f, 40, 0, 0, false, "", "AttackDec-0.2" },
        { EBuff.MoveSpeedRatio2, 0.2f, 60, 0, 0, false, "", "Move+0.2" },
        { EBuff.AttackIntervalRatio2, -0.05f, 100, 0, 450, false, "", "AttackInterval-0.1" },
        { EBuff.AttackRatio3, 0.1f, 100, 0, 650, false, "", "Attack+0.3" },
        { EBuff.CureHp3, 0.1f, 50, 200, 400, false, "", "HP+20" },
        { EBuff.CureHp3, 0.001f, 50, 200, 400, false, "", "" },                  // below 1 HP heals nothing
        { EBuff.MoveSpeedRatio3, 0.3f, 100, 0, 200, false, "", "Move+0.3" },
        { EBuff.CureHpRatio2, 0.1f, 50, 0, 0, false, "", "" },                   // not armed by a kill
        { EBuff.BulletScaleRatio, 0.5f, 100, 0, 0, false, "BulletScale+0.5", "BulletScale+0.5" },
        { EBuff.AttackRatio7, 0, 15, 0, 0, false, "", "Attack+0.4" },            // p clamped to 20
        { EBuff.AttackRatio7, 0, 40, 0, 0, false, "", "Attack+0.2" },
        { EBuff.CritRatio2, 0, 15, 0, 0, false, "", "Crit+0.2" },
        { EBuff.CritRatio2, 0, 45, 0, 0, false, "", "Crit+0.07" },
        { EBuff.MoveSpeedRatio5, 0.1f, 100, 2600, 2600, false, "Move+0.5", "Move+0.5" },   // 5 steps at once
        { EBuff.MoveSpeedRatio5, 0.1f, 100, 600, 1100, false, "Move+0.1", "Move+0.2" },
        { EBuff.MoveSpeedRatio6, 0.05f, 100, 2999, 3000, false, "Move+0.45", "Move+0.5" }, // 9 steps, then the cap of 10
    };

    /// <summary>
    /// Takes one row of Kinds through the whole life of a buff. Both expected strings are measured
    /// against the same reading from before the start, so the second is a total and not a further
    /// change: MoveSpeedRatio5 gives +0.1 at 600 kills and stands at +0.2 after the step at 1100.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindStartsStepsAndEndsWithEveryFactorBackAtItsBase(EBuff kind, float v, int hpPercent, int killsAtStart,
        int killsAtStep, bool onHero, string afterStart, string afterStep)
    {
        scene.Buff(300, kind, v, interval: 1f);
        var role = onHero ? scene.Role<Hero>("Hero") : scene.Role("Enemy");
        role.InitData(3, 200, 20, 0, 0, 100);
        // Set before the reading, so the wound itself does not count as a change. With 200 hit
        // points, 15 percent gives 30, and a heal of 0.1 shows as HP+20.
        role.HP = 200 * hpPercent / 100;
        var start = Read(role);
        // Must be in place before AddBuff, since some kinds read the kill count at once:
        // MoveSpeedRatio5 with 2600 kills starts at +0.5.
        scene.Fight.KillEnemyNum = killsAtStart;

        role.AddBuff(300);
        Assert.Equal(afterStart, Changes(role, start));

        scene.Fight.KillEnemyNum = killsAtStep;
        // Cuts the wait to less than a frame, so the single frame below runs one interval step.
        // The registered interval of 1 s keeps a second one from falling in.
        role.buffDic[300].Interval = 1e-6f;
        scene.Step();
        Assert.Equal(afterStep, Changes(role, start));

        role.RemoveBuff(300);
        var end = Read(role);
        foreach (var (name, value) in start)
        {
            // Healing and damage outlast the buff; every other value has to return.
            if (name == "HP") continue;
            Assert.True(MathF.Abs(end[name] - value) < 1e-6f, $"{name} is {end[name]} after the end, {value} before the start");
        }
        // One buff in the pool shows that the end handed it back exactly once.
        Assert.Equal(1, scene.Buffs.PoolCount(300));
    }

    /// <summary>
    /// The first row also shows that the end does not take back the 50 points given at the start:
    /// that would leave 50 of 100. The lowered maximum just caps what is there.
    /// </summary>
    [Theory]
    [InlineData(EBuff.MaxHpRatio, 0.5f, 100)]    // back to 100 of 100
    [InlineData(EBuff.MaxHpRatio, 0.5f, 150)]    // healed past the old maximum, clamped to it
    public void AMaxHpBuffsEndClampsTheHitPointsToTheLoweredMaximum(EBuff kind, float v, int hpBeforeEnd)
    {
        scene.Buff(301, kind, v);
        var role = scene.Role();
        role.InitData(3, 100, 20, 0, 0, 100);
        role.AddBuff(301);
        // The start raises the hit points along with the maximum: 100 * 1.5 = 150 for both.
        Assert.Equal((150, 150), (role.MaxHP, role.HP));
        role.HP = hpBeforeEnd;

        role.RemoveBuff(301);

        Assert.Equal((100, 100), (role.MaxHP, role.HP));
    }

    /// <summary>
    /// 300 * 0.1 = 30, while 300 * 0.001 = 0.3 is raised to 1. The check comes after both the start
    /// and the end, so the gold must be paid once over the buff's whole life.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 30)]
    [InlineData(0.001f, 1)]   // at least 1
    public void AGoldBuffAddsItsShareOfTheBossGoldToTheFightsReward(float v, int gold)
    {
        scene.Buff(303, EBuff.AddGold, v);
        scene.Fight.fightData = new PbGame.Fight { RewardGold = 5 };
        scene.Fight.cfg = new CfgNewLevels { BossDropGold = 300 };
        var hero = scene.Role<Hero>("Hero");

        hero.AddBuff(303);
        hero.RemoveBuff(303);

        Assert.Equal(5 + gold, scene.Fight.fightData.RewardGold);
    }

    [Fact]
    public void AHalfSecondIntervalStepsOnTimeAndTheBuffEndsWithItsDuration()
    {
        scene.Buff(302, EBuff.CureHpRatio, 0.01f, duration: 1.5f, interval: 0.5f);
        var role = scene.Role();
        role.InitData(3, 1000, 20, 0, 0, 100);
        role.HP = 100;
        role.AddBuff(302);

        // At 60 frames a second the steps fall near frames 30, 60 and 90, each healing 1000 * 0.01
        // = 10. The checks stand at frames 28, 32, 88 and 92, two frames to either side, so
        // rounding in the timer cannot upset them.
        scene.Step(28);
        Assert.Equal(100, role.HP);
        scene.Step(4);
        Assert.Equal(110, role.HP);
        scene.Step(56);
        Assert.True(role.HasBuff(302));
        // The last interval step and the end fall in the same frame: the step still runs.
        scene.Step(4);
        Assert.Equal(130, role.HP);
        Assert.False(role.HasBuff(302));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    [InlineData(0f)]     // no interval steps at all: the times still run out
    public void GodModeLastsTenSecondsAndCoolsDownWhateverTheInterval(float interval)
    {
        scene.Buff(851, EBuff.God, 0, interval: interval);
        scene.Buff(853, EBuff.AttackRatio, 0.5f);
        var hero = scene.Role<Hero>("Hero");
        hero.InitData(3, 100, 20, 0, 0, 100);
        hero.AddEquipQualityBuff(851);
        var god = hero.GetEquipQualityBuff(851)!;

        // The test never lowers the hero's hit points, so the start hangs on the value passed in:
        // 0.2 is too high, 0.05 is low enough.
        Assert.False(god.DoBuff_God(0.2f));
        Assert.False(god.HasBuff_God());
        Assert.True(god.DoBuff_God(0.05f));
        Assert.True(god.HasBuff_God());

        // The two checks enclose the ten seconds: still on at 9.8 s, over by 10.8 s.
        scene.Run(9.8f);
        Assert.True(god.HasBuff_God());
        // Each interval step drops its overshoot, so a step can take a frame more than its length.
        scene.Run(1f);
        Assert.False(god.HasBuff_God());
        // In its cool-down it does not start again.
        Assert.False(god.DoBuff_God(0.01f));
        scene.Run(130f);
        Assert.True(god.DoBuff_God(0.01f));
    }

    [Fact]
    public void GodModeRestoresHitPointsOnceWithItsCompanionBuffAndReportsIt()
    {
        scene.Buff(851, EBuff.God, 0, interval: 1f);
        scene.Buff(853, EBuff.Equip1DecCd, 0.5f);
        var hero = scene.Role<Hero>("Hero");
        hero.InitData(3, 100, 20, 0, 0, 100);
        hero.AddEquipQualityBuff(851);
        // The companion has to be on the hero before god mode starts, because the start uses it
        // up.
        hero.AddEquipQualityBuff(853);
        hero.HP = 5;

        Assert.True(hero.GetEquipQualityBuff(851)!.DoBuff_God(0.01f));

        // Half of 100, from the companion's 0.5. The points are raised to that value, not added to
        // the 5 left, which would give 55.
        Assert.Equal(50, hero.HP);
        Assert.False(hero.HasEquipQualityBuff(853));
    }

    [Fact]
    public void TheShieldOfKind66ShowsForTwoSecondsThenWaitsOutItsCoolDown()
    {
        // The effect is loaded from a path built on the buff's id, so the prefab must exist before
        // the buff is added.
        scene.Write("Assets/RawResources/Fight/FightBuff/Buff866/Buff866.prefab", """{ "name": "Buff866" }""");
        scene.Buff(866, EBuff.Shield4, 0, interval: 0.5f, showEffect: true);
        var hero = scene.Role<Hero>("Hero");
        hero.AddEquipQualityBuff(866);
        var shield = hero.GetEquipQualityBuff(866)!;
        Assert.False(shield.IsEffectShown);

        shield.DoBuff_Shield4();
        Assert.True(shield.IsEffectShown);
        // Encloses the two seconds: visible at 1.8 s, gone by 2.3 s.
        scene.Run(1.8f);
        Assert.True(shield.IsEffectShown);
        scene.Run(0.5f);
        Assert.False(shield.IsEffectShown);

        // Hits during the cool-down bring nothing back.
        shield.DoBuff_Shield4();
        Assert.False(shield.IsEffectShown);
    }

    [Theory]
    [InlineData(EBuff.Shield)]
    [InlineData(EBuff.Shield2)]
    [InlineData(EBuff.Shield3)]
    [InlineData(EBuff.Shield4)]
    [InlineData(EBuff.AttackRatio)]
    public void ShieldKindsStartWithTheirEffectHiddenEvenFromAnActivePool(EBuff kind)
    {
        scene.Write("Assets/RawResources/Fight/FightBuff/Buff310/Buff310.prefab", """{ "name": "Buff310" }""");
        scene.Buff(310, kind, 0, showEffect: true);
        var role = scene.Role();
        role.AddBuff(310);
        var effect = role.buffDic[310].effectGo!;
        role.RemoveBuff(310);
        // Switches the pooled effect on by hand, so the next AddBuff receives an active object and
        // a shield has to hide it itself.
        effect.SetActive(true);

        role.AddBuff(310);

        // Proves the pool handed out the same object; with a new one the test would say nothing
        // about reuse.
        Assert.Same(effect, role.buffDic[310].effectGo);
        // AttackRatio is the counter-example: an ordinary kind shows its effect from the start.
        Assert.Equal(kind == EBuff.AttackRatio, effect.ActiveSelf);
        Assert.Same(role.Transform, effect.Transform.Parent);
    }

    [Fact]
    public void KillPerksComeWithKillsAndGoWithTheNextHit()
    {
        scene.Buff(836, EBuff.AttackRatio4, 0.3f);
        scene.Buff(838, EBuff.CureHpRatio2, 0.1f, interval: 0.5f);
        scene.Buff(840, EBuff.MoveSpeedRatio4, 0.2f);
        scene.Buff(821, EBuff.Equip22AddAttack, 0.5f, interval: 1f);
        var hero = scene.Role<Hero>("Hero");
        hero.InitData(3, 100, 20, 0, 0, 100);
        foreach (var id in new[] { 836, 838, 840, 821 }) hero.AddEquipQualityBuff(id);
        Buff B(int id) => hero.GetEquipQualityBuff(id)!;
        hero.HP = 50;

        B(836).DoBuff_AttackRatio4();
        // A second kill does not stack the bonus: attack stays at 1.3 and does not reach 1.6.
        B(836).DoBuff_AttackRatio4();
        B(840).DoBuff_MoveSpeedRatio4();
        B(838).DoBuff_CureHpRatio2();
        // The wrong kind does nothing.
        B(836).DoBuff_MoveSpeedRatio4();
        Assert.Equal((1.3f, 1.2f), (hero.AttackParam, hero.MoveSpeedParam));
        // Just past one interval of 0.5 s, so a single heal of 100 * 0.1 lifts 50 to 60.
        scene.Run(0.55f);
        Assert.Equal(60, hero.HP);

        B(836).CancelBuff_AttackRatio4();
        B(840).CancelBuff_MoveSpeedRatio4();
        B(838).CancelBuff_CureHpRatio2();
        // Brings the time to 1.05 s, past the point where a second heal would have come had the
        // cancel not stopped it.
        scene.Run(0.5f);
        Assert.Equal((1f, 1f, 60), (hero.AttackParam, hero.MoveSpeedParam, hero.HP));

        // Kind 31: the bonus lasts one interval, and the 33 s cool-down holds the next one back.
        B(821).DoEquip22AddAttack();
        Assert.Equal(1.5f, hero.AttackParam);
        B(821).DoEquip22AddAttack();
        Assert.Equal(1.5f, hero.AttackParam);
        scene.Run(1.05f);
        Assert.Equal(1f, hero.AttackParam);
        B(821).DoEquip22AddAttack();
        Assert.Equal(1f, hero.AttackParam);
        scene.Run(33f);
        B(821).DoEquip22AddAttack();
        Assert.Equal(1.5f, hero.AttackParam);
        // Removing the buff while its bonus runs must take the bonus back too.
        hero.RemoveEquipQualityBuffList(821);
        Assert.Equal(1f, hero.AttackParam);
    }

    [Fact]
    public void AKnockBackBuffSkipsBossesAndEnemiesStillWaitingAndPushesTheOthers()
    {
        scene.Buff(845, EBuff.Equip201BeatBack, 100f);
        // The mark a pushed enemy carries for one second; while it lasts, further pushes are
        // refused.
        scene.Buff(846, EBuff.Equip201BeatBackTag, 0, duration: 1f);
        var hero = scene.Role<Hero>("Hero");
        hero.AddEquipQualityBuff(845);
        var push = hero.GetEquipQualityBuff(845)!;
        var monster = scene.Role<Enemy>("Monster");
        var boss = scene.Role<Enemy>("Boss");
        boss.cfg = new CfgNewEnemy { Type = EEnemyType.Boss };

        // The boss gets neither the mark nor a push animation, so it is turned away before
        // anything starts.
        push.DoBuff_Equip201BeatBack(boss, Vector2.UnitX);
        Assert.False(boss.HasEquipQualityBuff(846));
        Assert.Null(boss.beatBackAnim);

        push.DoBuff_Equip201BeatBack(monster, Vector2.UnitX);
        Assert.True(monster.HasEquipQualityBuff(846));
        Assert.False(monster.enableMoveAction);
        scene.Run(0.2f);
        // One world unit along x, turned by at most 45 degrees.
        var p = monster.Transform.Position;
        // A full 45 degree turn leaves cos 45 = 0.707 along x and as much along y; no turn leaves
        // 1 and 0. The bounds add a little room for rounding.
        Assert.InRange(p.X, 0.70f, 1.01f);
        Assert.InRange(MathF.Abs(p.Y), 0f, 0.71f);

        // While 846 lasts the same enemy is left alone.
        var stay = monster.Transform.Position;
        push.DoBuff_Equip201BeatBack(monster, Vector2.UnitX);
        scene.Run(0.2f);
        Assert.Equal(stay, monster.Transform.Position);
        // 1.4 s since the push, so the one-second mark has run out.
        scene.Run(1f);
        Assert.False(monster.HasEquipQualityBuff(846));
    }

    [Fact]
    public void APooledBuffCleanedAgainIsIgnored()
    {
        scene.Buff(320, EBuff.AttackRatio, 0.2f);
        var role = scene.Role();
        var buff = role.AddBuff(320);
        role.RemoveBuff(320);

        // The buff already lies in the pool. Cleaning it again must not take the 0.2 off a second
        // time, which would leave 0.8, nor pool it twice, which could hand one object to two
        // roles. A warning naming the id is logged instead.
        buff.Clean();

        Assert.Equal(1f, role.AttackParam);
        Assert.Equal(1, scene.Buffs.PoolCount(320));
        Assert.Contains(scene.Messages(LogLevel.Warning), m => m.Contains("320"));
    }
}
