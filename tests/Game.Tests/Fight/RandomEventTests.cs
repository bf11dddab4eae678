/*
 * Plays the random events built from placed objects (cages, dig spots, code locks and the gift
 * row) and checks when they start, where they stand, what they pay and what the host's snapshot
 * holds. StartWith starts a fight whose record lists the given event ids; from there a test either
 * moves fight.time and lets the clock start them, or calls Begin to start one at once with a
 * chosen budget. Hero contact comes from StandAt and the physics or, more often, from calling
 * TriggerEnter and TriggerExit with the hero's own trigger. Rewards are read from chestDic and
 * chestItemDic.
 */
using System.Numerics;
using Engine;
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>
/// The random events in a headless fight: the start windows and budgets, the cages, dig spots,
/// code locks and gift row played to their rewards over fed time, and the host's snapshot.
/// </summary>
[Collection("World")]
public sealed class RandomEventTests
{
    private const int Level = 901;

    // A fight on a copy of main level 1 whose one wave array spawns no enemies, listing these events.
    private static Fight StartWith(FightFixture fx, params int[] events)
    {
        // The level must be added before ScriptRecord can build a record for its id. The record's
        // event list is then emptied, because an entry's index decides its time window and the
        // given ids have to start at index 0.
        fx.AddQuietLevel(Level);
        var record = fx.ScriptRecord(Level);
        record.RandomEventArr.Clear();
        record.RandomEventArr.AddRange(events);
        var fight = fx.Start(record);
        fx.Step();
        return fight;
    }

    /// <summary>
    /// Starts the event through the fight without waiting for its window, then replaces the budget
    /// taken from the level. Replacing it afterwards is enough for these events, because they work
    /// out their shares when a reward is paid: cages given 10 gold pay 10/3 = 3.
    /// </summary>
    private static T Begin<T>(Fight fight, int id, int gold, int paper) where T : RandomEventBase
    {
        var e = Assert.IsType<T>(fight.StartRandomEvent(id));
        e.goldNum = gold;
        e.paperNum = paper;
        return e;
    }

    private static Collider2D HeroTrigger(Fight fight) => fight.hero!.ColliderRandomEvent!;

    // Puts the hero's random-event trigger on the point.
    private static void StandAt(Fight fight, Vector3 at)
    {
        var hero = fight.hero!;
        // The offset is taken before the hero moves. Without it the hero's root would land on the
        // point and the trigger beside it.
        var offset = HeroTrigger(fight).Transform.Position - hero.Transform.Position;
        hero.Transform.Position = at - offset;
    }

    /// <summary>
    /// Entry i is open from 300 × i + 1 to 300 × i + 240 seconds, both ends included. Entry 0 runs
    /// from 1 to 240, entry 1 from 301 to 540 and entry 2 from 601 to 840, so between two windows
    /// there is a gap in which nothing starts.
    /// </summary>
    [Theory]
    [InlineData(0, 0.99f, false)]
    [InlineData(0, 1f, true)]
    [InlineData(0, 240f, true)]
    [InlineData(0, 240.01f, false)]
    [InlineData(0, 301f, false)]
    [InlineData(1, 301f, true)]
    [InlineData(1, 240f, false)]
    [InlineData(2, 840f, true)]
    public void EachEntryHasItsOwnWindowOfTheClock(int index, float clock, bool open) =>
        Assert.Equal(open, Fight.InRandomEventWindow(index, clock));

    /// <summary>
    /// Gold and paper are divided by the number of wave arrays in whole numbers: 100/2 = 50 and 9/2
    /// = 4. Gold is raised to at least 1, as 2/3 shows, while paper may fall to 0. A level without
    /// arrays, or no level, gives 1 and 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 2, 3, 0)]
    [InlineData(3, 2, 2, 1, 0)]
    [InlineData(1, 100, 2, 100, 2)]
    [InlineData(2, 100, 9, 50, 4)]
    [InlineData(0, 100, 9, 1, 0)]
    public void TheBudgetIsSplitOverTheWaveArrays(int arrays, int gold, int paper, int wantGold, int wantPaper)
    {
        var level = new CfgNewLevels { RandomEventGold = gold, RandomEventPaper = paper };
        for (int i = 0; i < arrays; i++) level.TimeWaveArrs.Add(new CfgTimeWaveArr());
        Assert.Equal((wantGold, wantPaper), Fight.RandomEventBudget(level));
        Assert.Equal((1, 0), Fight.RandomEventBudget(null));
    }

    /// <summary>
    /// Moves the clock by hand from window to window, then steps more than a second so that the
    /// fight's start check, which does not run on each frame, gets its turn.
    /// </summary>
    [Fact]
    public void EventsStartOnceInTheirWindowAndBadIdsAreSkipped()
    {
        using var fx = new FightFixture(online: false);
        // Entry 0: cages; 1: the cages again; 2, 3: outside 1 to 10; 4: the gift row at 1201 to 1440 s.
        var fight = StartWith(fx, 1, 1, 0, 11, 8);
        // The clock is still below 1 s after the first frame, so entry 0 has not opened.
        Assert.Empty(fight.randomEventDic);
        fx.StepSeconds(1.1f);
        var cages = Assert.IsType<RandomEvent_Hostages>(Assert.Single(fight.randomEventDic).Value);
        Assert.Equal(3, cages.hostageList.Count);
        Assert.Equal((100, 2), (cages.goldNum, cages.paperNum));

        // 1000 s lies in the window of entry 3, 901 to 1140, whose id 11 is out of range, so the
        // dictionary keeps its single event.
        fight.time = 1000f;
        fx.StepSeconds(2f);
        Assert.Single(fight.randomEventDic);
        Assert.Same(cages, fight.randomEventDic[1]);

        fight.time = 1201f;
        fx.StepSeconds(1.1f);
        Assert.Equal([1, 8], fight.randomEventDic.Keys);
        // Still inside entry 4's window, so this shows that a running event is not started a
        // second time. The count of three gift objects below confirms that no second row was
        // built.
        fight.time = 1300f;
        fx.StepSeconds(2f);
        Assert.Equal(2, fight.randomEventDic.Count);
        Assert.Equal(3, fight.effectRootT!.GameObject.GetComponentsInChildren<ColliderEvent2D>(true).Count(c => c.GameObject.Name.StartsWith("FightRandomEvent_Gift")));
    }

    /// <summary>
    /// Entry 0's window closes at 240 s, so at 250 s the gift row has lost its chance, and reaching
    /// entry 1's window at 301 s starts the cages without bringing it back.
    /// </summary>
    [Fact]
    public void AWindowMissedIsNeverStarted()
    {
        using var fx = new FightFixture(online: false);
        var fight = StartWith(fx, 8, 1);
        fight.time = 250f;
        fx.StepSeconds(2f);
        Assert.Empty(fight.randomEventDic);
        fight.time = 301f;
        fx.StepSeconds(1.1f);
        Assert.IsType<RandomEvent_Hostages>(Assert.Single(fight.randomEventDic).Value);
    }

    /// <summary>
    /// Cages and code locks stand 20 to 40 units from the hero, dig spots 10 to 50. In the gift row
    /// the first box alone is placed on its ring, at 15 to 25; the other two stand 0.5 and 1 unit
    /// to its right, so they are checked against the first box instead.
    /// </summary>
    [Fact]
    public void ObjectsArePlacedOnTheRingAroundTheHero()
    {
        using var fx = new FightFixture(online: false);
        var fight = StartWith(fx, 1, 4, 8, 10);
        var centre = fight.hero!.Display!.Transform.Position;
        var cages = Begin<RandomEvent_Hostages>(fight, 1, 1, 0);
        var spots = Begin<RandomEvent_Treasure>(fight, 4, 1, 0);
        var locks = Begin<RandomEvent_Hostages2>(fight, 10, 1, 0);
        var gifts = Begin<RandomEvent_Gift>(fight, 8, 1, 0);
        foreach (var h in cages.hostageList) AssertRing(centre, h.go, 20, 40);
        foreach (var s in spots.treasureList) AssertRing(centre, s.go, 10, 50);
        foreach (var h in locks.hostageList) AssertRing(centre, h.go, 20, 40);
        AssertRing(centre, gifts.giftList[0].go, 15, 25);
        for (int j = 1; j < 3; j++)
            Assert.Equal(gifts.giftList[0].go.Transform.Position + new Vector3(0.5f * j, 0, 0), gifts.giftList[j].go.Transform.Position);
    }

    /// <summary>
    /// Objects stand at a whole number of units from the centre, in one of 32 directions spaced 360
    /// / 32 = 11.25° apart. The bounds get a small slack for float error.
    /// </summary>
    private static void AssertRing(Vector3 centre, GameObject go, int min, int max)
    {
        var d = go.Transform.Position - centre;
        float dist = new Vector2(d.X, d.Y).Length();
        Assert.InRange(dist, min - 1e-3f, max + 1e-3f);
        Assert.Equal(MathF.Round(dist), dist, 3);
        // One of the 32 directions: up turned by k × 11.25°.
        float a = MathF.Atan2(-d.X, d.Y) * 180f / MathF.PI;
        float k = a / 11.25f;
        Assert.Equal(MathF.Round(k), k, 2);
    }

    /// <summary>
    /// The first half goes through the physics to prove that the colliders really meet; the second
    /// calls the trigger methods directly to get exact counts. The time inside runs while
    /// inHostages is above zero and falls back to 0 when the last hero leaves.
    /// </summary>
    [Fact]
    public void ACageIsFreedAfterTenSecondsInsideAndResetWhenTheLastHeroLeaves()
    {
        using var fx = new FightFixture(online: false);
        var fight = StartWith(fx, 1);
        var e = Begin<RandomEvent_Hostages>(fight, 1, 10, 2);
        // One indicator call per cage, counted on the script side.
        Assert.Equal(3, Convert.ToInt32(fx.Play.Lua("require('FightPlay').calls.FightShowHud")));
        var cage = e.hostageList[0];
        Assert.False(cage.timeBG!.ActiveSelf);

        // Through the physics: the hero walks in, stays 9.5 s, walks out.
        StandAt(fight, cage.go.Transform.Position);
        // The physics reports the overlap during a step, so the hero's new place has no effect
        // until the fight has been stepped.
        fx.Step(2);
        Assert.Equal(1, cage.inHostages);
        Assert.True(cage.timeBG.ActiveSelf);
        fx.StepSeconds(9.5f);
        Assert.InRange(cage.duration, 9f, 10f);
        // The bar's width is the time inside × 0.02, so the bounds 0.18 and 0.2 match the 9 and 10
        // s above.
        Assert.InRange(cage.time!.Size.X, 0.18f, 0.2f);
        StandAt(fight, cage.go.Transform.Position + new Vector3(5, 0, 0));
        fx.Step(2);
        Assert.Equal(0, cage.inHostages);
        Assert.Equal(0f, cage.duration);
        Assert.False(cage.timeBG.ActiveSelf);
        Assert.Empty(fight.chestDic);

        // Two heroes: one leaving keeps the time running.
        e.TriggerEnter(cage.col, HeroTrigger(fight));
        e.TriggerEnter(cage.col, HeroTrigger(fight));
        fx.StepSeconds(5f);
        e.TriggerExit(cage.col, HeroTrigger(fight));
        Assert.Equal(1, cage.inHostages);
        Assert.InRange(cage.duration, 4.9f, 5.1f);
        // Together with the 5 s already kept this makes 10.1 s. Had the first exit reset the time,
        // the cage would still be shut.
        fx.StepSeconds(5.1f);

        Assert.True(cage.isEnd);
        // The time stops at exactly 10 and does not keep the last frame's excess.
        Assert.Equal(10f, cage.duration);
        Assert.False(cage.go.ActiveSelf);
        var chest = Assert.Single(fight.chestDic).Value;
        // Gold 10 over 3 cages, role exp 1, paper 2 / 3 = 0.
        Assert.Equal("FightChestDevil_1_3_1_0", chest.Name);
        Assert.Equal(cage.go.Transform.Position, chest.Transform.Position);
        Assert.True(Convert.ToInt32(fx.Play.Lua("require('FightPlay').calls.FightCloseHud")) >= 1);
        // A freed cage must not pay again in later frames, and with two cages still shut the event
        // goes on.
        fx.StepSeconds(2f);
        Assert.Single(fight.chestDic);
        Assert.False(e.IsStop);
    }

    /// <summary>
    /// An entry counts when the collider has the random-event trigger's name and belongs to a hero.
    /// The hero's hit collider fails the first test, the stray object the second.
    /// </summary>
    [Fact]
    public void OtherCollidersAndHerolessTriggersChangeNothing()
    {
        using var fx = new FightFixture(online: false);
        var fight = StartWith(fx, 1);
        var e = Begin<RandomEvent_Hostages>(fight, 1, 1, 0);
        var cage = e.hostageList[0];
        e.TriggerEnter(cage.col, fight.hero!.ColliderHit!);
        var stray = new GameObject(RandomEventBase.HeroTriggerName).AddComponent<CircleCollider2D>();
        using (var log = new Net.LogCapture())
        {
            e.TriggerEnter(cage.col, stray);
            e.TriggerEnter(cage.col, stray);
            e.TriggerExit(cage.col, stray);
            // Three calls with the stray collider log one warning, so a collider that keeps
            // touching cannot flood the log.
            Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains(RandomEventBase.HeroTriggerName));
        }
        Assert.Equal(0, cage.inHostages);
        // The other cages still count the hero.
        e.TriggerEnter(e.hostageList[1].col, HeroTrigger(fight));
        Assert.Equal(1, e.hostageList[1].inHostages);
        // A hidden cage is not found.
        cage.go.SetActive(false);
        e.TriggerEnter(cage.col, HeroTrigger(fight));
        Assert.Equal(0, cage.inHostages);
        // The stray object was made by the test and belongs to no event, so the test removes it
        // itself.
        EngineObject.Destroy(stray.GameObject);
    }

    /// <summary>
    /// A roll of 50 or more makes a spot true, 49 does not, and the drawing stops at three true
    /// spots, so ten rolls of 99 mark the first three. If no roll succeeds, spot 0 is made true, so
    /// at least one spot pays.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, new[] { 0 })]
    [InlineData(new[] { 99, 99, 99, 99, 99, 99, 99, 99, 99, 99 }, new[] { 0, 1, 2 })]
    [InlineData(new[] { 10, 50, 49, 70, 0, 0, 0, 0, 0, 99 }, new[] { 1, 3, 9 })]
    [InlineData(new[] { 10, 20, 30, 40, 49, 0, 0, 0, 0, 50 }, new[] { 9 })]
    public void DigSpotsAreTrueByRollsUpToTheMost(int[] rolls, int[] trueAt)
    {
        // The array holds ten rolls, so an eleventh call would run past its end and fail the test.
        int i = 0;
        var truths = RandomEvent_Treasure.DrawTruths(10, 3, () => rolls[i++]);
        Assert.Equal(trueAt, Enumerable.Range(0, 10).Where(k => truths[k]));
    }

    /// <summary>
    /// A true spot pays the budget divided by the most there can be, 30/3 = 10, and the third one
    /// ends the event. A false spot is used up without a chest.
    /// </summary>
    [Fact]
    public void DigSpotsPayTheirTrueOnesAndStopAtTheThird()
    {
        using var fx = new FightFixture(online: false);
        var fight = StartWith(fx, 4);
        var e = Begin<RandomEvent_Treasure>(fight, 4, 30, 0);
        Assert.Equal(10, e.treasureList.Count);
        Assert.Equal(3, e.maxTrueNum);
        Assert.InRange(e.treasureList.Count(s => s.isTrue), 1, 3);
        // Replaces the random draw, which may have made fewer than three spots true, so that the
        // third find can be reached.
        for (int k = 0; k < 10; k++) e.treasureList[k].isTrue = k is 2 or 5 or 7;

        // Stays a little over the 10 s a spot needs. The exit ends the visit, so the hero counts
        // at one spot at a time.
        void Dig(int k)
        {
            var s = e.treasureList[k];
            e.TriggerEnter(s.col, HeroTrigger(fight));
            fx.StepSeconds(10.1f);
            e.TriggerExit(s.col, HeroTrigger(fight));
        }

        Dig(0);
        Assert.True(e.treasureList[0].isEnd);
        Assert.Empty(fight.chestDic);
        Dig(2);
        Assert.Equal("FightChestDevil_1_10_1_0", Assert.Single(fight.chestDic).Value.Name);
        Assert.Equal(1, e.getTrueNum);
        Dig(5);
        Assert.False(e.IsStop);
        Dig(7);
        Assert.True(e.IsStop);
        Assert.Equal(3, fight.chestDic.Count);
        // Stopping ends and hides the spots nobody dug as well. Those six never gathered 10 s,
        // which is why the last check finds the full time on four.
        Assert.All(e.treasureList, s => Assert.True(s.isEnd));
        Assert.All(e.treasureList, s => Assert.False(s.go.ActiveSelf));
        Assert.Equal(4, e.treasureList.Count(s => s.duration == 10f));
    }

    /// <summary>
    /// The pads carry the symbols 1 to 6 in a drawn order, and the tips name four different ones to
    /// be stepped on in sequence. validPasswordNum counts the right steps so far and so also points
    /// at the symbol expected next; a wrong pad sets it back to 0.
    /// </summary>
    [Fact]
    public void ACodeLockIsSolvedInTheTipsOrderAndResetByAWrongPad()
    {
        using var fx = new FightFixture(online: false);
        var fight = StartWith(fx, 10);
        var e = Begin<RandomEvent_Hostages2>(fight, 10, 10, 0);
        Assert.Equal(3, e.hostageList.Count);
        foreach (var c in e.hostageList)
        {
            Assert.Equal(4, c.passwordTipsList.Distinct().Count());
            Assert.Equal([1, 2, 3, 4, 5, 6], c.passwordList.Order());
        }
        var h = e.hostageList[0];
        // The drawn tips are replaced in place, so the test knows the order 4, 1, 6, 2.
        h.passwordTipsList.Clear();
        h.passwordTipsList.AddRange([4, 1, 6, 2]);
        // Pads and symbols share an index, so the place of a symbol in passwordList gives the
        // collider to touch.
        void Press(int symbol) => e.TriggerEnter(h.passwordColList[h.passwordList.IndexOf(symbol)], HeroTrigger(fight));

        Press(4);
        Press(1);
        Assert.Equal(2, h.validPasswordNum);
        // The tip pictures are compared after a step. With two right steps made, the tip at index
        // 1 (symbol 1) is green and the one at index 2 (symbol 6) still black.
        fx.Step();
        var black6 = ResourceManager.LoadSprite(RandomEvent_Hostages2.SpritePath(6, false));
        var green1 = ResourceManager.LoadSprite(RandomEvent_Hostages2.SpritePath(1, true));
        Assert.NotNull(black6);
        Assert.Same(green1, h.tipSr[1]!.Sprite);
        Assert.Same(black6, h.tipSr[2]!.Sprite);
        // Symbol 6 was due, so pad 3 is wrong and loses both earlier steps. The full sequence has
        // to be walked again before the lock opens.
        Press(3);
        Assert.Equal(0, h.validPasswordNum);
        Press(4);
        Assert.Equal(1, h.validPasswordNum);
        Press(1);
        Press(6);
        Assert.Empty(fight.chestDic);
        Press(2);
        Assert.True(h.isEnd);
        Assert.False(h.go.ActiveSelf);
        Assert.Equal("FightChestDevil_1_3_1_0", Assert.Single(fight.chestDic).Value.Name);
        // A freed cage takes no more steps.
        Press(4);
        // The count stays at 4, because an ended lock ignores its pads; a live one would have
        // taken this as a right or wrong step.
        Assert.Equal(4, h.validPasswordNum);
        Assert.False(e.IsStop);
    }

    /// <summary>
    /// One box in the row is true. Touching any box hides the other two and starts a 10 s wait,
    /// after which the row comes back at another place with a new true box. A true box pays a third
    /// of the budget, and the third one stops the event.
    /// </summary>
    [Fact]
    public void TheGiftRowPaysThreeTrueBoxesWithReplays()
    {
        using var fx = new FightFixture(online: false);
        var fight = StartWith(fx, 8);
        var e = Begin<RandomEvent_Gift>(fight, 8, 10, 5);
        Assert.Equal(3, e.giftList.Count);
        Assert.Single(e.giftList, g => g.isTrue);
        // New items take the guids that follow this one, gold first and paper second, which is how
        // the loop below finds each pair.
        ulong guids = fight.chestItemGuidIdx;

        // A false box first: the lose sound, the others vanish, a new row 10 s later.
        var wrong = e.giftList.First(g => !g.isTrue);
        var firstRow = e.giftList[0].go.Transform.Position;
        e.TriggerEnter(wrong.col, HeroTrigger(fight));
        Assert.True(wrong.isOpen);
        Assert.Equal(1, e.giftList.Count(g => g.isShow));
        Assert.Equal(10f, e.replayTime);
        Assert.Empty(fight.chestItemDic);
        // The opened box is still shown and can be touched again, which must not count as another
        // opening.
        e.TriggerEnter(wrong.col, HeroTrigger(fight));
        Assert.Equal(10f, e.replayTime);
        // 9.5 s is short of the wait and the next 0.6 s passes it, so the pair of checks brackets
        // the replay at 10 s.
        fx.StepSeconds(9.5f);
        Assert.Equal(1, e.giftList.Count(g => g.isShow));
        fx.StepSeconds(0.6f);
        Assert.All(e.giftList, g => Assert.True(g.isShow && !g.isOpen && g.go.ActiveSelf));
        Assert.Single(e.giftList, g => g.isTrue);
        Assert.NotEqual(firstRow, e.giftList[0].go.Transform.Position);

        for (int n = 1; n <= 3; n++)
        {
            var box = e.giftList.First(g => g.isTrue);
            var start = box.go.Transform.Position + new Vector3(-0.1f, 0.1f, 0);
            e.TriggerEnter(box.col, HeroTrigger(fight));
            Assert.Equal(n, e.getTrueNum);
            Assert.Equal(2 * n, fight.chestItemDic.Count);
            var gold = fight.chestItemDic[guids + 1];
            var paper = fight.chestItemDic[guids + 2];
            guids += 2;
            // 10 gold / 3 = 3 and 5 paper / 3 = 1, the last number of each name.
            Assert.Equal("FightGold_3_3", gold.Name);
            Assert.Equal("FightPaper_5_1", paper.Name);
            foreach (var item in new[] { gold, paper })
            {
                var p = item.Transform.Position;
                Assert.InRange(p.X, start.X - 0.5f, start.X + 0.5f);
            }
            // No wait after the third box, since the event has stopped and the checks below look
            // at that state.
            if (n < 3) fx.StepSeconds(10.1f);
        }
        Assert.True(e.IsStop);
        Assert.All(e.giftList, g => Assert.False(g.isShow || g.isTrue || g.go.ActiveSelf));
        // Longer than the replay wait, so a countdown left running after the stop would show
        // itself as a new row.
        fx.StepSeconds(11f);
        Assert.All(e.giftList, g => Assert.False(g.go.ActiveSelf));
        Assert.Equal(6, fight.chestItemDic.Count);
    }

    /// <summary>
    /// Both shares are a third in whole numbers, but only gold is raised to 1: with a budget of 2
    /// and 2 the gold item is worth 1 and the paper share of 0 drops nothing. Paper appears from a
    /// budget of 3 on.
    /// </summary>
    [Theory]
    [InlineData(2, 2, "FightGold_3_1", false)]
    [InlineData(9, 2, "FightGold_3_3", false)]
    [InlineData(9, 3, "FightGold_3_3", true)]
    public void AGiftBoxDropsPaperOnlyWithAPaperBudgetOfThree(int gold, int paper, string goldName, bool paperDropped)
    {
        using var fx = new FightFixture(online: false);
        var fight = StartWith(fx, 8);
        var e = Begin<RandomEvent_Gift>(fight, 8, gold, paper);
        var box = e.giftList.First(g => g.isTrue);
        e.TriggerEnter(box.col, HeroTrigger(fight));
        Assert.Equal(goldName, fight.chestItemDic.Values.First().Name);
        Assert.Equal(paperDropped ? 2 : 1, fight.chestItemDic.Count);
    }

    /// <summary>
    /// Brings the four events into different states, sends the snapshot through its wire form, and
    /// compares the parsed copy with the live objects.
    /// </summary>
    [Fact]
    public void TheHostSnapshotCarriesEveryStartedEvent()
    {
        using var fx = new FightFixture(online: false);
        var fight = StartWith(fx, 1, 4, 8, 10);
        // The record lists the cages, but an event that has not been started has no part in the
        // snapshot.
        Assert.Null(RandomEventBase.BuildSnapshot(fight.randomEventDic).HostagesData);
        var cages = Begin<RandomEvent_Hostages>(fight, 1, 1, 0);
        var spots = Begin<RandomEvent_Treasure>(fight, 4, 1, 0);
        var gifts = Begin<RandomEvent_Gift>(fight, 8, 1, 0);
        var locks = Begin<RandomEvent_Hostages2>(fight, 10, 1, 0);
        cages.TriggerEnter(cages.hostageList[1].col, HeroTrigger(fight));
        spots.TriggerEnter(spots.treasureList[0].col, HeroTrigger(fight));
        fx.StepSeconds(1f);
        // Opened after the second has been stepped, so the replay wait has not begun to run when
        // the snapshot is taken.
        gifts.TriggerEnter(gifts.giftList.First(g => g.isTrue).col, HeroTrigger(fight));
        locks.hostageList[2].validPasswordNum = 2;

        var wire = RandomEventBase.BuildSnapshot(fight.randomEventDic).ToByteArray();
        var snap = G2G_FightMulti_RandomEvent.Parser.ParseFrom(wire);
        Assert.Null(snap.LaserWandData);
        Assert.Null(snap.RabbitsData);

        Assert.Equal(1, snap.HostagesData.Id);
        // The map keys are the indexes in the event's own list, so entry 1 can be compared with
        // hostageList[1].
        Assert.Equal([0, 1, 2], snap.HostagesData.HostageMap.Keys.Order());
        var cage = snap.HostagesData.HostageMap[1];
        var at = cages.hostageList[1].go.Transform.Position;
        Assert.Equal((at.X, at.Y), (cage.WorldPos.X, cage.WorldPos.Y));
        Assert.Equal(1, cage.InHostages);
        Assert.InRange(cage.Duration, 0.9f, 1.1f);
        Assert.False(cage.IsEnd);
        Assert.Equal(0, snap.HostagesData.HostageMap[0].InHostages);
        Assert.NotNull(snap.HostagesData.HostageMap[0].WorldPos);

        Assert.Equal(4, snap.TreasureData.Id);
        Assert.Equal(10, snap.TreasureData.TreasureMap.Count);
        for (int k = 0; k < 10; k++) Assert.Equal(spots.treasureList[k].isTrue, snap.TreasureData.TreasureMap[k].IsTrue);
        Assert.Equal(1, snap.TreasureData.TreasureMap[0].InTreasure);

        Assert.Equal(8, snap.GiftData.Id);
        Assert.False(snap.GiftData.IsEnd);
        Assert.Equal(3, snap.GiftData.GiftMap.Count);
        Assert.Single(snap.GiftData.GiftMap.Values, g => g.IsOpen && g.IsShow && g.IsTrue);
        Assert.Equal(1, snap.GiftData.GiftMap.Values.Count(g => g.IsShow));

        Assert.Equal(10, snap.Hostages2Data.Id);
        var lockRec = snap.Hostages2Data.HostageMap[2];
        Assert.Equal(locks.hostageList[2].passwordTipsList, lockRec.PasswordTipsArr);
        Assert.Equal(locks.hostageList[2].passwordList, lockRec.PasswordArr);
        Assert.Equal(2, lockRec.ValidPasswordNum);

        // A stopped event stays in the snapshot with its end flag.
        gifts.Stop();
        // The event remains in the dictionary after Stop. Its boxes are still listed, but with
        // their true and shown flags cleared.
        var after = RandomEventBase.BuildSnapshot(fight.randomEventDic);
        Assert.True(after.GiftData.IsEnd);
        Assert.All(after.GiftData.GiftMap.Values, g => Assert.False(g.IsTrue || g.IsShow));
    }

    /// <summary>
    /// Uses the level's own record and not a quiet copy, so a change to its event list or to the
    /// project's layers shows up here.
    /// </summary>
    [Fact]
    public void MainLevelOneListsItsEvents()
    {
        using var fx = new FightFixture(online: false);
        var record = fx.ScriptRecord(1);
        Assert.Equal([1, 8, 4, 10], record.RandomEventArr);
        var fight = fx.Start(record);
        fx.StepSeconds(1.2f);
        var cages = Assert.IsType<RandomEvent_Hostages>(Assert.Single(fight.randomEventDic).Value);
        // The level's 100 gold over three cages gives 33 a cage.
        Assert.Equal(100 / 3, RandomEventBase.GoldShare(cages.goldNum, RandomEvent_Hostages.Count()));
        Assert.All(cages.hostageList, h => Assert.True(h.go.ActiveSelf));

        // Every event trigger meets the hero's random-event trigger under the fight's layers.
        int heroLayer = HeroTrigger(fight).GameObject.Layer;
        // The windows of the other entries open minutes later, so their events are started by
        // hand.
        var spots = Begin<RandomEvent_Treasure>(fight, 4, 1, 0);
        var gifts = Begin<RandomEvent_Gift>(fight, 8, 1, 0);
        var locks = Begin<RandomEvent_Hostages2>(fight, 10, 1, 0);
        var triggers = cages.hostageList.Select(h => h.col).Concat(spots.treasureList.Select(t => t.col))
            .Concat(gifts.giftList.Select(g => g.col)).Concat(locks.hostageList.SelectMany(h => h.passwordColList));
        // If the layers ignored each other, the physics would never report a touch. Tests that
        // call TriggerEnter themselves would not notice that.
        Assert.All(triggers, c => Assert.False(Physics2D.GetIgnoreLayerCollision(c.GameObject.Layer, heroLayer)));
        // The indicators of the cages, code locks and dig spots have their icons.
        foreach (int hud in new[] { RandomEventBase.HudHostage, RandomEventBase.HudTreasure })
            Assert.NotNull(ResourceManager.LoadSprite(FightHud.IconPath(hud)!));
    }

    /// <summary>
    /// The snapshot is sent by the host, so the test first makes sure that its hero is the host and
    /// that nothing goes out before an event has started.
    /// </summary>
    [Fact]
    public void TheCoopHostSendsTheSnapshotEveryFrameAndTheGiftGold()
    {
        using var fx = new FightFixture(online: true);
        var level = fx.AddLevel(Level);
        var record = fx.ScriptRecord(Level);
        record.FightType = EFightType.Multiple;
        record.RandomEventArr.Add(1);
        var fight = fx.Start(record);
        fx.Step();
        Assert.Equal(fight.hero!.Guid, fight.hostGuid);
        Assert.Empty(fx.Server.Received<G2G_FightMulti_RandomEvent>());

        var cages = Begin<RandomEvent_Hostages>(fight, 1, 60, 12);
        var gifts = Begin<RandomEvent_Gift>(fight, 8, 10, 5);
        // Co-op places six cages where a solo fight has three.
        Assert.Equal(6, cages.hostageList.Count);
        var snaps = fx.StepUntilReceived<G2G_FightMulti_RandomEvent>(5);
        var last = snaps[^1];
        Assert.Equal(6, last.HostagesData.HostageMap.Count);
        Assert.Equal(8, last.GiftData.Id);

        var box = gifts.giftList.First(g => g.isTrue);
        var start = box.go.Transform.Position + new Vector3(-0.1f, 0.1f, 0);
        gifts.TriggerEnter(box.col, HeroTrigger(fight));
        var gold = Assert.Single(fx.StepUntilReceived<G2G_FightMulti_RandomEvent_GoldPig_CreateGold>(1));
        var paper = Assert.Single(fx.StepUntilReceived<G2G_FightMulti_RandomEvent_GoldPig_CreatePaper>(1));
        // The gift box divides its budget as in a solo fight: 10/3 = 3 gold and 5/3 = 1 paper.
        Assert.Equal((3, 1), (gold.GoldNum, paper.PaperNum));
        // The items are created in the order gold, paper, so their guids follow one another.
        Assert.Equal(gold.GoldGuid + 1, paper.PaperGuid);
        Assert.Equal(gold.StartWorldPos, paper.StartWorldPos);
        Assert.Equal((start.X, start.Y), (gold.StartWorldPos.X, gold.StartWorldPos.Y));
        foreach (var end in new[] { gold.EndWorldPos, paper.EndWorldPos })
        {
            Assert.InRange(end.X, start.X - 0.5f, start.X + 0.5f);
            // Both items come to rest 0.2 to 0.5 units below their start, and up to 0.5 to either
            // side.
            Assert.InRange(end.Y, start.Y - 0.5f, start.Y - 0.2f);
        }
        Assert.True(fight.chestItemDic.ContainsKey(gold.GoldGuid));
    }

    [Fact]
    public void TheEventStepAllocatesNothingOnceWarm()
    {
        using var fx = new FightFixture(online: false);
        var fight = StartWith(fx, 1, 4, 8, 10);
        var cages = Begin<RandomEvent_Hostages>(fight, 1, 10, 2);
        Begin<RandomEvent_Treasure>(fight, 4, 10, 2);
        var gifts = Begin<RandomEvent_Gift>(fight, 8, 10, 2);
        var locks = Begin<RandomEvent_Hostages2>(fight, 10, 10, 2);
        // Gives the measured steps something to do: one cage is counting a hero's time and the
        // gift row is counting down to its replay.
        cages.TriggerEnter(cages.hostageList[0].col, HeroTrigger(fight));
        gifts.TriggerEnter(gifts.giftList.First(g => !g.isTrue).col, HeroTrigger(fight));
        // Stepped straight, as the fight's frame step calls it, over more than one start check.
        for (int i = 0; i < 120; i++) fight.UpdateRandomEvent();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // With the warm-up these are 360 steps, 6 s at 60 frames per second. That stays below the
        // 10 s at which the cage would open and the row return, so the creation of chests and rows
        // is not part of the measurement.
        for (int i = 0; i < 240; i++) fight.UpdateRandomEvent();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the cage's time really ran during the measured steps.
        Assert.True(cages.hostageList[0].duration > 0f);
        Assert.NotEmpty(locks.hostageList[0].passwordTipsList);
    }
}
