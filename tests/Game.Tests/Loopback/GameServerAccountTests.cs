/*
 * Checks how the loopback server hands out accounts, takes them back when a connection drops, and
 * treats input it cannot read. Each test starts its own server and connects RawPlayer clients to
 * it. A drop is noticed by the server some time after the client closes, so tests that depend on a
 * freed account first poll OnlineGuids until it is empty.
 */
using System.Buffers.Binary;
using PbGame;
using Servers;

namespace Game.Tests.Loopback;

/// <summary>The loopback game server's accounts and how it copes with a client that sends rubbish.</summary>
public sealed class GameServerAccountTests : IDisposable
{
    private readonly GameServer server = new();

    public void Dispose() => server.Dispose();

    [Fact]
    public void TwoClientsLogInAtOnceToAccountsOfTheirOwn()
    {
        using var a = new RawPlayer(server.Port);
        using var b = new RawPlayer(server.Port);
        Assert.Equal(GameServer.AccountGuid, a.LogIn());
        Assert.Equal(GameServer.RoleName, a.Name);
        // Accounts are numbered upward from AccountGuid while the earlier ones are in use, so the
        // second client gets the next guid and the name Hero2.
        Assert.Equal(GameServer.AccountGuid + 1, b.LogIn());
        Assert.Equal("Hero2", b.Name);
        Assert.Equal([GameServer.AccountGuid, GameServer.AccountGuid + 1], server.OnlineGuids);
    }

    [Fact]
    public void AFreedAccountGoesToTheNextClientAndAGuidOrNameGetsItsOwnBack()
    {
        ulong first;
        // The braceless using drops the connection as soon as the guid is read.
        using (var a = new RawPlayer(server.Port)) first = a.LogIn();
        CoopKit.Eventually(() => server.OnlineGuids.Length == 0, "the first client's drop was not seen");

        using var again = new RawPlayer(server.Port);
        Assert.Equal(first, again.LogIn());

        using var named = new RawPlayer(server.Port);
        // The first account is held by the client above, so the name is bound to another one.
        var tester = named.LogIn(account: "tester");
        Assert.NotEqual(first, tester);
        using var byGuid = new RawPlayer(server.Port);
        Assert.Equal(tester, byGuid.LogIn(guid: tester));
        // the newer login wins: the older connection of that account is closed
        Assert.True(named.WaitClosed());
        // RawPlayer sends "secret" as the password whenever a name is given; the server must not
        // repeat it in a warning.
        Assert.DoesNotContain(server.Warnings, w => w.Contains("secret", StringComparison.Ordinal));

        using var byName = new RawPlayer(server.Port);
        Assert.Equal(tester, byName.LogIn(account: "tester"));
        Assert.True(byGuid.WaitClosed());
    }

    [Fact]
    public void AReconnectNamesItsAccountAndSaysWhetherAFightCanGoOn()
    {
        using var a = new RawPlayer(server.Port);
        var guid = a.LogIn();
        a.Send(new C2G_FightNew { LevelsType = ELevelsType.Main, LevelsId = 1 });
        Assert.True(a.Next<G2C_FightNew>().IsOK);
        // Dropped in mid-fight, with no end report, which is what leaves the fight open to be
        // continued. The using disposes it a second time, which does no harm.
        a.Dispose();
        CoopKit.Eventually(() => server.OnlineGuids.Length == 0, "the drop was not seen");

        using var back = new RawPlayer(server.Port);
        // No login is sent on this connection: the guid in the reconnect is enough to take the
        // account up again.
        back.Send(new C2G_Reconnect { Guid = guid });
        var answer = back.Next<G2C_Reconnect>();
        Assert.True(answer.IsOk);
        Assert.Equal(guid, answer.NewData.AccountData.Guid);
        Assert.True(answer.CanContinueFight);
        back.Send(new C2G_FightContinue());
        var resumed = back.Next<G2C_FightContinue>();
        Assert.True(resumed.IsOK);
        // IsNew tells a resumed fight from a fresh one, which reports true.
        Assert.False(resumed.FightData.IsNew);
    }

    public static TheoryData<string, byte[]> Rubbish()
    {
        // A head holds the packet id in its first four bytes and the body length in the next four,
        // little-endian. Only the head is sent here, so the server has to refuse on the length
        // alone, without waiting for a body.
        var tooLong = new byte[Framing.HeadLength];
        BinaryPrimitives.WriteUInt32LittleEndian(tooLong, 1);
        BinaryPrimitives.WriteInt32LittleEndian(tooLong.AsSpan(4), LoopbackServer.MaxBodyLength + 1);
        var negative = new byte[Framing.HeadLength];
        BinaryPrimitives.WriteInt32LittleEndian(negative.AsSpan(4), -5);
        // The first three have a correct frame and fail later: one at the envelope, two at the
        // message inside it.
        return new()
        {
            { "no envelope", Framing.Frame(1, [0xff, 0xff, 0xff]) },
            { "a login that does not parse", Framing.Frame(1, Framing.Envelope("pb_game.C2G_Login", [0x0a, 0x7f])) },
            { "a save that does not parse", Framing.Frame(1, Framing.Envelope("pb_game.C2G_FightSave", [0x0a, 0x05, 0x01])) },
            { "a body above the packet limit", tooLong },
            { "a negative length", negative },
        };
    }

    [Theory]
    [MemberData(nameof(Rubbish))]
    public void RubbishClosesThatConnectionAndTheServerGoesOn(string what, byte[] bytes)
    {
        using var bad = new RawPlayer(server.Port);
        bad.SendRaw(bytes);
        Assert.True(bad.WaitClosed(), what + " did not close the connection");

        using var good = new RawPlayer(server.Port);
        // The bad connection used up no account, so the next client still gets the first one.
        Assert.Equal(GameServer.AccountGuid, good.LogIn());
    }
}
