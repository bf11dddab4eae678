using System.Diagnostics;
using System.Text.Json;
using Game.Tests.Loopback;
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Coop;

/// <summary>
/// One client process in a co-op fight with a partner played by the test over the loopback relay:
/// between two marks the partner forges every message the client must not take; the client's
/// state before and after must be the same.
/// </summary>
[Collection(CoopProcessCollection.Name)]
public sealed class CoopHostilePartnerTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(90);
    private readonly CoopPair pair = new();

    public void Dispose() => pair.Dispose();

    private static FloatV2 At(float x, float y) => new() { X = x, Y = y };

    // The partner's hero as it reports it every time, marked by its experience.
    private static G2G_FightMulti_HeroUpdate Hero(ulong guid, int mark) => new()
    {
        Guid = guid, Pos = At(0.5f, 0.25f), Dir = At(1, 0), Action = EAction.Idle, Hp = 90, BaseMaxHp = 100, MaxHpParam = 1,
        FightLevel = 1, FightExp = mark,
    };

    // The next message of that type; whatever comes before it is passed over (bounded).
    private static T Until<T>(RawPlayer p) where T : IMessage<T>, new()
    {
        var name = new T().Descriptor.FullName;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Bound)
        {
            var (method, body) = p.NextRaw();
            if (method == name) return new MessageParser<T>(() => new T()).ParseFrom(Server_Request.Parser.ParseFrom(body).SerializedRequest);
        }
        throw new TimeoutException("no " + name);
    }

    private static void WaitFor(Func<bool> done, string what, Action? meanwhile = null)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Bound) throw new TimeoutException(what);
            meanwhile?.Invoke();
            Thread.Sleep(15);
        }
    }

    [Fact]
    public void AGuestsForgedMessagesChangeNothingOnTheHost()
    {
        using var raw = new RawPlayer(pair.Game.Port);
        raw.LogIn();
        var client = pair.StartOne(0, "", "--probe", "--coop", "invite");

        // The client's menu invites the player online: the raw partner accepts and is the guest.
        var host = Until<G2C_LevelsEnterMulti_InviteGuest>(raw).HostGuid;
        raw.Send(new C2G_LevelsEnterMulti_Confirm { HostGuid = host });
        Assert.True(Until<G2C_FightNew>(raw).IsOK);
        G2G_FightMulti_EnemyUpdate world;
        var monsters = new HashSet<ulong>();
        do
        {
            world = Until<G2G_FightMulti_EnemyUpdate>(raw);
            foreach (var e in world.NewEnemyArr) if (e.Type == EEnemyType.Monster) monsters.Add(e.Guid);
        } while (world.Time < 2f || monsters.Count == 0);
        raw.Send(Hero(raw.Guid, 1));
        var done = Path.Combine(pair.Folder, "a.done");
        WaitFor(() => File.Exists(done), "the client's first state");
        var before = Read(Path.Combine(pair.Folder, "a.json.before"));
        Assert.True(before.GetProperty("isHost").GetBoolean());
        var liveMonster = monsters.First(g => before.GetProperty("enemies").TryGetProperty(g.ToString(System.Globalization.CultureInfo.InvariantCulture), out _));

        // an update naming the host's own hero, one naming nobody
        var own = Hero(host, 1);
        own.Pos = At(40, 40);
        own.Hp = 1;
        own.GuestRemoveDevilBoss.Add(liveMonster);
        raw.Send(own);
        raw.Send(Hero(999, 1));
        // the guest's report of a kill that names a monster, not a devil or boss, and an unknown guid
        var report = Hero(raw.Guid, 1);
        report.GuestRemoveDevilBoss.Add(liveMonster);
        report.GuestRemoveDevilBoss.Add(424242);
        raw.Send(report);
        // deaths, revives and ends of players not in this fight, and the host's own death
        raw.Send(new G2G_FightMulti_HeroDead { Guid = host });
        raw.Send(new G2G_FightMulti_HeroDead { Guid = 999 });
        raw.Send(new G2G_FightMulti_HeroRevive { Guid = 999 });
        // what only the server sends
        raw.Send(new G2G_FightMulti_HeroEndMultiFight { Guid = host });
        raw.Send(new G2G_FightMulti_Quit());
        raw.Send(new G2G_FightMulti_MidOut());
        // a world for the host
        var forged = new G2G_FightMulti_EnemyUpdate
        {
            Time = 999, KillEnemyNum = 77, TimeWaveIdx = 3, EnemyGuidIdx = 5000, ExpGuidIdx = 5000, ChestGuidIdx = 5000,
            RemoveEnemyMap = { [liveMonster] = false },
            NewEnemyArr = { new FightMultiEnemy { Guid = 4999, Type = EEnemyType.Monster, Id = 1, Hp = 10, Attack = 1, HpRatio = 1, AttackRatio = 1, Pos = At(0, 0) } },
        };
        raw.Send(forged);
        // a message whose handler fails: its own error, and the next message applies
        var failing = Hero(raw.Guid, 1);
        failing.NewBulletArr.Add(new FightMultiEnemyBullet { Id = 987654, RoleGuid = raw.Guid, MultiDuration = 1 });
        raw.Send(failing);
        raw.Send(Hero(raw.Guid, 2));

        var after = pair.FinishOne(client);
        AssertUnchanged(before, after);
        Assert.Equal(3, pair.Game.Relayed("G2G_FightMulti_HeroEndMultiFight").Refused + pair.Game.Relayed("G2G_FightMulti_Quit").Refused + pair.Game.Relayed("G2G_FightMulti_MidOut").Refused);
    }

    [Fact]
    public void AHostsForgedMessagesChangeNothingOnTheGuest()
    {
        using var raw = new RawPlayer(pair.Game.Port);
        raw.LogIn();
        var client = pair.StartOne(0, "", "--probe", "--coop", "wait");

        // The raw partner invites the client when it comes online and hosts.
        WaitFor(() => raw.FriendPushes.Length > 0, "the client's login");
        var guest = raw.FriendPushes[0].RoleGuid;
        raw.Send(new C2G_LevelsEnterMulti_Invite { GuestGuid = guest });
        Assert.True(Until<G2C_LevelsEnterMulti_Invite>(raw).IsOK);
        Until<G2C_LevelsEnterMulti_ConfirmInfo>(raw);
        raw.Send(new C2G_LevelsEnterMulti_ConfirmInfo { LevelsType = ELevelsType.Main, LevelsId = 1, GuestGuid = guest });
        Until<G2C_LevelsEnterMulti_AddRoom>(raw);
        raw.Send(new C2G_FightNew { LevelsType = ELevelsType.Main, FightType = EFightType.Multiple, LevelsId = 1, GuestGuid = guest });
        Assert.True(Until<G2C_FightNew>(raw).IsOK);

        // The host's world: a monster, a devil and a gem, until the client holds its fight.
        const ulong monster = 1, devil = 2, gem = 1;
        var world = new G2G_FightMulti_EnemyUpdate
        {
            NewEnemyArr =
            {
                new FightMultiEnemy { Guid = monster, Type = EEnemyType.Monster, Id = 1, Hp = 100, Attack = 5, HpRatio = 1, AttackRatio = 1, Pos = At(2.5f, 1) },
                new FightMultiEnemy { Guid = devil, Type = EEnemyType.Devil, Id = 1, Hp = 100, Attack = 5, HpRatio = 1, AttackRatio = 1, Pos = At(-2.5f, 1) },
            },
            NewEnemyExpArr = { new FightMultiEnemyExp { Guid = gem, ExpId = 1, ExpNum = 3, WorldPos = At(0.5f, -1) } },
            Time = 5, KillEnemyNum = 3, TimeWaveIdx = 0, EnemyGuidIdx = 2, ExpGuidIdx = 1,
        };
        var done = Path.Combine(pair.Folder, "a.done");
        WaitFor(() => File.Exists(done), "the client's first state", () =>
        {
            raw.Send(world);
            raw.Send(Hero(raw.Guid, 1));
        });
        var before = Read(Path.Combine(pair.Folder, "a.json.before"));
        Assert.True(before.GetProperty("isMultiGuest").GetBoolean());
        Assert.Equal(["1", "2"], before.GetProperty("enemies").EnumerateObject().Select(e => e.Name));

        // updates naming the guest's own hero or nobody
        var own = Hero(guest, 1);
        own.Pos = At(40, 40);
        own.Hp = 1;
        raw.Send(own);
        raw.Send(Hero(999, 1));
        // a devil kill reported by the host, which only a guest reports
        var report = Hero(raw.Guid, 1);
        report.GuestRemoveDevilBoss.Add(devil);
        raw.Send(report);
        raw.Send(new G2G_FightMulti_HeroDead { Guid = guest });
        raw.Send(new G2G_FightMulti_HeroDead { Guid = 999 });
        raw.Send(new G2G_FightMulti_HeroRevive { Guid = 999 });
        raw.Send(new G2G_FightMulti_HeroEndMultiFight { Guid = guest });
        raw.Send(new G2G_FightMulti_Quit());
        // records naming objects the guest does not hold, a clock that is not a number; the rest is the world as it stands
        raw.Send(new G2G_FightMulti_EnemyUpdate
        {
            Time = float.NaN, KillEnemyNum = 3, EnemyGuidIdx = 2, ExpGuidIdx = 1,
            RemoveEnemyMap = { [777] = true, [778] = false },
            EnemyMoveHeroMap = { [779] = raw.Guid },
            NewEnemyBulletArr = { new FightMultiEnemyBullet { Id = 1002, RoleGuid = 780, MultiDuration = 1, MultiTargetPos = At(0, 0) } },
            NewEnemyAoeArr = { new FightMultiEnemyAoe { Id = 3, RoleGuid = 781 }, new FightMultiEnemyAoe { Id = 3, RoleGuid = monster, OnRoleGuid = 782 } },
        });
        var failing = Hero(raw.Guid, 1);
        failing.NewBulletArr.Add(new FightMultiEnemyBullet { Id = 987654, RoleGuid = raw.Guid, MultiDuration = 1 });
        raw.Send(failing);
        raw.Send(Hero(raw.Guid, 2));

        var after = pair.FinishOne(client);
        AssertUnchanged(before, after);
    }

    private static JsonElement Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.Clone();
    }

    private static string J(JsonElement e) => JsonSerializer.Serialize(e);

    private static void AssertUnchanged(JsonElement before, JsonElement after)
    {
        foreach (var key in (string[])["guid", "hostGuid", "isHost", "isMultiGuest", "counters", "time", "kills", "wave", "enemies", "gems", "hero"])
            Assert.True(J(before.GetProperty(key)) == J(after.GetProperty(key)), key + " changed: " + J(before.GetProperty(key)) + " → " + J(after.GetProperty(key)));
        Assert.False(after.GetProperty("mirror").GetProperty("ended").GetBoolean());
        Assert.False(after.GetProperty("hero").GetProperty("dead").GetBoolean());
        // the partner's copy changed only by its mark
        var copy = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(J(after.GetProperty("partner")))!;
        var was = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(J(before.GetProperty("partner")))!;
        Assert.Equal(2, copy["exp"].GetInt32());
        copy.Remove("exp");
        was.Remove("exp");
        Assert.Equal(JsonSerializer.Serialize(was), JsonSerializer.Serialize(copy));
        // the failing handler logged its own error, nothing else did
        var error = Assert.Single(after.GetProperty("errors").EnumerateArray()).GetString()!;
        Assert.Contains("Connection_GS.G2G_FightMulti_HeroUpdate", error, StringComparison.Ordinal);
        Assert.DoesNotContain("Server_Request Failed", error, StringComparison.Ordinal);
    }
}
