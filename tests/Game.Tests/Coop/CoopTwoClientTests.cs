using System.Text.Json;
using PbGame;
using Servers;

namespace Game.Tests.Coop;

/// <summary>Two client processes play main level 1 together; their state files must agree.</summary>
[Collection(CoopProcessCollection.Name)]
public sealed class CoopTwoClientTests : IDisposable
{
    private readonly CoopPair pair = new();

    public void Dispose() => pair.Dispose();

    // About a minute of fight each, walking different paths.
    private const int Frames = 3600;
    private const string KeysA = "D@1-400,W@300-900,A@1200-1500,S@1600-2200";
    private const string KeysB = "A@1-500,S@200-700,D@1000-1800,W@2400-2900";

    [Fact]
    public void BothClientsAgreeOnTheHostTheWorldAndEachOthersHero()
    {
        // Each client does what its menu's co-op fight does: it invites the other player online.
        var (a, b) = pair.PlayWith(Frames, KeysA, KeysB, "--coop", "invite");
        AssertAgree(a, b, Lost.None);
        // Only the host saves the fight.
        var (host, guest) = HostFirst(a, b);
        Assert.Empty(pair.Game.ReportsOf<C2G_FightSave>(guest.GetProperty("guid").GetUInt64()));
        Assert.NotEmpty(pair.Game.ReportsOf<C2G_FightSave>(host.GetProperty("guid").GetUInt64()));
        // The room came from the menu's invitation of the other player, who accepted it.
        Assert.Equal("invite", host.GetProperty("mirror").GetProperty("via").GetString());
        Assert.Equal("invited", guest.GetProperty("mirror").GetProperty("via").GetString());
    }

    [Fact]
    public void TheFullSetsRepairWhatTheRelayDropsAndDoubles()
    {
        pair.Game.SetRelayRule("G2G_FightMulti_EnemyUpdate", RelayRule.DropOrDuplicate(0.08, 0.08, 7));
        pair.Game.SetRelayRule("G2G_FightMulti_HeroUpdate", RelayRule.DropOrDuplicate(0.08, 0.08, 11));
        var (a, b) = pair.PlayWith(1200, KeysA, KeysB, "--coop", "invite");
        foreach (var name in (string[])["G2G_FightMulti_EnemyUpdate", "G2G_FightMulti_HeroUpdate"])
        {
            var counts = pair.Game.Relayed(name);
            Assert.True(counts.Dropped > 0 && counts.Forwarded > 0, name + " was not dropped and doubled");
        }
        AssertAgree(a, b, Lost.From(pair.Game));
    }

    /// <summary>The one-off records that went down with the envelopes the relay dropped.</summary>
    private sealed record Lost(HashSet<ulong> Spawns, HashSet<ulong> Removals, HashSet<ulong> Gems)
    {
        public static readonly Lost None = new([], [], []);

        public static Lost From(GameServer server)
        {
            var lost = new Lost([], [], []);
            foreach (var e in server.DroppedEnvelopes("G2G_FightMulti_EnemyUpdate"))
            {
                var m = G2G_FightMulti_EnemyUpdate.Parser.ParseFrom(e.SerializedRequest);
                foreach (var r in m.NewEnemyArr) lost.Spawns.Add(r.Guid);
                foreach (var g in m.RemoveEnemyMap.Keys) lost.Removals.Add(g);
                foreach (var x in m.NewEnemyExpArr) lost.Gems.Add(x.Guid);
            }
            foreach (var e in server.DroppedEnvelopes("G2G_FightMulti_HeroUpdate"))
                foreach (var g in G2G_FightMulti_HeroUpdate.Parser.ParseFrom(e.SerializedRequest).RemoveEnemyExpArr) lost.Gems.Add(g);
            return lost;
        }
    }

    private static string J(JsonElement e) => JsonSerializer.Serialize(e);

    private static (JsonElement Host, JsonElement Guest) HostFirst(JsonElement a, JsonElement b) =>
        a.GetProperty("isHost").GetBoolean() ? (a, b) : (b, a);

    private static HashSet<ulong> Guids(JsonElement list) => [.. list.EnumerateArray().Select(e => e.GetUInt64())];

    private static void AssertAgree(JsonElement a, JsonElement b, Lost lost)
    {
        Assert.Equal(a.GetProperty("hostGuid").GetUInt64(), b.GetProperty("hostGuid").GetUInt64());
        Assert.NotEqual(a.GetProperty("isHost").GetBoolean(), b.GetProperty("isHost").GetBoolean());
        var (host, guest) = HostFirst(a, b);
        Assert.Equal(host.GetProperty("guid").GetUInt64(), host.GetProperty("hostGuid").GetUInt64());
        Assert.True(guest.GetProperty("isMultiGuest").GetBoolean());
        Assert.False(host.GetProperty("isMultiGuest").GetBoolean());

        Assert.Equal(J(host.GetProperty("counters")), J(guest.GetProperty("counters")));

        // Live enemies: movement and hits run on each client, and the host hears only of the devils
        // and bosses a hit on the guest killed. So the guest holds the host's live enemies, with their
        // kind and stats, but for those it killed itself before the host did, and for what went down
        // with a dropped envelope or whose normal death the mirror drops (its hit collider is off there).
        var mirror = guest.GetProperty("mirror");
        var ownKills = Guids(mirror.GetProperty("localKills"));
        var unapplied = Guids(mirror.GetProperty("unappliedRemovals"));
        var hostEnemies = host.GetProperty("enemies").EnumerateObject().ToDictionary(e => ulong.Parse(e.Name, System.Globalization.CultureInfo.InvariantCulture), e => J(e.Value));
        var guestEnemies = guest.GetProperty("enemies").EnumerateObject().ToDictionary(e => ulong.Parse(e.Name, System.Globalization.CultureInfo.InvariantCulture), e => J(e.Value));
        var expected = hostEnemies.Keys.Where(g => !ownKills.Contains(g) && !lost.Spawns.Contains(g)).Order().ToList();
        var held = guestEnemies.Keys.Where(g => !(lost.Removals.Contains(g) || unapplied.Contains(g)) || hostEnemies.ContainsKey(g)).Order().ToList();
        Assert.Equal(expected, held);
        // Copies the guest killed itself reached it too: at the end they may be all the host has left.
        Assert.True(held.Count > 0 || ownKills.Count > 0, "no enemy reached the guest");
        foreach (var g in held) Assert.Equal(hostEnemies[g], guestEnemies[g]);

        // Gems: equal sets and names, but for gems named in a dropped envelope.
        var hostGems = host.GetProperty("gems").EnumerateObject().ToDictionary(e => e.Name, e => e.Value.GetString());
        var guestGems = guest.GetProperty("gems").EnumerateObject().ToDictionary(e => e.Name, e => e.Value.GetString());
        var differ = hostGems.Keys.Union(guestGems.Keys)
            .Where(g => hostGems.GetValueOrDefault(g) != guestGems.GetValueOrDefault(g))
            .Where(g => !lost.Gems.Contains(ulong.Parse(g, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Empty(differ);
        if (lost == Lost.None) Assert.Equal(J(host.GetProperty("gems")), J(guest.GetProperty("gems")));

        var last = guest.GetProperty("lastUpdate");
        Assert.Equal(last.GetProperty("time").GetSingle(), guest.GetProperty("time").GetSingle());
        Assert.Equal(last.GetProperty("kills").GetInt32(), guest.GetProperty("kills").GetInt32());
        Assert.Equal(last.GetProperty("wave").GetInt32(), guest.GetProperty("wave").GetInt32());
        Assert.Equal(J(last.GetProperty("counters")), J(guest.GetProperty("counters")));
        Assert.Equal(0, host.GetProperty("enemyUpdates").GetInt32());
        Assert.True(guest.GetProperty("enemyUpdates").GetInt32() > 0);

        // Each partner copy stands where the partner's own hero stands, with its state.
        Assert.Equal(J(a.GetProperty("hero")), J(b.GetProperty("partner")));
        Assert.Equal(J(b.GetProperty("hero")), J(a.GetProperty("partner")));
        Assert.Empty(a.GetProperty("errors").EnumerateArray());
        Assert.Empty(b.GetProperty("errors").EnumerateArray());
    }
}
