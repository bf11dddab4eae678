/*
 * Drives the enemy manager frame by frame and checks when waves spawn, how many they spawn and
 * where, and how a boss enters, lives and leaves. A test writes its waves into the level copy
 * through the callback of Start, since the waves must be in place before the fight begins, then
 * steps the fixture and reads EnemyManager.Instance. Bosses come either from a one-shot wave or
 * from Spawn; both lead to the same three-second wait before the boss shows up. A living boss
 * holds back the waves, and retiring it moves the fight to the next wave array.
 */
using System.Numerics;
using Engine;
using PbGame;
using static Game.Tests.Fights.EnemyFights;

namespace Game.Tests.Fights;

/// <summary>The spawn waves and the bosses' life in the enemy manager, on the sample pack.</summary>
[Collection("World")]
public sealed class EnemyWaveTests
{
    // Live enemies after each of the next frames.
    private static List<int> Counts(FightFixture fx, int frames)
    {
        // Also called just to let frames pass, with the result ignored.
        var counts = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            fx.Step();
            counts.Add(EnemyManager.Instance!.EnemyCount);
        }
        return counts;
    }

    private static List<Transform> Children(Transform root)
    {
        // Holds direct children only, copied at this moment, so later changes under the root do
        // not show in the list.
        var list = new List<Transform>();
        for (int i = 0; i < root.ChildCount; i++) list.Add(root.GetChild(i));
        return list;
    }

    /// <summary>
    /// Drops the leading zeros so that a test need not know in which frame the first pass starts.
    /// If nothing ever spawns the list is empty and the comparisons with it fail.
    /// </summary>
    private static List<int> FromFirstSpawn(List<int> counts) => [.. counts.SkipWhile(c => c == 0)];

    [Fact]
    public void ANeedOfElevenMakesTenInOnePassAndTheEleventhTwoFramesAfterTheTenth()
    {
        using var fx = new FightFixture(online: false);
        Start(fx, level => level.TimeWaveArrs[0].Arr[0] = Wave(1000, 11, (EEnemyType.Monster, 1, 0)));
        var counts = FromFirstSpawn(Counts(fx, 40));
        // The tenth enemy appears at index 9, index 10 still shows ten, and index 11 shows eleven:
        // the pass ends after ten and a new one makes up the last.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 10, 11, 11, 11], counts.Take(14));
        // Index 11 is the first count of eleven; from there on the wave must not overshoot.
        Assert.All(counts.Skip(11), c => Assert.Equal(11, c));
    }

    [Fact]
    public void ANeedOfTwentyFiveMakesTenTenAndFiveOnePerFrame()
    {
        using var fx = new FightFixture(online: false);
        Start(fx, level => level.TimeWaveArrs[0].Arr[0] = Wave(1000, 25, (EEnemyType.Monster, 1, 0)));
        var counts = FromFirstSpawn(Counts(fx, 60));
        // Unlike a need of eleven, this one runs through its groups of ten, ten and five without
        // an idle frame between them.
        Assert.Equal(Enumerable.Range(1, 25), counts.Take(25));
        Assert.All(counts.Skip(25), c => Assert.Equal(25, c));
        // Each enemy made takes one guid, so 25 shows that none was made and dropped again on the
        // way.
        Assert.Equal(25UL, EnemyManager.Instance!.curGuidIdx);
    }

    [Fact]
    public void EveryKindCountsTowardsTheScreenNumberAndRetiredOnesAreMadeUpFromThePool()
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx, level => level.TimeWaveArrs[0].Arr[0] = Wave(1000, 12, (EEnemyType.Monster, 1, 0)));
        // The devil is placed by hand but fills one of the twelve places, so the wave adds only
        // eleven monsters.
        var devil = Spawn(fight, EEnemyType.Devil, 1, 1, 1);
        Counts(fx, 30);
        Assert.Equal(12, EnemyManager.Instance!.EnemyCount);

        var m = EnemyManager.Instance;
        // The five are copied to a list first, because Clean takes enemies out of the dictionary
        // that the query reads.
        var monsters = m.enemyGuidDic.Values.Where(e => e.cfg.Type == EEnemyType.Monster).Take(5).ToList();
        foreach (var e in monsters) e.Clean();
        Assert.Equal(5, m.PooledCount(Enemy.GetEnemyResPath(EEnemyType.Monster, 1, 0)));
        // Compared again after the refill: an unchanged number together with an empty pool proves
        // that the five replacements were reused objects.
        int made = m.NewInstanceCount;
        Counts(fx, 10);
        Assert.Equal(12, m.EnemyCount);
        Assert.Equal(made, m.NewInstanceCount);
        Assert.Equal(0, m.PooledCount(Enemy.GetEnemyResPath(EEnemyType.Monster, 1, 0)));
        Assert.True(Registered(devil));
    }

    [Fact]
    public void AOneShotWaveSpawnsItsEnemyOnceUntilTheFlagIsCleared()
    {
        using var fx = new FightFixture(online: false);
        // A screen number of -1 marks a one-shot wave: it spawns its list once and is then held
        // back by IsCreated, not by the number of live enemies.
        var fight = Start(fx, level => level.TimeWaveArrs[0].Arr[0] = Wave(1000, -1, (EEnemyType.Devil, 1, 0)));
        Counts(fx, 20);
        Assert.Equal(1, EnemyManager.Instance!.EnemyCount);
        Assert.True(fight.curCfgTimeWave!.IsCreated);
        // The first devil is still alive, so only the flag decides that a second one is made.
        fight.curCfgTimeWave.IsCreated = false;
        Counts(fx, 5);
        Assert.Equal(2, EnemyManager.Instance.EnemyCount);
    }

    [Fact]
    public void TheSecondAndThirdArraysScaleHitPointsAndAttack()
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx, level =>
        {
            level.TimeWaveArrs[1].Arr[0] = Wave(1000, 1, (EEnemyType.Monster, 1, 0));
            // Asks for two because the monster of the second array is still alive and counts,
            // which leaves room for exactly one big monster.
            level.TimeWaveArrs[2].Arr[0] = Wave(1000, 2, (EEnemyType.BigMonster, 1, 0));
        });
        fight.timeWaveIdx = 1;
        // With the remaining time at zero the manager picks its wave anew in the next frames, now
        // from the array just chosen.
        fight.refreshCfgTimeWaveDuration = 0;
        Counts(fx, 5);
        var monster = Assert.Single(EnemyManager.Instance!.enemyGuidDic.Values);
        // Base 30 and 10, ratios 0.8 and 1, the second array's scale (1.5, 1.2).
        Assert.Equal((36, 12), (monster.MaxHP, monster.Attack));

        fight.timeWaveIdx = 2;
        fight.refreshCfgTimeWaveDuration = 0;
        Counts(fx, 5);
        var big = EnemyManager.Instance.enemyGuidDic.Values.Single(e => e.cfg.Type == EEnemyType.BigMonster);
        // Ratios 3 and 1.5, the third array's scale (2, 1.5).
        Assert.Equal((180, 22), (big.MaxHP, big.Attack));
    }

    /// <summary>
    /// Enemies must appear between the inner and the outer ring radius, and the big screen pushes
    /// both radii out by 1.3.
    /// </summary>
    [Theory]
    [InlineData(false, 2.8f, 4.8f)]
    [InlineData(true, 4.1f, 6.1f)]
    public void SpawnsLieOnRingsAroundTheHeroAtThreeDegreeSteps(bool bigScreen, float min, float max)
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx, level => level.TimeWaveArrs[0].Arr[0] = Wave(1000, 40, (EEnemyType.Monster, 1, 0)));
        if (bigScreen) fight.time = 200f;
        var seen = new HashSet<ulong>();
        var radii = new List<float>();
        for (int i = 0; i < 50; i++)
        {
            fx.Step();
            foreach (var e in EnemyManager.Instance!.enemyGuidDic.Values)
            {
                // Each enemy is measured only in the frame it is first seen; later it has walked
                // off its ring.
                if (!seen.Add(e.Guid)) continue;
                var d = Offset(fight, e);
                radii.Add(d.Length());
                // Gives 0° straight up and grows counter-clockwise: an offset of (-1, 0) gives
                // atan2(1, 0) = 90°.
                float deg = MathF.Atan2(-d.X, d.Y) * 180f / MathF.PI;
                // Shifted into 0 to 360 and divided by 3, the angle must be a whole number; 357°
                // gives 119.
                float steps = (deg + 360f) % 360f / 3f;
                Assert.Equal(MathF.Round(steps), steps, 2);
            }
        }
        Assert.Equal(40, radii.Count);
        Assert.All(radii, r => Assert.InRange(r, min - 0.01f, max + 0.01f));
    }

    [Theory]
    [InlineData(5, false, 2.8f)]
    [InlineData(6, false, 2.8f)]
    [InlineData(5, true, 4.1f)]
    public void TheFixedRingsAndTheSweepByThreeDegrees(int waveType, bool bigScreen, float radius)
    {
        using var fx = new FightFixture(online: false);
        Start(fx);
        var m = EnemyManager.Instance!;
        // Sets the ring state by hand and calls RingPosition directly, so no wave and no frame is
        // involved.
        m.waveType = waveType;
        m.waveTypeDis = bigScreen ? EnemyManager.BigRingMin : EnemyManager.RingMin;
        // 119 x 3 = 357°, the last step of the circle, so the following call has to wrap.
        m.waveTypeCircleIdx = 119f;
        var a = m.RingPosition(Vector3.Zero);
        Assert.Equal(radius, new Vector2(a.X, a.Y).Length(), 4);
        // Only type 5 goes round in fixed steps, so for type 6 just the radius is checked.
        if (waveType != 5) return;
        // 357°, then the index wraps to 0°.
        Assert.Equal(-radius * MathF.Sin(357f * MathF.PI / 180f), a.X, 4);
        var b = m.RingPosition(Vector3.Zero);
        Assert.Equal(0f, b.X, 4);
        Assert.Equal(radius, b.Y, 4);
    }

    [Fact]
    public void ABossEntersWithSaveArenaAndMusicShowsUpAfterThreeSecondsAndItsRetirementMovesToTheNextArray()
    {
        // Uses the fixture with its server, because the boss's entry and retirement are also
        // checked through the saves the server receives.
        using var fx = new FightFixture();
        var fight = Start(fx, level => level.TimeWaveArrs[0].Arr[0] = Wave(1000, -1, (EEnemyType.Boss, 1, 1)));
        var m = EnemyManager.Instance!;
        fx.Play.StepUntil(() => m.HasBoss, maxFrames: 30);
        var boss = m.CurBoss!;
        // The three seconds are measured from here in game time, not by counting frames, as
        // waiting for the save uses up an unknown number of them.
        double born = Time.TimeAsDouble;
        Assert.Contains(fx.StepUntilReceived<C2G_FightSave>(1), s => s.Time == 0 && s.TimeWaveIdx == 0);
        var music = Tonebox.Instance!.backgroundSound!.audioSource;
        Assert.Equal(("FightBoss1", 1f), (music.Clip?.Name, music.Volume));
        Assert.NotNull(m.bossBounds);
        // The arena is centred on where the hero stands when the boss enters.
        Assert.Equal(fight.hero!.Transform.Position, m.bossBounds!.Transform.Position);
        Assert.Contains(Children(fight.enemyRootT!), t => t.GameObject.Name.StartsWith("EnemyAoeWarning_Circle"));
        Assert.False(boss.GameObject.ActiveSelf);
        Assert.True(boss.IsPause);

        // The fight clock stands still while the boss lives; it is compared again after the
        // show-up and once more after the retirement.
        float clock = fight.time;
        // The save travels to the loopback server on its own thread: the frames it took are counted from the boss's birth.
        fx.Play.StepUntil(() => Time.TimeAsDouble >= born + 2.9, maxFrames: 400);
        Assert.False(boss.GameObject.ActiveSelf);
        fx.Play.StepUntil(() => Time.TimeAsDouble >= born + 3.1, maxFrames: 400);
        Assert.True(boss.GameObject.ActiveSelf);
        Assert.False(boss.IsPause);
        Assert.True(boss.ColliderHit!.Enabled);
        Assert.Equal(m.bossBounds.Transform.Position.X, boss.Transform.Position.X, 1);
        Assert.Equal(clock, fight.time);
        // Its pattern is made as it shows up.
        Assert.IsType<BossAction1>(boss.bossAction);
        Assert.DoesNotContain(Children(fight.enemyRootT!), t => t.GameObject.Name.StartsWith("EnemyAoeWarning_Circle"));

        // Boss 1 lies a second in its own death animation.
        boss.HP = 0;
        boss.Dead();
        Assert.Equal("Die", boss.Display!.GetComponent<Animator>()!.CurrentState!.Name);
        // At 0.9 s the death animation still holds the boss in the manager; at 1.1 s it is
        // retired.
        fx.StepSeconds(0.9f);
        Assert.True(Registered(boss));
        fx.StepSeconds(0.2f);
        Assert.False(m.HasBoss);
        Assert.False(Registered(boss));
        Assert.Null(m.bossBounds);
        // The retirement, not the death, moves the fight to the next array and triggers the second
        // save.
        Assert.Equal(1, fight.timeWaveIdx);
        fx.Play.StepUntil(() => fx.Server.Received<C2G_FightSave>().Any(s => s.TimeWaveIdx == 1), maxFrames: 120);
        Assert.Equal(("Fight1", 0.8f), (music.Clip?.Name, music.Volume));
        fx.StepSeconds(1f);
        Assert.True(fight.time > clock);
        Assert.False(fight.isEnd);
    }

    [Fact]
    public void ABossWithoutADeathAnimationIsRetiredNextFrameWhileItsDeathEffectPlaysTwoSeconds()
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx);
        var boss = Spawn(fight, EEnemyType.Boss, 16, 0, 0, variant: 5);
        // The boss must have shown up first, since its action object is made only then.
        fx.StepSeconds(3.1f);
        Assert.IsType<BossAction16>(boss.bossAction);
        boss.HP = 0;
        boss.Dead();
        Assert.Contains(Children(fight.enemyRootT!), t => t.GameObject.Name.StartsWith("FightEffect_BossDead"));
        // Two frames are enough without a death animation, yet the effect hangs under the enemy
        // root and outlives the boss.
        fx.Step(2);
        Assert.False(Registered(boss));
        Assert.Equal(1, fight.timeWaveIdx);
        // About 1.53 s after the death the two-second effect is still there; 0.6 s later, at 2.13
        // s, it is gone.
        fx.StepSeconds(1.5f);
        Assert.Contains(Children(fight.enemyRootT!), t => t.GameObject.Name.StartsWith("FightEffect_BossDead"));
        fx.StepSeconds(0.6f);
        Assert.DoesNotContain(Children(fight.enemyRootT!), t => t.GameObject.Name.StartsWith("FightEffect_BossDead"));
    }

    [Fact]
    public void ABossRetiredBeforeItsShowUpNeverShowsUpAndItsNextLifeWaitsItsOwnThreeSeconds()
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx);
        var m = EnemyManager.Instance!;
        var boss = Spawn(fight, EEnemyType.Boss, 1, 0, 0, variant: 1);
        fx.StepSeconds(1);
        boss.Clean();
        Assert.False(m.HasBoss);
        // Four seconds after the spawn the old show-up time has passed, and the pooled boss must
        // still be hidden.
        fx.StepSeconds(3);
        Assert.False(boss.GameObject.ActiveSelf);
        Assert.Equal(1, m.PooledCount(Enemy.GetEnemyResPath(EEnemyType.Boss, 1, 1)));

        var again = Spawn(fight, EEnemyType.Boss, 1, 0, 0, variant: 1);
        // The pool hands back the same object, so leftovers of its first life would show here.
        Assert.Same(boss, again);
        // The wait starts again from this spawn: hidden at 2.5 s, visible at 3.1 s.
        fx.StepSeconds(2.5f);
        Assert.False(again.GameObject.ActiveSelf);
        fx.StepSeconds(0.6f);
        Assert.True(again.GameObject.ActiveSelf);
    }

    [Fact]
    public void DevilsAreGatheredOntoTheArenaWhenTheBossShowsUp()
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx);
        var devil = Spawn(fight, EEnemyType.Devil, 1, 3, 3);
        // Without its own movement the devil stays exactly where the gathering puts it, so the
        // positions can be compared for equality.
        devil.EnableMoveAction(false, 100f);
        var boss = Spawn(fight, EEnemyType.Boss, 1, 0, 0, variant: 1);
        // The arena exists as soon as the boss is spawned, three seconds before the boss is
        // visible.
        var centre = EnemyManager.Instance!.bossBounds!.Transform.Position;
        fx.StepSeconds(3.1f);
        Assert.True(boss.GameObject.ActiveSelf);
        Assert.Equal(centre, devil.Transform.Position);
    }

    [Fact]
    public void NoEnemyComesBackAfterTheEndHasClearedThem()
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx, level => level.TimeWaveArrs[0].Arr[0] = Wave(1000, 5, (EEnemyType.Monster, 1, 0)));
        Counts(fx, 10);
        Assert.Equal(5, EnemyManager.Instance!.EnemyCount);
        // The routine runs up to its first wait inside this call, so the enemies are gone before
        // any frame is stepped.
        fight.StartRoutine(fight.FightEnd(false));
        Assert.Equal(0, EnemyManager.Instance.EnemyCount);
        // The fight is not paused, so the pause cannot be what keeps the wave from refilling.
        Assert.False(fight.pauseFight);
        Assert.All(Counts(fx, 90), c => Assert.Equal(0, c));
    }

    [Fact]
    public void NoPassRunsWhilePausedOrWithABossAndTheHitSoundIsThrottled()
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx, level => level.TimeWaveArrs[0].Arr[0] = Wave(1000, 5, (EEnemyType.Monster, 1, 0)));
        fight.pauseFight = true;
        Counts(fx, 10);
        Assert.Equal(0, EnemyManager.Instance!.EnemyCount);
        fight.pauseFight = false;
        Spawn(fight, EEnemyType.Boss, 1, 0, 0, variant: 1);
        // The wave wants five enemies, but with a boss alive no pass runs and the boss remains the
        // only one.
        Counts(fx, 10);
        Assert.Equal(1, EnemyManager.Instance.EnemyCount);

        var m = EnemyManager.Instance;
        var clip = m.GetAudioClip_OnHit();
        Assert.NotNull(clip);
        // A second request in the same frame gets null, which stands for no sound.
        Assert.Null(m.GetAudioClip_OnHit());
        // The clip is handed out again after half its length. The wait is rounded up with a frame
        // to spare: 0.25 s gives 7.5, so 8 + 1 = 9 frames.
        fx.Step((int)MathF.Ceiling(clip!.Length / 2f * 60f) + 1);
        Assert.Same(clip, m.GetAudioClip_OnHit());
    }
}
