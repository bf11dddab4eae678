using System.Text.Json;
using PbGame;
using Servers;

namespace Game.Tests.Coop;

/// <summary>Two client processes play main level 1 together; their state files must agree.</summary>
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
        var (a, b) = pair.Play(Frames, KeysA, KeysB);
        AssertAgree(a, b);
        // Only the host saves the fight.
        var host = a.GetProperty("hostGuid").GetUInt64();
        var guest = a.GetProperty("isHost").GetBoolean() ? b.GetProperty("guid").GetUInt64() : a.GetProperty("guid").GetUInt64();
        Assert.Empty(pair.Game.ReportsOf<C2G_FightSave>(guest));
        Assert.NotEmpty(pair.Game.ReportsOf<C2G_FightSave>(host));
    }

    [Fact]
    public void TheFullSetsRepairWhatTheRelayDropsAndDoubles()
    {
        pair.Game.SetRelayRule("G2G_FightMulti_EnemyUpdate", RelayRule.WithChance(RelayFault.Drop, 0.1, 7));
        pair.Game.SetRelayRule("G2G_FightMulti_HeroUpdate", RelayRule.WithChance(RelayFault.Duplicate, 0.1, 11));
        var (a, b) = pair.Play(1200, KeysA, KeysB);
        // Spawn and gem records are sent once, so a dropped one stays lost; the rest is repaired.
        AssertAgree(a, b, sentOnce: false);
    }

    private static string J(JsonElement e) => JsonSerializer.Serialize(e);

    private static void AssertAgree(JsonElement a, JsonElement b, bool sentOnce = true)
    {
        Assert.Equal(a.GetProperty("hostGuid").GetUInt64(), b.GetProperty("hostGuid").GetUInt64());
        Assert.NotEqual(a.GetProperty("isHost").GetBoolean(), b.GetProperty("isHost").GetBoolean());
        var (host, guest) = a.GetProperty("isHost").GetBoolean() ? (a, b) : (b, a);
        Assert.Equal(host.GetProperty("guid").GetUInt64(), host.GetProperty("hostGuid").GetUInt64());
        Assert.True(guest.GetProperty("isMultiGuest").GetBoolean());
        Assert.False(host.GetProperty("isMultiGuest").GetBoolean());

        Assert.Equal(J(host.GetProperty("counters")), J(guest.GetProperty("counters")));
        if (sentOnce)
        {
            // Every copy on the guest is the host's enemy with its kind and stats. An ordinary monster
            // that a hit on the guest killed is not reported, so the host may hold a few more.
            var hostEnemies = host.GetProperty("enemies");
            int copies = 0;
            foreach (var e in guest.GetProperty("enemies").EnumerateObject())
            {
                Assert.True(hostEnemies.TryGetProperty(e.Name, out var original), "the guest holds enemy " + e.Name + " that the host lacks");
                Assert.Equal(J(original), J(e.Value));
                copies++;
            }
            Assert.True(copies > 0, "no enemy reached the guest");
            Assert.Equal(J(host.GetProperty("gems")), J(guest.GetProperty("gems")));
        }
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
