/*
 * Hands co-op messages to the client's handlers inside one process and compares the event objects
 * they leave behind with what the messages held. HostSnapshot runs a fight as host and ends it
 * before the test starts its own with CoopFight, so the two roles never share the engine's
 * singletons. Tests edit one snapshot object between calls of Apply, so a later message still
 * carries the earlier edits. Applying G2C_FightMulti_IsHost turns the guest into the host, and
 * from then on stepping the fixture runs the events' own logic.
 */
using System.Numerics;
using Engine;
using Game.Tests.Fights;
using Google.Protobuf;
using PbGame;
using PbMsg = PbGame;

namespace Game.Tests.Coop;

/// <summary>
/// The host's random events on the guest, through the real handlers in a headless co-op fight:
/// snapshots made by a real host's events, forged ones, the item and hit messages, the wands'
/// moves, and a guest that takes the host role over.
/// </summary>
[Collection("World")]
public sealed class CoopEventsMirrorTests
{
    private const ulong PartnerGuid = CoopInProcess.PartnerGuid;
    private const int Level = 945;

    // A co-op fight on a copy of main level 1 that spawns no enemies and lists event 1, the partner hosting unless told.
    private static Fight CoopFight(FightFixture fx, bool partnerHosts = true)
    {
        fx.AddQuietLevel(Level);
        var record = fx.ScriptRecord(Level);
        record.RandomEventArr.Clear();
        // Windows far off, so nothing starts by itself while a test runs.
        record.RandomEventArr.Add(0);
        var fight = fx.Start(CoopInProcess.WithPartner(record, partnerHosts));
        fx.Step();
        // Seeded after the start and the first step, so the draws of a test begin at the same
        // point however many the start-up used.
        FightRandom.Instance.Seed(5);
        return fight;
    }

    private static void Apply(IMessage msg) => CoopInProcess.Apply(msg);

    private static FloatV2 At(float x, float y) => new() { X = x, Y = y };

    private static Vector2 XY(GameObject go) => new(go.Transform.Position.X, go.Transform.Position.Y);

    /// <summary>
    /// An unset message field is null in protobuf, so a missing point reads as the origin here
    /// instead of throwing.
    /// </summary>
    private static Vector2 XY(FloatV2? p) => new(p?.X ?? 0f, p?.Y ?? 0f);

    // The snapshot a real co-op host sends with the stay-in-place, chase and gift events running.
    private static G2G_FightMulti_RandomEvent HostSnapshot(params int[] ids)
    {
        // Disposed on return: the message outlives the fight it was built from.
        using var fx = new FightFixture(online: false);
        // With the partner not hosting, this client is the host, and StartRandomEvent makes the
        // events with their real draws of places, kinds and codes.
        var fight = CoopFight(fx, partnerHosts: false);
        foreach (int id in ids) fight.StartRandomEvent(id);
        fx.Step();
        return RandomEventBase.BuildSnapshot(fight.randomEventDic);
    }

    [Fact]
    public void TheFirstSnapshotMakesTheHostsEventsInOrderWithTheirPlacesKindsAndCodes()
    {
        // Event 10 is started second on purpose, so the sorted keys expected below can't come from
        // the order of starting.
        var snap = HostSnapshot(10, 1, 3, 4, 7, 8);
        using var fx = new FightFixture(online: false);
        var fight = CoopFight(fx);
        using var log = new Net.LogCapture();
        Apply(snap);
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Empty(log.Messages(LogLevel.Warning));
        // Made in field order, whatever the host's order.
        Assert.Equal([1, 3, 4, 7, 8, 10], fight.randomEventDic.Keys);
        // A mirrored event has no gold or paper to give out; the budgets come only with a
        // takeover.
        Assert.All(fight.randomEventDic.Values, e => Assert.Equal((0, 0, false), (e.goldNum, e.paperNum, e.IsStop)));

        var cages = (RandomEvent_Hostages)fight.randomEventDic[1];
        Assert.Equal(6, cages.hostageList.Count);
        for (int i = 0; i < 6; i++) Assert.Equal(XY(snap.HostagesData.HostageMap[i].WorldPos), XY(cages.hostageList[i].go));

        var rabbits = (RandomEvent_Rabbit)fight.randomEventDic[3];
        // A protobuf map promises no order, so its entries are sorted by key before they are
        // compared with the list, whose index is that key.
        Assert.Equal(snap.RabbitsData.RabbitMap.OrderBy(p => p.Key).Select(p => p.Value.RabbitIdx), rabbits.rabbitList.Select(r => r.rabbitIdx));
        Assert.Equal(XY(snap.RabbitsData.RabbitMap[11].WorldPos), XY(rabbits.rabbitList[11].go));

        var spots = (RandomEvent_Treasure)fight.randomEventDic[4];
        Assert.Equal(20, spots.treasureList.Count);
        Assert.Equal(XY(snap.TreasureData.TreasureMap[19].WorldPos), XY(spots.treasureList[19].go));

        var fruits = (RandomEvent_Snake)fight.randomEventDic[7];
        Assert.Equal(snap.SnakeData.SnakeMap.OrderBy(p => p.Key).Select(p => p.Value.FruitId), fruits.snakeList.Select(s => s.fruitId));
        Assert.Equal(XY(snap.SnakeData.SnakeMap[9].WorldPos), XY(fruits.snakeList[9].go));
        // One chain for each of the two heroes, there from the start although no fruit follows
        // anyone yet.
        Assert.Equal(2, fruits.followSnakeDic.Count);

        var gifts = (RandomEvent_Gift)fight.randomEventDic[8];
        for (int i = 0; i < 3; i++)
        {
            var g = snap.GiftData.GiftMap[i];
            // Place, truth and visibility are compared as one tuple, so a failure shows all three
            // values of the box.
            Assert.Equal((XY(g.WorldPos), g.IsTrue, g.IsShow), (XY(gifts.giftList[i].go), gifts.giftList[i].isTrue, gifts.giftList[i].go.ActiveSelf));
        }

        var locks = (RandomEvent_Hostages2)fight.randomEventDic[10];
        for (int i = 0; i < 6; i++)
        {
            var c = snap.Hostages2Data.HostageMap[i];
            // The codes are drawn at random on the host, so the guest has to take them from the
            // message; its own draw would give other locks to open.
            Assert.Equal(c.PasswordTipsArr, locks.hostageList[i].passwordTipsList);
            Assert.Equal(c.PasswordArr, locks.hostageList[i].passwordList);
            Assert.Equal(XY(c.WorldPos), XY(locks.hostageList[i].go));
        }

        // The guest's own copy builds the very same record again, so a later takeover sends what the host sent.
        var again = RandomEventBase.BuildSnapshot(fight.randomEventDic);
        Assert.Equal(snap.HostagesData, again.HostagesData);
        Assert.Equal(snap.Hostages2Data, again.Hostages2Data);
        Assert.Equal(snap.GiftData, again.GiftData);
    }

    [Fact]
    public void ApplyingTheSnapshotAllocatesNothingOnceWarm()
    {
        var snap = HostSnapshot(1, 3, 4, 7, 8, 10);
        using var fx = new FightFixture(online: false);
        var fight = CoopFight(fx);
        // The handler is called directly, and its name argument is fetched once, so that the
        // measured loop allocates nothing of its own.
        var gs = Connection_GS.Instance;
        string name = G2G_FightMulti_RandomEvent.Descriptor.FullName;
        // Two rabbit places and facings in turn, so the mirroring moves and turns them every time.
        var other = snap.Clone();
        foreach (var r in other.RabbitsData.RabbitMap.Values)
        {
            r.WorldPos.X += 0.1f;
            r.Dir = r.Dir == EDir.Left ? EDir.Right : EDir.Left;
        }
        // The first calls make the six events and grow whatever grows once. Even turns send snap
        // and odd ones other, so the warm-up ends on other and the first measured call is already
        // a real change.
        for (int i = 0; i < 20; i++) gs.G2G_FightMulti_RandomEvent(name, i % 2 == 0 ? snap : other);
        // The counter covers this thread only, so work on other threads does not blur the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) gs.G2G_FightMulti_RandomEvent(name, i % 2 == 0 ? snap : other);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(6, fight.randomEventDic.Count);
    }

    [Fact]
    public void ACageOrSpotTheHostFinishedIsHiddenOnceAndATakeoverPaysNoSecondChest()
    {
        // HostSnapshot comes before the fixture here as in the other tests, because its own fight
        // must be gone before the guest's starts.
        var snap = HostSnapshot(1, 4);
        using var fx = new FightFixture(online: false);
        var fight = CoopFight(fx);
        Apply(snap);
        var cages = (RandomEvent_Hostages)fight.randomEventDic[1];
        var spots = (RandomEvent_Treasure)fight.randomEventDic[4];

        // The host's hero stands in cage 2 and on spot 0 for 9.9 s ...
        var cage = snap.HostagesData.HostageMap[2];
        cage.InHostages = 1;
        cage.Duration = 9.9f;
        var spot = snap.TreasureData.TreasureMap[0];
        spot.InTreasure = 1;
        spot.Duration = 9.9f;
        Apply(snap);
        // Below 10 s the cage only shows its progress: the count and time are copied and the timer
        // background is on.
        Assert.Equal((1, 9.9f), (cages.hostageList[2].inHostages, cages.hostageList[2].duration));
        Assert.True(cages.hostageList[2].timeBG!.ActiveSelf);
        // ... and the host frees the cage and digs out the spot (the guest mirrors a true one).
        cage.IsEnd = true;
        cage.Duration = 10f;
        spot.IsEnd = true;
        spot.IsTrue = true;
        spot.Duration = 10f;
        // Applied twice, since the host goes on sending finished entries: the second pass must
        // leave the hidden objects as they are.
        Apply(snap);
        Apply(snap);
        Assert.False(cages.hostageList[2].go.ActiveSelf);
        Assert.False(spots.treasureList[0].go.ActiveSelf);
        // The mirroring hides without finishing: the count stays as last copied.
        Assert.False(cages.hostageList[2].isEnd);
        Assert.Equal(1, cages.hostageList[2].inHostages);

        // Read before the takeover; the counter rises by one for each chest made, so an equal
        // value later means that no chest was paid.
        ulong chests = fight.chestGuidIdx;
        // The takeover turns what was only mirrored into the client's own state: the finished
        // entries get their isEnd flag, and the true spot is counted.
        Apply(new G2C_FightMulti_IsHost { IsHost = true });
        Assert.Equal(fight.hero!.Guid, fight.hostGuid);
        // A cage left at 9.9 s with a hero counted inside would need only 0.1 s more to pay, so
        // two seconds are ample to expose a second chest.
        fx.StepSeconds(2f);
        Assert.Equal(chests, fight.chestGuidIdx);
        Assert.True(cages.hostageList[2].isEnd);
        Assert.True(spots.treasureList[0].isEnd);
        Assert.True(spots.treasureList[0].isTrue);
        Assert.Equal(1, spots.getTrueNum);
        // The budgets are the fight record's, as the host had them.
        var (gold, paper) = Fight.RandomEventBudget(fight.cfg);
        Assert.Equal((gold, paper), (cages.goldNum, cages.paperNum));
        Assert.Equal((gold, paper), (spots.goldNum, spots.paperNum));
        // The cages the host never freed still pay this client, now the host.
        var hero = fight.hero;
        // Events notice the hero's collider, not its origin. Taking the offset off the cage's
        // place puts the collider itself on the cage.
        var offset = hero.ColliderRandomEvent!.Transform.Position - hero.Transform.Position;
        hero.Transform.Position = cages.hostageList[0].go.Transform.Position - offset;
        // Half a second more than the 10 s a cage takes, to leave room for the steps at either
        // end.
        fx.StepSeconds(10.5f);
        Assert.True(cages.hostageList[0].isEnd);
        // Exactly one more chest: cage 0 pays, while the cage and the spot finished by the former
        // host still don't.
        Assert.Equal(chests + 1, fight.chestGuidIdx);
    }

    [Fact]
    public void TheLastTrueSpotFinishesEveryEntryAndStopsTheGuestsEvent()
    {
        var snap = HostSnapshot(4);
        using var fx = new FightFixture(online: false);
        var fight = CoopFight(fx);
        Apply(snap);
        var spots = (RandomEvent_Treasure)fight.randomEventDic[4];
        foreach (var s in snap.TreasureData.TreasureMap.Values) s.IsEnd = true;
        Apply(snap);
        // The guest's event stops because no open entry is left; the record's own IsEnd is not set
        // by this test.
        Assert.True(spots.IsStop);
        Assert.All(spots.treasureList, s => Assert.False(s.go.ActiveSelf));
        // The guest's own truth draw is not changed by the mirroring.
        var own = spots.treasureList.Select(s => s.isTrue).ToArray();
        // Sends the opposite of what the guest holds for spot 0, so a copied value could not pass
        // for the guest's own.
        snap.TreasureData.TreasureMap[0].IsTrue = !own[0];
        Apply(snap);
        Assert.Equal(own, spots.treasureList.Select(s => s.isTrue));
    }

    [Fact]
    public void FruitsJoinAndLeaveTheChainsTheHostNamesAndTheEndStopsOnce()
    {
        var snap = HostSnapshot(7);
        using var fx = new FightFixture(online: false);
        var fight = CoopFight(fx);
        Apply(snap);
        var snake = (RandomEvent_Snake)fight.randomEventDic[7];
        ulong me = fight.hero!.Guid;
        var map = snap.SnakeData.SnakeMap;
        // Fruit 4 is named before fruit 1, so the order [1, 4] expected in the chain can't come
        // from the order of the edits.
        map[4].FollowHeroGuid = PartnerGuid;
        map[1].FollowHeroGuid = PartnerGuid;
        map[2].FollowHeroGuid = me;
        // A hero this fight does not hold: skipped, the fruit stays free.
        map[3].FollowHeroGuid = 777;
        // The capture covers this one message only, so the warning about the unknown hero is not
        // mixed up with later ones.
        using (var log = new Net.LogCapture())
        {
            Apply(snap);
            Assert.True(log.Has(LogLevel.Warning, "field 7 skipped in part"));
            Assert.Empty(log.Messages(LogLevel.Error));
        }
        // Ascending fruit order, whatever the wire order.
        Assert.Equal([snake.snakeList[1], snake.snakeList[4]], snake.followSnakeDic[PartnerGuid]);
        Assert.Equal([snake.snakeList[2]], snake.followSnakeDic[me]);
        Assert.Equal(0ul, snake.snakeList[3].heroGuid);
        // The fruit needs the hero's object as well as its guid, since the object is what it
        // follows.
        Assert.Same(fight.GetPlayer(PartnerGuid)!.GameObject, snake.snakeList[4].heroGo);

        // A hit frees fruit 4 on the host; the guest frees it where it lies.
        fx.Step(5);
        // Read after five steps of following and just before the message that frees the fruit. The
        // snapshot still carries the fruit's first WorldPos, so an equal place afterwards shows
        // that freeing does not put it back there.
        var where = snake.snakeList[4].go.Transform.Position;
        map[4].FollowHeroGuid = 0;
        Apply(snap);
        Assert.Equal([snake.snakeList[1]], snake.followSnakeDic[PartnerGuid]);
        Assert.Null(snake.snakeList[4].heroGo);
        Assert.Equal(where, snake.snakeList[4].go.Transform.Position);

        // The end record carries no fruit map at all; IsEnd alone has to clear the list and the
        // chains.
        var end = new RandomEvent_Snakes { Id = 7, IsEnd = true, EndHeroGuid = PartnerGuid };
        Apply(new G2G_FightMulti_RandomEvent { SnakeData = end });
        Assert.True(snake.IsStop);
        Assert.Empty(snake.snakeList);
        // No chain keeps a fruit that is gone.
        Assert.All(snake.followSnakeDic.Values, Assert.Empty);
        Assert.Equal(PartnerGuid, snake.endHeroGuid);
        // The guest only learns who won; the end makes no chest here.
        Assert.Empty(fight.chestDic);
        // The same end again reaches an event that is already stopped and emptied, and must pass
        // without effect.
        Apply(new G2G_FightMulti_RandomEvent { SnakeData = end });
        Assert.True(snake.IsStop);
    }

    [Fact]
    public void AnOpenedGiftPlaysOpenOnceAndTheReplayShowsTheRowAgain()
    {
        var snap = HostSnapshot(8);
        using var fx = new FightFixture(online: false);
        var fight = CoopFight(fx);
        Apply(snap);
        var gift = (RandomEvent_Gift)fight.randomEventDic[8];
        var map = snap.GiftData.GiftMap;
        // Picks a box whose IsTrue is false, as only a wrong choice leads to a replay. The key
        // differs with the host's draw, so the test looks it up.
        int open = map.First(p => !p.Value.IsTrue).Key;
        // Once a box is opened the host shows that one alone, so the other two must vanish on the
        // guest.
        for (int i = 0; i < 3; i++) map[i].IsShow = i == open;
        map[open].IsOpen = true;
        Apply(snap);
        // The repeated message still says IsOpen; the animator must be in its Open state
        // afterwards, not sent back to Idle.
        Apply(snap);
        Assert.Equal("Open", gift.giftList[open].animator!.CurrentState!.Name);
        Assert.Equal(1, gift.giftList.Count(g => g.go.ActiveSelf));
        // The guest keeps its own open flags; the mirroring plays the box only.
        Assert.False(gift.giftList[open].isOpen);

        // The replay: a new place, all shown, none open.
        for (int i = 0; i < 3; i++)
        {
            map[i].IsShow = true;
            map[i].IsOpen = false;
            map[i].WorldPos = At(3 + 0.5f * i, -7);
        }
        Apply(snap);
        Assert.All(gift.giftList, g => Assert.True(g.go.ActiveSelf));
        Assert.Equal("Idle", gift.giftList[open].animator!.CurrentState!.Name);
        // Box 2 went to x = 3 + 0.5 * 2 = 4, so the replay moves the boxes as well as showing
        // them.
        Assert.Equal(new Vector2(4, -7), XY(gift.giftList[2].go));

        // Taking over a decided row: the host's open flag is kept and the row stands again after the replay time.
        for (int i = 0; i < 3; i++) map[i].IsShow = i == open;
        map[open].IsOpen = true;
        Apply(snap);
        Apply(new G2C_FightMulti_IsHost { IsHost = true });
        fx.Step();
        Assert.True(gift.giftList[open].isOpen);
        // One step has run since the takeover, so the countdown is a little under its full length;
        // the tolerance covers that step.
        Assert.Equal(RandomEvent_Gift.ReplaySeconds, gift.replayTime, 0.1f);
        // Long enough for the countdown to run out, after which this client, now the host, sets
        // the row up again without a message.
        fx.StepSeconds(10.2f);
        Assert.All(gift.giftList, g => Assert.True(g.go.ActiveSelf && !g.isOpen));

        // The end record has no map, yet all three boxes must be hidden.
        Apply(new G2G_FightMulti_RandomEvent { GiftData = new RandomEvent_Gifts { Id = 8, IsEnd = true } });
        Assert.True(gift.IsStop);
        Assert.All(gift.giftList, g => Assert.False(g.go.ActiveSelf));
    }

    [Fact]
    public void AForgedSnapshotAppliesInPartWithoutError()
    {
        var snap = HostSnapshot(1, 3, 7, 8, 10);
        using var fx = new FightFixture(online: false);
        var fight = CoopFight(fx);
        // A clone, so that snap stays good for the comparisons below and for the mending at the
        // end.
        var forged = snap.Clone();
        // Out-of-range keys everywhere, a record under another event's field, bad points, bad codes.
        forged.HostagesData.HostageMap[99] = new RandomEvent_Hostage { WorldPos = At(1, 1), IsEnd = true };
        forged.HostagesData.HostageMap[-1] = new RandomEvent_Hostage { WorldPos = At(1, 1), InHostages = 3 };
        // Cage 5 is a valid key with an unusable point: the place is refused while the cage itself
        // stays.
        forged.HostagesData.HostageMap[5].WorldPos = At(float.NaN, 2);
        // Key 40 lies outside the 12 rabbits, and 77 below is no member of EDir; rabbit 0 ends up
        // facing Down.
        forged.RabbitsData.RabbitMap[40] = new PbMsg.RandomEvent_Rabbit { WorldPos = At(5, 5), RabbitIdx = 9 };
        forged.RabbitsData.RabbitMap[0].Dir = (EDir)77;
        // Key 12 is past the 10 fruits, and fruit 0, a valid one, is told to follow a hero nobody
        // has; neither may start a chain.
        forged.SnakeData.SnakeMap[12] = new PbMsg.RandomEvent_Snake { WorldPos = At(0, 0), FollowHeroGuid = 4444, FruitId = 55 };
        forged.SnakeData.SnakeMap[0].FollowHeroGuid = 4444;
        forged.GiftData.GiftMap[3] = new PbMsg.RandomEvent_Gift { WorldPos = At(0, 0), IsShow = false };
        // This field belongs to event 2, but the record names event 5. Making either event from it
        // would be wrong, so it is skipped whole.
        forged.LaserWandData = new PbMsg.RandomEvent_LaserWand { Id = 5 };
        var lock0 = forged.Hostages2Data.HostageMap[0];
        // Lock 0 gets four equal tips and one more entered digit. The guest then keeps both of its
        // lists empty instead of taking part of the code.
        lock0.PasswordTipsArr.Clear();
        lock0.PasswordTipsArr.Add([7, 7, 7, 7]);
        lock0.PasswordArr.Add(3);
        forged.Hostages2Data.HostageMap[8] = new RandomEvent_Hostage2 { ValidPasswordNum = 4 };
        using var log = new Net.LogCapture();
        Apply(forged);
        // The second pass meets events that now exist, so both the making and the updating paths
        // see the bad data.
        Apply(forged);
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.True(log.Has(LogLevel.Warning, "field 1 skipped in part"));
        Assert.True(log.Has(LogLevel.Warning, "field 2 skipped in part: its record names event 5"));

        // Event 2 is not made from a record of event 5; everything else is, and its good entries apply.
        Assert.Equal([1, 3, 7, 8, 10], fight.randomEventDic.Keys);
        var cages = (RandomEvent_Hostages)fight.randomEventDic[1];
        Assert.Equal(6, cages.hostageList.Count);
        // The ended record under key 99 has hidden none of the real cages.
        Assert.All(cages.hostageList, h => Assert.True(h.go.ActiveSelf));
        Assert.Equal(XY(snap.HostagesData.HostageMap[4].WorldPos), XY(cages.hostageList[4].go));
        Assert.True(float.IsFinite(cages.hostageList[5].go.Transform.Position.X));
        var rabbits = (RandomEvent_Rabbit)fight.randomEventDic[3];
        Assert.Equal(12, rabbits.rabbitList.Count);
        Assert.Equal(EDir.Down, rabbits.rabbitList[0].dir);
        var snake = (RandomEvent_Snake)fight.randomEventDic[7];
        Assert.Equal(10, snake.snakeList.Count);
        Assert.All(snake.snakeList, s => Assert.Equal(0ul, s.heroGuid));
        var locks = (RandomEvent_Hostages2)fight.randomEventDic[10];
        Assert.Empty(locks.hostageList[0].passwordTipsList);
        Assert.Empty(locks.hostageList[0].passwordList);
        // One bad lock does not cost its neighbours their codes.
        Assert.Equal(snap.Hostages2Data.HostageMap[1].PasswordTipsArr, locks.hostageList[1].passwordTipsList);

        // A later good snapshot still mends what the forged one left out.
        Apply(snap);
        Assert.Equal(snap.Hostages2Data.HostageMap[0].PasswordTipsArr, locks.hostageList[0].passwordTipsList);
        Assert.Equal(XY(snap.RabbitsData.RabbitMap[0].WorldPos), XY(rabbits.rabbitList[0].go));
        // A few steps on the mended state, to show that no bad value was kept that only the
        // events' own update would trip over.
        fx.Step(3);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void GoldAndPaperComeUnderTheHostsGuidsAndAKnownGuidIsSkipped()
    {
        using var fx = new FightFixture(online: false);
        var fight = CoopFight(fx);
        // The item is entered in chestItemDic under the guid in the message, not one of the
        // guest's own, so that both clients mean the same item by it.
        Apply(new G2G_FightMulti_RandomEvent_GoldPig_CreateGold { GoldGuid = 71, GoldNum = 4, StartWorldPos = At(1, 2), EndWorldPos = At(1.3f, 1.6f) });
        Apply(new G2G_FightMulti_RandomEvent_GoldPig_CreatePaper { PaperGuid = 72, PaperNum = 2, StartWorldPos = At(1, 2), EndWorldPos = At(0.7f, 1.7f) });
        var gold = fight.chestItemDic[71];
        var paper = fight.chestItemDic[72];
        Assert.StartsWith("FightGold", gold.Name);
        Assert.StartsWith("FightPaper", paper.Name);
        // The item travels from its start to its end point; after 1.5 s it has to lie at the end
        // within 0.0001.
        fx.StepSeconds(1.5f);
        Assert.InRange(Vector2.Distance(new Vector2(1.3f, 1.6f), XY(gold)), 0f, 1e-4f);

        using var log = new Net.LogCapture();
        // The guids are crossed: gold comes under the paper's 72 and paper under the gold's 71.
        // Both are refused, so the two kinds share one set of guids.
        Apply(new G2G_FightMulti_RandomEvent_GoldPig_CreateGold { GoldGuid = 72, GoldNum = 9, StartWorldPos = At(5, 5), EndWorldPos = At(5, 4) });
        Apply(new G2G_FightMulti_RandomEvent_GoldPig_CreatePaper { PaperGuid = 71, PaperNum = 9, StartWorldPos = At(5, 5), EndWorldPos = At(5, 4) });
        // Guid 73 is new but its start is infinite, so it is dropped for another reason; that is
        // why only two warnings say already registered.
        Apply(new G2G_FightMulti_RandomEvent_GoldPig_CreateGold { GoldGuid = 73, GoldNum = 1, StartWorldPos = At(float.PositiveInfinity, 0), EndWorldPos = At(0, 0) });
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count(m => m.Contains("already registered", StringComparison.Ordinal)));
        Assert.Equal([71ul, 72ul], fight.chestItemDic.Keys.Order());
        Assert.Same(paper, fight.chestItemDic[72]);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheGuestsHitCostsTheLastFruitOfItsChainOnTheHostAndIsIgnoredWithoutAGuestHero()
    {
        using var fx = new FightFixture(online: false);
        // This test runs on the hosting side, which owns the chains and receives the guest's
        // report.
        var fight = CoopFight(fx, partnerHosts: false);
        var snake = (RandomEvent_Snake)fight.StartRandomEvent(7)!;
        var partner = fight.GetPlayer(PartnerGuid)!;
        var chain = snake.followSnakeDic[PartnerGuid];
        // Builds the chain by hand as following would: the fruit's guid, the fruit's object and
        // the event's dictionary must all name the same hero.
        foreach (int i in new[] { 0, 1, 2 })
        {
            var s = snake.snakeList[i];
            s.heroGuid = PartnerGuid;
            s.heroGo = partner.GameObject;
            chain.Add(s);
        }
        // A fruit in the host's own chain serves as the control: the guest's hit must not touch
        // it.
        var mine = snake.snakeList[3];
        mine.heroGuid = fight.hero!.Guid;
        snake.followSnakeDic[fight.hero.Guid].Add(mine);

        // The message names no hero; the host takes it to mean the partner. The chain 0, 1, 2
        // loses its last fruit and becomes 0, 1.
        Apply(new G2G_FightMulti_RandomEvent_Snake_OtherHeroBeHit());
        Assert.Equal([snake.snakeList[0], snake.snakeList[1]], chain);
        Assert.Equal(0ul, snake.snakeList[2].heroGuid);
        Assert.Single(snake.followSnakeDic[fight.hero.Guid]);
        fx.Step();
        // The freed fruit must also reach the guest, so the next snapshot is checked for guid 0 on
        // fruit 2 and the partner's guid on fruit 1.
        var snap = RandomEventBase.BuildSnapshot(fight.randomEventDic);
        Assert.Equal(0ul, snap.SnakeData.SnakeMap[2].FollowHeroGuid);
        Assert.Equal(PartnerGuid, snap.SnakeData.SnakeMap[1].FollowHeroGuid);

        // The guest has left: nobody's chain is touched.
        fight.playerList.Remove(partner);
        using var log = new Net.LogCapture();
        Apply(new G2G_FightMulti_RandomEvent_Snake_OtherHeroBeHit());
        Assert.Equal(2, chain.Count);
        Assert.Single(snake.followSnakeDic[fight.hero.Guid]);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    // The host's wands, pig and UFO reach the guest as enemies of the world update.
    private static void MirrorEnemies(Fight fight, params (ulong Guid, int Id, float X, float Y)[] enemies)
    {
        // The guid index lies above every guid the tests use here (801 to 812).
        var m = new G2G_FightMulti_EnemyUpdate { Time = fight.time, EnemyGuidIdx = 900 };
        // Only guid, id, and place differ between the enemies; health, attack and ratios are plain
        // fixed values. Id 1 is a wand, 2 the pig and 3 the UFO.
        foreach (var (guid, id, x, y) in enemies)
            m.NewEnemyArr.Add(new FightMultiEnemy { Guid = guid, Type = EEnemyType.RandomEvent, Id = id, Hp = 100, Attack = 2, HpRatio = 1, AttackRatio = 1, Pos = At(x, y) });
        Apply(m);
    }

    [Fact]
    public void MirroredPatrollingWandsMoveByTheHostsMessagesAndGoOnPatrollingAfterATakeover()
    {
        using var fx = new FightFixture(online: false);
        var fight = CoopFight(fx);
        Apply(new G2G_FightMulti_RandomEvent { LaserWand2Data = new PbMsg.RandomEvent_LaserWand2 { Id = 9 } });
        var patrol = (RandomEvent_LaserWand2)fight.randomEventDic[9];
        // The list stays empty while the partner hosts; the wands are moved by guid and are only
        // gathered at a takeover.
        Assert.Empty(patrol.laserWandList);
        MirrorEnemies(fight, (801, 1, 2, 2), (802, 1, -2, 3));
        var em = EnemyManager.Instance!;
        var a = em.GetEnemy(801)!;
        var b = em.GetEnemy(802)!;
        // Wand 801 walks along x from (2, 2), wand 802 along y back towards (-2, 3) from its far end.
        for (int i = 1; i <= 20; i++)
        {
            Apply(new G2G_FightMulti_RandomEvent_LaserWand2_Move { LaserWandGuid = 801, WorldPos = At(2 + 0.005f * i, 2) });
            // The first message gives y = 3 and the next 5.995, falling to 5.9 at i = 20. The
            // guest thus sees a first point at 3 and then a move back towards it.
            Apply(new G2G_FightMulti_RandomEvent_LaserWand2_Move { LaserWandGuid = 802, WorldPos = At(-2, i == 1 ? 3 : 6 - 0.005f * i) });
            fx.Step();
        }
        // 2 + 0.005 * 20 = 2.1: the wand stands exactly where the last message put it.
        Assert.Equal(new Vector2(2.1f, 2), XY(a.GameObject));
        // Unknown guids and enemies that are no wand keep their places.
        Apply(new G2G_FightMulti_RandomEvent_LaserWand2_Move { LaserWandGuid = 999, WorldPos = At(0, 0) });
        Apply(new G2G_FightMulti_RandomEvent { UfoData = new PbMsg.RandomEvent_Ufo { Id = 6 } });
        // Enemy 803 has id 3, so it is no wand, and a wand move that names it must be ignored.
        MirrorEnemies(fight, (803, 3, 7, 7));
        Apply(new G2G_FightMulti_RandomEvent_LaserWand2_Move { LaserWandGuid = 803, WorldPos = At(0, 0) });
        Assert.Equal(new Vector2(7, 7), XY(em.GetEnemy(803)!.GameObject));

        // The wands of event 2, starting now, are not the patrolling ones.
        Apply(new G2G_FightMulti_RandomEvent { LaserWandData = new PbMsg.RandomEvent_LaserWand { Id = 2 } });
        // The wand arrives after event 2 has started, and that event claims it on the next step,
        // although event 9 uses the same enemy id.
        MirrorEnemies(fight, (804, 1, 9, -9));
        fx.Step();
        Assert.Equal([em.GetEnemy(804)!], ((RandomEvent_LaserWand)fight.randomEventDic[2]).laserWandList);

        Apply(new G2C_FightMulti_IsHost { IsHost = true });
        fx.StepSeconds(1f);
        // Only the two wands that were moved by patrol messages are taken up; 804 stays with event
        // 2.
        Assert.Equal([a, b], patrol.laserWandList);
        // True means away from the first point seen, false back towards it: 801 was moving out and
        // 802 coming back.
        Assert.Equal([true, false], patrol.moveDirList);
        var pa = a.Transform.Position;
        var pb = b.Transform.Position;
        // The wand covers about 0.3 in the second after the takeover, so x ends near 2.1 + 0.3 =
        // 2.4 with 0.05 either way; y does not change.
        Assert.InRange(pa.X, 2.1f + 0.25f, 2.1f + 0.35f);
        Assert.Equal(2f, pa.Y, 3);
        // Wand 802 was heading back to its first point seen.
        Assert.InRange(pb.Y, 6 - 0.1f - 0.35f, 6 - 0.1f - 0.25f);
        // Wand 802 goes from y = 5.9 to about 5.6, and its x stays on the line.
        Assert.Equal(-2f, pb.X, 3);
    }

    [Fact]
    public void TheGuestsMirroredUfoFollowsTheHostAndFiresNoAreaEffectOfItsOwn()
    {
        using var fx = new FightFixture(online: false);
        var fight = CoopFight(fx);
        // One message may carry several events; both are made before their enemies exist and have
        // to find them later.
        Apply(new G2G_FightMulti_RandomEvent { UfoData = new PbMsg.RandomEvent_Ufo { Id = 6 }, GoldPigData = new PbMsg.RandomEvent_GoldPig { Id = 5 } });
        MirrorEnemies(fight, (811, 3, 4, 4), (812, 2, -4, 4));
        // The pig is found by the event's own step, the UFO by the next record.
        fx.Step();
        var ufoEvent = (RandomEvent_Ufo)fight.randomEventDic[6];
        var pigEvent = (RandomEvent_GoldPig)fight.randomEventDic[5];
        Apply(new G2G_FightMulti_RandomEvent
        {
            UfoData = new PbMsg.RandomEvent_Ufo { Id = 6, WorldPos = At(4.5f, 4) },
            GoldPigData = new PbMsg.RandomEvent_GoldPig { Id = 5, WorldPos = At(-4, 4.5f), Dir = EDir.Left },
        });
        var ufo = ufoEvent.ufo!;
        Assert.Equal(811ul, ufo.Guid);
        Assert.Equal(new Vector2(4.5f, 4), XY(ufo.GameObject));
        Assert.Equal(new Vector2(-4, 4.5f), XY(pigEvent.goldPig!.GameObject));
        Assert.Equal(812ul, pigEvent.goldPig!.Guid);
        // The pig's facing is kept on the event, not read from the enemy.
        Assert.Equal(EDir.Left, pigEvent.pigDir);

        fx.StepSeconds(3f);
        // Compared by reference, so effects of other roles don't count; three seconds pass without
        // one from the UFO.
        Assert.DoesNotContain(AoeManager.Instance!.aoeDic.Keys, x => ReferenceEquals(x.role, ufo));
        // Only the simulating client fires them: this one, once it is the host.
        Apply(new G2C_FightMulti_IsHost { IsHost = true });
        fx.StepSeconds(1f);
        Assert.Contains(AoeManager.Instance!.aoeDic.Keys, x => ReferenceEquals(x.role, ufo));
        // The host's end: the pig leaves without drops, both events stop once.
        Apply(new G2G_FightMulti_RandomEvent
        {
            UfoData = new PbMsg.RandomEvent_Ufo { Id = 6, IsEnd = true },
            GoldPigData = new PbMsg.RandomEvent_GoldPig { Id = 5, IsEnd = true },
        });
        Assert.True(ufoEvent.IsStop && pigEvent.IsStop);
        // The enemy itself is gone as well as the event, and the empty chest and item tables show
        // that it did not leave by the way that drops gold.
        Assert.Null(EnemyManager.Instance!.GetEnemy(812));
        Assert.Empty(fight.chestDic);
        Assert.Empty(fight.chestItemDic);
    }
}
