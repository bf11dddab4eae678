using System.Text.Json;
using PbGame;

namespace Game.Tests.Coop;

/// <summary>A client's process is killed mid-fight and started again: it logs in, continues the fight and is caught up by its partner.</summary>
[Collection(CoopProcessCollection.Name)]
public sealed class CoopRejoinTests : IDisposable
{
    private readonly CoopPair pair = new();

    public void Dispose() => pair.Dispose();

    private static string J(JsonElement e) => JsonSerializer.Serialize(e);

    // What a hero update sets on the partner's copy. Its HP, death and body action are left out: the
    // copy also takes the hits of this client's enemies between two updates, and may die of them here.
    private static string Mirrored(JsonElement hero)
    {
        var o = System.Text.Json.Nodes.JsonNode.Parse(J(hero))!.AsObject();
        o.Remove("hp");
        o.Remove("dead");
        o.Remove("action");
        return o.ToJsonString();
    }

    [Theory]
    [InlineData("host")]
    [InlineData("guest")]
    public void AKilledClientComesBackAndIsCaughtUpByItsPartner(string killed)
    {
        var run = pair.PlayWithKill(900, CoopTakeoverTests.KeysA, CoopTakeoverTests.KeysB,
            new CoopPair.KillPlan(HangAt: 600, HangIf: killed, Restart: true, RestartFrames: 600, RestartKeys: "W@1-200,D@150-400", PlayAfterRejoin: 600));
        var back = run.Rejoiner!.Value;
        var stayed = run.Survivor;
        Assert.Equal(killed == "host", run.Killed.GetProperty("isHost").GetBoolean());
        Assert.Equal(run.Killed.GetProperty("guid").GetUInt64(), back.GetProperty("guid").GetUInt64());

        // One request, one answer, applied once; the partner hosts from then on.
        var rs = stayed.GetProperty("rejoin");
        var rb = back.GetProperty("rejoin");
        Assert.Equal(1, rs.GetProperty("rejoinRequests").GetInt32());
        Assert.Equal((1, 1), (rb.GetProperty("rejoinResults").GetInt32(), rb.GetProperty("rejoinApplied").GetInt32()));
        Assert.True(stayed.GetProperty("isHost").GetBoolean());
        Assert.True(back.GetProperty("isMultiGuest").GetBoolean());
        Assert.Equal(stayed.GetProperty("guid").GetUInt64(), back.GetProperty("hostGuid").GetUInt64());

        // Right after the answer: the partner's copy of the rejoiner is what it became, the world's
        // enemies and counters are the partner's.
        var result = rb.GetProperty("result");
        var after = rb.GetProperty("afterRejoin");
        var hero = after.GetProperty("hero");
        Assert.Equal(result.GetProperty("hp").GetInt32(), hero.GetProperty("hp").GetInt32());
        Assert.Equal(J(result.GetProperty("skills")), J(hero.GetProperty("skills")));
        Assert.Equal(result.GetProperty("level").GetInt32(), hero.GetProperty("level").GetInt32());
        Assert.Equal(result.GetProperty("exp").GetInt32(), hero.GetProperty("exp").GetInt32());
        Assert.Equal(result.GetProperty("x").GetSingle(), hero.GetProperty("x").GetSingle());
        Assert.Equal(result.GetProperty("y").GetSingle(), hero.GetProperty("y").GetSingle());
        Assert.Equal(J(result.GetProperty("counters")), J(after.GetProperty("counters")));
        Assert.Equal(result.GetProperty("time").GetSingle(), after.GetProperty("time").GetSingle());
        Assert.Equal(result.GetProperty("kills").GetInt32(), after.GetProperty("kills").GetInt32());
        var held = after.GetProperty("enemies").EnumerateArray().Select(e => e.GetUInt64()).ToHashSet();
        var sent = result.GetProperty("enemies").EnumerateArray().Select(e => e.GetUInt64()).ToArray();
        Assert.NotEmpty(sent);
        Assert.All(sent, g => Assert.Contains(g, held));
        // The rejoiner's next guids go on from the partner's counters, not from its own record.
        Assert.True(result.GetProperty("counters")[0].GetUInt64() >= run.Killed.GetProperty("counters")[0].GetUInt64());

        // At the end, after playing on together: the same counters and enemies, each hero as its partner holds it.
        var (host, guest) = (stayed, back);
        Assert.Equal(J(host.GetProperty("counters")), J(guest.GetProperty("counters")));
        // A copy may outlive the host's enemy: a normal death reaching a copy whose hit collider is
        // still off (no hero near it yet on this client) is dropped. Any other copy is the host's enemy.
        var diedOnHost = new HashSet<ulong>();
        foreach (var u in pair.Game.Received<G2G_FightMulti_EnemyUpdate>())
            foreach (var (guid, normal) in u.RemoveEnemyMap) if (normal) diedOnHost.Add(guid);
        var hostEnemies = host.GetProperty("enemies");
        foreach (var e in guest.GetProperty("enemies").EnumerateObject())
        {
            if (hostEnemies.TryGetProperty(e.Name, out var original)) Assert.Equal(J(original), J(e.Value));
            else Assert.Contains(ulong.Parse(e.Name, System.Globalization.CultureInfo.InvariantCulture), diedOnHost);
        }
        Assert.True(guest.GetProperty("enemyUpdates").GetInt32() > 0);
        Assert.Equal(Mirrored(host.GetProperty("hero")), Mirrored(guest.GetProperty("partner")));
        Assert.Equal(Mirrored(guest.GetProperty("hero")), Mirrored(host.GetProperty("partner")));
        Assert.Empty(host.GetProperty("errors").EnumerateArray());
        Assert.Empty(guest.GetProperty("errors").EnumerateArray());
    }
}
