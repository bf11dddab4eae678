/*
 * Puts one enemy at a time into a running fight and checks its life from creation to its return to
 * the pool. Tests build a FightFixture, start the fight on the copied level, place enemies with
 * Spawn and then step frames, reading state from the enemy and from EnemyManager.Instance. That
 * instance and the fight come from the fixture, so a fixture and a started fight must exist before
 * the first Spawn. Timed rules are checked by stepping to just before and just after the moment,
 * at 60 frames a second. Speeds and distances in the records are in hundredths of a world unit, so
 * a speed of 160 shows up as a velocity of 1.6.
 */
using System.Numerics;
using Engine;
using PbGame;
using static Game.Tests.Fights.EnemyFights;

namespace Game.Tests.Fights;

/// <summary>Enemies on the sample pack: their templates, stats, move actions, recycling, hit enabling, flash and bar.</summary>
[Collection("World")]
public sealed class EnemyTests
{
    /// <summary>
    /// Attribute arguments must be compile-time constants, so the shared prefixes are const and can
    /// be joined inside InlineData.
    /// </summary>
    private const string Folder = "Assets/RawResources/Fight/FightRole/FightRoleEnemy/";
    private const string Events = "Assets/RawResources/Fight/FightRandomEvent/";

    /// <summary>
    /// Only a boss has its variant in the path: Monster 12 with variant 4 gives the plain
    /// Monster12, Boss 16 with variant 5 gives Boss16_Variant5. A random event picks its folder by
    /// id. An unknown event id or an unknown type gives an empty path and does not throw.
    /// </summary>
    [Theory]
    [InlineData(EEnemyType.Monster, 1, 0, Folder + "Monster/Monster1/Monster1")]
    [InlineData(EEnemyType.Monster, 12, 4, Folder + "Monster/Monster12/Monster12")]
    [InlineData(EEnemyType.BigMonster, 3, 0, Folder + "BigMonster/BigMonster3/BigMonster3")]
    [InlineData(EEnemyType.Devil, 1, 0, Folder + "Devil/Devil1/Devil1")]
    [InlineData(EEnemyType.Boss, 16, 5, Folder + "Boss/Boss16/Boss16_Variant5")]
    [InlineData(EEnemyType.Boss, 1, 1, Folder + "Boss/Boss1/Boss1_Variant1")]
    [InlineData(EEnemyType.RandomEvent, 1, 0, Events + "FightRandomEvent_LaserWand/FightRandomEvent_LaserWand")]
    [InlineData(EEnemyType.RandomEvent, 2, 7, Events + "FightRandomEvent_GoldPig/FightRandomEvent_GoldPig")]
    [InlineData(EEnemyType.RandomEvent, 3, 0, Events + "FightRandomEvent_Ufo/FightRandomEvent_Ufo")]
    [InlineData(EEnemyType.RandomEvent, 4, 0, "")]
    [InlineData((EEnemyType)9, 1, 0, "")]
    public void TheTemplatePathOfEachKind(EEnemyType type, int id, int variant, string path)
        => Assert.Equal(path, Enemy.GetEnemyResPath(type, id, variant));

    /// <summary>
    /// Starts from 100 hit points and 10 attack. The ratios multiply first (BigMonster: 100 x 3 =
    /// 300, 10 x 1.5 = 15), a devil has three times the hit points but the same attack, and co-op
    /// adds a factor of 1.2 to both. Boss variant 2 raises 100 and 10 to 150 and 13, and its co-op
    /// attack is expected as 15, although 13 x 1.2 is 15.6.
    /// </summary>
    [Theory]
    [InlineData(EEnemyType.Monster, 1, 0, 1f, 1f, false, 100, 10)]
    [InlineData(EEnemyType.Monster, 1, 0, 1f, 1f, true, 120, 12)]
    [InlineData(EEnemyType.BigMonster, 1, 0, 3f, 1.5f, false, 300, 15)]
    [InlineData(EEnemyType.Devil, 1, 0, 1f, 1f, false, 300, 10)]
    [InlineData(EEnemyType.Devil, 1, 0, 1f, 1f, true, 360, 12)]
    [InlineData(EEnemyType.Boss, 1, 1, 40f, 3f, false, 4000, 30)]
    [InlineData(EEnemyType.Boss, 1, 2, 1f, 1f, false, 150, 13)]
    [InlineData(EEnemyType.Boss, 1, 2, 1f, 1f, true, 180, 15)]
    public void StatsScaleByRatiosCoopDevilAndBossVariant(EEnemyType type, int id, int variant, float hpRatio, float attackRatio,
        bool coop, int hp, int attack)
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx);
        // Must be set before Spawn, because the stats are worked out while the enemy is created.
        if (coop) fight.fightData!.FightType = EFightType.Multiple;

        var e = Spawn(fight, type, id, 1, 1, variant, 100, 10, hpRatio, attackRatio);

        Assert.Equal((hp, hp, attack), (e.MaxHP, e.HP, e.Attack));
        Assert.Equal((type, id), (e.cfg.Type, e.cfg.Id));
        Assert.True(Registered(e));
    }

    [Fact]
    public void AMissingBossVariantFailsBeforeAnythingIsTakenOrMade()
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx);
        // Spawn has already taken a guid when CreateEnemy throws, so the checks below look at
        // registered enemies and objects, not at the guid counter.
        var ex = Assert.Throws<InvalidOperationException>(() => Spawn(fight, EEnemyType.Boss, 1, 1, 1, variant: 9));
        Assert.Contains("变体 9", ex.Message);
        Assert.Equal(0, EnemyManager.Instance!.EnemyCount);
        // Inactive children are included, so a half-made enemy that was merely hidden would also
        // fail the test.
        Assert.Empty(fight.enemyRootT!.GameObject.GetComponentsInChildren<Enemy>(includeInactive: true));
    }

    [Fact]
    public void AnEquipmentLevelDrawsTheIdFromOneToTheConfiguredOne()
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx);
        fight.fightData!.LevelsType = ELevelsType.Equip;
        var seen = new HashSet<int>();
        // Each round draws afresh. With even odds, 30 draws would miss one of the two ids about
        // twice in 2^30 runs.
        for (int i = 0; i < 30; i++)
        {
            var e = Spawn(fight, EEnemyType.Monster, 2, 1, 1);
            seen.Add(e.id);
            // The record, the move action and the template follow the drawn id.
            Assert.Equal(e.id, e.cfg.Id);
            Assert.Equal(e.id, e.cfg.MoveActionId);
            // Retiring the enemy each round lets the pool check below see which template path it
            // was filed under: that of the drawn id, not of the configured id 2.
            e.Clean();
            // Only presence counts here, so any pooled number above zero becomes 1.
            Assert.Equal(1, EnemyManager.Instance!.PooledCount(Enemy.GetEnemyResPath(EEnemyType.Monster, e.id, 0)) > 0 ? 1 : 0);
        }
        // A set has no promised order, so it is sorted before it is compared.
        Assert.Equal([1, 2], seen.Order());
    }

    [Fact]
    public void AChaserFarBehindRunsUntilItHasClosedInOnceAndThenKeepsItsSpeed()
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx);
        // Six units is beyond the distance at which this chaser stops running, so it starts in
        // state 1 at its high speed.
        var e = Spawn(fight, EEnemyType.Monster, 1, 6, 0);
        fx.Step();
        Assert.Equal((1, 160), (e.moveActionMonster1_UsedHighSpeed, e.BaseMoveSpeed));
        // 160 / 100 = 1.6 units a second, negative because the hero is to its left.
        Assert.Equal(-1.6f, e.RigidBody!.Velocity.X, 2);

        // Closing from about 6 units to 4 at 1.6 a second takes some 75 frames; the limit of 120
        // keeps a chaser that never settles from hanging the test.
        for (int i = 0; i < 120 && e.moveActionMonster1_UsedHighSpeed == 1; i++) fx.Step();
        Assert.Equal((2, 80), (e.moveActionMonster1_UsedHighSpeed, e.BaseMoveSpeed));
        // The distance runs to the hero's body centre, not to its root. One frame covers 1.6 / 60
        // = 0.027 units, so the switch must be seen just below 4.
        float d = Vector3.Distance(e.Transform.Position, fight.hero!.BodyCenter!.Position);
        Assert.InRange(d, 3.9f, 4f);

        // Eight units is far enough to run again, but state 2 is final: the chaser has to come
        // back at 80.
        e.Transform.Position = fight.hero.Transform.Position + new Vector3(-8, 0, 0);
        fx.Step(10);
        Assert.Equal((2, 80), (e.moveActionMonster1_UsedHighSpeed, e.BaseMoveSpeed));
        Assert.Equal(0.8f, e.RigidBody.Velocity.X, 2);
        // The aim may slant a little, so the direction is rounded to whole numbers before it is
        // compared.
        Assert.Equal(new Vector2(1, 0), Vector2.Round(e.Dir));
    }

    [Fact]
    public void AChaserSpawnedNearWalksAndOneWhoseSpeedsMatchStartsSettled()
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx);
        var near = Spawn(fight, EEnemyType.Monster, 1, 2, 0);
        fx.Step();
        Assert.Equal((0, 80), (near.moveActionMonster1_UsedHighSpeed, near.BaseMoveSpeed));

        // The record is changed before the second spawn, since the comparison of the two speeds is
        // made at creation.
        fx.Config.cfgEnemy.GetCfg(EEnemyType.Monster, 1).MoveActionMonster1.HighSpeed = 80;
        var settled = Spawn(fight, EEnemyType.Monster, 1, 9, 0);
        // No frame has run yet, so state 2 was set by the creation itself, although 9 units would
        // otherwise call for running.
        Assert.Equal(2, settled.moveActionMonster1_UsedHighSpeed);
        fx.Step();
        Assert.Equal(80, settled.BaseMoveSpeed);
    }

    [Fact]
    public void AChargerClosesInThenDashesPastTheHeroAndVanishesAfterItsRush()
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx);
        // Monster 2: TargetMinDis 150, Speed 60, RushSpeed 300, MoveDis 800.
        var e = Spawn(fight, EEnemyType.Monster, 2, 3, 0.3f);
        string path = Enemy.GetEnemyResPath(EEnemyType.Monster, 2, 0);
        // Two seconds at 0.6 units cover 1.2, so the charger is near x = 1.8 and still outside its
        // trigger distance of 1.5.
        fx.StepSeconds(2);
        Assert.False(e.moveActionMonster2_BeginMove);
        Assert.Equal(-0.6f, e.RigidBody!.Velocity.X, 2);

        for (int i = 0; i < 120 && !e.moveActionMonster2_BeginMove; i++) fx.Step();
        Assert.True(e.moveActionMonster2_BeginMove);
        Assert.InRange(Offset(fight, e).X, 1.45f, 1.55f);
        fx.Step(2);
        Assert.Equal(new Vector2(-3, 0), Vector2.Round(e.RigidBody.Velocity));

        // The rush starts near x = 1.5 and covers 8 units, ending near -6.5. At 3 units a second
        // that is about 160 frames, within the limit of 240.
        float lastX = 0;
        for (int i = 0; i < 240 && Registered(e); i++)
        {
            // Read before the step, so the value kept is the last position of a live enemy and not
            // that of a pooled one.
            lastX = Offset(fight, e).X;
            fx.Step();
        }
        Assert.False(Registered(e));
        Assert.InRange(lastX, -6.6f, -6.3f);
        Assert.Equal(1, EnemyManager.Instance!.PooledCount(path));
        // Running out of rush distance is not a death, so no experience is dropped.
        Assert.Empty(fight.expGoList);
    }

    [Fact]
    public void ADevilMovesRushesAndIdlesInACycleWithItsAnimatorStates()
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx);
        // The hero holds its fire, so no hit knocks the devil out of its cycle.
        fight.hero!.IsPause = true;
        // Devil 1: Speed 100 for 2 to 4 s, HighSpeed 250 for 1 to 2 s, then 2 s idle.
        var e = Spawn(fight, EEnemyType.Devil, 1, 2, 0);
        // Checked before any frame: creation already puts the devil in its moving phase with a
        // drawn duration.
        Assert.Equal(0, e.moveActionDevil1_MoveType);
        Assert.InRange(e.moveActionDevil1_Duration, 2f, 4f);
        Assert.Equal(100, e.BaseMoveSpeed);
        Assert.NotNull(e.devilAnimator);

        var phases = new List<(int Type, int Frame, string State, int Speed)>();
        int last = 0;
        // The fourth change comes after at most 4 + 2 + 2 + 4 = 12 seconds, so 16 seconds are
        // enough whatever durations are drawn.
        for (int frame = 1; frame <= 60 * 16 && phases.Count < 4; frame++)
        {
            fx.Step();
            if (e.moveActionDevil1_MoveType == last) continue;
            last = e.moveActionDevil1_MoveType;
            // Everything is noted in the frame of the change, so the animator state and the speed
            // must switch together with the phase.
            phases.Add((last, frame, e.devilAnimator!.CurrentState!.Name, e.BaseMoveSpeed));
            if (last == 2) Assert.Equal(Vector2.Zero, e.RigidBody!.Velocity);
        }

        Assert.Equal([1, 2, 0, 1], phases.Select(p => p.Type));
        Assert.Equal(["Rush", "Idle", "Move", "Rush"], phases.Select(p => p.State));
        Assert.Equal([250, 0, 100, 250], phases.Select(p => p.Speed));
        // Durations are checked in frames with one frame of slack on each side: 2 to 4 seconds
        // become 119 to 241.
        Assert.InRange(phases[0].Frame, 2 * 60 - 1, 4 * 60 + 1);
        Assert.InRange(phases[1].Frame - phases[0].Frame, 60 - 1, 2 * 60 + 1);
        Assert.InRange(phases[2].Frame - phases[1].Frame, 2 * 60 - 1, 2 * 60 + 1);
    }

    /// <summary>
    /// Monsters and big monsters are recycled when far away; a devil under the same conditions must
    /// stay registered.
    /// </summary>
    [Theory]
    [InlineData(EEnemyType.Monster, true)]
    [InlineData(EEnemyType.BigMonster, true)]
    [InlineData(EEnemyType.Devil, false)]
    public void AnEnemyFarAwayAtThreeChecksInARowIsRecycledWithoutDrops(EEnemyType type, bool recycled)
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx);
        var e = Spawn(fight, type, 1, 40, 0);
        // Far-away checks come about a second apart. After 170 frames two have passed, and the
        // third falls within the next 20.
        fx.Step(170);
        Assert.True(Registered(e));
        fx.Step(20);
        Assert.Equal(!recycled, Registered(e));
        if (!recycled) return;
        Assert.Equal(1, EnemyManager.Instance!.PooledCount(Enemy.GetEnemyResPath(type, 1, 0)));
        Assert.False(e.GameObject.ActiveSelf);
        // The enemy left without dying: no death animation and no drops.
        Assert.False(e.isPlayDeadAnim);
        Assert.Empty(fight.expGoList);
    }

    [Fact]
    public void OneNearCheckResetsTheFarAwayCount()
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx);
        var e = Spawn(fight, EEnemyType.Monster, 1, 40, 0);
        // Two far checks are on the count, one short of recycling.
        fx.Step(130);
        Assert.Equal(2f, e.farawayDuration);
        e.Transform.Position = fight.hero!.Transform.Position + new Vector3(2, 0, 0);
        // Sixty frames are sure to hold one check, and a single near one sets the count back to
        // zero.
        fx.Step(60);
        Assert.Equal(0f, e.farawayDuration);
        e.Transform.Position = fight.hero.Transform.Position + new Vector3(40, 0, 0);
        // Had the count not been reset, the first far check here would have been the third and
        // would have recycled the enemy.
        fx.Step(130);
        Assert.True(Registered(e));
        fx.Step(60);
        Assert.False(Registered(e));
    }

    /// <summary>
    /// The offsets lie just inside and just outside the view. On the normal screen 1.3 across and
    /// 2.3 up count as in view, 1.4 and 2.5 do not; on the big screen 1.9 and 3.4 do, 2.0 across
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(1.3f, 2.3f, false, true)]
    [InlineData(-1.3f, -2.3f, false, true)]
    [InlineData(1.4f, 0f, false, false)]
    [InlineData(0f, 2.5f, false, false)]
    [InlineData(1.9f, 3.4f, true, true)]
    [InlineData(2.0f, 0f, true, false)]
    public void TheHitColliderComesOnAtTheFirstHalfSecondCheckWithAHeroInView(float x, float y, bool bigScreen, bool on)
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx);
        if (bigScreen) fight.time = 200f;
        // isBigScreen follows the fight time only when a frame runs, so one step is needed before
        // the enemy is made.
        fx.Step();
        Assert.Equal(bigScreen, fight.isBigScreen);
        var e = Spawn(fight, EEnemyType.Monster, 1, x, y);
        // Standing still: the gate is closed, the check runs before it.
        e.EnableMoveAction(false, 100f);
        Assert.False(e.ColliderHit!.Enabled);
        // 28 frames end before the half-second check at about frame 30; the next four carry the
        // test past it.
        fx.Step(28);
        Assert.False(e.ColliderHit.Enabled);
        fx.Step(4);
        Assert.Equal(on, e.ColliderHit.Enabled);
        Assert.Equal(on, e.isInitEnableColliderHit);
        if (!on) return;
        // Once on, it stays on for the rest of the life.
        e.Transform.Position = fight.hero!.Transform.Position + new Vector3(9, 0, 0);
        fx.Step(60);
        Assert.True(e.ColliderHit.Enabled);
    }

    [Fact]
    public void TheHitFlashTurnsRedOverATenthAndBackAndTheBarFollowsHitPoints()
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx);
        var devil = Spawn(fight, EEnemyType.Devil, 1, 1, 1);
        devil.EnableMoveAction(false, 100f);
        // The hit rules start the flash so.
        (devil.isPlayHitAnim, devil.hitAnimAdd, devil.hitAnimDec, devil.hitAnimValue) = (true, true, false, 1f);
        // Three frames are 0.05 s, half of the tenth: green and blue have dropped to 0.5 while red
        // stays at 1.
        fx.Step(3);
        Assert.Equal(0.5f, devil.Display!.Color.G, 2);
        Assert.Equal(1f, devil.Display.Color.R);
        Assert.Equal(0.5f, devil.Display.Color.B, 2);
        // Seven frames in all are 0.117 s, past the turning point, so the flash is now fading
        // back.
        fx.Step(4);
        Assert.True(devil.hitAnimDec);
        // Fourteen frames are 0.233 s, more than the 0.2 s of the way there and back, so the
        // colour must be plain white again.
        fx.Step(7);
        Assert.False(devil.isPlayHitAnim);
        Assert.Equal(Color.White, devil.Display.Color);

        Assert.Equal(0.33f, devil.HPSr!.Size.X, 4);
        // A devil made with 100 has 300 hit points, so half is exactly 150 and the bar shrinks
        // from 0.33 to 0.165.
        devil.HP = devil.MaxHP / 2;
        fx.Step();
        Assert.Equal(0.165f, devil.HPSr.Size.X, 4);
        // Hit points below zero must give an empty bar, not a negative width.
        devil.HP = -20;
        fx.Step();
        Assert.Equal(0f, devil.HPSr.Size.X);
    }
}
