using Engine;
using Servers;

namespace Game.Tests.Startup;

/// <summary>The sample scripts' login road through the loopback servers, from the first scene on.</summary>
[Collection("World")]
public sealed class SampleLoginTests : IDisposable
{
    private readonly SamplePlay play = new();

    public void Dispose() => play.Dispose();

    private string State => (string)play.Lua("require('Login').state")!;

    [Fact]
    public void TheScriptsLogInThroughTheLoginServerAndShowTheAccount()
    {
        play.StepUntilScriptsRun();
        Assert.Equal("idle", State);

        Assert.Equal(true, play.Lua("require('Login').Start(1)"));
        play.StepUntil(() => State is "online" or "failed");

        Assert.Equal("online", State);
        Assert.Equal(GameServer.RoleName, play.Lua("require('Login').account.name"));
        Assert.Equal(GameServer.AccountGuid, Convert.ToUInt64(play.Lua("require('Login').account.guid"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(100, Convert.ToInt32(play.Lua("require('Login').account.coins"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(1, play.Servers.Login.Requests);
        Assert.Equal(1, play.Servers.Game.Logins);
        Assert.True(Connection_LS.Instance.IsDisconnect);
        Assert.True(Connection_GS.Instance.IsWorking);
        Assert.Empty(play.Log.Messages(LogLevel.Error));
        Assert.Empty(play.Log.Messages(LogLevel.Exception));
    }

    [Theory]
    [InlineData(LoginServer.Answer.Crowd, "Tid_Login_Crowd")]
    [InlineData(LoginServer.Answer.Maintenance, "Tid_Login_Maintenance")]
    public void ARefusedHandOffIsShownAsAFailure(LoginServer.Answer answer, string textId)
    {
        play.Servers.Login.Reply = answer;
        play.StepUntilScriptsRun();

        play.Lua("require('Login').Start(1)");
        play.StepUntil(() => State is "online" or "failed");

        Assert.Equal("failed", State);
        Assert.Equal(ConfigManager.GetTextLanguage(textId), play.Lua("require('Login').message"));
        Assert.True(Connection_LS.Instance.IsDisconnect);
    }

    [Fact]
    public void AGameServerThatGoesAwayIsShown()
    {
        play.StepUntilScriptsRun();
        play.Lua("require('Login').Start(1)");
        play.StepUntil(() => State is "online" or "failed");

        play.Servers.Game.Dispose();
        play.StepUntil(() => State != "online");

        Assert.Equal("offline", State);
        Assert.Null(play.Lua("require('Login').account"));
    }

    [Fact]
    public void ALoginServerThatIsNotThereIsShown()
    {
        play.Servers.Login.Dispose();
        play.StepUntilScriptsRun();

        play.Lua("require('Login').Start(1)");
        play.StepUntil(() => State is "online" or "failed");

        Assert.Equal("failed", State);
        Assert.Equal(ConfigManager.GetTextLanguage("Tid_Login_LoginServerFailed", "NE_OutOfWorking"), play.Lua("require('Login').message"));
    }
}
