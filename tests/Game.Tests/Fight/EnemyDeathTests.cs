/*
 * Follows an enemy from Dead until it is no longer registered, and checks the gem roll separately.
 * An ordinary enemy dissolves first, one whose death skill is rolled waits in a short coroutine,
 * and a boss with its own action plays an animation. Retired enemies are pooled and reused, so the
 * tests also check that they are parked once and come back reset. Each fight test makes its own
 * offline FightFixture, which its using disposes at the end.
 */
using Engine;
using PbGame;
using static Game.Tests.Fights.EnemyFights;

namespace Game.Tests.Fights;

/// <summary>Enemy death: the gem roll, the dissolve, the delayed death of a death skill, the boss's own animation.</summary>
[Collection("World")]
public sealed class EnemyDeathTests
{
    /// <summary>
    /// The weights are laid end to end: with 50, 30 and 20, rolls 1 to 50 give kind 0, no gem, 51
    /// to 80 fall in the second slot and 81 to 100 in the third. Those two slots mean kinds 1 and 2
    /// for a Monster, 3 and 4 for a BigMonster.
    /// </summary>
    [Theory]
    [InlineData(EEnemyType.Monster, 1, 0)]
    [InlineData(EEnemyType.Monster, 50, 0)]
    [InlineData(EEnemyType.Monster, 51, 1)]
    [InlineData(EEnemyType.Monster, 80, 1)]
    [InlineData(EEnemyType.Monster, 81, 2)]
    [InlineData(EEnemyType.Monster, 100, 2)]
    [InlineData(EEnemyType.BigMonster, 50, 0)]
    [InlineData(EEnemyType.BigMonster, 51, 3)]
    [InlineData(EEnemyType.BigMonster, 81, 4)]
    public void TheGemKindFollowsTheRollOverTheWeights(EEnemyType type, int roll, int kind)
        => Assert.Equal(kind, Enemy.DropExpKind([50, 30, 20], type, roll));

    /// <summary>
    /// Only the first three weights can yield a gem: roll 95 over 10, 10, 10 and 70 lies past their
    /// sum of 30 and gives 0. With 30 and 30, roll 60 is the last in the second slot and 61 is
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30, 30 }, 61, 0)]
    [InlineData(new[] { 30, 30 }, 60, 1)]
    [InlineData(new[] { 10, 10, 10, 70 }, 95, 0)]
    [InlineData(new int[0], 1, 0)]
    public void RollsPastTheSumOrPastTheThirdWeightDropNothing(int[] weights, int roll, int kind)
        => Assert.Equal(kind, Enemy.DropExpKind(weights, EEnemyType.Monster, roll));

    [Fact]
    public void AnOrdinaryEnemyDissolvesInAThirdOfASecondOnceAndComesBackWhole()
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx);
        var e = Spawn(fight, EEnemyType.Monster, 1, 1, 1);
        e.EnableMoveAction(false, 100f);
        fx.Step();
        var material = e.Display!.Material;
        Assert.False(material.IsKeywordEnabled(DissolveShader.Keyword));

        e.HP = 0;
        e.Dead();
        Assert.True(e.isDead);
        Assert.True(e.isPlayDeadAnim);
        Assert.False(e.CollidersRoot!.ActiveSelf);
        Assert.True(material.IsKeywordEnabled(DissolveShader.Keyword));
        Assert.Equal(-0.1f, material.GetFloat(DissolveShader.AmountProperty));
        // The amount climbs from -0.1 by 3.6666665 a second, so it is 0.45 after 9 frames and
        // would reach 1 after 18. The checks lie on either side: still registered after 17 frames,
        // gone after 19.
        fx.Step(9);
        Assert.Equal(-0.1f + 3.6666665f * 9 / 60f, material.GetFloat(DissolveShader.AmountProperty), 3);
        // A second Dead midway must not start the dissolve again, which would put the value back
        // to -0.1.
        e.Dead();
        Assert.True(e.deadAnimValue > 0.3f);
        fx.Step(8);
        Assert.True(Registered(e));
        fx.Step(2);
        Assert.False(Registered(e));
        Assert.False(e.GameObject.ActiveSelf);

        // The same object comes out of the pool, so whatever death changed has to be undone by
        // now: flags, colliders, shader keyword and colour.
        var again = Spawn(fight, EEnemyType.Monster, 1, 1, 1);
        Assert.Same(e, again);
        Assert.False(again.isDead);
        Assert.False(again.isPlayDeadAnim);
        Assert.True(again.CollidersRoot!.ActiveSelf);
        Assert.False(again.Display!.Material.IsKeywordEnabled(DissolveShader.Keyword));
        Assert.Equal(Color.White, again.Display.Color);
    }

    [Fact]
    public void ARolledDeathSkillLivesFiftyMillisecondsThenTheEnemyVanishesWithoutAFade()
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx);
        // Devil 1 carries the death skill 10021 at 100 %.
        var devil = Spawn(fight, EEnemyType.Devil, 1, 1, 1);
        devil.EnableMoveAction(false, 100f);
        fx.Step();
        devil.HP = 0;
        devil.Dead();
        // While this coroutine waits, the enemy is neither dead nor paused and holds its death
        // skill; its colliders are already off.
        var pending = devil.delayDeadCo;
        Assert.NotNull(pending);
        Assert.False(devil.isDead);
        Assert.False(devil.IsPause);
        Assert.False(devil.CollidersRoot!.ActiveSelf);
        Assert.True(devil.HasSkill(10021));

        // Damage inside the window changes nothing.
        devil.Dead();
        Assert.Same(pending, devil.delayDeadCo);
        Assert.False(devil.isDead);
        // 50 ms is 3 frames at 60 a second, so the devil is still registered after 2 frames and
        // gone after 4.
        fx.Step(2);
        Assert.True(Registered(devil));
        fx.Step(2);
        Assert.False(Registered(devil));
        Assert.Null(devil.delayDeadCo);
        Assert.False(devil.isPlayDeadAnim);
        Assert.False(devil.Display!.Material.IsKeywordEnabled(DissolveShader.Keyword));
        Assert.False(devil.HasSkill(10021));
        Assert.Equal(1, EnemyManager.Instance!.PooledCount(Enemy.GetEnemyResPath(EEnemyType.Devil, 1, 0)));
        Assert.Equal(0, fight.KillEnemyNum);
    }

    [Fact]
    public void RetiringADyingEnemyStopsItsDelayedDeath()
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx);
        var devil = Spawn(fight, EEnemyType.Devil, 1, 1, 1);
        devil.Dead();
        var pending = devil.delayDeadCo!;
        devil.Clean();
        // Left running, the coroutine would act on an enemy already back in the pool. The five
        // frames below, about 83 ms, go past its 50 ms.
        Assert.False(pending.IsRunning);
        Assert.Null(devil.delayDeadCo);
        fx.Step(5);
        Assert.Equal(1, EnemyManager.Instance!.PooledCount(Enemy.GetEnemyResPath(EEnemyType.Devil, 1, 0)));
    }

    [Fact]
    public void ASecondRetirementParksTheEnemyOnceSoItIsNeverHandedOutTwice()
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx);
        var e = Spawn(fight, EEnemyType.Monster, 1, 1, 1);
        e.Clean();
        // Parked twice, the same enemy would answer the next two spawns.
        e.Clean();
        string path = Enemy.GetEnemyResPath(EEnemyType.Monster, 1, 0);
        Assert.Equal(1, EnemyManager.Instance!.PooledCount(path));
        var a = Spawn(fight, EEnemyType.Monster, 1, 1, 1);
        var b = Spawn(fight, EEnemyType.Monster, 1, 1, 1);
        Assert.Same(e, a);
        Assert.NotSame(a, b);
        Assert.Equal(2, EnemyManager.Instance.EnemyCount);
    }

    /// <summary>
    /// A boss action whose Die counts its calls and plays the animation but does not retire the
    /// boss, so the wait measured in the test comes from elsewhere.
    /// </summary>
    private sealed class DyingBoss(Enemy boss) : BossActionBase(boss)
    {
        public int dies;
        public override void Die()
        {
            dies++;
            animator?.Play("Die");
        }
    }

    [Fact]
    public void ABossWithADeathAnimationLiesOneSecondBeforeItIsRetired()
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx);
        var boss = Spawn(fight, EEnemyType.Boss, 1, 0, 0, variant: 1);
        fx.StepSeconds(3.1f);
        var action = new DyingBoss(boss);
        boss.bossAction = action;
        boss.Dead();
        Assert.Equal(1, action.dies);
        Assert.Equal("Die", action.animator!.CurrentState!.Name);
        // Retirement comes 1 s after Dead: the boss is still registered at 0.9 s and gone by 1.05
        // s, with the fight then at wave index 1.
        fx.StepSeconds(0.9f);
        Assert.True(Registered(boss));
        fx.StepSeconds(0.15f);
        Assert.False(Registered(boss));
        Assert.Equal(1, fight.timeWaveIdx);
    }
}
