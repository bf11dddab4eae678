using Google.Protobuf;
using PbGame;
using Servers;

namespace Game.Tests.Loopback;

/// <summary>A loopback game server with two logged-in raw players, for the room and relay tests.</summary>
public sealed class CoopKit : IDisposable
{
    public CoopKit()
    {
        Server = new GameServer();
        A = new RawPlayer(Server.Port);
        A.LogIn();
        B = new RawPlayer(Server.Port);
        B.LogIn();
    }

    public GameServer Server { get; }
    public RawPlayer A { get; private set; }
    public RawPlayer B { get; }

    /// <summary>Waits for the server's side of the sockets (a drop, a close) to be seen; bounded.</summary>
    public static void Eventually(Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > RawPlayer.Wait) throw new TimeoutException(what);
            Thread.Sleep(1);
        }
    }

    /// <summary>A invites B, B accepts, A names main level 1: both are told the room stands.</summary>
    public void MakeRoom()
    {
        A.Send(new C2G_LevelsEnterMulti_Invite { GuestGuid = B.Guid });
        Assert.True(A.Next<G2C_LevelsEnterMulti_Invite>().IsOK);
        Assert.Equal(A.Guid, B.Next<G2C_LevelsEnterMulti_InviteGuest>().HostGuid);
        B.Send(new C2G_LevelsEnterMulti_Confirm { HostGuid = A.Guid });
        Assert.True(B.Next<G2C_LevelsEnterMulti_Confirm>().IsOK);
        Assert.Equal(B.Guid, A.Next<G2C_LevelsEnterMulti_ConfirmInfo>().GuestGuid);
        A.Send(new C2G_LevelsEnterMulti_ConfirmInfo { LevelsType = ELevelsType.Main, LevelsId = 1, GuestGuid = B.Guid });
        A.Next<G2C_LevelsEnterMulti_AddRoom>();
        B.Next<G2C_LevelsEnterMulti_AddRoom>();
    }

    /// <summary>The room, then A starts the co-op fight with B; both get the same record.</summary>
    public PbGame.Fight StartFight()
    {
        MakeRoom();
        A.Send(new C2G_FightNew { LevelsType = ELevelsType.Main, FightType = EFightType.Multiple, LevelsId = 1, GuestGuid = B.Guid });
        var a = A.Next<G2C_FightNew>();
        var b = B.Next<G2C_FightNew>();
        Assert.True(a.IsOK);
        Assert.Equal(a, b);
        return a.FightData;
    }

    /// <summary>A's connection drops; a new connection logs in to A's account again.</summary>
    public RawPlayer DropAndReturnA()
    {
        var guid = A.Guid;
        A.Dispose();
        Eventually(() => !Server.OnlineGuids.Contains(guid), "the server did not see A drop");
        A = new RawPlayer(Server.Port);
        Assert.Equal(guid, A.LogIn(guid));
        return A;
    }

    public static G2G_FightMulti_HeroUpdate Update(ulong guid, int exp) => new() { Guid = guid, FightExp = exp, Hp = 100 };

    public static int ExpOf(byte[] envelope) =>
        G2G_FightMulti_HeroUpdate.Parser.ParseFrom(Server_Request.Parser.ParseFrom(envelope).SerializedRequest).FightExp;

    public void Dispose()
    {
        A.Dispose();
        B.Dispose();
        Server.Dispose();
    }
}
