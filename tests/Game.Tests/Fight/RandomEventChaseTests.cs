/*
 * Runs two random events in offline fights: rabbits that wander until the hero touches them, and
 * fruits that join a chain behind the hero. StartWith prepares a fight and seeds the generator,
 * Begin starts an event and sets its budget, and the tests then feed TriggerEnter directly instead
 * of moving colliders together. Payouts are read from the names of the chests that appear,
 * indicators from call counts kept in Lua, and the network record from BuildSnapshot. Some tests
 * build events through Create instead, to pass in given kinds, and clean those up themselves.
 */
using System.Numerics;
using Engine;
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>
/// The chase events in a headless fight with a fixed seed: the rabbits wandering and caught, and
/// the fruit chain gathered, trailing, hit, won, and dropped when its hero is gone.
/// </summary>
[Collection("World")]
public sealed class RandomEventChaseTests
{
    private const int Level = 902;

    /// <summary>
    /// Puts the given event ids in place of the record's own and starts the fight on the quiet
    /// level, which has to be added before its record is built. Seeding comes last, after the first
    /// frame, so random draws used up by starting the fight do not shift what the events draw.
    /// </summary>
    private static Fight StartWith(FightFixture fx, params int[] events)
    {
        fx.AddQuietLevel(Level);
        var record = fx.ScriptRecord(Level);
        record.RandomEventArr.Clear();
        record.RandomEventArr.AddRange(events);
        var fight = fx.Start(record);
        fx.Step();
        FightRandom.Instance.Seed(42);
        return fight;
    }

    /// <summary>
    /// Asserts the exact event type and overwrites the budget after the start. This works because
    /// shares are worked out when a rabbit is caught or a chain wins, not when the event begins.
    /// </summary>
    private static T Begin<T>(Fight fight, int id, int gold, int paper) where T : RandomEventBase
    {
        var e = Assert.IsType<T>(fight.StartRandomEvent(id));
        e.goldNum = gold;
        e.paperNum = paper;
        return e;
    }

    /// <summary>
    /// The hero has a collider of its own for events; a touch by the ordinary hit collider does not
    /// count, as the rabbit test shows.
    /// </summary>
    private static Collider2D HeroTrigger(Fight fight) => fight.hero!.ColliderRandomEvent!;

    /// <summary>
    /// Reads how often the script's function was called. The counts include calls from before the
    /// event, so tests compare them with an earlier reading. Convert accepts whichever numeric type
    /// Lua hands back.
    /// </summary>
    private static int LuaCount(FightFixture fx, string name) => Convert.ToInt32(fx.Play.Lua($"require('FightPlay').calls.{name}"));

    /// <summary>
    /// Up reaches to 45 degrees from straight up and Down begins at 135, both inclusive: (1,1) is
    /// Up and (-1,-1) is Down, while (1,-0.9), at about 132 degrees, is still Right.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, EDir.Up)]
    [InlineData(0f, -1f, EDir.Down)]
    [InlineData(1f, 0f, EDir.Right)]
    [InlineData(-1f, 0f, EDir.Left)]
    [InlineData(1f, 1f, EDir.Up)]
    [InlineData(-1f, -1f, EDir.Down)]
    [InlineData(1f, -0.9f, EDir.Right)]
    public void TheFacingFollowsTheAngleFromUp(float x, float y, EDir want) =>
        Assert.Equal(want, RandomEventBase.FacingOf(new Vector2(x, y)));

    [Fact]
    public void RabbitsWanderAroundTheHeroAndEachCatchPaysAShare()
    {
        using var fx = new FightFixture(online: false);
        var fight = StartWith(fx, 3);
        int shownBefore = LuaCount(fx, "FightShowHud");
        var e = Begin<RandomEvent_Rabbit>(fight, 3, 12, 7);
        Assert.Equal(6, e.rabbitList.Count);
        // This list holds only kinds handed in from outside; here the kinds were drawn, so it
        // stays empty.
        Assert.Empty(e.rabbitIdxList);
        Assert.Equal(shownBefore + 6, LuaCount(fx, "FightShowHud"));
        // The distances are measured from the hero's Display child and in the plane only, leaving
        // depth out.
        var centre = fight.hero!.Display!.Transform.Position;
        foreach (var r in e.rabbitList)
        {
            Assert.Contains(r.rabbitIdx, new[] { 1, 2 });
            Assert.Contains(r.speed, new[] { 50f, 100f, 150f });
            Assert.Equal(EDir.Down, r.dir);
            float d = Vector2.Distance(new(centre.X, centre.Y), new(r.go.Transform.Position.X, r.go.Transform.Position.Y));
            Assert.InRange(d, 10f - 1e-3f, 40f + 1e-3f);
        }

        // A second of wandering: each moves at its own speed towards a target 1 to 20 from the hero.
        var before = e.rabbitList.Select(r => r.go.Transform.Position).ToArray();
        fx.StepSeconds(1f);
        for (int i = 0; i < 6; i++)
        {
            var r = e.rabbitList[i];
            float moved = Vector3.Distance(before[i], r.go.Transform.Position);
            // Speeds are in hundredths of a unit per second: 50 should move 0.5 in this second,
            // and 0.475 to 0.525 passes.
            Assert.InRange(moved, r.speed / 100f * 0.95f, r.speed / 100f * 1.05f);
            float t = Vector2.Distance(new(centre.X, centre.Y), new(r.targetWorldPos.X, r.targetWorldPos.Y));
            Assert.InRange(t, 1f - 1e-3f, 20f + 1e-3f);
            // The facing is worked out again from where the rabbit now stands towards its target,
            // so a direction left over from an earlier target would fail.
            Assert.Equal(RandomEventBase.FacingOf(new Vector2(r.targetWorldPos.X - r.go.Transform.Position.X, r.targetWorldPos.Y - r.go.Transform.Position.Y)), r.dir);
        }

        // Catching: the trigger's rabbit hides and pays 12 / 6 gold, role exp 1, 7 / 6 paper.
        var caught = e.rabbitList[2];
        var at = caught.go.Transform.Position;
        // The first touch comes from the hit collider and must be ignored; only the second, by the
        // event collider, catches the rabbit.
        e.TriggerEnter(caught.col, fight.hero.ColliderHit!);
        Assert.False(caught.isEnd);
        e.TriggerEnter(caught.col, HeroTrigger(fight));
        Assert.True(caught.isEnd);
        Assert.False(caught.go.ActiveSelf);
        var chest = Assert.Single(fight.chestDic).Value;
        // The last three numbers of the name are gold, role exp and paper. Division is whole: 12 /
        // 6 gives 2 gold and 7 / 6 gives 1 paper.
        Assert.Equal("FightChestDevil_1_2_1_1", chest.Name);
        Assert.Equal(at, chest.Transform.Position);
        // Hidden rabbits are neither caught again nor moved.
        e.TriggerEnter(caught.col, HeroTrigger(fight));
        fx.StepSeconds(0.5f);
        Assert.Single(fight.chestDic);
        Assert.Equal(at, caught.go.Transform.Position);
        // Caught rabbits stay in the list with isEnd set, so catching while looping over it is
        // fine, and the indexes used as keys in the record below keep their meaning.
        foreach (var r in e.rabbitList.Where(r => !r.isEnd)) e.TriggerEnter(r.col, HeroTrigger(fight));
        Assert.Equal(6, fight.chestDic.Count);
        // Even with all six caught, the event does not count as stopped.
        Assert.False(e.IsStop);

        // Written to bytes and parsed back, so the checks see what another player would receive
        // and not the objects in memory.
        var snap = G2G_FightMulti_RandomEvent.Parser.ParseFrom(RandomEventBase.BuildSnapshot(fight.randomEventDic).ToByteArray());
        Assert.Equal(3, snap.RabbitsData.Id);
        // Keys are positions in rabbitList. They are sorted first because a protobuf map promises
        // no order.
        Assert.Equal(Enumerable.Range(0, 6), snap.RabbitsData.RabbitMap.Keys.Order());
        for (int i = 0; i < 6; i++)
        {
            var rec = snap.RabbitsData.RabbitMap[i];
            Assert.True(rec.IsEnd);
            Assert.Equal(e.rabbitList[i].rabbitIdx, rec.RabbitIdx);
            Assert.Equal(e.rabbitList[i].dir, rec.Dir);
            Assert.Equal(e.rabbitList[i].go.Transform.Position.X, rec.WorldPos.X);
        }
    }

    /// <summary>
    /// With whole division 5 / 6 would be 0, so the share is raised to 1, while 12 / 6 stays 2.
    /// Paper has no such minimum: a budget of 0 pays 0.
    /// </summary>
    [Theory]
    [InlineData(5, "FightChestDevil_1_1_1_0")]
    [InlineData(12, "FightChestDevil_1_2_1_0")]
    public void ARabbitPaysAtLeastOneGold(int gold, string chestName)
    {
        using var fx = new FightFixture(online: false);
        var fight = StartWith(fx, 3);
        var e = Begin<RandomEvent_Rabbit>(fight, 3, gold, 0);
        e.TriggerEnter(e.rabbitList[0].col, HeroTrigger(fight));
        Assert.Equal(chestName, Assert.Single(fight.chestDic).Value.Name);
    }

    [Fact]
    public void GivenKindsChooseTheRabbitsAndTheirIndicators()
    {
        using var fx = new FightFixture(online: false);
        var fight = StartWith(fx, 3);
        int[] kinds = [2, 1, 1, 2, 2, 1];
        // Create takes the kinds as its last argument and gives one rabbit per entry in the same
        // order, so all sides of a shared fight can show the same rabbits.
        var e = Assert.IsType<RandomEvent_Rabbit>(RandomEventBase.Create(3, 6, 0, kinds));
        Assert.Equal(kinds, e.rabbitList.Select(r => r.rabbitIdx));
        Assert.Equal(kinds, e.rabbitIdxList);
        // A rabbit is named after the last part of the template path followed by its kind, which
        // shows that the matching template was used.
        Assert.All(e.rabbitList, r => Assert.Equal(RandomEvent_Rabbit.TemplatePathPrefix.Split('/')[^1] + r.rabbitIdx, r.go.Name));
        // Indicators 23 and 24 have their icons.
        Assert.NotNull(ResourceManager.LoadSprite(FightHud.IconPath(23)!));
        Assert.NotNull(ResourceManager.LoadSprite(FightHud.IconPath(24)!));

        // SetRabbit moves a rabbit and plays a new facing only when it changes.
        e.SetRabbit(1, new Vector3(3, 4, 0), EDir.Left);
        Assert.Equal(new Vector3(3, 4, 0), e.rabbitList[1].go.Transform.Position);
        Assert.Equal("Left", e.rabbitList[1].animator!.CurrentState!.Name);
        // There is no rabbit 99; the call has to pass without an exception.
        e.SetRabbit(99, Vector3.Zero, EDir.Up);
        // This event was made by Create and not by the fight's StartRandomEvent, so the test
        // removes its objects itself.
        foreach (var r in e.rabbitList) EngineObject.Destroy(r.go);
    }

    // Ten fruits, all free, with indicator and picture; the chains of the fight's heroes empty.
    private static RandomEvent_Snake Fruits(FightFixture fx, Fight fight, int gold, int paper)
    {
        var e = Begin<RandomEvent_Snake>(fight, 7, gold, paper);
        Assert.Equal(10, e.snakeList.Count);
        Assert.Equal(10, e.fruitIdList.Count);
        Assert.All(e.fruitIdList, f => Assert.InRange(f, 1, 10));
        // The local hero's chain exists, empty, from the start, before any fruit is touched.
        Assert.Equal([fight.hero!.Guid], e.followSnakeDic.Keys);
        return e;
    }

    [Fact]
    public void FruitsJoinTheTouchingHerosChainAndTrailBehindIt()
    {
        using var fx = new FightFixture(online: false);
        var fight = StartWith(fx, 7);
        var e = Fruits(fx, fight, 10, 2);
        var hero = fight.hero!;
        var centre = hero.Display!.Transform.Position;
        foreach (var s in e.snakeList)
        {
            var p = s.go.Transform.Position;
            Assert.InRange(Vector2.Distance(new(centre.X, centre.Y), new(p.X, p.Y)), 10f - 1e-3f, 25f + 1e-3f);
            Assert.Same(ResourceManager.LoadSprite(RandomEvent_Snake.FruitPath(s.fruitId)), s.go.Transform.Find("Display")!.GameObject.GetComponent<SpriteRenderer>()!.Sprite);
            Assert.NotNull(ResourceManager.LoadSprite(FightHud.IconPath(RandomEvent_Snake.Hud(s.fruitId))!));
        }
        int shown = LuaCount(fx, "FightShowHud");
        fx.Step();
        // Every free fruit's indicator, every frame.
        Assert.Equal(shown + 10, LuaCount(fx, "FightShowHud"));

        // Fruits from the middle of the list, so that the chain's order is seen to come from the
        // touches and not from the list.
        var a = e.snakeList[3];
        var b = e.snakeList[7];
        e.TriggerEnter(a.col, HeroTrigger(fight));
        e.TriggerEnter(b.col, HeroTrigger(fight));
        // The repeated touch must not add the fruit a second time; the chain below still holds
        // two.
        e.TriggerEnter(b.col, HeroTrigger(fight));
        var chain = e.followSnakeDic[hero.Guid];
        Assert.Equal([a, b], chain);
        Assert.Equal((hero.Guid, hero.GameObject), (a.heroGuid, a.heroGo));

        // The first frame each jumps to its leader; then the hero walks right 2 units over 2 s.
        fx.Step();
        Assert.Equal(hero.Transform.Position.X, a.go.Transform.Position.X, 3);
        var start = hero.Transform.Position;
        for (int i = 0; i < 120; i++)
        {
            // The hero is placed by hand, 1/60 further each frame, which makes 1 unit a second and
            // gives the fruits an even path to trail.
            hero.Transform.Position = start + new Vector3(2f * (i + 1) / 120f, 0, 0);
            fx.Step();
        }
        float lag = hero.Transform.Position.X - a.go.Transform.Position.X;
        // Each fruit keeps about 0.2 behind its leader; the 0.05 either way amounts to three
        // frames of this walk.
        Assert.InRange(lag, 0.15f, 0.25f);
        Assert.InRange(a.go.Transform.Position.X - b.go.Transform.Position.X, 0.15f, 0.25f);
        Assert.Equal(hero.Transform.Position.Y, a.go.Transform.Position.Y, 3);
        // The hero stops: the fruits close up on its path, to within 0.2.
        fx.StepSeconds(1f);
        Assert.InRange(hero.Transform.Position.X - a.go.Transform.Position.X, 0f, 0.2f);
        Assert.InRange(a.go.Transform.Position.X - b.go.Transform.Position.X, 0f, 0.2f);

        var snap = RandomEventBase.BuildSnapshot(fight.randomEventDic).SnakeData;
        Assert.Equal(7, snap.Id);
        Assert.Equal(10, snap.SnakeMap.Count);
        Assert.Equal(hero.Guid, snap.SnakeMap[3].FollowHeroGuid);
        // A guid of 0 marks a free fruit in the record, and a taken one carries its hero's guid.
        Assert.Equal(0ul, snap.SnakeMap[0].FollowHeroGuid);
        Assert.Equal(e.snakeList[0].fruitId, snap.SnakeMap[0].FruitId);
        Assert.False(snap.IsEnd);
    }

    [Fact]
    public void AHitFreesTheLastFruitWhereItIs()
    {
        using var fx = new FightFixture(online: false);
        var fight = StartWith(fx, 7);
        var e = Fruits(fx, fight, 10, 2);
        var hero = fight.hero!;
        foreach (int k in new[] { 0, 1, 2 }) e.TriggerEnter(e.snakeList[k].col, HeroTrigger(fight));
        // Lets the fruits jump to their places in the chain first, so the position noted next is
        // one in the chain and not where the fruit lay.
        fx.Step(3);
        var at = e.snakeList[2].go.Transform.Position;
        // Read after the three touches, so whatever indicators those closed are not counted in the
        // final comparison.
        int closed = LuaCount(fx, "FightCloseHud");
        // Through the hero's own hit step: the chain loses its last fruit.
        hero.BeHitRandomEvent();
        Assert.Equal([e.snakeList[0], e.snakeList[1]], e.followSnakeDic[hero.Guid]);
        Assert.Equal(0ul, e.snakeList[2].heroGuid);
        Assert.Null(e.snakeList[2].heroGo);
        // The hero moves on for half a second; a fruit still tied to the chain would follow and
        // leave the noted position.
        hero.Transform.Position += new Vector3(1, 0, 0);
        fx.Step(30);
        Assert.Equal(at, e.snakeList[2].go.Transform.Position);
        hero.BeHitRandomEvent();
        Assert.Single(e.followSnakeDic[hero.Guid]);
        // The freed fruits can be taken again.
        e.TriggerEnter(e.snakeList[2].col, HeroTrigger(fight));
        // Fruit 1 went with the second hit, and fruit 2, taken again, joins at the end behind
        // fruit 0.
        Assert.Equal([e.snakeList[0], e.snakeList[2]], e.followSnakeDic[hero.Guid]);
        // An empty chain: nothing happens.
        e.HeroBehit(hero);
        e.HeroBehit(hero);
        e.HeroBehit(hero);
        Assert.Empty(e.followSnakeDic[hero.Guid]);
        Assert.True(LuaCount(fx, "FightCloseHud") > closed);
        Assert.False(e.IsStop);
    }

    [Fact]
    public void AChainOfTenWinsTheWholeBudget()
    {
        using var fx = new FightFixture(online: false);
        var fight = StartWith(fx, 7);
        var e = Fruits(fx, fight, 30, 4);
        var hero = fight.hero!;
        // Winning empties snakeList, so a copy is kept to touch the tenth fruit and to check the
        // objects afterwards.
        var fruits = e.snakeList.ToArray();
        for (int k = 0; k < 9; k++) e.TriggerEnter(fruits[k].col, HeroTrigger(fight));
        fx.Step(2);
        // Nine fruits are one short: no stop and no chest, even after two frames.
        Assert.False(e.IsStop);
        Assert.Empty(fight.chestDic);
        e.TriggerEnter(fruits[9].col, HeroTrigger(fight));
        fx.Step();
        Assert.True(e.IsStop);
        Assert.Empty(e.snakeList);
        Assert.Equal(hero.Guid, e.endHeroGuid);
        // The chains are emptied, but their keys stay in the dictionary.
        Assert.All(e.followSnakeDic.Values, c => Assert.Empty(c));
        Assert.All(fruits, s => Assert.False(EngineObject.IsAlive(s.go)));
        var chest = Assert.Single(fight.chestDic).Value;
        // The winner gets the full 30 gold and 4 paper in one chest, not a sixth as for a rabbit.
        Assert.Equal("FightChestDevil_1_30_1_4", chest.Name);
        Assert.Equal(hero.Transform.Position, chest.Transform.Position);
        // Stopped: no more steps (the chest at the hero is picked up, no other comes); the record has
        // no fruits, the end flag and the winner.
        fx.StepSeconds(1f);
        Assert.Empty(fight.chestDic);
        var snap = G2G_FightMulti_RandomEvent.Parser.ParseFrom(RandomEventBase.BuildSnapshot(fight.randomEventDic).ToByteArray()).SnakeData;
        Assert.True(snap.IsEnd);
        Assert.Empty(snap.SnakeMap);
        Assert.Equal(hero.Guid, snap.EndHeroGuid);
    }

    [Fact]
    public void AChainWhoseHeroIsGoneDropsItsFruitsAndTheOtherEventsGoOn()
    {
        using var fx = new FightFixture(online: false);
        var fight = StartWith(fx, 7, 3);
        var e = Fruits(fx, fight, 10, 2);
        var rabbits = Begin<RandomEvent_Rabbit>(fight, 3, 6, 0);
        var hero = fight.hero!;
        foreach (int k in new[] { 4, 5, 6 }) e.TriggerEnter(e.snakeList[k].col, HeroTrigger(fight));
        fx.Step(2);
        // A chain under a guid the fight does not know, as a partner who left would leave it.
        const ulong gone = 987654321;
        var stray = e.snakeList[8];
        // The guid, the object and the chain entry are set together so that the stray looks
        // properly taken. Its object is the living hero's, so only the unknown guid can tell the
        // event that the owner is gone.
        stray.heroGuid = gone;
        stray.heroGo = hero.GameObject;
        e.followSnakeDic[gone] = [stray];
        var at = stray.go.Transform.Position;
        var rabbitAt = rabbits.rabbitList[0].go.Transform.Position;
        using (var log = new Net.LogCapture())
        {
            fx.Step();
            // The first frame warns and frees the fruit. The chain is empty from then on, so ten
            // more frames add no second warning.
            Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains(gone.ToString()));
            fx.Step(10);
            Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains(gone.ToString()));
            Assert.Empty(log.Messages(LogLevel.Error));
        }
        // The entry for the missing hero remains, with nothing in it.
        Assert.Empty(e.followSnakeDic[gone]);
        Assert.Equal(0ul, stray.heroGuid);
        Assert.Equal(at, stray.go.Transform.Position);
        // The local hero's chain and the rabbits keep going.
        Assert.Equal(3, e.followSnakeDic[hero.Guid].Count);
        Assert.NotEqual(rabbitAt, rabbits.rabbitList[0].go.Transform.Position);
        // The freed fruit is back in play.
        e.TriggerEnter(stray.col, HeroTrigger(fight));
        Assert.Equal(4, e.followSnakeDic[hero.Guid].Count);
    }

    [Fact]
    public void GivenFruitIdsChooseThePictures()
    {
        using var fx = new FightFixture(online: false);
        var fight = StartWith(fx, 7);
        int[] ids = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];
        // The ids become the fruits in the order given, ten for ten. The budget of 1 gold and 0
        // paper plays no part here.
        var e = Assert.IsType<RandomEvent_Snake>(RandomEventBase.Create(7, 1, 0, ids));
        Assert.Equal(ids, e.snakeList.Select(s => s.fruitId));
        e.SetPos(4, new Vector3(1, 2, 0));
        Assert.Equal(new Vector3(1, 2, 0), e.snakeList[4].go.Transform.Position);
        // Without ids (or with something else) ten are drawn, repeats allowed.
        var drawn = Assert.IsType<RandomEvent_Snake>(RandomEventBase.Create(7, 1, 0, "not ids"));
        Assert.Equal(10, drawn.fruitIdList.Count);
        // Neither event was started through the fight, so the test stops both itself.
        e.Stop();
        drawn.Stop();
    }
}
