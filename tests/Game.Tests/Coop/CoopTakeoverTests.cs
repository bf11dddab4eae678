using System.Text.Json;
using PbGame;

namespace Game.Tests.Coop;

/// <summary>The host's process is killed mid-fight; the guest's process takes the host role over and runs the world.</summary>
[Collection(CoopProcessCollection.Name)]
public sealed class CoopTakeoverTests : IDisposable
{
    private readonly CoopPair pair = new();

    public void Dispose() => pair.Dispose();

    internal const string KeysA = "D@1-300,W@200-500";
    internal const string KeysB = "A@1-300,S@150-450";

    private static string J(JsonElement e) => JsonSerializer.Serialize(e);

    private static ulong[] Guids(JsonElement array) => [.. array.EnumerateArray().Select(e => e.GetUInt64())];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheGuestTakesOverByMidOutOrThePollAndGoesOnNumbering(bool midOut)
    {
        // Without the notice only the poll, answered true once the host is gone, hands the role on.
        pair.Game.MidOutNotice = midOut;
        var run = pair.PlayWithKill(900, KeysA, KeysB, new CoopPair.KillPlan(HangAt: 600, HangIf: "host", PlayAfterTakeover: 900));
        var old = run.Killed;
        var now = run.Survivor;
        var r = now.GetProperty("rejoin");
        Assert.True(old.GetProperty("isHost").GetBoolean());
        Assert.True(r.GetProperty("startedAsGuest").GetBoolean());
        Assert.True(r.GetProperty("takeoverFrame").GetInt32() > 0, "the guest never took over");
        Assert.Equal(midOut ? 1 : 0, r.GetProperty("midOuts").GetInt32());
        if (!midOut) Assert.True(r.GetProperty("pollsAnsweredTrue").GetInt32() >= 1);
        Assert.True(now.GetProperty("isHost").GetBoolean());
        Assert.False(now.GetProperty("isMultiGuest").GetBoolean());
        Assert.Equal(now.GetProperty("guid").GetUInt64(), now.GetProperty("hostGuid").GetUInt64());

        // It goes on from the old host's six counters and stops polling: 15 s as host, at most the one poll in flight answered.
        Assert.Equal(J(old.GetProperty("counters")), J(r.GetProperty("takeoverCounters")));
        Assert.True(r.GetProperty("pollsAsHost").GetInt32() <= 1, "the new host kept polling");
        var oldCounters = Guids(old.GetProperty("counters"));
        var newCounters = Guids(now.GetProperty("counters"));
        for (int i = 0; i < 6; i++) Assert.True(newCounters[i] >= oldCounters[i]);

        // It spawned as host and sent the enemy update (to nobody: the partner is gone).
        var oldEnemies = old.GetProperty("enemies");
        var spawned = new List<ulong>();
        foreach (var e in now.GetProperty("enemies").EnumerateObject())
        {
            ulong guid = ulong.Parse(e.Name, System.Globalization.CultureInfo.InvariantCulture);
            if (guid <= oldCounters[0]) continue;
            Assert.False(oldEnemies.TryGetProperty(e.Name, out _));
            spawned.Add(guid);
        }
        Assert.NotEmpty(spawned);
        Assert.True(pair.Game.Relayed("G2G_FightMulti_EnemyUpdate").Undelivered > 0, "the new host sent no enemy update");

        // Over the whole fight, both hosts' updates: no enemy or gem guid handed out twice.
        var enemyGuids = new HashSet<ulong>();
        var gemGuids = new HashSet<ulong>();
        foreach (var u in pair.Game.Received<G2G_FightMulti_EnemyUpdate>())
        {
            foreach (var e in u.NewEnemyArr) Assert.True(enemyGuids.Add(e.Guid), "enemy guid " + e.Guid + " handed out twice");
            foreach (var g in u.NewEnemyExpArr) Assert.True(gemGuids.Add(g.Guid), "gem guid " + g.Guid + " handed out twice");
        }
        Assert.Contains(enemyGuids, g => g > oldCounters[0]);

        // Copies made while it was guest fire nothing; what it spawns as host has its skills.
        var skills = r.GetProperty("enemySkills");
        foreach (var guid in Guids(r.GetProperty("enemiesAsGuest")))
            if (skills.TryGetProperty(guid.ToString(System.Globalization.CultureInfo.InvariantCulture), out var e))
                Assert.Equal(0, e.GetProperty("skills").GetInt32());
        foreach (var guid in spawned)
        {
            var e = skills.GetProperty(guid.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (e.GetProperty("type").GetString() == "RandomEvent" || e.GetProperty("baseSkill").GetInt32() <= 0) continue;
            if (e.GetProperty("chance").GetInt32() >= 100) Assert.True(e.GetProperty("skills").GetInt32() > 0, "spawn " + guid + " has no skill");
        }
        Assert.Empty(now.GetProperty("errors").EnumerateArray());
    }
}
