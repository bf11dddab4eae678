/*
 * Checks how a fight names, creates, merges, pools, opens and counts its drops. A drop carries its
 * data in its object name as prefix, kind and amounts, so the tests make a drop and read its name
 * back to see what it is worth. xUnit builds a new instance for each test case, so the constructor
 * sets up the templates, level row and caps afresh and Dispose ends the scene. The expected chest
 * amounts rest on those constructor numbers, so a change there moves the expectations. The World
 * collection keeps these tests from running in parallel, which matters because FightRandom and
 * HeroMagnetAnim are reached through static instances.
 */
using System.Numerics;
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>
/// Drop names, gem weights and reward counters, the gem pools and the merge at 500 lying gems, chest
/// contents by level type with the caps, and an opened chest bursting items that land and are counted.
/// </summary>
[Collection("World")]
public sealed class DropsTests : IDisposable
{
    private readonly HitScene s = new();
    /// <summary>
    /// Kind and object of each FightShowHud call, in call order; the hero object that comes with
    /// the call is left out.
    /// </summary>
    private readonly List<(int Id, GameObject Go)> hudShown = [];
    private readonly List<GameObject> hudClosed = [];

    public DropsTests()
    {
        for (int k = 1; k <= 4; k++) Drop(Fight.GetExpResPath(k), "FightExp" + k);
        foreach (var kind in new[] { EFightDrop.Gold, EFightDrop.RoleExp, EFightDrop.Paper, EFightDrop.EquipGray, EFightDrop.EquipGreen,
                     EFightDrop.EquipBlue, EFightDrop.Brightness, EFightDrop.Rod1, EFightDrop.Rod2, EFightDrop.Rod3, EFightDrop.Rod4 })
            Drop(Fight.GetChestItemResPath(kind), "Item");
        // The animator starts in Idle and needs an Open state for the opening test to find it
        // current. The collider is there to be seen switched off by the opening.
        foreach (var path in new[] { Fight.ChestDevilPath, Fight.ChestBossPath })
            s.Scene.Write(path + ".prefab", """
                { "name": "Chest", "components": [ { "type": "CircleCollider2D", "fields": { "radius": 0.2, "isTrigger": true } },
                  { "type": "Animator", "fields": { "defaultState": "Idle", "states": [ { "name": "Idle" }, { "name": "Open", "loop": false } ] } } ] }
                """);
        var f = s.Fight;
        // The drop amounts are totals for the level, shared out among its chests: 100 devil gold
        // over 2 devils is 50 a chest, 300 boss gold over 3 bosses is 100. The four gem lists all
        // differ, so choosing the wrong one shows in the result.
        f.cfg = new CfgNewLevels
        {
            Id = 1, DevilDropGold = 100, DevilDropRoleExp = 50, DevilDropPaper = 20, BossDropGold = 300, BossDropRoleExp = 150, BossDropPaper = 60,
            ExpNormalLevel = 20, ExpNormalDropArr1 = { 30, 50, 20 }, ExpNormalDropArr2 = { 20, 40, 40 }, ExpOverDropArr1 = { 10, 80, 10 }, ExpOverDropArr2 = { 5, 5, 90 },
        };
        // Three waves make index 2 the last one, the index at which the chest cases expect the
        // last boss's extra units.
        for (int i = 0; i < 3; i++) f.cfg.TimeWaveArrs.Add(new CfgTimeWaveArr());
        f.devilNum = 2;
        f.bossNum = 3;
        var d = f.fightData!;
        d.LevelsId = 1;
        // These caps hold for the whole fight and are shared among the 3 bosses: 10 gray units
        // give 3 a chest with the fraction dropped. A cap of 1 still gives 1, although a third of
        // it is below one, while the cap of 0 for rod 2 gives none.
        d.MaxMatNumGray = 10;
        d.MaxMatNumGreen = 6;
        d.MaxMatNumBlue = 4;
        d.MaxRod1Num = 9;
        d.MaxRod2Num = 0;
        d.MaxRod3Num = 3;
        d.MaxRod4Num = 1;
        f.luaFunc_FightShowHud = (id, go, heroGo) => hudShown.Add((id, go));
        f.luaFunc_FightCloseHud = go => hudClosed.Add(go);
        // The merge test marks gems as flying through HeroMagnetAnim.Instance, so one has to
        // exist.
        new GameObject("HeroMagnetAnim").AddComponent<HeroMagnetAnim>();
        s.Scene.Step();
    }

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Writes a template with one trigger collider, which the burst test expects to be off during
    /// the hop and on after the landing.
    /// </summary>
    private void Drop(string path, string name) => s.Scene.Write(path + ".prefab",
        $$"""{ "name": "{{name}}", "components": [ { "type": "CircleCollider2D", "fields": { "radius": 0.1, "isTrigger": true } } ] }""");

    [Theory]
    [InlineData("FightExp_0_3_17", 0, new[] { 3, 17 })]
    [InlineData("FightChestDevil_1_50_25_10", 1, new[] { 50, 25, 10 })]
    [InlineData("FightChestBoss_2_30_12_5_1_0_0_0_1_0_0_0", 2, new[] { 30, 12, 5, 1, 0, 0, 0, 1, 0, 0, 0 })]
    [InlineData("FightGold_3_120", 3, new[] { 120 })]
    [InlineData("FightEquipBlue_8_1", 8, new[] { 1 })]
    [InlineData("FightRod_12_1", 12, new[] { 1 })]
    [InlineData("FightChestDevil_1_-1_0_7", 1, new[] { -1, 0, 7 })]
    public void DropNamesCarryTheirKindAndAmountsAndReadBack(string name, int kind, int[] fields)
    {
        string prefix = name[..name.IndexOf('_')];
        int[] all = [kind, .. fields];
        Assert.Equal(name, Fight.DropName(prefix, all));
        Assert.Equal(kind, Fight.GetDropKind(name));
        // Field 0 is the prefix and field 1 the kind, so the amounts start at field 2. In
        // FightGold_3_120 field 2 is 120, and field 3, one past the end, has to be reported as
        // absent.
        for (int i = 0; i < fields.Length; i++) Assert.Equal(fields[i], Fight.GetDropField(name, i + 2));
        Assert.False(Fight.TryGetDropField(name, all.Length + 1, out _));
    }

    [Fact]
    public void MadeNamesFollowTheGrammarAndNamesOfOtherThingsHaveNoKind()
    {
        Assert.Equal("FightExp_0_2_5", s.Fight.ExpDropName(2, 5));
        // A boss name lists all eleven amounts, zeros included. A devil name stops after gold,
        // role experience and paper, so the gray unit and the rod set here do not appear in it.
        var c = new Fight.ChestContents { Gold = 30, RoleExp = 12, Paper = 5, EquipGray = 1, Rod1 = 1 };
        Assert.Equal("FightChestBoss_2_30_12_5_1_0_0_0_1_0_0_0", Fight.ChestDropName(true, c));
        Assert.Equal("FightChestDevil_1_30_12_5", Fight.ChestDropName(false, c));
        // Without a number in the second field there is no kind: the first name has no underscore
        // at all and the second has a letter there. Null gives -1 as well, and an amount left
        // empty reads as 0.
        Assert.Equal(-1, Fight.GetDropKind("FightSupplyHP"));
        Assert.Equal(-1, Fight.GetDropKind("Fight_x_1"));
        Assert.Equal(-1, Fight.GetDropKind(null));
        Assert.Equal(0, Fight.GetDropField("FightGold_3_", 2));
    }

    [Theory]
    [InlineData(EEnemyType.Monster, 0, new[] { 30, 50, 20 })]
    [InlineData(EEnemyType.BigMonster, 20, new[] { 20, 40, 40 })]
    [InlineData(EEnemyType.Monster, 21, new[] { 10, 80, 10 })]
    [InlineData(EEnemyType.BigMonster, 21, new[] { 5, 5, 90 })]
    [InlineData(EEnemyType.Devil, 0, null)]
    [InlineData(EEnemyType.Boss, 0, null)]
    public void GemWeightsFollowTheEnemyTypeAndTheHerosLevel(EEnemyType type, int level, int[]? weights)
    {
        // Level 20 equals ExpNormalLevel and still takes the normal lists; 21 is the first level
        // to take the Over lists. Within a pair, the first list serves Monster and the second
        // BigMonster.
        s.Hero.FightLevel = level;
        var got = s.Fight.GetDropParam(type);
        if (weights == null) Assert.Null(got);
        else Assert.Equal(weights, got!.ToArray());
    }

    [Fact]
    public void ACollectedRewardCountsInTheRecordOfItsKindAndBrightnessGemsAndChestsCountNowhere()
    {
        var d = s.Fight.fightData!;
        // Each kind gets the amount kind + 1, so no two amounts are equal and a reward booked in
        // the wrong record would show. Missing from the expected list are 1, 2 and 3, for the gem
        // and the two chests (kinds 0 to 2), and 10, for brightness (kind 9).
        for (int k = 0; k <= 13; k++) s.Fight.AddDropReward((EFightDrop)k, k + 1);
        Assert.Equal(
            [4, 5, 6, 7, 8, 9, 11, 12, 13, 14],
            [d.RewardGold, d.RewardRoleExp, d.RewardPaper, d.RewardEquipGrayNum, d.RewardEquipGreenNum, d.RewardEquipBlueNum, d.RewardRod1, d.RewardRod2, d.RewardRod3, d.RewardRod4]);
    }

    // counters: gray, green, blue, rod1..rod4; multi: the ten host amounts or "" for none;
    // expected: gold, role exp, paper, gray, green, blue, brightness, rod1..rod4.
    [Theory]
    [InlineData(ELevelsType.Main, false, 0, 2, "0,0,0,0,0,0,0", "", false, "50,25,10,0,0,0,0,0,0,0,0")]
    [InlineData(ELevelsType.Main, true, 0, 2, "0,0,0,0,0,0,0", "", false, "100,50,20,3,0,0,0,3,0,1,1")]
    [InlineData(ELevelsType.Main, true, 2, 2, "0,0,0,0,0,0,0", "", false, "100,50,20,3,6,0,0,3,0,1,1")] // green on the last boss
    [InlineData(ELevelsType.Main, true, 2, 2, "10,6,0,9,0,3,1", "", false, "100,50,20,0,0,0,0,0,0,0,0")] // every cap reached
    [InlineData(ELevelsType.Main, true, 2, 2, "9,4,0,8,0,2,0", "", false, "100,50,20,1,2,0,0,1,0,1,1")] // never past what the cap leaves
    [InlineData(ELevelsType.Dungeon, true, 1, 2, "0,0,0,0,0,0,0", "", false, "100,50,20,3,0,0,0,3,0,1,1")]
    [InlineData(ELevelsType.Equip, true, 0, 2, "0,0,0,0,0,0,0", "", false, "0,0,20,3,2,0,0,3,0,1,1")]
    [InlineData(ELevelsType.Equip, true, 2, 2, "0,0,3,0,0,0,0", "", false, "0,0,20,3,2,1,0,3,0,1,1")] // blue on the last boss, below its cap
    [InlineData(ELevelsType.Equip, true, 2, 2, "0,5,0,0,0,0,0", "", false, "0,0,20,3,1,4,0,3,0,1,1")]
    [InlineData(ELevelsType.Challenge, true, 2, 2, "0,0,0,0,0,0,0", "", false, "100,50,20,3,0,0,7,3,0,1,1")] // brightness unless complete
    [InlineData(ELevelsType.Challenge, true, 2, 2, "0,0,0,0,0,0,0", "", true, "100,50,20,3,0,0,0,3,0,1,1")]
    [InlineData(ELevelsType.Challenge, true, 1, 2, "0,0,0,0,0,0,0", "", false, "100,50,20,3,0,0,0,3,0,1,1")]
    [InlineData(ELevelsType.Main, false, 0, 0, "0,0,0,0,0,0,0", "", false, "1,1,1,0,0,0,0,0,0,0,0")] // no devils: at least 1
    [InlineData(ELevelsType.Challenge, false, 0, 0, "0,0,0,0,0,0,0", "", false, "0,0,0,0,0,0,0,0,0,0,0")] // … but not in challenges
    [InlineData(ELevelsType.Challenge, false, 0, 101, "0,0,0,0,0,0,0", "", false, "0,0,0,0,0,0,0,0,0,0,0")] // a share below 1
    [InlineData(ELevelsType.Main, true, 0, 2, "0,0,0,0,0,0,0", "7,0,-1,2,5,1,0,4,-1,2", false, "7,0,20,2,5,1,0,0,4,1,2")] // host amounts; -1 computed
    [InlineData(ELevelsType.Equip, true, 0, 2, "0,0,0,0,0,0,0", "7,8,-1,-1,5,-1,-1,-1,-1,-1", false, "0,0,20,3,2,0,0,3,0,1,1")] // equipment levels override them
    public void ChestContentsFollowTheLevelTypeTheLastBossAndTheCaps(ELevelsType type, bool boss, int waveIdx, int devils,
        string counters, string multi, bool complete, string expected)
    {
        // Worked case, a main level's last boss with 9 gray, 4 green and 8 of rod 1 already
        // counted: the gray share is 3 but the cap of 10 leaves 1, green gives its whole remainder
        // of 6 - 4 = 2, and rod 1 gives 9 - 8 = 1. Equipment levels instead share green among the
        // bosses, 6 / 3 = 2, keep blue for the last boss, and give no gold or role experience.
        var f = s.Fight;
        var d = f.fightData!;
        d.LevelsType = type;
        f.timeWaveIdx = waveIdx;
        f.devilNum = devils;
        // The row is keyed by the fight's LevelsId, 1, and the completion hook answers only for
        // that id, so both lookups have to use it.
        s.Scene.Config.cfgLevelsChallenge.cfgDic[1] = new CfgNewLevelsChallenge { BrightnessNum = 7 };
        f.luaFunc_FightChallengeIsComplelte = id => id == 1 && complete;
        int[] c = [.. counters.Split(',').Select(int.Parse)];
        (d.RewardEquipGrayNum, d.RewardEquipGreenNum, d.RewardEquipBlueNum, d.RewardRod1, d.RewardRod2, d.RewardRod3, d.RewardRod4) =
            (c[0], c[1], c[2], c[3], c[4], c[5], c[6]);
        // Without host amounts all ten arguments are -1, which asks for each to be computed. A
        // host's 0 is different: it means none, as in the case where rod 1 ends at 0 though its
        // share is 3. Host amounts also go past the caps: rod 2 yields 4 with a cap of 0.
        int[] m = multi.Length == 0 ? [.. Enumerable.Repeat(-1, 10)] : [.. multi.Split(',').Select(int.Parse)];

        var got = f.GetChestContents(boss, m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9]);

        // Brightness stands between blue and rod 1 in the result but has no place among the ten
        // arguments, so the rod columns sit one further along here than in the host's list.
        Assert.Equal(expected, string.Join(",", got.Gold, got.RoleExp, got.Paper, got.EquipGray, got.EquipGreen, got.EquipBlue,
            got.Brightness, got.Rod1, got.Rod2, got.Rod3, got.Rod4));
    }

    [Fact]
    public void ANewChestIsNamedByItsContentsRegisteredAndPointedAt()
    {
        var f = s.Fight;
        // Guid 0 asks for the next number of the fight's own counter, here 1. The boss chest's 40
        // is taken as it is, and the counter stays at 1.
        var devil = f.CreateChest(new Vector3(1, 1, 0), false, 0, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1)!;
        var boss = f.CreateChest(new Vector3(2, 1, 0), true, 40, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1)!;
        Assert.Equal("FightChestDevil_1_50_25_10", devil.Name);
        Assert.Equal("FightChestBoss_2_100_50_20_3_0_0_0_3_0_1_1", boss.Name);
        Assert.Equal(1UL, f.chestDic2[devil]);
        Assert.Equal(40UL, f.chestDic2[boss]); // the host's guid
        Assert.Equal(1UL, f.chestGuidIdx);
        // The boss chest joins this list and the devil chest does not. The hud hook gets the drop
        // kind first, 1 for a devil chest and 2 for a boss chest.
        Assert.Equal([boss], f.bossRewardsList);
        Assert.Equal([(1, devil), (2, boss)], hudShown);
        Assert.Equal(new Vector3(2, 1, 0), boss.Transform.Position);
        Assert.Same(f.enemySkillRootT, boss.Transform.Parent);
    }

    [Fact]
    public void AtFiveHundredLyingGemsANewDropIsAddedToARandomLyingGemThatIsNotFlying()
    {
        var f = s.Fight;
        for (int i = 0; i < 499; i++) f.CreateExp(1, 2, new Vector3(i * 0.01f, 0, 0), 0);
        // With 499 gems lying, the next drop is still a new object and brings the count to 500. It
        // is the one gem worth 5, which lets the check below tell which gem was picked.
        var fiveHundredth = f.CreateExp(2, 5, Vector3.Zero, 0)!;
        Assert.Equal(500, f.expGoList.Count);
        Assert.Equal("FightExp_0_2_5", fiveHundredth.Name);
        Assert.Equal(500UL, f.expGoDic2[fiveHundredth]);

        var at = new Vector3(7, 7, 0);
        // The merge moves the picked gem to the new drop's place and adds the amounts: 2 + 3 = 5
        // for one of the first 499, or 5 + 3 = 8 for the last. The pick is random, so the expected
        // amount follows the gem that came back.
        var merged = f.CreateExp(1, 3, at, 0)!;
        Assert.Equal(500, f.expGoList.Count);
        Assert.Contains(merged, f.expGoList);
        Assert.Equal(at, merged.Transform.Position);
        Assert.Equal(3 + (merged == fiveHundredth ? 5 : 2), Fight.GetDropField(merged.Name, 3));
        Assert.Equal(500UL, f.expGuidIdx); // it keeps its guid

        // A host's gem comes under its guid whatever lies.
        var mirrored = f.CreateExp(1, 1, Vector3.Zero, 9000)!;
        Assert.Equal(501, f.expGoList.Count);
        Assert.Same(mirrored, f.expGoDic[9000]);

        // Ten picks of flying gems give up: a new gem.
        foreach (var go in f.expGoList) HeroMagnetAnim.Instance!.animDic2[go] = new HeroMagnetAnim.SAnim { ColGo = go };
        var fresh = f.CreateExp(1, 1, Vector3.Zero, 0)!;
        Assert.Equal(502, f.expGoList.Count);
        Assert.Equal("FightExp_0_1_1", fresh.Name);
    }

    [Fact]
    public void AMergedGemKeepsItsOwnKindAndGoesBackToThePoolOfItsOwnLook()
    {
        var f = s.Fight;
        for (int i = 0; i < 500; i++) f.CreateExp(1, 2, Vector3.Zero, 0);
        // Only the amount of the new drop survives: kind 4 worth 10 falls on a kind 1 gem worth 2
        // and leaves kind 1 worth 12. Were the name to change to kind 4, the gem would be parked
        // under a look it does not have.
        var merged = f.CreateExp(4, 10, Vector3.Zero, 0)!;
        Assert.Equal("FightExp_0_1_12", merged.Name);

        // The pick-up puts a gem back in the pool of the kind its name carries.
        f.AddExpPool(Fight.GetDropField(merged.Name, 2), merged);
        Assert.False(merged.ActiveSelf);
        Assert.Equal(499, f.expGoList.Count);
        Assert.False(f.expGoDic2.ContainsKey(merged));
        Assert.Equal(1, f.ExpPoolCount(1));
        Assert.Equal(0, f.ExpPoolCount(4));

        // The next kind-1 drop reuses it, under a new guid.
        f.AddExpPool(1, f.expGoList[0]);
        var reused = f.CreateExp(1, 3, Vector3.One, 0)!;
        Assert.Same(merged, reused);
        Assert.True(reused.ActiveSelf);
        Assert.Equal("FightExp_0_1_3", reused.Name);
        Assert.Equal(501UL, f.expGoDic2[reused]);
        Assert.Null(f.GetExpPool(4));
    }

    [Fact]
    public void AnOpenedBossChestBurstsItsItemsWhichLandAfterTheirHopAndAreCountedWhenCollected()
    {
        FightRandom.Instance.Seed(3);
        var f = s.Fight;
        var chest = f.CreateChest(new Vector3(1, 2, 0), true, 0, 30, 12, 5, 3, 0, 0, 1, 0, 0, 0)!;
        var col = chest.GetComponent<Collider2D>()!;
        // The counter is raised before it is used, so from 10 the seven items get 11 to 17.
        f.chestItemGuidIdx = 10;

        f.OpenChest(chest, true, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);

        Assert.Equal("Open", chest.GetComponent<Animator>()!.CurrentState!.Name);
        Assert.False(col.Enabled);
        Assert.Empty(f.chestDic);
        Assert.Equal([chest], hudClosed);
        // The chest itself has left the list, which now holds its items in burst order. Gold, role
        // experience and paper make one object each with the whole amount in its name; equipment
        // and rods make one object a unit.
        var items = f.bossRewardsList.ToList();
        Assert.Equal(7, items.Count); // gold, role exp, paper, three gray units, one rod
        Assert.Equal(["FightGold_3_30", "FightRoleExp_4_12", "FightPaper_5_5", "FightEquipGray_6_1", "FightEquipGray_6_1", "FightEquipGray_6_1", "FightRod_10_1"],
            items.Select(i => i.Name));
        Assert.Equal([11UL, 12, 13, 14, 15, 16, 17], items.Select(i => f.chestItemDic2[i]));
        // Items start 0.1 to the left of and 0.1 above the chest at (1, 2). Their colliders are
        // off, so nothing can touch them before they land.
        var start = new Vector3(0.9f, 2.1f, 0);
        foreach (var item in items)
        {
            Assert.Equal(start, item.Transform.Position);
            Assert.False(item.GetComponent<Collider2D>()!.Enabled);
        }

        s.Scene.Run(1.1f); // within the 0.2 s delay and the 1 s hop
        Assert.False(EngineObject.IsAlive(chest)); // gone 1 s after the opening
        Assert.All(items, i => Assert.False(i.GetComponent<Collider2D>()!.Enabled));
        // The landing is due 0.2 + 1 = 1.2 s after the opening; this run goes from 1.1 s to 1.25 s
        // and so passes it.
        s.Scene.Run(0.15f);
        foreach (var item in items)
        {
            Assert.True(item.GetComponent<Collider2D>()!.Enabled);
            // Items scatter up to 0.5 to either side and come down 0.2 to 0.5 below their start,
            // so the checks are ranges.
            var p = item.Transform.Position;
            Assert.InRange(p.X, start.X - 0.5f, start.X + 0.5f);
            Assert.InRange(p.Y, start.Y - 0.5f, start.Y - 0.2f);
        }

        // Collected as the pick-up does: by the kind and amount in the name.
        foreach (var item in items) f.AddDropReward((EFightDrop)Fight.GetDropKind(item.Name), Fight.GetDropField(item.Name, 2));
        var d = f.fightData!;
        Assert.Equal((30, 12, 5, 3, 1), (d.RewardGold, d.RewardRoleExp, d.RewardPaper, d.RewardEquipGrayNum, d.RewardRod1));
    }

    [Fact]
    public void AHostsFirstGuidsNumberTheUnitsOfAKindAndLeaveTheCounterAlone()
    {
        var f = s.Fight;
        // The last ten arguments are amounts, and a kind with 0 bursts nothing. In OpenChest the
        // same ten places hold first guids: the two gray units count up from 500 and the two units
        // of rod 4 from 700.
        var chest = f.CreateChest(Vector3.Zero, true, 0, 0, 0, 0, 2, 0, 0, 0, 0, 0, 2)!;
        f.OpenChest(chest, true, 0, 0, 0, 500, 0, 0, 0, 0, 0, 700);
        Assert.Equal(["FightEquipGray_6_1", "FightEquipGray_6_1", "FightRod_13_1", "FightRod_13_1"], f.bossRewardsList.Select(i => i.Name));
        Assert.Equal([500UL, 501, 700, 701], f.bossRewardsList.Select(i => f.chestItemDic2[i]));
        Assert.Equal(0UL, f.chestItemGuidIdx);

        // A devil chest bursts gold, role experience and paper only, and they stay out of the boss list.
        var devil = f.CreateChest(Vector3.Zero, false, 0, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1)!;
        f.OpenChest(devil, false, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        // The devil's three items join only the item map, so it holds 4 + 3 = 7 while the boss
        // list keeps its four.
        Assert.Equal(4, f.bossRewardsList.Count);
        Assert.Equal(7, f.chestItemDic.Count);
    }
}
