using System.Text.Json;
using PbGame;

namespace Game.Tests.Coop;

/// <summary>The host brings in boss 16 (every action kind) beside its hero; the guest's copy follows it.</summary>
[Collection(CoopProcessCollection.Name)]
public sealed class CoopBossTwoClientTests : IDisposable
{
    private readonly CoopPair pair = new();

    public void Dispose() => pair.Dispose();

    private const string HostKeys = "D@1-400,W@401-800,A@801-1200,S@1201-1600,D@1601-2000,W@2001-2400,A@2401-2800,S@2801-3600";
    private const string GuestKeys = "A@1-500,S@501-1000,D@1001-1500,W@1501-2000,A@2001-2600,S@2601-3600";

    [Fact]
    public void TheGuestsBossCopyStandsWhereTheHostsBossStartsEachAction()
    {
        // A minute of fight: the boss shows after three seconds and runs a few actions of 6 to 13 s
        // each. The shielded heroes stay alive and keep walking, so that its walks pass them and end;
        // the boss has many times its HP, so that the heroes' weapons and auras don't end it first.
        pair.WithoutRandomEvents();
        var (host, guest) = pair.PlayRoles(3600, HostKeys, GuestKeys, "shield@1,boss:16:5:1.2:1.2:50@30", "shield@1,forge:BossAction:16@600");
        Assert.Empty(host.GetProperty("errors").EnumerateArray());
        Assert.Empty(guest.GetProperty("errors").EnumerateArray());
        var hostBoss = host.GetProperty("rewards").GetProperty("boss");
        // A boss step forged by the guest is refused by the host, which runs its own boss.
        Assert.Equal(["G2G_FightMulti_BossAction:16"], guest.GetProperty("rewards").GetProperty("forged").EnumerateArray().Select(e => e.GetString()));
        Assert.Contains(host.GetProperty("rewards").GetProperty("refusals").EnumerateArray(),
            r => r.GetString() == "Connection_GS.G2G_FightMulti_BossAction: the host runs its own boss; message dropped");
        Assert.Equal(16, hostBoss.GetProperty("id").GetInt32());
        Assert.Equal(J(hostBoss), J(guest.GetProperty("rewards").GetProperty("boss")));

        // Each action start of the host's boss, as its step reported it, in order.
        var starts = pair.Game.Received<G2G_FightMulti_BossAction>().Where(m => m.IsFirstFrame).ToArray();
        // Its first action and at least one more (a rush counts its time only while running, so a
        // minute may hold no more than two).
        Assert.True(starts.Length >= 2, "the host's boss started " + starts.Length + " actions");
        // The guest applied every one of them in the host's order (the first one also showed its
        // copy), each with its copy where the host's boss stood.
        var seen = guest.GetProperty("rewards").GetProperty("bossStarts").EnumerateArray().ToArray();
        Assert.Equal(starts.Length, seen.Length);
        for (int i = 0; i < seen.Length; i++)
        {
            var s = starts[i];
            var g = seen[i];
            Assert.Equal(hostBoss.GetProperty("guid").GetUInt64(), g.GetProperty("guid").GetUInt64());
            Assert.Equal(s.ActionType.ToString(), g.GetProperty("type").GetString());
            Assert.Equal(s.WorldPos.X, g.GetProperty("x").GetSingle());
            Assert.Equal(s.WorldPos.Y, g.GetProperty("y").GetSingle());
            Assert.Equal(s.WorldPos.X, g.GetProperty("copyX").GetSingle());
            Assert.Equal(s.WorldPos.Y, g.GetProperty("copyY").GetSingle());
        }
    }

    private static string J(JsonElement e) => JsonSerializer.Serialize(e);
}
