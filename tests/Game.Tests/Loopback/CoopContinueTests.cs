using PbGame;
using Servers;

namespace Game.Tests.Loopback;

/// <summary>A player whose connection dropped continues its co-op fight: who runs the world from then on, and the drop notice.</summary>
public sealed class CoopContinueTests : IDisposable
{
    private readonly CoopKit kit = new();

    private RawPlayer A => kit.A;
    private RawPlayer B => kit.B;
    private GameServer Server => kit.Server;

    public void Dispose() => kit.Dispose();

    // A save, then a poll whose answer shows the save was handled.
    private static bool Save(RawPlayer p, int time)
    {
        p.Send(new C2G_FightSave { Time = time });
        p.Send(new C2G_FightMulti_IsHost());
        return p.Next<G2C_FightMulti_IsHost>().IsHost;
    }

    [Theory]
    [InlineData("online")]
    [InlineData("dropped")]
    [InlineData("quit")]
    public void TheOneWhoComesBackRunsTheWorldOnlyWhenItsPartnerIsGone(string partner)
    {
        kit.StartFight();
        ulong b = B.Guid;
        kit.DropAndReturnA();
        if (partner == "dropped")
        {
            B.Dispose();
            CoopKit.Eventually(() => !Server.OnlineGuids.Contains(b), "the server did not see B drop");
            A.Next<G2G_FightMulti_MidOut>();
        }
        else if (partner == "quit")
        {
            B.Next<G2G_FightMulti_MidOut>();
            B.Send(new C2G_FightQuit());
            B.Next<G2C_FightQuit>();
            A.Next<G2G_FightMulti_Quit>();
        }
        A.Send(new C2G_FightContinue_Multi());
        var resumed = A.Next<G2C_FightContinue_Multi>();
        Assert.True(resumed.IsOK);
        Assert.False(resumed.FightData.IsNew);

        bool alone = partner != "online";
        Assert.Equal(alone ? A.Guid : b, Server.FightOf(A.Guid)!.Host);
        // Its first save counts only when it runs the world; it is told so by its first poll.
        Assert.Equal(alone, Save(A, 42));
        Assert.Equal(alone ? 42 : 0, Server.FightOf(A.Guid)!.Record.Time);
    }

    [Fact]
    public void WithoutTheDropNoticeOnlyThePollHandsTheRoleOn()
    {
        kit.StartFight();
        Server.MidOutNotice = false;
        ulong a = A.Guid;
        A.Dispose();
        CoopKit.Eventually(() => !Server.OnlineGuids.Contains(a), "the server did not see A drop");
        // The next thing B gets is the poll's answer, not a notice.
        B.Send(new C2G_FightMulti_IsHost());
        Assert.True(B.Next<G2C_FightMulti_IsHost>().IsHost);
    }
}
