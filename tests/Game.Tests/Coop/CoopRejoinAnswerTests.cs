/*
 * Feeds messages straight into the client's handlers and checks what a rejoin answer or a change
 * of host does to the fight. A test starts a two-player fight with CoopFight and, for an answer,
 * calls fight.Reconnect() first, which sets the flag that the client is waiting for one. Answer
 * gives a harmless baseline, Record adds enemies to it, and the test changes the fields it is
 * about before Apply delivers the message. Results are read from the fight and from
 * EnemyManager.Instance, which is shared static state, so the manager is fetched only after the
 * fight exists.
 */
using System.Numerics;
using Engine;
using Game.Tests.Fights;
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Coop;

/// <summary>
/// The rejoin answer applied by the client that asked for it (boss, monsters, the laser wand, the
/// hero by the boss arena, deaths from HP 0), and the enemies of a client that took the host role
/// over, in one process with the partner's messages sent to the handlers.
/// </summary>
[Collection("World")]
public sealed class CoopRejoinAnswerTests
{
    private const ulong PartnerGuid = CoopInProcess.PartnerGuid;

    // The local player first (host at set-up), the partner second.
    private static Fight CoopFight(FightFixture fx, bool partnerHosts = false) => CoopInProcess.Start(fx, partnerHosts);

    private static void Apply(IMessage msg) => CoopInProcess.Apply(msg);

    private static FloatV2 At(float x, float y) => new() { X = x, Y = y };

    /// <summary>
    /// In a rejoin answer HpRatio holds the maximum HP itself: hp 40 with maxHp 90 gives an enemy
    /// at 40 of 90. AttackRatio stays 1, so the attack arrives as given.
    /// </summary>
    private static FightMultiEnemy Record(ulong guid, EEnemyType type, int id, int hp, int attack, float maxHp, float x, float y, int variant = 0) =>
        new() { Guid = guid, Type = type, Id = id, Hp = hp, Attack = attack, HpRatio = maxHp, AttackRatio = 1f, BossVariantId = variant, Pos = At(x, y), MoveHeroGuid = PartnerGuid };

    // An answer that leaves the hero alive where it stands.
    private static G2G_FightMulti_Reconnect_Result Answer(Fight fight)
    {
        // The hero's own position and skills are sent back, so a test that changes neither sees no
        // move and no new skill. Both HP values are above zero because zero would kill that hero.
        var p = fight.hero!.Transform.Position;
        var r = new G2G_FightMulti_Reconnect_Result { HeroHp = 200, HeroFightPos = At(p.X, p.Y), OtherHeroHp = 300 };
        r.HeroSkillIdArr.Add(fight.hero.GetAllSkillIdList());
        return r;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// The rejoiner holds boss 7. An answer with guid 7 must update that object, while guid 9 must
    /// put a new boss in its place.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheAnswersBossKeepsTheRejoinersBossOfTheSameGuidOrReplacesIt(bool sameGuid)
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx);
        var em = EnemyManager.Instance!;
        var mine = Enemy.CreateEnemy(7, EEnemyType.Boss, 1, 1000, 50, 1f, 1f, 1);
        // Read before the answer is applied: with the same guid it changes this very object, so
        // later reads could not show what was kept.
        int maxHp = mine.MaxHP, attack = mine.Attack;
        fight.Reconnect();
        var answer = Answer(fight);
        // HP, attack, maximum and variant all differ from the local boss, so each value shows
        // whether it was kept or taken over.
        answer.Boss = Record(sameGuid ? 7ul : 9ul, EEnemyType.Boss, 1, 300, 80, 2000f, 1, 2, variant: 2);
        answer.BossBoundsPos = At(-1, 0.5f);
        Apply(answer);

        var boss = em.CurBoss!;
        Assert.Equal(new Vector3(1, 2, 0), boss.Transform.Position);
        Assert.Equal(new Vector3(-1, 0.5f, 0), em.bossBounds!.Transform.Position);
        Assert.Equal(300, boss.HP);
        if (sameGuid)
        {
            // Only the HP: its maximum, attack and variant stay.
            Assert.Same(mine, boss);
            Assert.Equal((maxHp, attack, 1), (boss.MaxHP, boss.Attack, boss.bossVariantId));
        }
        else
        {
            Assert.NotSame(mine, boss);
            Assert.Equal((9ul, 2000, 80, 2), (boss.Guid, boss.MaxHP, boss.Attack, boss.bossVariantId));
            Assert.Null(em.GetEnemy(7));
            Assert.Same(boss, em.GetEnemy(9));
            Assert.Single(em.BossList);
            // The replaced boss went silently: no kill counted.
            Assert.Equal(0, fight.KillEnemyNum);
        }
        // A few frames are played so that errors which only a running fight would log, such as
        // from a leftover of the old boss, also fail the test.
        fx.Step(3);
        Assert.Empty(fx.Play.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheAnswersMonstersReplaceTheRejoinersAndOnlyTheLaserWandFires()
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx);
        var em = EnemyManager.Instance!;
        var wandCfg = fx.Config.cfgEnemy.GetCfg(EEnemyType.RandomEvent, 1);
        // The wand gets the same skill as the big monster below, so the difference between them
        // comes from the enemy type and not from the skill.
        wandCfg.BaseSkillId = 10011;
        // The big monster fires at every spawn of a simulating client; made on the guest it must not.
        Assert.Equal((10011, 100), (fx.Config.cfgEnemy.GetCfg(EEnemyType.BigMonster, 1).BaseSkillId, fx.Config.cfgEnemy.GetCfg(EEnemyType.BigMonster, 1).BaseSkillProbability));
        // Guid 5 is already taken by a monster of id 1; the answer brings the same guid with id 2,
        // so unlike a boss the monster must be made anew.
        var old = Enemy.CreateEnemy(5, EEnemyType.Monster, 1, 100, 10, 1f, 1f, 0);
        fight.Reconnect();
        var answer = Answer(fight);
        answer.MonsterArr.Add(Record(5, EEnemyType.Monster, 2, 40, 7, 90f, 2, 2));
        answer.MonsterArr.Add(Record(6, EEnemyType.BigMonster, 1, 500, 20, 800f, -3, 1));
        answer.MonsterArr.Add(Record(8, EEnemyType.RandomEvent, 1, 1, 0, 1f, 0, 4));
        // A boss among the monsters and a record without guid are not made.
        answer.MonsterArr.Add(Record(11, EEnemyType.Boss, 1, 300, 80, 2000f, 1, 1, variant: 1));
        answer.MonsterArr.Add(Record(0, EEnemyType.Monster, 1, 40, 7, 90f, 2, 2));
        // The counter is taken from the answer as it stands, even though the record with guid 11
        // is not made into an enemy.
        answer.EnemyGuidIdx = 11;
        Apply(answer);

        var replaced = em.GetEnemy(5)!;
        Assert.NotSame(old, replaced);
        Assert.Equal((2, 40, 90, 7), (replaced.cfg.Id, replaced.HP, replaced.MaxHP, replaced.Attack));
        Assert.Equal(new Vector3(2, 2, 0), replaced.Transform.Position);
        var big = em.GetEnemy(6)!;
        Assert.Equal((500, 800, 20), (big.HP, big.MaxHP, big.Attack));
        // A skill probability of 100 would have given this monster its skill at once on a
        // simulating client, so an empty dictionary shows the guest's rule at work.
        Assert.Empty(big.skillDic);
        var wand = em.GetEnemy(8)!;
        Assert.Equal([10011], wand.skillDic.Keys);
        Assert.Null(em.GetEnemy(11));
        Assert.Null(em.CurBoss);
        Assert.Equal([5ul, 6ul, 8ul], em.enemyGuidDic.Keys.Order());
        // The next enemy of this client, should it host, is the partner's counter + 1.
        Assert.Equal(11ul, em.curGuidIdx);
    }

    /// <summary>
    /// The arena is at x 3 and the hero is placed along the x axis only. At 6.0 it stands at x 9
    /// and stays; at 6.05 it is set onto the arena's centre (3, 3).
    /// </summary>
    [Theory]
    [InlineData(6.0f, false)]
    [InlineData(6.05f, true)]
    public void ARejoinerFartherThanSixUnitsFromTheBossArenaIsMovedOntoIt(float distance, bool moved)
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx);
        Enemy.CreateEnemy(7, EEnemyType.Boss, 1, 1000, 50, 1f, 1f, 1);
        fight.Reconnect();
        var answer = Answer(fight);
        answer.Boss = Record(7, EEnemyType.Boss, 1, 900, 50, 1000f, 3, 3, variant: 1);
        answer.BossBoundsPos = At(3, 3);
        answer.HeroFightPos = At(3 + distance, 3);
        Apply(answer);
        var at = Flat(fight.hero!.Transform.Position);
        Assert.Equal(moved ? new Vector2(3, 3) : new Vector2(3 + distance, 3), at);
    }

    /// <summary>
    /// Negative HP counts as dead just like zero, and each side is judged by its own field: HeroHp
    /// for the rejoiner, OtherHeroHp for the partner's copy.
    /// </summary>
    [Theory]
    [InlineData(0, 300, true, false)]
    [InlineData(-5, 300, true, false)]
    [InlineData(200, 0, false, true)]
    [InlineData(200, 300, false, false)]
    public void HpZeroInTheAnswerKillsTheRejoinersHeroOrThePartnersCopy(int heroHp, int otherHp, bool heroDies, bool copyDies)
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx);
        fight.Reconnect();
        var answer = Answer(fight);
        answer.HeroHp = heroHp;
        answer.OtherHeroHp = otherHp;
        answer.OtherHeroSkillIdArr.Add(1011);
        Apply(answer);
        fx.Step(2);
        var copy = fight.playerDic[PartnerGuid];
        Assert.Equal((heroDies, copyDies), (fight.hero!.isDead, copy.isDead));
        // Both sides are clamped at zero, so the check does not depend on how far below zero a
        // dead copy's HP lies.
        Assert.Equal(Math.Max(otherHp, 0), Math.Max(copy.HP, 0));
        Assert.Equal([1011], copy.GetAllSkillIdList());
    }

    /// <summary>
    /// Boss variant 77 and monster id 999 are the unknown ones. Each is skipped by itself: monster
    /// 6 after them is still made, and the counters and hero HP are still set.
    /// </summary>
    [Fact]
    public void AnAnswerWithAnEnemyTheTablesLackStillCatchesTheRejoinerUp()
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx);
        fight.Reconnect();
        var answer = Answer(fight);
        answer.Boss = Record(9, EEnemyType.Boss, 1, 300, 80, 2000f, 1, 2, variant: 77);
        answer.MonsterArr.Add(Record(5, EEnemyType.Monster, 999, 40, 7, 90f, 2, 2));
        answer.MonsterArr.Add(Record(6, EEnemyType.Monster, 1, 40, 7, 90f, 2, 2));
        answer.KillEnemyNum = 33;
        answer.ChestGuidIdx = 12;
        Apply(answer);
        var em = EnemyManager.Instance!;
        Assert.Equal([6ul], em.enemyGuidDic.Keys);
        Assert.Equal((33, 12ul, 200), (fight.KillEnemyNum, fight.chestGuidIdx, fight.hero!.HP));
        // The wait must end even when records were skipped, and the skipping is logged as a
        // warning that names the message, not as an error.
        Assert.False(fight.multiReconnectWaiting);
        Assert.Empty(fx.Play.Log.Messages(LogLevel.Error));
        Assert.True(fx.Play.Log.Has(LogLevel.Warning, "G2G_FightMulti_Reconnect_Result"));
    }

    /// <summary>
    /// The role can arrive in two ways, by the partner's MidOut message or by the server's IsHost
    /// message, and both must give the same result.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WhatANewHostSpawnsHasItsSkillsAndItsCopiesFromBeforeStillFireNothing(bool midOut)
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx, partnerHosts: true);
        var em = EnemyManager.Instance!;
        // The host's big monster reaches the guest, which makes its copy.
        Apply(new G2G_FightMulti_EnemyUpdate
        {
            NewEnemyArr = { Record(4, EEnemyType.BigMonster, 1, 500, 20, 1f, 2, 2) },
            EnemyGuidIdx = 4,
        });
        var copy = em.GetEnemy(4)!;
        Assert.Empty(copy.skillDic);
        Apply(midOut ? new G2G_FightMulti_MidOut() : new G2C_FightMulti_IsHost { IsHost = true });
        Assert.Equal(fx.Guid, fight.hostGuid);
        // The update set the counter to 4, so the increment before use gives 5, the guid checked
        // next. A new host thus goes on from the old host's numbering.
        var spawned = Enemy.CreateEnemy(++em.curGuidIdx, EEnemyType.BigMonster, 1, 500, 20, 1f, 1f, 0);
        Assert.Equal(5ul, spawned.Guid);
        Assert.Equal([10011], spawned.skillDic.Keys);
        // The copy is checked again after a second of play, as it must not gain its skill later
        // once this client simulates.
        fx.StepSeconds(1);
        Assert.Empty(copy.skillDic);
    }

    [Fact]
    public void AClientThatTookTheHostRoleOverNoLongerTakesARejoinAnswer()
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx);
        fight.Reconnect();
        Assert.True(fight.multiReconnectWaiting);
        // The partner leaves before it answers: this client runs the world and an answer arriving now is not applied.
        Apply(new G2G_FightMulti_MidOut());
        // Taking the role over makes the local player the host, and from then on its own world
        // counts.
        Assert.Equal((fx.Guid, false), (fight.hostGuid, fight.isMultiGuest));
        var answer = Answer(fight);
        answer.KillEnemyNum = 44;
        Apply(answer);
        // The kill count of 44 appears only in the answer, so finding it here would mean the
        // answer was applied.
        Assert.NotEqual(44, fight.KillEnemyNum);
    }
}
