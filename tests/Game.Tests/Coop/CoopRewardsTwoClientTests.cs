using System.Text.Json;
using PbGame;

namespace Game.Tests.Coop;

/// <summary>
/// One co-op run in two processes: the host places chests, supply boxes and a supply item at the
/// guest's hero, which touches them, so the guest asks the host; the host's hero walks onto a chest
/// of its own; far from both heroes a chest stays closed, another lies open and a box stands; then
/// each side forges messages of the other role.
/// </summary>
public sealed class CoopRewardsRun : IDisposable
{
    public const ulong Stranger = 4242;

    // The host walks away first; the guest stands where the host places things at it (its hit
    // circle and its magnet reach them); the host walks onto one chest of its own and takes another
    // in the frame it comes, before the snapshot carries it to the guest. A magnet item is
    // left lying far off: its buff would draw in the whole map. Both heroes are shielded, so no
    // monster ends the play.
    private const string HostKeys = "A@1-150,S@520-640";
    private const string HostDo =
        "shield@1,forge:BossAction@60,devil-chest:0.4:0.3@200,boss-chest:0.4:0.3@300,hp-box:0.1:0.3@400,hp-item:-0.3:0.3@450,"
        + "own-chest:0:-2.5@480,magnet-box:-1:-4@500,open-box:2@520,devil-chest:3:3@560,hp-box:3:-3@560,devil-chest:-1:4@580,"
        + "open-chest:5@600,forge:OpenChestRequest:4@640,forge:OpenSupplyBox_Request:3@640,forge:GetChestItem:5@660,own-chest:0.4:0.3@690,await-refusals:5@700,"
        + "await-picked:1@700,await-picked:2@700,await-picked:3@700,await-picked:6@700,await-used:1@700,await-used:2@700";
    private const string GuestDo =
        "shield@1,forge:OpenChest:4@640,forge:CreateSupplyBox:900@640,forge:OpenSupplyBox:3@640,forge:CreatSupplyItem:902@640,"
        + "forge:GetChestItem:5@660,await-refusals:3@700,await-picked:1@700,await-picked:2@700,await-picked:3@700,await-picked:6@700,"
        + "await-used:1@700,await-used:2@700";

    private readonly CoopPair pair = new();

    public CoopRewardsRun()
    {
        pair.WithoutRandomEvents();
        (Host, Guest) = pair.PlayRoles(800, HostKeys, "", HostDo, GuestDo);
        HostRewards = Host.GetProperty("rewards");
        GuestRewards = Guest.GetProperty("rewards");
    }

    public JsonElement Host { get; }
    public JsonElement Guest { get; }
    public JsonElement HostRewards { get; }
    public JsonElement GuestRewards { get; }
    public Servers.GameServer Game => pair.Game;

    public void Dispose() => pair.Dispose();
}

[Collection(CoopProcessCollection.Name)]
public sealed class CoopRewardsTwoClientTests(CoopRewardsRun run) : IClassFixture<CoopRewardsRun>
{
    private static string J(JsonElement e) => JsonSerializer.Serialize(e);

    private static Dictionary<ulong, string> Map(JsonElement e)
    {
        var map = new Dictionary<ulong, string>();
        foreach (var p in e.EnumerateObject()) map[ulong.Parse(p.Name, System.Globalization.CultureInfo.InvariantCulture)] = p.Value.GetString()!;
        return map;
    }

    [Fact]
    public void EveryScriptedActionRanAndNothingFailed()
    {
        Assert.True(run.HostRewards.GetProperty("isHost").GetBoolean());
        Assert.False(run.GuestRewards.GetProperty("isHost").GetBoolean());
        Assert.Empty(run.HostRewards.GetProperty("notDone").EnumerateArray());
        Assert.Empty(run.GuestRewards.GetProperty("notDone").EnumerateArray());
        Assert.Empty(run.Host.GetProperty("errors").EnumerateArray());
        Assert.Empty(run.Guest.GetProperty("errors").EnumerateArray());
    }

    [Fact]
    public void ChestsOpenOnTheHostWithTheSameItemGuidsOnBothClients()
    {
        var host = run.HostRewards;
        var guest = run.GuestRewards;
        // The devil chest (1) and the boss chest (2) were asked for by the guest and opened on the host.
        var asked = run.Game.Received<G2G_FightMulti_OpenChestRequest>().Select(r => r.Guid).ToHashSet();
        Assert.Superset(new HashSet<ulong> { 1, 2 }, asked);
        Assert.Equal([1UL, 2UL], host.GetProperty("openedOnRequest").EnumerateArray().Select(e => e.GetUInt64()).Order());
        Assert.StartsWith("FightChestDevil_", Map(host.GetProperty("seenChests"))[1]);
        Assert.StartsWith("FightChestBoss_", Map(host.GetProperty("seenChests"))[2]);
        // The host's hero opened its own chests (3 and 6) by touching them; nobody asked for them.
        Assert.DoesNotContain(3UL, asked);
        Assert.DoesNotContain(6UL, asked);

        // Each chest the host opened (on a request, by its hero's touch, by hand) made the same
        // items under the same guids on both clients; chest 6 opened on the guest on an open
        // message that came before the chest.
        var opened = guest.GetProperty("opened");
        Assert.Equal(["1", "2", "3", "5", "6"], opened.EnumerateObject().Select(p => p.Name));
        Assert.Equal(J(host.GetProperty("opened")), J(opened));
        // The host's open messages name the first guid of each kind; the guest numbered its items from them.
        var sent = run.Game.Received<G2G_FightMulti_OpenChest>().Where(m => m.GoldGuid != 9001).ToArray();
        Assert.Equal([1UL, 2UL, 3UL, 5UL, 6UL], sent.Select(m => m.Guid).Order());
        foreach (var m in sent)
        {
            var items = Map(opened.GetProperty(m.Guid.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            ulong First(string prefix) => items.Where(i => i.Value.StartsWith(prefix, StringComparison.Ordinal)).Select(i => i.Key).DefaultIfEmpty().Min();
            Assert.Equal(
                [m.GoldGuid, m.RoleExpGuid, m.PaperGuid, m.EquipGrayGuid, m.EquipGreenGuid, m.EquipBlueGuid, m.Rod1Guid, m.Rod2Guid, m.Rod3Guid, m.Rod4Guid],
                new[] { First("FightGold_"), First("FightRoleExp_"), First("FightPaper_"), First("FightEquipGray_"), First("FightEquipGreen_"),
                    First("FightEquipBlue_"), First("FightRod_10_"), First("FightRod_11_"), First("FightRod_12_"), First("FightRod_13_") });
        }
        var bossItems = Map(opened.GetProperty("2"));
        Assert.Contains(bossItems.Values, n => n.StartsWith("FightEquipGray_", StringComparison.Ordinal));
        Assert.Contains(bossItems.Values, n => n.StartsWith("FightRod_", StringComparison.Ordinal));
        Assert.True(bossItems.Count > 3, "the boss chest burst into " + bossItems.Count + " items");
        // One chest's items take consecutive guids, so no two chests share one.
        foreach (var chest in opened.EnumerateObject())
        {
            var guids = Map(chest.Value).Keys.Order().ToArray();
            Assert.NotEmpty(guids);
            Assert.Equal(guids[^1] - guids[0] + 1, (ulong)guids.Length);
        }
        Assert.Equal(J(host.GetProperty("seenChestItems")), J(guest.GetProperty("seenChestItems")));
        // Every chest stood on both, but chest 6 opened on the guest as its record came in.
        Assert.Equal(
            Map(host.GetProperty("seenChests")).Keys.Order(),
            Map(guest.GetProperty("seenChests")).Keys.Union(opened.EnumerateObject().Select(p => ulong.Parse(p.Name, System.Globalization.CultureInfo.InvariantCulture))).Order());
    }

    [Fact]
    public void RewardTotalsAgreeOnceEachHeroPickedItsItems()
    {
        var host = run.HostRewards;
        var guest = run.GuestRewards;
        // What is left lying is the far chest's items only, the same on both.
        var opened = guest.GetProperty("opened");
        var left = Map(host.GetProperty("chestItems"));
        Assert.Equal(Map(opened.GetProperty("5")).Keys.Order(), left.Keys.Order());
        Assert.Equal(J(host.GetProperty("chestItems")), J(guest.GetProperty("chestItems")));

        var totals = host.GetProperty("totals").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        Assert.Equal(J(host.GetProperty("totals")), J(guest.GetProperty("totals")));
        // Gold, role experience and paper of the four picked chests, gray and green units and rods of the boss chest.
        int Sum(string prefix, params ulong[] chests) => chests.Sum(c => Map(opened.GetProperty(c.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            .Values.Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).Sum(n => int.Parse(n.Split('_')[2], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(
            [Sum("FightGold_", 1, 2, 3, 6), Sum("FightRoleExp_", 1, 2, 3, 6), Sum("FightPaper_", 1, 2, 3, 6), Sum("FightEquipGray_", 2), Sum("FightEquipGreen_", 2),
                Sum("FightEquipBlue_", 2), Sum("FightRod_10_", 2), Sum("FightRod_11_", 2), Sum("FightRod_12_", 2), Sum("FightRod_13_", 2)],
            totals);
        Assert.True(totals[0] > 0 && totals[3] > 0);
        // Each pick-up told the partner which item went and who took it: the guest those at it, the host those of its own chests.
        var picked = run.Game.Received<G2G_FightMulti_GetChestItem>().Where(g => g.PlayerGuid != CoopRewardsRun.Stranger).ToArray();
        var byGuest = picked.Where(g => g.PlayerGuid == run.Guest.GetProperty("guid").GetUInt64()).Select(g => g.ChestItemGuid).Order();
        var byHost = picked.Where(g => g.PlayerGuid == run.Host.GetProperty("guid").GetUInt64()).Select(g => g.ChestItemGuid).Order();
        Assert.Equal(Map(opened.GetProperty("1")).Keys.Concat(Map(opened.GetProperty("2")).Keys).Order(), byGuest);
        Assert.Equal(Map(opened.GetProperty("3")).Keys.Concat(Map(opened.GetProperty("6")).Keys).Order(), byHost);
        Assert.Equal(picked.Length, byGuest.Count() + byHost.Count());
    }

    [Fact]
    public void SupplyBoxesAndItemsAreTheSameOnBothClients()
    {
        var host = run.HostRewards;
        var guest = run.GuestRewards;
        var boxes = Map(host.GetProperty("seenBoxes"));
        Assert.Equal(new Dictionary<ulong, string> { [1] = "SupplyBox_Hp", [2] = "SupplyBox_Magnet", [3] = "SupplyBox_Hp" }, boxes);
        Assert.Equal(J(host.GetProperty("seenBoxes")), J(guest.GetProperty("seenBoxes")));
        // The box at the guest and the far magnet box opened into items under the host's guids, and an HP item dropped at the guest.
        var items = Map(host.GetProperty("seenSupplyItems"));
        Assert.Equal(new Dictionary<ulong, string> { [1] = "FightSupplyHP", [2] = "FightSupplyHP", [3] = "FightSupplyMagnet" }, items);
        Assert.Equal(J(host.GetProperty("seenSupplyItems")), J(guest.GetProperty("seenSupplyItems")));
        // The guest used the two at it; the far magnet item lies and the far box stands on both.
        Assert.Equal([1UL, 2UL], run.Game.Received<G2G_FightMulti_UseSupplyItem>().Select(u => u.Guid).Order());
        Assert.Equal(["3"], host.GetProperty("supplyItems").EnumerateObject().Select(p => p.Name));
        Assert.Equal(J(host.GetProperty("supplyItems")), J(guest.GetProperty("supplyItems")));
        Assert.Equal(["3"], host.GetProperty("supplyBoxes").EnumerateObject().Select(p => p.Name));
        Assert.Equal(J(host.GetProperty("supplyBoxes")), J(guest.GetProperty("supplyBoxes")));
        Assert.Equal(J(run.Host.GetProperty("counters")), J(run.Guest.GetProperty("counters")));
    }

    [Fact]
    public void ForgedMessagesOfTheOtherRoleAreDroppedWithAWarning()
    {
        var host = run.HostRewards;
        var guest = run.GuestRewards;
        Assert.Equal(
            ["G2G_FightMulti_BossAction:0", "G2G_FightMulti_GetChestItem:5", "G2G_FightMulti_OpenChestRequest:4", "G2G_FightMulti_OpenSupplyBox_Request:3"],
            host.GetProperty("forged").EnumerateArray().Select(e => e.GetString()).Order(StringComparer.Ordinal));
        Assert.Equal(
            ["G2G_FightMulti_CreatSupplyItem:902", "G2G_FightMulti_CreateSupplyBox:900", "G2G_FightMulti_GetChestItem:5", "G2G_FightMulti_OpenChest:4",
                "G2G_FightMulti_OpenSupplyBox:3"],
            guest.GetProperty("forged").EnumerateArray().Select(e => e.GetString()).Order(StringComparer.Ordinal));

        static string[] Refused(JsonElement side) => side.GetProperty("refusals").EnumerateArray().Select(e => e.GetString()!).ToArray();
        static void Names(string[] refusals, params string[] handlers)
        {
            foreach (var h in handlers) Assert.Contains(refusals, r => r.StartsWith("Connection_GS." + h + ":", StringComparison.Ordinal));
        }
        Names(Refused(guest), "G2G_FightMulti_OpenChestRequest", "G2G_FightMulti_OpenSupplyBox_Request", "G2G_FightMulti_GetChestItem");
        Names(Refused(host), "G2G_FightMulti_OpenChest", "G2G_FightMulti_CreateSupplyBox", "G2G_FightMulti_OpenSupplyBox",
            "G2G_FightMulti_CreatSupplyItem", "G2G_FightMulti_GetChestItem");

        // Nothing moved: the far chest is closed and the far box stands on both, no forged guid was
        // registered, and the item the stranger "picked" lies on both with no reward counted for it.
        foreach (var side in new[] { host, guest })
        {
            Assert.Equal(["4"], side.GetProperty("chests").EnumerateObject().Select(p => p.Name));
            Assert.True(side.GetProperty("supplyBoxes").TryGetProperty("3", out _));
            Assert.False(side.GetProperty("seenBoxes").TryGetProperty("900", out _));
            Assert.False(side.GetProperty("seenSupplyItems").TryGetProperty("902", out _));
            Assert.False(side.GetProperty("seenSupplyItems").TryGetProperty("9101", out _));
            Assert.False(side.GetProperty("seenChestItems").TryGetProperty("9001", out _));
            var item = side.GetProperty("forgedItem").GetUInt64().ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(side.GetProperty("chestItems").TryGetProperty(item, out _), "the forged pick-up took item " + item);
        }
        // The forged boss step found no boss on the guest and was ignored.
        Assert.True(guest.GetProperty("bossActionsWithoutBoss").GetInt32() >= 1);
        Assert.Equal(0, guest.GetProperty("bossActionsApplied").GetInt32());
        Assert.Equal(JsonValueKind.Null, guest.GetProperty("boss").ValueKind);
    }
}
