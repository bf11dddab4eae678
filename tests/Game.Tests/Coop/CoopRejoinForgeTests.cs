/*
 * Plays the host by hand, as a raw network player, against one real client process, and checks
 * which rejoin answers that client accepts. The constructor logs the player in and offers the
 * level before a client exists, which makes the test's player the host. Each test then starts a
 * client, pairs with it through StartFight, sends forged answers and compares the state file that
 * EndPartner gives back. Await reads the player's messages in order and drops those of other
 * types, so calls to it must follow the order in which the messages arrive.
 */
using System.Text.Json;
using Game.Tests.Loopback;
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Coop;

/// <summary>
/// A client process in a co-op fight whose partner is the test: rejoin answers forged over the
/// relay change nothing unless the client asked for one, and then only the first counts.
/// </summary>
[Collection(CoopProcessCollection.Name)]
public sealed class CoopRejoinForgeTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the servers are up when the player
    /// asks for the port.
    /// </summary>
    private readonly CoopPair pair = new();
    private readonly RawPlayer partner;

    public CoopRejoinForgeTests()
    {
        partner = new RawPlayer(pair.Game.Port);
        partner.LogIn();
        // The first offer of the level hosts: the test's player.
        partner.Send(new C2G_LevelsEnterMulti_HostAutoJoin { LevelId = 1 });
    }

    public void Dispose()
    {
        partner.Dispose();
        pair.Dispose();
    }

    // The next message of that type (others skipped), within a bound made for a client process starting up.
    private T Await<T>() where T : IMessage<T>, new()
    {
        string method = new T().Descriptor.FullName;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            (string Method, byte[] Body) m;
            // A single read may time out while the client is still starting up; that is swallowed
            // and only the 60 seconds end the wait. They are checked between reads, so the last
            // read can run past them.
            try
            {
                m = partner.NextRaw();
            }
            catch (TimeoutException)
            {
                continue;
            }
            // The body is an envelope: it is parsed as a Server_Request first, and the message
            // itself is in its SerializedRequest bytes.
            if (m.Method == method)
                return new MessageParser<T>(() => new T()).ParseFrom(Server_Request.Parser.ParseFrom(m.Body).SerializedRequest);
        }
        throw new TimeoutException("no " + method + " reached the test's player");
    }

    // The room both offers made, and the fight the test's player starts in it with the client.
    private ulong StartFight()
    {
        var room = Await<G2C_LevelsEnterMulti_AddRoom>();
        Assert.Equal(partner.Guid, room.HostGuid);
        partner.Send(new C2G_FightNew { LevelsType = ELevelsType.Main, FightType = EFightType.Multiple, LevelsId = 1, GuestGuid = room.GuestGuid });
        Assert.True(Await<G2C_FightNew>().IsOK);
        // The client's first hero update proves that it is in the fight, so what a test sends
        // afterwards reaches a client that is playing.
        Assert.Equal(room.GuestGuid, Await<G2G_FightMulti_HeroUpdate>().Guid);
        return room.GuestGuid;
    }

    /// <summary>
    /// Time and enemy counter equal those in Answer, so an update does not contradict an answer
    /// sent before it.
    /// </summary>
    private void SendUpdate() => partner.Send(new G2G_FightMulti_EnemyUpdate { Time = 5f, EnemyGuidIdx = 70 });

    /// <summary>
    /// One number places everything: x 40 puts the hero at (40, 40) and the monster 8 further on
    /// each axis, at (48, 48).
    /// </summary>
    private static G2G_FightMulti_Reconnect_Result Answer(int hp, int level, float x, ulong monster, int otherHp)
    {
        var r = new G2G_FightMulti_Reconnect_Result
        {
            Time = 5f, HeroHp = hp, HeroFightLevel = level, HeroFightExp = 3, HeroFightPos = new FloatV2 { X = x, Y = x },
            EnemyGuidIdx = 70, OtherHeroHp = otherHp,
        };
        r.HeroSkillIdArr.Add(1011);
        r.MonsterArr.Add(new FightMultiEnemy { Guid = monster, Type = EEnemyType.Monster, Id = 1, Hp = 50, Attack = 1, HpRatio = 50, AttackRatio = 1, Pos = new FloatV2 { X = x + 8, Y = x + 8 } });
        return r;
    }

    /// <summary>
    /// The state file keys its enemies by guid, so the property names are the guids.
    /// </summary>
    private static ulong[] Enemies(JsonElement state) =>
        [.. state.GetProperty("enemies").EnumerateObject().Select(e => ulong.Parse(e.Name, System.Globalization.CultureInfo.InvariantCulture))];

    [Fact]
    public void AnAnswerNoRequestOfTheClientWaitsForChangesNothing()
    {
        var p = pair.StartAlone("a", 300, "D@1-100");
        StartFight();
        partner.Send(Answer(hp: 1, level: 9, x: 40, monster: 900, otherHp: 1));
        var s = pair.EndPartner(p, "a", SendUpdate);

        var r = s.GetProperty("rejoin");
        // One result received and none applied: the answer did reach the client and was turned
        // down, which rules out a message lost on the way.
        Assert.Equal((1, 0), (r.GetProperty("rejoinResults").GetInt32(), r.GetProperty("rejoinApplied").GetInt32()));
        var hero = s.GetProperty("hero");
        Assert.Equal((500, 0), (hero.GetProperty("hp").GetInt32(), hero.GetProperty("level").GetInt32()));
        // The hero walks by its own key script, so only a bound is checked; 30 lies below the
        // forged 40.
        Assert.True(hero.GetProperty("x").GetSingle() < 30f);
        Assert.Equal(500, s.GetProperty("partner").GetProperty("hp").GetInt32());
        Assert.DoesNotContain(900ul, Enemies(s));
        Assert.True(s.GetProperty("isMultiGuest").GetBoolean());
        Assert.Empty(s.GetProperty("errors").EnumerateArray());
    }

    [Fact]
    public void ARejoinerAppliesTheFirstAnswerOnlyAndASecondChangesNothing()
    {
        // The client hangs at frame 120 of 2000, which gives a fixed point in mid-fight at which
        // to kill it.
        var first = pair.StartAlone("a", 2000, "D@1-100", extra: ["--hang-at", "120"]);
        ulong client = StartFight();
        pair.KillAtHang(first, "a");
        var back = pair.StartAlone("a", 120, "", extra: ["--rejoin"]);
        // The answers must wait for the request, since a client that has not asked yet would
        // ignore the first one too.
        Await<G2G_FightMulti_Reconnect_Request>();
        partner.Send(Answer(hp: 321, level: 2, x: 1, monster: 50, otherHp: 400));
        // Each value differs from the first answer's, so any trace of this one shows: level 9
        // against 2, monster 60 against 50.
        partner.Send(Answer(hp: 1, level: 9, x: 40, monster: 60, otherHp: 1));
        var s = pair.EndPartner(back, "a", SendUpdate);

        Assert.Equal(client, s.GetProperty("guid").GetUInt64());
        var r = s.GetProperty("rejoin");
        Assert.Equal((2, 1), (r.GetProperty("rejoinResults").GetInt32(), r.GetProperty("rejoinApplied").GetInt32()));
        var after = r.GetProperty("afterRejoin");
        // This snapshot belongs to the moment of the rejoin, so exact values hold. The final state
        // comes after more play, in which hits may lower the HP, so below it is only compared with
        // the second answer's 1.
        Assert.Equal((321, 2, 1f), (after.GetProperty("hero").GetProperty("hp").GetInt32(), after.GetProperty("hero").GetProperty("level").GetInt32(),
            after.GetProperty("hero").GetProperty("x").GetSingle()));
        Assert.Equal([50ul], after.GetProperty("enemies").EnumerateArray().Select(e => e.GetUInt64()));
        // The second answer made nothing and set nothing.
        Assert.DoesNotContain(60ul, Enemies(s));
        var hero = s.GetProperty("hero");
        Assert.Equal(2, hero.GetProperty("level").GetInt32());
        Assert.True(hero.GetProperty("hp").GetInt32() > 1);
        Assert.True(hero.GetProperty("x").GetSingle() < 30f);
        Assert.Equal(partner.Guid, s.GetProperty("hostGuid").GetUInt64());
        Assert.Empty(s.GetProperty("errors").EnumerateArray());
    }
}
