/*
 * Runs the random events whose actors are enemies inside a stepped fight and checks where those
 * enemies stand, how they move, what they pay and what the co-op host sends. A fight test calls
 * StartWith, which starts and seeds the fight, and then Begin, which creates an event with its
 * budget and adds it to fight.randomEventDic, from where the fight's step drives it. The tests
 * advance time through the fixture, hurt enemies through Kill or a direct hit call, and read
 * chestDic, chestItemDic, the event's lists and BuildSnapshot. The two theories need no fight and
 * call the static formulas.
 */
using System.Numerics;
using Engine;
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>
/// The enemy events in a headless fight with a fixed seed: the wands' shared chests, the patrolling
/// wands' lines, the gold pig's gold per hit and its leaving, the UFO's chest, and the co-op host's
/// messages.
/// </summary>
[Collection("World")]
public sealed class RandomEventEnemyTests
{
    private const int Level = 903;

    /// <summary>
    /// Listing event 1 alone keeps the ids the tests add themselves (2, 3, 5, 6 and 9) free in
    /// randomEventDic, whose Add throws on a duplicate key. The fight type has to be in the record
    /// before Start takes it. Seeding comes last, so random draws made while starting and in the
    /// first frame do not shift the ones the tests depend on.
    /// </summary>
    private static Fight StartWith(FightFixture fx, bool coop = false)
    {
        fx.AddQuietLevel(Level);
        var record = fx.ScriptRecord(Level);
        record.RandomEventArr.Clear();
        record.RandomEventArr.Add(1);
        if (coop) record.FightType = EFightType.Multiple;
        var fight = fx.Start(record);
        fx.Step();
        FightRandom.Instance.Seed(7);
        return fight;
    }

    /// <summary>
    /// Passes the budget to the factory because an event may use it at creation: the gold pig
    /// doubles its gold there, so setting goldNum afterwards would skip that. The event must then
    /// be in the dictionary, since the fight's step and the snapshot both work from it.
    /// </summary>
    private static T Begin<T>(Fight fight, int id, int gold, int paper) where T : RandomEventBase
    {
        var e = Assert.IsType<T>(RandomEventBase.Create(id, gold, paper, null));
        fight.randomEventDic.Add(id, e);
        return e;
    }

    /// <summary>
    /// One point more than the remaining hp, so the hit is deadly however much the enemy has
    /// already lost.
    /// </summary>
    private static void Kill(Enemy e) => e.BeHit(e.HP + 1, false, e.Transform.Position);

    private static float Dist(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Y), new(b.X, b.Y));

    /// <summary>
    /// The hp is the devil ratio times the wand factor times the wave's X scale; the attack is its
    /// ratio times the Y scale, without the factor. Wave 1 gives 8 × 10 × 1.5 = 120 hp and 2 × 1.2
    /// = 2.4 attack. Waves 0 and 3 have no scale and use factor 5, hence 8 × 5 = 40 and a plain 2.
    /// </summary>
    [Theory]
    [InlineData(0, 5f, 40f, 2f)]
    [InlineData(1, 10f, 8f * 10f * 1.5f, 2f * 1.2f)]
    [InlineData(2, 15f, 8f * 15f * 2f, 2f * 1.5f)]
    [InlineData(3, 5f, 40f, 2f)]
    public void EventEnemiesTakeTheDevilRatiosTheFactorAndTheWaveScale(int wave, float wandFactor, float hp, float attack)
    {
        var level = new CfgNewLevels
        {
            TimeWave2BaseScale = new FloatV2 { X = 1.5f, Y = 1.2f },
            TimeWave3BaseScale = new FloatV2 { X = 2f, Y = 1.5f },
        };
        // Key 2 is the one entry filled in either map, so the expected values hold only if
        // EnemyRatios looks its ratios up under that key.
        level.EnemyHPRatioMap.Add(2, 8f);
        level.EnemyAttackRatioMap.Add(2, 2f);
        Assert.Equal(wandFactor, RandomEvent_LaserWand.WandFactor(wave));
        var (h, a) = RandomEventBase.EnemyRatios(level, wave, wandFactor);
        Assert.Equal(hp, h, 3);
        Assert.Equal(attack, a, 3);
    }

    /// <summary>
    /// A killed wand pays the budget divided by the number of wands standing before the kill, in
    /// whole numbers. With 30 gold and 2 paper that is 30/3 = 10 and 2/3 = 0, then 15 and 1, then
    /// 30 and 2. The chest's name carries the gold as its second number and the paper as its last.
    /// </summary>
    [Fact]
    public void WandsPayAThirdAHalfAndTheWholeBudget()
    {
        using var fx = new FightFixture(online: false);
        var fight = StartWith(fx);
        var manager = EnemyManager.Instance!;
        // The counter is read before the event exists, so the difference of 3 shows that creating
        // the wands takes one enemy guid apiece.
        ulong guid0 = manager.curGuidIdx;
        var e = Begin<RandomEvent_LaserWand>(fight, 2, 30, 2);
        Assert.Equal(3, e.laserWandList.Count);
        Assert.Equal(guid0 + 3, manager.curGuidIdx);
        var centre = fight.hero!.Display!.Transform.Position;
        foreach (var w in e.laserWandList)
        {
            Assert.Equal((EEnemyType.RandomEvent, 1), (w.cfg.Type, w.cfg.Id));
            Assert.InRange(Dist(centre, w.Transform.Position), 5f - 1e-3f, 15f + 1e-3f);
            // Level 1: base hp 30 × devil ratio 8 × factor 5.
            Assert.Equal(1200, w.MaxHP);
            Assert.False(w.GameObject.ActiveSelf);
        }
        // The wands are created inactive and appear after their first second, so 1.1 s is just
        // past that moment.
        fx.StepSeconds(1.1f);
        Assert.All(e.laserWandList, w => Assert.True(w.GameObject.ActiveSelf));

        // A kill removes the wand from laserWandList, so the loop needs its own copy to reach all
        // three by index.
        var wands = e.laserWandList.ToArray();
        string[] want = ["FightChestDevil_1_10_1_0", "FightChestDevil_1_15_1_1", "FightChestDevil_1_30_1_2"];
        for (int k = 0; k < 3; k++)
        {
            // Read before the kill, because the chest has to appear where the wand stood.
            var at = wands[k].Transform.Position;
            Kill(wands[k]);
            Assert.Equal(k + 1, fight.chestDic.Count);
            var chest = fight.chestDic[fight.chestGuidIdx];
            Assert.Equal(want[k], chest.Name);
            Assert.Equal(at, chest.Transform.Position);
            Assert.Equal(2 - k, e.laserWandList.Count);
            Assert.Equal(k == 2, e.IsStop);
        }
        // The event has stopped by now but is still in the dictionary, so its id must survive the
        // trip through the wire bytes.
        var snap = G2G_FightMulti_RandomEvent.Parser.ParseFrom(RandomEventBase.BuildSnapshot(fight.randomEventDic).ToByteArray());
        Assert.Equal(2, snap.LaserWandData.Id);
    }

    /// <summary>
    /// The event keeps four lists that share one index: the wands, their origins, their targets and
    /// their directions. A kill has to remove the same index from all four, or a surviving wand
    /// would walk a neighbour's line. The first half follows one wand there and back, the second
    /// checks the lists after a kill.
    /// </summary>
    [Fact]
    public void PatrollingWandsWalkTheirOwnLinesAndAKillLeavesTheOthersAsTheyWere()
    {
        using var fx = new FightFixture(online: false);
        var fight = StartWith(fx);
        var e = Begin<RandomEvent_LaserWand2>(fight, 9, 30, 0);
        Assert.Equal(3, e.laserWandList.Count);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(e.laserWandList[i].Transform.Position, e.originPosList[i]);
            Assert.Equal(e.originPosList[i] + RandomEvent_LaserWand2.Offset(e.moveDirList[i]), e.targetPosList[i]);
        }
        // Wand 0 patrols along y.
        e.moveDirList[0] = false;
        // The target was worked out at creation from the direction drawn then, so changing the
        // direction flag alone would leave the wand on its old line. Both are set here to get a
        // known line of 3 units straight up.
        e.targetPosList[0] = e.originPosList[0] + new Vector3(0, 3, 0);
        var origin = e.originPosList[0];
        var w0 = e.laserWandList[0];
        fx.StepSeconds(5f);
        Assert.Equal(origin.X, w0.Transform.Position.X, 4);
        // The wand walks 0.3 units per second from its first frame, even while hidden: 5 s × 0.3 =
        // 1.5. A wait of one second would give 1.2 and fail.
        Assert.InRange(w0.Transform.Position.Y - origin.Y, 1.45f, 1.55f);
        fx.StepSeconds(5.1f);
        // Turned within 0.03 of the far end: back to the origin.
        Assert.Equal(origin, e.targetPosList[0]);
        // The far end is reached after about 9.9 s, within 0.03 of 3 units. The remaining 0.2 s or
        // so already leads back, by about 0.06, which leaves the wand near 2.91.
        Assert.InRange(w0.Transform.Position.Y - origin.Y, 2.9f, 3.0001f);
        // About 10 s later it turns again within 0.03 of the origin.
        int frames = 0;
        // The cap of 1200 frames is 20 s at 60 frames per second, twice the time expected, so a
        // wand that never turns fails the range check below instead of hanging the test.
        while (e.targetPosList[0] == origin && frames < 1200)
        {
            fx.Step();
            frames++;
        }
        Assert.InRange(frames / 60f, 9.5f, 10.1f);
        Assert.Equal(origin + new Vector3(0, 3, 0), e.targetPosList[0]);
        Assert.InRange(Dist(origin, w0.Transform.Position), 0f, 0.031f);
        Assert.Equal(origin.X, w0.Transform.Position.X, 4);

        // Killing wand 1 pays 1/3 and leaves wands 0 and 2 with their own lines.
        var keep = new[] { 0, 2 }.Select(i => (e.laserWandList[i], e.originPosList[i], e.moveDirList[i])).ToArray();
        Kill(e.laserWandList[1]);
        Assert.Equal("FightChestDevil_1_10_1_0", Assert.Single(fight.chestDic).Value.Name);
        Assert.Equal(keep.Select(k => k.Item1), e.laserWandList);
        Assert.Equal(keep.Select(k => k.Item2), e.originPosList);
        Assert.Equal(keep.Select(k => k.Item3), e.moveDirList);
        Assert.Equal(2, e.targetPosList.Count);
        // Index 1 now holds the wand that was third before the kill.
        var w2 = e.laserWandList[1];
        var before = w2.Transform.Position;
        fx.StepSeconds(1f);
        Assert.InRange(Dist(before, w2.Transform.Position), 0.28f, 0.32f);
        // The list shrinks with the first kill, so the same index names the next wand in the
        // second call.
        Kill(e.laserWandList[0]);
        Kill(e.laserWandList[0]);
        Assert.True(e.IsStop);
        Assert.Equal(3, fight.chestDic.Count);
    }

    /// <summary>
    /// The gold is damage / maxHp × gold, where gold is the budget already doubled: 50/1000 × 40 =
    /// 2, while 10/1000 × 40 = 0.4 gives 0. A negative hit pays 1. A hit above the max hp is not
    /// capped, so 5000 pays 200.
    /// </summary>
    [Theory]
    [InlineData(50, 1000, 40, 2)]
    [InlineData(10, 1000, 40, 0)]
    [InlineData(-50, 1000, 40, 1)]
    [InlineData(5000, 1000, 40, 200)]
    public void APigHitPaysItsShareOfTheDoubledBudget(int damage, int maxHp, int gold, int want) =>
        Assert.Equal(want, RandomEvent_GoldPig.HitGold(damage, maxHp, gold));

    /// <summary>
    /// Follows one pig through its phases on a single running clock, so the later time checks
    /// depend on the steps taken before them. It is hidden for 1 s, wanders, flees for 10 s after a
    /// hit, and leaves once its 360 s have run out.
    /// </summary>
    [Fact]
    public void TheGoldPigPaysPerHitFleesAndLeavesAfterSixMinutes()
    {
        using var fx = new FightFixture(online: false);
        var fight = StartWith(fx);
        var e = Begin<RandomEvent_GoldPig>(fight, 5, 20, 3);
        // The budget of 20 gold is doubled at creation; the paper stays as given.
        Assert.Equal((40, 3), (e.goldNum, e.paperNum));
        var pig = e.goldPig!;
        Assert.Equal((EEnemyType.RandomEvent, 2), (pig.cfg.Type, pig.cfg.Id));
        Assert.InRange(Dist(fight.hero!.Display!.Transform.Position, pig.Transform.Position), 5f - 1e-3f, 10f + 1e-3f);
        Assert.NotNull(e.pigAnimator);
        // Hidden for its first second: it neither moves nor counts down.
        var placed = pig.Transform.Position;
        fx.StepSeconds(0.9f);
        Assert.Equal(placed, pig.Transform.Position);
        Assert.Equal(360f, e.autoDeadDuratoin);
        fx.StepSeconds(1f);
        Assert.True(pig.GameObject.ActiveSelf);
        // The pig has been active for 0.9 s of the 1.9 s so far. Its speed of 50 means 0.5 units
        // per second, which makes about 0.45 units.
        Assert.InRange(Dist(placed, pig.Transform.Position), 0.35f, 0.55f);
        Assert.Equal(e.pigAnimator!.CurrentState!.Name, RandomEventBase.DirState(e.pigDir));

        // A hit through the enemy's own hit step: gold by its share of the max hp, 1.2 u/s for 10 s.
        ulong items = fight.chestItemGuidIdx;
        // A twentieth of the max hp earns a twentieth of the 40 gold, which is the 2 in the item's
        // name.
        int damage = pig.MaxHP / 20;
        var start = pig.Transform.Position + new Vector3(-0.1f, 0.1f, 0);
        pig.BeHit(damage, false, pig.Transform.Position);
        Assert.Equal(items + 1, fight.chestItemGuidIdx);
        var gold = fight.chestItemDic[items + 1];
        Assert.Equal("FightGold_3_" + RandomEvent_GoldPig.HitGold(damage, pig.MaxHP, 40), gold.Name);
        Assert.Equal("FightGold_3_2", gold.Name);
        Assert.Equal((120, 10f), (e.speed, e.hightSpeedDuration));
        var p0 = pig.Transform.Position;
        fx.StepSeconds(1f);
        // The distance is measured in a straight line, so a change of direction within the second
        // makes it shorter than the 1.2 units walked; the lower bound leaves room for that.
        Assert.InRange(Dist(p0, pig.Transform.Position), 0.9f, 1.25f);
        fx.StepSeconds(9.1f);
        Assert.Equal(50, e.speed);
        // A small hit pays 0 gold, and still makes it flee.
        e.EnemyBehit(pig, pig.MaxHP / 1000);
        Assert.Equal("FightGold_3_0", fight.chestItemDic[items + 2].Name);
        Assert.Equal(120, e.speed);

        var rec = RandomEventBase.BuildSnapshot(fight.randomEventDic).GoldPigData;
        Assert.Equal((5, false, e.pigDir), (rec.Id, rec.IsEnd, rec.Dir));
        Assert.Equal(pig.Transform.Position.X, rec.WorldPos.X);

        // Never killed: it leaves 360 s after its first active frame, without reward or kill.
        int kills = fight.KillEnemyNum;
        int chests = fight.chestDic.Count;
        // Active since 1 s of its 12: 11 s counted down.
        Assert.InRange(e.autoDeadDuratoin, 348.9f, 349.1f);
        // Leaves about half a second of the 349 still to run, so the event must still be going;
        // the next second carries it past zero.
        fx.StepSeconds(348.5f);
        Assert.False(e.IsStop);
        fx.StepSeconds(1f);
        Assert.True(e.IsStop);
        Assert.Null(e.goldPig);
        // The event has dropped its reference by now, but the local variable still holds the pig,
        // whose guid must be gone from the manager's dictionary.
        Assert.False(EnemyManager.Instance!.enemyGuidDic.ContainsKey(pig.Guid));
        Assert.Equal(kills, fight.KillEnemyNum);
        Assert.Equal(chests, fight.chestDic.Count);
        rec = RandomEventBase.BuildSnapshot(fight.randomEventDic).GoldPigData;
        Assert.True(rec.IsEnd);
        Assert.Null(rec.WorldPos);
    }

    /// <summary>
    /// Both events run in one fight, so stopping the pig's must leave the UFO's running. The pig's
    /// death pays no chest, its gold having come per hit. The UFO pays its whole budget in one
    /// chest, with the 0 gold raised to 1 and the 5 paper unchanged.
    /// </summary>
    [Fact]
    public void KillingThePigOrTheUfoStopsItsEventAndTheUfoPaysTheWholeBudget()
    {
        using var fx = new FightFixture(online: false);
        var fight = StartWith(fx);
        var pigEvent = Begin<RandomEvent_GoldPig>(fight, 5, 10, 0);
        var ufoEvent = Begin<RandomEvent_Ufo>(fight, 6, 0, 5);
        var pig = pigEvent.goldPig!;
        var ufo = ufoEvent.ufo!;
        Assert.Equal((EEnemyType.RandomEvent, 3), (ufo.cfg.Type, ufo.cfg.Id));
        Assert.InRange(Dist(fight.hero!.Display!.Transform.Position, ufo.Transform.Position), 10f - 1e-3f, 20f + 1e-3f);
        fx.StepSeconds(1.1f);
        var at = ufo.Transform.Position;
        fx.StepSeconds(1f);
        // One second of flight at 0.8 units per second.
        Assert.InRange(Dist(at, ufo.Transform.Position), 0.75f, 0.85f);
        Assert.Equal(ufo.Transform.Position.X, RandomEventBase.BuildSnapshot(fight.randomEventDic).UfoData.WorldPos.X);

        Kill(pig);
        Assert.True(pigEvent.IsStop);
        Assert.False(ufoEvent.IsStop);
        Assert.Empty(fight.chestDic);

        // The script side counts the calls, so the value before the kill is kept and the later one
        // must be higher.
        int closed = Convert.ToInt32(fx.Play.Lua("require('FightPlay').calls.FightCloseHud"));
        var ufoAt = ufo.Transform.Position;
        Kill(ufo);
        Assert.True(ufoEvent.IsStop);
        Assert.Null(ufoEvent.ufo);
        var chest = Assert.Single(fight.chestDic).Value;
        Assert.Equal("FightChestDevil_1_1_1_5", chest.Name);
        Assert.Equal(ufoAt, chest.Transform.Position);
        Assert.True(Convert.ToInt32(fx.Play.Lua("require('FightPlay').calls.FightCloseHud")) > closed);
        var rec = RandomEventBase.BuildSnapshot(fight.randomEventDic).UfoData;
        Assert.True(rec.IsEnd);
        Assert.Null(rec.WorldPos);
    }

    /// <summary>
    /// In co-op the event places six wands instead of three, and the host reports their moves and
    /// the gold dropped by the pig. The first six messages must name the wands in list order.
    /// </summary>
    [Fact]
    public void TheCoopHostSendsEachPatrollingWandAndEachPigHit()
    {
        using var fx = new FightFixture(online: true);
        var fight = StartWith(fx, coop: true);
        var wands = Begin<RandomEvent_LaserWand2>(fight, 9, 30, 0);
        Assert.Equal(6, wands.laserWandList.Count);
        var pigEvent = Begin<RandomEvent_GoldPig>(fight, 5, 10, 0);
        // Co-op: hp × 1.2.
        Assert.Equal(RoleBase.ToInt(30 * 8 * 20 * 1.2f), pigEvent.goldPig!.MaxHP);
        List<G2G_FightMulti_RandomEvent_LaserWand2_Move> moves;
        using (var log = new Net.LogCapture())
        {
            moves = fx.StepUntilReceived<G2G_FightMulti_RandomEvent_LaserWand2_Move>(12);
            Assert.Empty(log.Messages(LogLevel.Error));
        }
        var guids = wands.laserWandList.Select(w => w.Guid).ToArray();
        Assert.Equal(guids, moves.Take(6).Select(m => m.LaserWandGuid));
        fx.Step();
        var all = fx.Server.Received<G2G_FightMulti_RandomEvent_LaserWand2_Move>();
        // One message per wand per frame, and each wand's newest one where it stands, give or take
        // the frames the loopback may still hold back on a loaded machine (up to half a second here).
        for (int i = 0; i < 6; i++)
        {
            var p = wands.laserWandList[i].Transform.Position;
            var mine = all.FindLast(m => m.LaserWandGuid == guids[i])!;
            // The allowance is 30 frames of walking at 0.3 units per second, which comes to 0.15
            // units.
            Assert.InRange(Vector2.Distance(new(p.X, p.Y), new(mine.WorldPos.X, mine.WorldPos.Y)), 0f, 30 * 0.3f / 60f + 1e-4f);
            Assert.InRange(all.Count(m => m.LaserWandGuid == guids[i]) - all.Count / 6, -1, 1);
        }

        // Takes the pig past its hidden first second before it is hit.
        fx.StepSeconds(1.1f);
        var pig = pigEvent.goldPig!;
        ulong items = fight.chestItemGuidIdx;
        var start = pig.Transform.Position + new Vector3(-0.1f, 0.1f, 0);
        // A quarter of the max hp against the doubled budget of 10 gives 20 / 4 = 5 gold.
        pigEvent.EnemyBehit(pig, pig.MaxHP / 4);
        Assert.Equal(items + 1, fight.chestItemGuidIdx);
        var gold = Assert.Single(fx.StepUntilReceived<G2G_FightMulti_RandomEvent_GoldPig_CreateGold>(1));
        Assert.Equal(5, gold.GoldNum);
        // The message names the same guid as the host's own item, so both sides can refer to one
        // piece of gold.
        Assert.Equal(items + 1, gold.GoldGuid);
        Assert.Equal((start.X, start.Y), (gold.StartWorldPos.X, gold.StartWorldPos.Y));
        Assert.InRange(gold.EndWorldPos.X, start.X - 0.5f, start.X + 0.5f);
        Assert.InRange(gold.EndWorldPos.Y, start.Y - 0.5f, start.Y - 0.2f);
        Assert.True(fight.chestItemDic.ContainsKey(gold.GoldGuid));
        var snap = fx.StepUntilReceived<G2G_FightMulti_RandomEvent>(1)[^1];
        Assert.Equal(9, snap.LaserWand2Data.Id);
        Assert.Equal(5, snap.GoldPigData.Id);
    }

    [Fact]
    public void TheWanderingAndPatrollingStepsAllocateNothingOnceWarm()
    {
        using var fx = new FightFixture(online: false);
        var fight = StartWith(fx);
        var wands = Begin<RandomEvent_LaserWand2>(fight, 9, 10, 0);
        var pig = Begin<RandomEvent_GoldPig>(fight, 5, 10, 0);
        var ufo = Begin<RandomEvent_Ufo>(fight, 6, 10, 0);
        var rabbits = Assert.IsType<RandomEvent_Rabbit>(RandomEventBase.Create(3, 6, 0, null));
        fight.randomEventDic.Add(3, rabbits);
        // Gets past the hidden first second, so the loops below measure enemies that are moving.
        fx.StepSeconds(1.2f);
        var pigAt = pig.goldPig!.Transform.Position;
        // The first 120 steps absorb one-time costs such as compiling methods and growing lists.
        // Calling UpdateRandomEvent directly keeps the rest of the frame out of the count, which
        // covers the current thread.
        for (int i = 0; i < 120; i++) fight.UpdateRandomEvent();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 240; i++) fight.UpdateRandomEvent();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured steps did real work; a pig standing still would allocate nothing
        // either.
        Assert.NotEqual(pigAt, pig.goldPig!.Transform.Position);
        Assert.Equal(3, wands.laserWandList.Count);
        Assert.NotNull(ufo.ufo);
    }
}
