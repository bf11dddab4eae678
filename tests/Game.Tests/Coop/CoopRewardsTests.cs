/*
 * Drives one in-process co-op fight as host or guest and checks how it reacts to messages from the
 * partner or the server. A test builds a FightFixture, starts the fight with CoopFight, which
 * fixes the local role, puts chests, boxes or a boss into it, and passes messages to Apply.
 * Results are then read from the fight's guid-keyed dictionaries and counters, from what the
 * fixture's server received and from the log. Outgoing messages show up only after the fixture is
 * stepped, so those checks step first. Fights also reach static state such as
 * EnemyManager.Instance, and tests within the one xUnit collection do not run in parallel with one
 * another.
 */
using System.Numerics;
using Engine;
using Game.Tests.Fights;
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Coop;

/// <summary>
/// Chests, supply boxes, the boss copy and the host role of one client in a co-op fight, driven by
/// the partner's real messages through the handlers, with what the loopback game server receives.
/// </summary>
[Collection("World")]
public sealed class CoopRewardsTests
{
    private const ulong PartnerGuid = CoopInProcess.PartnerGuid;
    /// <summary>
    /// Repeats the numbers BossChest passes to CreateChest, 30, 12, 5, 3, 0, 0, then 1, 0, 0, 0,
    /// with a 2 put in before the 1. CreateChest gets no argument for that 2, so it exists only in
    /// this name; change the two together.
    /// </summary>
    private const string BossChestName = "FightChestBoss_2_30_12_5_3_0_0_2_1_0_0_0";

    /// <summary>
    /// By default the local client is the host; with partnerHosts the partner is, and the local
    /// client plays the guest.
    /// </summary>
    private static Fight CoopFight(FightFixture fx, bool partnerHosts = false) => CoopInProcess.Start(fx, partnerHosts);

    /// <summary>
    /// The handler has run when this returns, so tests check the fight's state right after it
    /// without a step.
    /// </summary>
    private static void Apply(IMessage msg) => CoopInProcess.Apply(msg);

    private static FloatV2 At(float x, float y) => new() { X = x, Y = y };

    /// <summary>
    /// Copies the names out as plain strings, so a result can still be compared after the fight it
    /// came from is disposed. Equal results mean the same guids with the same item names.
    /// </summary>
    private static SortedDictionary<ulong, string> Items(Fight fight)
    {
        var d = new SortedDictionary<ulong, string>();
        foreach (var (guid, go) in fight.chestItemDic) d[guid] = go.Name;
        return d;
    }

    // A boss chest with three gray units, two brightness and a rod 1, under chest guid 6.
    private static GameObject BossChest(Fight fight, bool boss)
    {
        // The guid 6 is given by hand and not drawn from the fight's chest counter. The result is
        // null-forgiven because the tests rely on the chest being made.
        var go = fight.CreateChest(new Vector3(9, 9, 0), boss, 6, 30, 12, 5, 3, 0, 0, 1, 0, 0, 0)!;
        if (boss) go.Name = BossChestName;
        return go;
    }

    /// <summary>
    /// Plays the host's side first and captures its real answer, then feeds that answer to a fresh
    /// guest fight, so both halves of the exchange are checked against one message.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AChestTheGuestAsksForOpensOnBothWithTheSameItemGuids(bool boss)
    {
        G2G_FightMulti_OpenChest open;
        SortedDictionary<ulong, string> hostItems;
        using (var fx = new FightFixture())
        {
            var fight = CoopFight(fx);
            // A start value other than zero shows that the item guids come from this counter: the
            // first item gets 41.
            fight.chestItemGuidIdx = 40;
            BossChest(fight, boss);
            Apply(new G2G_FightMulti_OpenChestRequest { Guid = 6 });
            Assert.Empty(fight.chestDic);
            open = Assert.Single(fx.StepUntilReceived<G2G_FightMulti_OpenChest>(1));
            // Gold, role experience and paper take one guid apiece, in that order, so 40 leads to
            // 41, 42 and 43.
            Assert.Equal((6ul, 41ul, 42ul, 43ul), (open.Guid, open.GoldGuid, open.RoleExpGuid, open.PaperGuid));
            // The message names the first guid of a kind, and 0 where the chest has none of it. In
            // the boss chest gray starts at 44 and guids 44 to 47 are used before the rod at 48;
            // the other chest stops at 43.
            Assert.Equal(boss ? 44ul : 0ul, open.EquipGrayGuid);
            Assert.Equal(boss ? 48ul : 0ul, open.Rod1Guid);
            hostItems = Items(fight);
            // A second request finds the chest gone and sends nothing more.
            Apply(new G2G_FightMulti_OpenChestRequest { Guid = 6 });
            // The extra steps give a wrongly sent second answer time to reach the server before
            // the count is taken.
            fx.Step(3);
            Assert.Single(fx.Server.Received<G2G_FightMulti_OpenChest>());
        }
        using (var fx = new FightFixture())
        {
            var fight = CoopFight(fx, partnerHosts: true);
            BossChest(fight, boss);
            // The guest holds the host's counter from its last world update, already past this chest.
            fight.chestItemGuidIdx = boss ? 48ul : 43ul;
            Apply(open);
            // A guest that numbered from its own counter would start at 49 or 44 here, so equality
            // shows that it takes the guids from the message.
            Assert.Equal(hostItems, Items(fight));
            Assert.Empty(fight.chestDic);
            fx.Step(3);
            Assert.Empty(fx.Server.Received<G2G_FightMulti_OpenChest>());
        }
    }

    /// <summary>
    /// Messages may arrive out of order, and the chest counter decides what an open for an unknown
    /// chest means. With the counter at 6, guid 7 is still to come and its open is kept, while guid
    /// 5 is already past and its open is dropped.
    /// </summary>
    [Fact]
    public void AnOpenThatOvertakesItsChestsRecordOpensTheChestWhenTheRecordComes()
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx, partnerHosts: true);
        fight.chestGuidIdx = 6;
        fight.chestItemGuidIdx = 20;
        // The host made chest 7 and its hero took it before the snapshot that carries the chest.
        Apply(new G2G_FightMulti_OpenChest { Guid = 7, GoldGuid = 21, RoleExpGuid = 22, PaperGuid = 23 });
        // A chest the counter passed long ago waits for nothing.
        Apply(new G2G_FightMulti_OpenChest { Guid = 5, GoldGuid = 31, RoleExpGuid = 32, PaperGuid = 33 });
        // Neither open may create anything by itself, since the chest's contents and place come
        // only with its record.
        Assert.Empty(fight.chestDic);
        Assert.Empty(fight.chestItemDic);

        Apply(new G2G_FightMulti_EnemyUpdate
        {
            NewEnemyChestArr = { new FightMultiEnemyChest { Guid = 7, WorldPos = At(4, 4), Gold = 30, RoleExp = 12, Paper = 5 } },
            ChestItemGuidArr = { 21, 22, 23 },
            ChestGuidIdx = 7,
            ChestItemGuidIdx = 23,
        });
        // Opened with the host's guids; the snapshot's sweep keeps the items the host still has.
        Assert.Empty(fight.chestDic);
        // Each name ends in the amount from the chest's record, 30, 12 and 5, while the guids 21
        // to 23 come from the open message that arrived earlier.
        Assert.Equal(
            new SortedDictionary<ulong, string> { [21] = "FightGold_3_30", [22] = "FightRoleExp_4_12", [23] = "FightPaper_5_5" },
            Items(fight));

        // Chest 5 comes after all (the host would not send it): nothing waited for it, it stays closed.
        Apply(new G2G_FightMulti_EnemyUpdate
        {
            NewEnemyChestArr = { new FightMultiEnemyChest { Guid = 5, WorldPos = At(20, 20), Gold = 1, RoleExp = 1, Paper = 1 } },
            ChestGuidArr = { 5 },
            ChestItemGuidArr = { 21, 22, 23 },
            ChestGuidIdx = 7,
            ChestItemGuidIdx = 23,
        });
        Assert.True(fight.chestDic.ContainsKey(5));
        // Still the three items of chest 7. Had the open for chest 5 been kept, guids 31 to 33
        // would be here too.
        Assert.Equal(3, fight.chestItemDic.Count);
        fx.Step(3);
        // The kept open is settled locally; the guest does not go on to ask the host for a chest.
        Assert.Empty(fx.Server.Received<G2G_FightMulti_OpenChestRequest>());
        Assert.Empty(fx.Play.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Only a pick-up carrying the partner's guid counts. 777 belongs to neither client and fx.Guid
    /// is this client itself, so both are refused; the partner's is then applied and its repeat
    /// finds the item gone.
    /// </summary>
    [Fact]
    public void ThePartnersPickUpCountsHereOnceAndAStrangersChangesNothing()
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx);
        BossChest(fight, true);
        // As host the fight numbers the items itself, so the guid arguments are left at 0.
        fight.OpenChest(fight.chestDic[6], true, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        ulong gold = 0;
        // The gold item is found by name prefix because its guid depends on where the item counter
        // stood.
        foreach (var (guid, go) in fight.chestItemDic) if (go.Name.StartsWith("FightGold_", StringComparison.Ordinal)) gold = guid;
        int before = fight.fightData!.RewardGold;

        Apply(new G2G_FightMulti_GetChestItem { PlayerGuid = 777, ChestItemGuid = gold });
        Apply(new G2G_FightMulti_GetChestItem { PlayerGuid = fx.Guid, ChestItemGuid = gold });
        Assert.True(fight.chestItemDic.ContainsKey(gold));
        Assert.Equal(before, fight.fightData.RewardGold);

        Apply(new G2G_FightMulti_GetChestItem { PlayerGuid = PartnerGuid, ChestItemGuid = gold });
        Apply(new G2G_FightMulti_GetChestItem { PlayerGuid = PartnerGuid, ChestItemGuid = gold });
        Assert.False(fight.chestItemDic.ContainsKey(gold));
        // The chest holds 30 gold and the pick-up was sent twice, so a sum of 60 would mean that
        // the repeat was counted.
        Assert.Equal(before + 30, fight.fightData.RewardGold);
    }

    /// <summary>
    /// Walks one box through its life on a guest: created, opened into an item, used. Each creating
    /// or opening message is followed by one that clashes with it on a guid, which must leave the
    /// first result as it was.
    /// </summary>
    [Fact]
    public void TheGuestMirrorsTheHostsBoxesAndItems()
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx, partnerHosts: true);
        Apply(new G2G_FightMulti_CreateSupplyBox { Guid = 3, IsHp = true, WorldPos = At(2, -1) });
        Apply(new G2G_FightMulti_CreateSupplyBox { Guid = 3, IsHp = false, WorldPos = At(5, 5) });
        // The second message reused guid 3 with another kind and place, so a single HP box at the
        // first place shows that the first one wins.
        var box = Assert.Single(fight.supplyBoxDic).Value;
        Assert.Equal((Fight.SupplyBoxHpName, new Vector3(2, -1, 0)), (box.Name, box.Transform.Position));

        Apply(new G2G_FightMulti_OpenSupplyBox { Guid = 3, SupplyItemGuid = 9 });
        Assert.Empty(fight.supplyBoxDic);
        Assert.Equal(Fight.SupplyHpName, fight.supplyItemDic[9].Name);
        // Box 3 has already gone, so this late open must not make an item 10.
        Apply(new G2G_FightMulti_OpenSupplyBox { Guid = 3, SupplyItemGuid = 10 });
        Assert.Single(fight.supplyItemDic);

        Apply(new G2G_FightMulti_CreatSupplyItem { Guid = 9, IsHp = false, WorldPos = At(0, 0) });
        Apply(new G2G_FightMulti_CreatSupplyItem { Guid = 11, IsHp = true, WorldPos = At(4, 4) });
        // Guid 9 was taken by the item from the box, so only 11 is added, and 9 keeps its HP name
        // although the message asked for the other kind.
        Assert.Equal([9ul, 11ul], fight.supplyItemDic.Keys.Order());
        Assert.Equal(Fight.SupplyHpName, fight.supplyItemDic[9].Name);

        int hp = fight.hero!.HP;
        // A use by a player who is not the partner leaves the item lying.
        Apply(new G2G_FightMulti_UseSupplyItem { Guid = 9, PlayerGuid = 777 });
        Assert.True(fight.supplyItemDic.ContainsKey(9));
        Apply(new G2G_FightMulti_UseSupplyItem { Guid = 9, PlayerGuid = PartnerGuid });
        Assert.Equal([11ul], fight.supplyItemDic.Keys);
        // The partner's use takes the item away here but must not change the local hero's HP.
        Assert.Equal(hp, fight.hero.HP);
        Assert.Empty(fx.Play.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The request is sent twice, yet the box can be opened once: the first removes it, and the
    /// second finds nothing and gets no answer.
    /// </summary>
    [Fact]
    public void TheHostOpensABoxForTheGuestAndAnswersOnce()
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx);
        fight.supplyItemGuidIdx = 4;
        fight.MultiCreateSupplyBox(2, false, 1, 1);
        // The box was made under a given guid, so the counter is set to match it by hand.
        fight.supplyBoxGuidIdx = 2;
        Apply(new G2G_FightMulti_OpenSupplyBox_Request { Guid = 2 });
        Apply(new G2G_FightMulti_OpenSupplyBox_Request { Guid = 2 });
        var answer = Assert.Single(fx.StepUntilReceived<G2G_FightMulti_OpenSupplyBox>(1));
        // The item counter stood at 4, so the item made from box 2 gets guid 5, and the answer
        // carries both guids to the guest.
        Assert.Equal((2ul, 5ul), (answer.Guid, answer.SupplyItemGuid));
        Assert.Equal(Fight.SupplyMagnetName, fight.supplyItemDic[5].Name);
        fx.Step(3);
        Assert.Single(fx.Server.Received<G2G_FightMulti_OpenSupplyBox>());
    }

    // Requests for the host reaching a guest, and the host's answers reaching the host, change nothing.
    [Theory]
    [InlineData(true, "OpenChestRequest")]
    [InlineData(true, "OpenSupplyBox_Request")]
    [InlineData(false, "OpenChest")]
    [InlineData(false, "CreateSupplyBox")]
    [InlineData(false, "OpenSupplyBox")]
    [InlineData(false, "CreatSupplyItem")]
    public void AMessageForTheOtherRoleIsDroppedWithAWarning(bool localIsGuest, string kind)
    {
        using var fx = new FightFixture();
        // The local client gets the role that must not act on the message: guest for the two
        // requests, host for the four answers.
        var fight = CoopFight(fx, partnerHosts: localIsGuest);
        BossChest(fight, true);
        fight.MultiCreateSupplyBox(2, true, 1, 1);
        // Messages that open something name chest 6 or box 2, which exist here, so a missing
        // object cannot be the reason for the drop. The last arm serves CreatSupplyItem.
        IMessage msg = kind switch
        {
            "OpenChestRequest" => new G2G_FightMulti_OpenChestRequest { Guid = 6 },
            "OpenSupplyBox_Request" => new G2G_FightMulti_OpenSupplyBox_Request { Guid = 2 },
            "OpenChest" => new G2G_FightMulti_OpenChest { Guid = 6, GoldGuid = 1 },
            "CreateSupplyBox" => new G2G_FightMulti_CreateSupplyBox { Guid = 8, WorldPos = At(1, 1) },
            "OpenSupplyBox" => new G2G_FightMulti_OpenSupplyBox { Guid = 2, SupplyItemGuid = 3 },
            _ => new G2G_FightMulti_CreatSupplyItem { Guid = 3, IsHp = true },
        };
        Apply(msg);
        fx.Step(3);
        // The chest and the box made above are still closed and nothing was added beside them, so
        // neither opening nor creating took place.
        Assert.Equal([6ul], fight.chestDic.Keys);
        Assert.Empty(fight.chestItemDic);
        Assert.Equal([2ul], fight.supplyBoxDic.Keys);
        Assert.Empty(fight.supplyItemDic);
        Assert.Empty(fx.Server.Received<G2G_FightMulti_OpenChest>());
        Assert.Empty(fx.Server.Received<G2G_FightMulti_OpenSupplyBox>());
        // The colon ends the name, so a warning for OpenChestRequest cannot pass for one about
        // OpenChest.
        Assert.True(fx.Play.Log.Has(LogLevel.Warning, "G2G_FightMulti_" + kind + ":"));
    }

    /// <summary>
    /// Two messages can hand the role over: the partner's MidOut, or the server's IsHost with true.
    /// Both must end in the same state, so the checks after them are shared.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AGuestTakesTheHostRoleByMidOutOrTheServersAnswer(bool midOut, bool _)
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx, partnerHosts: true);
        fight.chestItemGuidIdx = 30;
        // An answer of false must leave the guest a guest; only true hands over the role.
        Apply(new G2C_FightMulti_IsHost { IsHost = false });
        Assert.True(fight.isMultiGuest);
        Apply(midOut ? new G2G_FightMulti_MidOut() : new G2C_FightMulti_IsHost { IsHost = true });
        Assert.False(fight.isMultiGuest);
        Assert.Equal(fx.Guid, fight.hostGuid);

        fx.StepSeconds(6);
        // Six seconds on, the new host no longer asks the server about the role and is sending the
        // world updates that a host owes its guest.
        Assert.Empty(fx.Server.Received<C2G_FightMulti_IsHost>());
        Assert.NotEmpty(fx.Server.Received<G2G_FightMulti_EnemyUpdate>());
        // Numbering goes on from the inherited counter.
        BossChest(fight, true);
        fight.OpenChest(fight.chestDic[6], true, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        // The counter was 30 when the role changed, so the first new item is 31. Starting over
        // would reuse guids the former host had already given out.
        Assert.Equal(31ul, fight.chestItemDic.Keys.Min());
    }

    /// <summary>
    /// Takeover messages that reach a client which is already host must leave its role alone, so
    /// duplicates do no harm.
    /// </summary>
    [Fact]
    public void AHostStaysHostOnEitherTakeoverMessage()
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx);
        Apply(new G2G_FightMulti_MidOut());
        Apply(new G2C_FightMulti_IsHost { IsHost = true });
        Assert.Equal((fx.Guid, false), (fight.hostGuid, fight.isMultiGuest));
    }

    /// <summary>
    /// Seen from the client that stayed: the partner was host, comes back and asks for the state,
    /// and the local client becomes host as it answers.
    /// </summary>
    [Fact]
    public void ARejoinRequestMakesThePartnerHostAndItAnswersWithTheFightsState()
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx, partnerHosts: true);
        fx.StepSeconds(1);
        fight.chestGuidIdx = 4;
        fight.expGuidIdx = 70;
        fight.KillEnemyNum = 12;
        // The local copy of the partner's hero is the source of the hero values sent back, so its
        // level and place are set to values that can be recognised in the answer.
        var copy = fight.playerDic[PartnerGuid];
        copy.FightLevel = 3;
        copy.Transform.Position = new Vector3(2, 3, 0);
        Apply(new G2G_FightMulti_Reconnect_Request());
        Assert.Equal((fx.Guid, false), (fight.hostGuid, fight.isMultiGuest));
        var r = Assert.Single(fx.StepUntilReceived<G2G_FightMulti_Reconnect_Result>(1));
        Assert.Equal((4ul, 70ul, 12), (r.ChestGuidIdx, r.ExpGuidIdx, r.KillEnemyNum));
        // The fields are written from the asker's point of view: the Hero ones describe the
        // partner's copy held here, and OtherHeroHp is the HP of this client's own hero.
        Assert.Equal((copy.HP, 3, 2f, 3f), (r.HeroHp, r.HeroFightLevel, r.HeroFightPos.X, r.HeroFightPos.Y));
        Assert.Equal(fight.hero!.HP, r.OtherHeroHp);
        Assert.Null(r.Boss);
    }

    /// <summary>
    /// Applying an answer overwrites the hero, the counters and the kill count, so it may happen
    /// only between this client's own request and the first answer to it. The test sends one answer
    /// before the request, one after it and one too many.
    /// </summary>
    [Fact]
    public void ARejoinAnswerIsAppliedOnlyByTheClientWaitingForItAndOnce()
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx);
        var answer = new G2G_FightMulti_Reconnect_Result
        {
            Time = 42f, KillEnemyNum = 9, TimeWaveIdx = 1, HeroHp = 77, HeroFightLevel = 4, HeroFightExp = 6, HeroFightPos = At(1.5f, -2f),
            EnemyGuidIdx = 50, ChestGuidIdx = 5, ChestItemGuidIdx = 60, SupplyBoxGuidIdx = 7, SupplyItemGuidIdx = 8, ExpGuidIdx = 90,
            OtherHeroHp = 55,
        };
        Apply(answer);
        Assert.NotEqual(60ul, fight.chestItemGuidIdx);
        Assert.True(fx.Play.Log.Has(LogLevel.Warning, "no rejoin request of this client is waiting"));

        fight.Reconnect();
        // Asking to rejoin gives up the host role at once, before the answer arrives.
        Assert.Equal((PartnerGuid, true), (fight.hostGuid, fight.isMultiGuest));
        Assert.Single(fx.StepUntilReceived<G2G_FightMulti_Reconnect_Request>(1));
        Apply(answer);
        var hero = fight.hero!;
        Assert.Equal((9, 1, 77, 4, 6), (fight.KillEnemyNum, fight.timeWaveIdx, hero.HP, hero.FightLevel, hero.ExpCur));
        Assert.Equal((1.5f, -2f), (hero.Transform.Position.X, hero.Transform.Position.Y));
        // The enemy counter lives in EnemyManager and the other five in the fight; all are taken
        // over so that later guids do not clash with those already in use.
        Assert.Equal((50ul, 5ul, 60ul, 7ul, 8ul, 90ul), (EnemyManager.Instance!.curGuidIdx, fight.chestGuidIdx, fight.chestItemGuidIdx,
            fight.supplyBoxGuidIdx, fight.supplyItemGuidIdx, fight.expGuidIdx));
        Assert.Equal(55, fight.playerDic[PartnerGuid].HP);

        // The same message is changed to 100 kills, so a kill count still at 9 proves that the
        // second answer was not applied.
        answer.KillEnemyNum = 100;
        Apply(answer);
        Assert.Equal(9, fight.KillEnemyNum);
    }

    [Fact]
    public void ABossActionWithoutABossIsIgnored()
    {
        using var fx = new FightFixture();
        CoopFight(fx, partnerHosts: true);
        Apply(new G2G_FightMulti_BossAction
        {
            ActionType = EBossActionType.Teleport, IsFirstFrame = true, WorldPos = At(1, 1),
            ActionTeleport = new BossActionTeleport { Doing = true, DoingWorldPos = At(3, 3), WarningIsShow = true },
        });
        // A step is run as well, so that an error raised only in the next frame would also be
        // caught.
        fx.Step();
        Assert.Empty(fx.Play.Log.Messages(LogLevel.Error));
    }

    // The plain boss body as the current boss of a guest, with its (silent) pattern object.
    private static Enemy GuestBoss(FightFixture fx, Fight fight)
    {
        // The entries hold nothing but an id, which lets the skill lookups succeed without giving
        // the boss any real skill values.
        foreach (int id in new[] { 3501, 3401, 3405, 3407, 3409, 3515, 3516, 3517, 3518 })
            fx.Config.cfgSkill.cfgDic[id] = new CfgNewSkill { Id = id };
        var go = ResourceManager.LoadGameObject(BossReportTests.PlainBossPath)!.Instantiate();
        go.Transform.SetParent(fight.enemyRootT, false);
        var boss = go.GetComponent<Enemy>()!;
        boss.InitData(5, 1000, 10, 0, 0, 50);
        boss.cfg = new CfgNewEnemy { Id = 16, Type = EEnemyType.Boss };
        // The action object is created directly, so this boss can follow messages at once and does
        // not wait to show up.
        boss.bossAction = BossActionBase.CreateBossAction(16, 5, boss);
        EnemyManager.Instance!.AddBoss(boss);
        return boss;
    }

    /// <summary>
    /// Runs one boss through walk, rush, teleport and idle in a fixed order, since each first frame
    /// must also clear away what the action before it left behind.
    /// </summary>
    [Fact]
    public void TheGuestsBossCopyFollowsTheHostsSteps()
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx, partnerHosts: true);
        var boss = GuestBoss(fx, fight);
        var action = boss.bossAction!;
        // The message carries the animation as a hash of its full path, which is why it can be
        // compared with FullPathHash below.
        int move = Animator.StringToHash("Base Layer.Move");

        Apply(new G2G_FightMulti_BossAction
        {
            ActionType = EBossActionType.Walk, IsFirstFrame = true, WorldPos = At(3, 4),
            ActionWalk = new BossActionWalk { AnimatorName = move, Velocity = At(1, 0), Dir = At(1, 0) },
        });
        Assert.Equal(new Vector3(3, 4, 0), boss.Transform.Position);
        Assert.Equal(move, action.animator!.GetCurrentAnimatorStateInfo(0).FullPathHash);
        Assert.Equal(new Vector2(1, 0), boss.RigidBody!.Velocity);

        // A rush without size: the marker is made 0.5 by 3, shown and turned, the sound hidden.
        Apply(new G2G_FightMulti_BossAction
        {
            ActionType = EBossActionType.Rush, IsFirstFrame = true, WorldPos = At(-2, 1),
            ActionRush = new BossActionRush { AnimatorName = move, WarningIsShow = true, WarningAngleZ = 30 },
        });
        var rush = action.rushWarningGo!;
        Assert.Equal(new Vector2(0.5f, 3f), BossActionBase.WarningSprite(rush)!.Size);
        Assert.True(rush.ActiveSelf);
        Assert.Equal(30f, rush.Transform.LocalAngle, 3);
        Assert.False(action.rushSEGo!.ActiveSelf);
        Assert.Equal(new Vector3(-2, 1, 0), boss.Transform.Position);

        // The next action starts: the rush objects go, the teleport marks and jumps.
        Apply(new G2G_FightMulti_BossAction
        {
            ActionType = EBossActionType.Teleport, IsFirstFrame = true, WorldPos = At(0, 0),
            ActionTeleport = new BossActionTeleport { WarningIsShow = true, WarningWorldPos = At(5, 5) },
        });
        Assert.Null(action.rushWarningGo);
        Assert.Null(action.rushSEGo);
        Assert.Equal(new Vector3(5, 5, 0), action.teleportWarningGo!.Transform.Position);
        // IsFirstFrame is not set, so this continues the running teleport: the marker is only
        // hidden and the boss jumps to the target. The marker object itself goes when the next
        // action starts.
        Apply(new G2G_FightMulti_BossAction
        {
            ActionType = EBossActionType.Teleport,
            ActionTeleport = new BossActionTeleport { Doing = true, DoingWorldPos = At(5, 5) },
        });
        Assert.False(action.teleportWarningGo!.ActiveSelf);
        Assert.Equal(new Vector3(5, 5, 0), boss.Transform.Position);

        Apply(new G2G_FightMulti_BossAction { ActionType = EBossActionType.Idle, IsFirstFrame = true, WorldPos = At(1, 1) });
        Assert.True(action.animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // The walk had set a velocity; idle must bring it to zero or the copy would drift away
        // from the host's boss.
        Assert.Equal(Vector2.Zero, boss.RigidBody.Velocity);
        Assert.Null(action.teleportWarningGo);
        Assert.Empty(fx.Play.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Covers a guest's boss that is not yet active when the host's boss already acts. Only a
    /// message with IsFirstFrame may end the wait early.
    /// </summary>
    [Fact]
    public void TheHostsFirstActionStartShowsACopyStillWaitingToShowUpAtTheHostsPlace()
    {
        using var fx = new FightFixture();
        var fight = CoopFight(fx, partnerHosts: true);
        foreach (int id in new[] { 3401, 3405, 3407, 3409, 3515, 3516, 3517, 3518 })
            fx.Config.cfgSkill.cfgDic[id] = new CfgNewSkill { Id = id };
        var go = ResourceManager.LoadGameObject(BossReportTests.PlainBossPath)!.Instantiate();
        go.Transform.SetParent(fight.enemyRootT, false);
        var boss = go.GetComponent<Enemy>()!;
        boss.InitData(5, 1000, 10, 0, 0, 50);
        boss.cfg = new CfgNewEnemy { Id = 16, Type = EEnemyType.Boss };
        EnemyManager.Instance!.AddEnemy(boss);
        // After this call the boss has no action object yet, and that null is how the test
        // recognises a copy that is still waiting.
        boss.InitBoss(5);
        Assert.Null(boss.bossAction);

        // An ordinary step changes nothing: the copy keeps waiting, hidden.
        Apply(new G2G_FightMulti_BossAction { ActionType = EBossActionType.Idle });
        Assert.Null(boss.bossAction);
        Assert.False(go.ActiveSelf);

        // The host's boss began: the copy shows now and stands where the host's boss stood.
        Apply(new G2G_FightMulti_BossAction { ActionType = EBossActionType.Idle, IsFirstFrame = true, WorldPos = At(2, -3) });
        var action = boss.bossAction;
        Assert.NotNull(action);
        Assert.True(go.ActiveSelf);
        Assert.False(boss.IsPause);
        Assert.Equal(new Vector3(2, -3, 0), boss.Transform.Position);
        // Its own show-up delay no longer runs out: nothing moves it back to the arena.
        fx.StepSeconds(3.5f);
        // The same action object and the same place show that the delayed start did not run a
        // second time over the one the message had triggered.
        Assert.Same(action, boss.bossAction);
        Assert.Equal(new Vector3(2, -3, 0), boss.Transform.Position);
        Assert.Empty(fx.Play.Log.Messages(LogLevel.Error));
    }
}
