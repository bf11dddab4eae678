/*
 * Drives one real client of a two-player fight against partner messages built by hand, and checks
 * the traffic in both directions. The fixture tests start a fight with the local player as host or
 * guest, then pass messages to Apply, which runs the matching handler before it returns. What the
 * client sends is read back from the messages the fixture's server received. Dictionaries and
 * counters are asserted right after a handler ran, while effects that need frames, such as
 * destroyed objects or bullets in flight, are asserted after stepping. The tests use global
 * instances such as Connection_GS.Instance and EnemyManager.Instance, so they share one xUnit
 * collection and do not run in parallel with each other.
 */
using System.Numerics;
using Engine;
using Game.Tests.Fights;
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Coop;

/// <summary>
/// One client in a co-op fight with a partner that exists only as its hero copy: the flush as the
/// loopback game server receives it, the partner's updates as its handlers apply them, and every
/// forged partner message refused without a change.
/// </summary>
[Collection("World")]
public sealed class CoopMirrorTests
{
    private const ulong PartnerGuid = CoopInProcess.PartnerGuid;

    /// <summary>
    /// The role comes from the order of the player records: the partner's record is inserted before
    /// the local one when it hosts and appended otherwise.
    /// </summary>
    private static Fight CoopFight(FightFixture fx, bool partnerHosts = false) => CoopInProcess.Start(fx, partnerHosts);

    private static Hero Copy(Fight fight) => fight.playerDic[PartnerGuid];

    /// <summary>
    /// Builds a fresh message on each call, so a test may add records to it. Collections left empty
    /// still carry meaning: the buff map is a full set, so an update without an entry for a buff
    /// clears that buff's stacks on the copy.
    /// </summary>
    private static G2G_FightMulti_HeroUpdate Update(ulong guid, float x, float y) => new()
    {
        Guid = guid, Pos = new FloatV2 { X = x, Y = y }, Dir = new FloatV2 { X = 1, Y = 0 }, Action = EAction.Walk,
        Hp = 120, BaseMaxHp = 500, MaxHpParam = 1, FightLevel = 3, FightExp = 17, SkillIdArr = { 1011 },
    };

    /// <summary>
    /// The handler is found by reflection under the message's own name, so renaming a handler
    /// breaks these tests at run time and not at compile time. The call is synchronous, so its
    /// direct effects can be asserted on the next line.
    /// </summary>
    private static void Apply(IMessage msg) => CoopInProcess.Apply(msg);

    [Fact]
    public void TheHostSendsItsHeroThenItsWorldEveryFrameAndNeverPolls()
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx);
        Assert.Equal(fx.Guid, fight.hostGuid);
        fight.hero!.MultiAddNewEnemy(9000, EEnemyType.Monster, 2, 100, 5, 1.5f, 1f, 0, new Vector3(1, 2, 0), fx.Guid);
        fight.hero.MultiRemoveEnemy(9000, true);
        // The same guid is removed a second time with the opposite flag. The first world update
        // must still carry true, so the first removal recorded for a guid wins.
        fight.hero.MultiRemoveEnemy(9000, false);
        // A call meant for guests: on the host it must leave no trace, which the empty
        // GuestRemoveDevilBoss of the sent hero updates proves.
        fight.hero.MultiGuestRemoveDevilBoss(9);
        // Six seconds run past the guest's five-second poll interval, so finding no IsHost request
        // afterwards means the host does not poll.
        fx.StepSeconds(6);

        // The last frames' updates may still be on their way to the server (bounded wait, no more frames):
        // they are all in once the world update of the last frame is, as each frame sends its hero's first.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The pattern takes a new snapshot of the received list on each pass, and the zero count
        // is tested first because sent[^1] would throw on an empty list. If the ten seconds run
        // out, the loop just ends and the assertions below report what is missing.
        while (fx.Server.Received<G2G_FightMulti_EnemyUpdate>() is var sent
               && (sent.Count == 0 || sent[^1].Time != fight.time || sent.Count < fx.Server.Received<G2G_FightMulti_HeroUpdate>().Count)
               && clock.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(1);
        var heroes = fx.Server.Received<G2G_FightMulti_HeroUpdate>();
        var worlds = fx.Server.Received<G2G_FightMulti_EnemyUpdate>();
        Assert.True(heroes.Count >= 300);
        Assert.Equal(heroes.Count, worlds.Count);
        Assert.Empty(fx.Server.Received<C2G_FightMulti_IsHost>());
        Assert.All(heroes, h => Assert.Equal((fx.Guid, 500), (h.Guid, h.BaseMaxHp)));
        Assert.All(heroes, h => Assert.Empty(h.GuestRemoveDevilBoss));
        // The enemy was recorded before the first frame was stepped, so its spawn and its removal
        // must both be in the first world update.
        var first = worlds[0];
        Assert.Equal(9000ul, first.NewEnemyArr[0].Guid);
        Assert.True(first.RemoveEnemyMap[9000]);
        // A record goes once; the wave spawns of the host follow, one guid each.
        Assert.Single(worlds.SelectMany(w => w.NewEnemyArr), e => e.Guid == 9000);
        var spawned = worlds.SelectMany(w => w.NewEnemyArr).Select(e => e.Guid).ToList();
        Assert.Equal(spawned.Count, spawned.Distinct().Count());
        // The last update must carry the guid counter as it stands now, since a guest copies it
        // and would otherwise number new objects from an older value.
        Assert.Equal(EnemyManager.Instance!.curGuidIdx, worlds[^1].EnemyGuidIdx);
        Assert.True(worlds[^1].Time > 5f);
    }

    [Fact]
    public void AGuestPollsEveryFiveSecondsAndRecordsNoWorld()
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx, partnerHosts: true);
        Assert.True(fight.isMultiGuest);
        // A guest must not record spawns, so the list asserted below stays empty even though the
        // call itself is accepted.
        fight.hero!.MultiAddNewEnemy(7, EEnemyType.Monster, 2, 100, 5, 1.5f, 1f, 0, Vector3.Zero, 0);
        fight.hero.MultiGuestRemoveDevilBoss(9);
        // Reporting boss 9 twice must still send it once: the first hero update is expected to
        // hold a single 9.
        fight.hero.MultiGuestRemoveDevilBoss(9);
        Assert.Empty(fight.hero.MultiNewEnemyList);
        // At 60 frames a second, 299 frames are about 4.98 seconds, just short of the first poll.
        fx.Step(299);
        Assert.Empty(fx.Server.Received<C2G_FightMulti_IsHost>());
        // Brings the total to about 10.08 seconds, past the polls at five and ten seconds. The
        // StepUntil that follows allows for requests still on their way to the server.
        fx.StepSeconds(5.1f);
        fx.Play.StepUntil(() => fx.Server.Received<C2G_FightMulti_IsHost>().Count >= 2, maxFrames: 60);
        Assert.Empty(fx.Server.Received<G2G_FightMulti_EnemyUpdate>());
        Assert.Equal([9ul], fx.Server.Received<G2G_FightMulti_HeroUpdate>()[0].GuestRemoveDevilBoss);
    }

    [Fact]
    public void RecordsWaitWhileTheConnectionIsDown()
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx);
        // The connection has to go down before anything is recorded. The three frames stepped
        // later would otherwise flush the lists, and the test could not tell waiting records from
        // sent ones.
        Connection_GS.Instance.StopNetWork();
        fight.hero!.MultiAddNewEnemy(9000, EEnemyType.Monster, 2, 100, 5, 1.5f, 1f, 0, Vector3.Zero, 0);
        fight.hero.MultiAddNewHeroAoe(fight.hero, 3, null, Vector3.Zero, 10, 0, 1, 1, 0, Vector3.Zero, Vector2.UnitY, 0);
        fx.Step(3);
        Assert.Equal(9000ul, fight.hero.MultiNewEnemyList[0].Guid);
        Assert.Single(fight.hero.MultiNewHeroAoeList);
    }

    [Fact]
    public void TheCopyTakesThePartnersUpdate()
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx);
        var copy = Copy(fight);
        Assert.True(copy.isMultiOtherHero);
        fx.Config.cfgBuff.cfgDic[801] = new CfgNewBuff { Id = 801, Type = EBuff.CureHpRatio, Value = 0.1f, Interval = 0.5f };
        // Two stacks are added so that the update's count of 1 has something to lower. The
        // expected result is 1, not 3, which shows that the map replaces the count and does not
        // add to it.
        copy.AddEquipQualityBuff(801);
        copy.AddEquipQualityBuff(801);
        var m = Update(PartnerGuid, 2.5f, -1f);
        m.EquipBuffIdMap[801] = 1;
        Apply(m);
        Assert.Equal(new Vector2(2.5f, -1f), new Vector2(copy.Transform.LocalPosition.X, copy.Transform.LocalPosition.Y));
        Assert.Equal((120, 3, 17, EAction.Walk), (copy.HP, copy.FightLevel, copy.ExpCur, copy.Anim!.Action));
        Assert.Equal(Vector2.UnitX, copy.Dir);
        Assert.Equal([1011], copy.GetAllSkillIdList());
        Assert.Equal(1, copy.GetEquipQualityBuffListCount(801));

        // Below the threshold the copy stays; an absent stack empties.
        var before = copy.Transform.LocalPosition;
        Apply(Update(PartnerGuid, 2.5f + 1e-7f, -1f));
        Assert.Equal(before, copy.Transform.LocalPosition);
        Assert.Equal(0, copy.GetEquipQualityBuffListCount(801));
    }

    /// <summary>
    /// The rows pin the edges of the choice: 20 of 100 still gives 12 while 19 gives 13, and 50
    /// already gives 11. The last row has full health but is dead and gives 14, so death is decided
    /// before the health ratio.
    /// </summary>
    [Theory]
    [InlineData(false, 100, 100, 11)]
    [InlineData(false, 50, 100, 11)]
    [InlineData(false, 20, 100, 12)]
    [InlineData(false, 19, 100, 13)]
    [InlineData(true, 100, 100, 14)]
    public void ThePartnerMarkerFollowsItsHealth(bool dead, int hp, int max, int id) => Assert.Equal(id, Hero.PartnerHudId(dead, hp, max));

    [Fact]
    public void ForgedHeroMessagesChangeNothing()
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx);
        var local = fight.hero!;
        var copy = Copy(fight);
        var at = local.Transform.LocalPosition;
        int hp = local.HP;

        // Two wrong senders are tried: the local hero's own guid, which exists but is not the
        // partner's to change, and 99, which no player in this fight has.
        Apply(Update(local.Guid, 40, 40));
        Apply(Update(99, 40, 40));
        Apply(new G2G_FightMulti_HeroDead { Guid = local.Guid });
        Apply(new G2G_FightMulti_HeroDead { Guid = 99 });
        Apply(new G2G_FightMulti_HeroRevive { Guid = 99 });
        Apply(new G2G_FightMulti_HeroEndMultiFight { Guid = 99 });
        // Frames are stepped before the assertions so that a death or fight end wrongly started by
        // a handler would have time to show.
        fx.Step(2);
        Assert.Equal((at, hp, false), (local.Transform.LocalPosition, local.HP, local.isDead));
        Assert.False(copy.isDead);
        Assert.False(fight.isEnd);

        // A host never takes a world from the partner.
        fight.KillEnemyNum = 4;
        // The clock has already run, so its value is kept and compared loosely: it must not jump
        // to 999 and must not go back.
        float time = fight.time;
        Apply(new G2G_FightMulti_EnemyUpdate { Time = 999, KillEnemyNum = 77, TimeWaveIdx = 3, ExpGuidIdx = 50, EnemyGuidIdx = 60 });
        Assert.Equal((4, 0, 0ul), (fight.KillEnemyNum, fight.timeWaveIdx, fight.expGuidIdx));
        Assert.NotEqual(999f, fight.time);
        Assert.True(fight.time >= time);
        Assert.True(fx.Play.Log.Has(LogLevel.Warning, "G2G_FightMulti_EnemyUpdate: this client is the host"));
        Assert.True(fx.Play.Log.Has(LogLevel.Warning, "names the local hero"));
    }

    [Fact]
    public void HitsTakeTheCopysHitPointsButOnlyThePartnersReportKillsIt()
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx);
        var copy = Copy(fight);
        copy.BeHit(copy.HP / 2, false, Vector3.Zero);
        Assert.InRange(copy.HP, 1, copy.MaxHP - 1);
        fx.StepSeconds(1); // past the guard between two hits
        // Ten times the maximum would kill an ordinary target, but the copy must stop at 1 hit
        // point and stay alive through the next frames, because its death is for the partner to
        // report.
        copy.BeHit(copy.MaxHP * 10, false, Vector3.Zero);
        Assert.Equal(1, copy.HP);
        fx.Step(2);
        Assert.False(copy.isDead);
        // the partner's next update brings its HP back; its death comes as its own report
        Apply(Update(PartnerGuid, 0, 0));
        Assert.Equal(120, copy.HP);
        Apply(new G2G_FightMulti_HeroDead { Guid = PartnerGuid });
        fx.Step(2);
        Assert.True(copy.isDead);
    }

    [Fact]
    public void TheEndWithTheLocalHeroAliveStartsTheLostEndOnce()
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx);
        Apply(new G2G_FightMulti_HeroEndMultiFight { Guid = PartnerGuid });
        // The repeated message must do no harm: after a second of frames the fight has ended and
        // no error was logged.
        Apply(new G2G_FightMulti_HeroEndMultiFight { Guid = PartnerGuid });
        fx.StepSeconds(1);
        Assert.True(fight.isEnd);
        Assert.Empty(fx.Play.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheGuestTakesTheHostsClockCountersAndFullSets()
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx, partnerHosts: true);
        var kept = new GameObject("chest 3");
        var gone = new GameObject("chest 4");
        // Each chest is entered in both dictionaries, guid to object and object to guid. The
        // handler has to keep the two in step, so both are checked for the chest that goes.
        fight.chestDic[3] = kept; fight.chestDic2[kept] = 3;
        fight.chestDic[4] = gone; fight.chestDic2[gone] = 4;
        var m = new G2G_FightMulti_EnemyUpdate
        {
            Time = 42.5f, KillEnemyNum = 9, TimeWaveIdx = 2, ChestGuidArr = { 3 },
            EnemyGuidIdx = 11, ChestGuidIdx = 4, ChestItemGuidIdx = 5, SupplyBoxGuidIdx = 6, SupplyItemGuidIdx = 7, ExpGuidIdx = 8,
            // records naming objects this client lacks are skipped; the rest applies
            RemoveEnemyMap = { [123] = true }, EnemyMoveHeroMap = { [124] = PartnerGuid },
            NewEnemyAoeArr = { new FightMultiEnemyAoe { RoleGuid = 125, Id = 3 } },
        };
        // ChestGuidArr is the host's full set, not a list of changes. It names 3 alone, so chest 4
        // must leave both dictionaries during this call.
        Apply(m);
        Assert.Equal((42.5f, 9, 2), (fight.time, fight.KillEnemyNum, fight.timeWaveIdx));
        Assert.Equal([11ul, 4, 5, 6, 7, 8], new[] { EnemyManager.Instance!.curGuidIdx, fight.chestGuidIdx, fight.chestItemGuidIdx, fight.supplyBoxGuidIdx, fight.supplyItemGuidIdx, fight.expGuidIdx });
        Assert.Equal([3ul], fight.chestDic.Keys);
        Assert.False(fight.chestDic2.ContainsKey(gone));
        // The dropped chest's object is checked after a frame, while its dictionary entries are
        // already gone before it.
        fx.Step();
        Assert.False(EngineObject.IsAlive(gone));
        Assert.True(EngineObject.IsAlive(kept));
        Assert.Empty(fx.Play.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheGuestMakesTheHostsGemsAndChestsUnderTheHostsGuids()
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx, partnerHosts: true);
        static FloatV2 At(float x, float y) => new() { X = x, Y = y };
        Apply(new G2G_FightMulti_EnemyUpdate
        {
            NewEnemyExpArr = { new FightMultiEnemyExp { Guid = 40, ExpId = 1, ExpNum = 5, WorldPos = At(1, 1) } },
            NewEnemyChestArr = { new FightMultiEnemyChest { Guid = 6, WorldPos = At(-1, 0), Gold = 0, RoleExp = 3 } },
            ChestGuidArr = { 6 }, ExpGuidIdx = 40, ChestGuidIdx = 6,
        });
        Assert.Equal([40ul], fight.expGoDic.Keys);
        Assert.Equal([6ul], fight.chestDic.Keys);

        // The host merged an amount into gem 40: renamed and moved, no second gem.
        Apply(new G2G_FightMulti_EnemyUpdate
        {
            NewEnemyExpArr = { new FightMultiEnemyExp { Guid = 40, ExpId = 1, ExpNum = 9, WorldPos = At(2, 3) } },
            ChestGuidArr = { 6 }, ExpGuidIdx = 40, ChestGuidIdx = 6,
        });
        var gem = Assert.Single(fight.expGoDic.Values);
        Assert.Equal(fight.ExpDropName(1, 9), gem.Name);
        Assert.Equal(new Vector3(2, 3, 0), gem.Transform.Position);
        // The second update lists chest 6 in ChestGuidArr again without a spawn record, so the
        // existing chest is kept and not made twice.
        Assert.Single(fight.chestDic);
        Assert.Empty(fx.Play.Log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGemThePartnerTookWhileItFlewHereGoesWhenItsFlightEndsShort(bool partnerTookIt)
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx);
        var hero = fight.hero!;
        // The gem starts three units from the hero so that its flight is still under way when the
        // partner's update arrives and when the hero dies.
        var gem = fight.CreateExp(1, 5, hero.Transform.Position + new Vector3(3, 0, 0), 0)!;
        ulong guid = fight.expGoDic2[gem];
        // Starts the flight directly with the gem's collider, so the test does not depend on the
        // hero's pickup range or on physics.
        hero.MagnetEnter(gem.GetComponent<Collider2D>()!);
        Assert.True(HeroMagnetAnim.Instance!.HasGo(gem));
        if (partnerTookIt)
        {
            var update = Update(PartnerGuid, 0, 0);
            update.RemoveEnemyExpArr.Add(guid);
            Apply(update);
            // Still flying: the flight finishes first.
            Assert.True(fight.expGoDic.ContainsKey(guid));
        }
        // The flight's hero dies before the gem reaches it.
        hero.isDead = true;
        fx.Step();
        Assert.False(HeroMagnetAnim.Instance.HasGo(gem));
        // Both rows end the flight early, but with different results: a gem the partner took is
        // removed, while one nobody took stays in the fight and can still be collected.
        Assert.Equal(!partnerTookIt, fight.expGoDic.ContainsKey(guid));
        Assert.Empty(fx.Play.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AGemTheHostTookBeforeItsSpawnRecordCameIsNotMade()
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx, partnerHosts: true);
        static FloatV2 At(float x, float y) => new() { X = x, Y = y };
        // The host's hero update of a frame comes before its world update: gem 41 is taken before it is made.
        var update = Update(PartnerGuid, 0, 0);
        // No gem 41 exists yet, so the handler can remove nothing and has to remember the guid
        // until the spawn record arrives.
        update.RemoveEnemyExpArr.Add(41);
        Apply(update);
        Apply(new G2G_FightMulti_EnemyUpdate
        {
            NewEnemyExpArr =
            {
                new FightMultiEnemyExp { Guid = 40, ExpId = 1, ExpNum = 5, WorldPos = At(1, 1) },
                new FightMultiEnemyExp { Guid = 41, ExpId = 1, ExpNum = 5, WorldPos = At(2, 1) },
            },
            ExpGuidIdx = 41,
        });
        Assert.Equal([40ul], fight.expGoDic.Keys);
        // The remembered guid must be used up when its spawn record is skipped, or the set would
        // keep growing during the fight.
        Assert.Empty(fight.multiExpTakenBeforeMade);
        Assert.Empty(fx.Play.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The dictionary can also hold bullets that went back to the pool, so those are filtered out.
    /// The result is a copied list, which later spawns do not change.
    /// </summary>
    private static List<Bullet> LiveBullets(int id) =>
        [.. BulletManager.Instance!.bulletDic.Values.Where(b => b.id == id && !b.IsInPool)];

    [Fact]
    public void ABulletWithoutOwnerIsLaunchedWithoutOwnerAndOneOfAMissingOwnerIsSkipped()
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx, partnerHosts: true);
        static FloatV2 At(float x, float y) => new() { X = x, Y = y };
        // Each shot starts at x = 1 and heads for x = 3 at its own height, so the y value tells
        // the shots apart in the assertions.
        FightMultiEnemyBullet Shot(ulong owner, float y) => new()
        {
            Id = 1002, RoleGuid = owner, Attack = 7, InWorldPos = At(1, y), InDir = At(1, 0),
            MultiTargetPos = At(3, y), MultiDir = At(1, 0), MultiDuration = 1,
        };
        // The fight may already have live bullets with this id, so the test checks the increase
        // and not the total.
        int before = LiveBullets(1002).Count;
        // Owner 0 means the shot has no owner and must be launched, while 4242 names a role that
        // does not exist and must be skipped. The hero update repeats the pair with 0 and 4243, so
        // two of the four shots are expected.
        Apply(new G2G_FightMulti_EnemyUpdate { NewEnemyBulletArr = { Shot(0, 2), Shot(4242, 5) } });
        var hero = Update(PartnerGuid, 0, 0);
        hero.NewBulletArr.Add(Shot(0, -2));
        hero.NewBulletArr.Add(Shot(4243, 6));
        Apply(hero);

        var shots = LiveBullets(1002);
        Assert.Equal(before + 2, shots.Count);
        var copies = shots.Where(b => b.role is null).OrderBy(b => b.Transform.Position.Y).ToList();
        Assert.Equal(2, copies.Count);
        // An enemy-side shot from the recorded start along the recorded path.
        Assert.All(copies, b => Assert.False(b.isHero));
        Assert.Equal([-2f, 2f], copies.Select(b => b.Transform.Position.Y));
        Assert.All(copies, b => Assert.Equal(1f, b.Transform.Position.X));
        // Half a second at 60 frames a second is about half of the one-second path from x = 1 to x
        // = 3, so a moving shot is well past 1.5. One that already ended is back in the pool and
        // also passes.
        fx.Step(30);
        Assert.All(copies, b => Assert.True(b.IsInPool || b.Transform.Position.X > 1.5f));
        Assert.Empty(fx.Play.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Registers a live enemy under a chosen guid so that messages can find it. The config is
    /// assigned after InitData, so the enemy's type is the one the test asked for.
    /// </summary>
    private static Enemy Enemy(Fight fight, ulong guid, EEnemyType type)
    {
        var go = ResourceManager.LoadGameObject(BossReportTests.PlainBossPath)!.Instantiate();
        go.Transform.SetParent(fight.enemyRootT, false);
        var e = go.GetComponent<Enemy>()!;
        e.InitData(guid, 1000, 10, 0, 0, 50);
        e.cfg = new CfgNewEnemy { Id = 1, Type = type };
        EnemyManager.Instance!.AddEnemy(e);
        return e;
    }

    [Theory]
    [InlineData(false, EEnemyType.Boss, true)]
    [InlineData(false, EEnemyType.Devil, true)]
    [InlineData(false, EEnemyType.Monster, false)]
    [InlineData(true, EEnemyType.Boss, false)]
    public void OnlyTheHostKillsTheDevilsAndBossesTheGuestReports(bool localIsGuest, EEnemyType type, bool killed)
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx, partnerHosts: localIsGuest);
        var e = Enemy(fight, 5, type);
        fx.Step();
        var m = Update(PartnerGuid, 0, 0);
        m.GuestRemoveDevilBoss.Add(5);
        // Guid 77 matches no enemy and must be skipped, so the kill count rises by one at most.
        m.GuestRemoveDevilBoss.Add(77);
        Apply(m);
        Assert.Equal(killed, e.isDead);
        Assert.Equal(killed ? 1 : 0, fight.KillEnemyNum);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the host killed it before the copy came into view: the one removal record still takes it away
    public void TheHostsKillRemovesTheGuestsCopyWhetherOrNotItCameIntoView(bool colliderOn)
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx, partnerHosts: true);
        var e = Enemy(fight, 5, EEnemyType.Monster);
        fx.Step();
        // A disabled collider puts the enemy in the state it has before it comes into view.
        e.ColliderHit!.Enabled = colliderOn;
        Apply(new G2G_FightMulti_EnemyUpdate { RemoveEnemyMap = { [5] = true } });
        // The copy's removal is given two seconds of frames, so the test does not require it to
        // vanish within the handler.
        fx.StepSeconds(2f);
        Assert.False(EnemyManager.Instance!.HasEnemy(5));
        Assert.Empty(fx.Play.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AFailingUpdateLogsItsHandlerAndTheNextOneApplies()
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx);
        var bad = Update(PartnerGuid, 1, 1);
        // The bullet id is an unknown one, which makes the handler fail partway through an
        // otherwise valid update.
        bad.NewBulletArr.Add(new FightMultiEnemyBullet { Id = 987654, RoleGuid = PartnerGuid, MultiDuration = 1 });
        Apply(bad);
        // Exactly one error may name the handler, so the log shows which message failed. The next
        // check rules out the generic request-failure text.
        var error = Assert.Single(fx.Play.Log.Messages(LogLevel.Error), e => e.Contains("Connection_GS.G2G_FightMulti_HeroUpdate", StringComparison.Ordinal));
        Assert.DoesNotContain("Server_Request Failed", error, StringComparison.Ordinal);
        // A valid update after the failed one must move the copy to (3, 4), which shows that the
        // failure left the handler usable.
        Apply(Update(PartnerGuid, 3, 4));
        fx.Step();
        var copy = Copy(fight).Transform.LocalPosition;
        Assert.Equal((3f, 4f), (copy.X, copy.Y));
    }
}
