/*
 * Runs the sample pack's Lua Login module against the loopback servers and checks the state,
 * message and account it ends with. A test sets a server's Reply or disposes the server to choose
 * the outcome, starts the login by a Lua call or a click on the menu button, and steps frames
 * until the state settles. The state ends as "online" or "failed", and a lost game server later
 * turns "online" into "offline". SamplePlay owns the servers and the log, so disposing it is the
 * only cleanup here.
 */
using Engine;
using Servers;

namespace Game.Tests.Startup;

/// <summary>The sample scripts' login road through the loopback servers, from the first scene on.</summary>
[Collection("World")]
public sealed class SampleLoginTests : IDisposable
{
    private readonly SamplePlay play = new();

    public void Dispose() => play.Dispose();

    /// <summary>
    /// Asks the script anew on each read. Lua's require returns the module it already loaded, so
    /// this is the live state and not a fresh copy.
    /// </summary>
    private string State => (string)play.Lua("require('Login').state")!;

    [Fact]
    public void TheScriptsLogInThroughTheLoginServerAndShowTheAccount()
    {
        play.StepUntilScriptsRun();
        Assert.Equal("idle", State);

        // Start returns true at once, with the login still under way; the stepped frames carry it
        // to an end.
        Assert.Equal(true, play.Lua("require('Login').Start(1)"));
        play.StepUntil(() => State is "online" or "failed");

        Assert.Equal("online", State);
        Assert.Equal(GameServer.RoleName, play.Lua("require('Login').account.name"));
        // Lua values arrive as object, and a boxed number of another type would not compare equal,
        // so it is converted first.
        Assert.Equal(GameServer.AccountGuid, Convert.ToUInt64(play.Lua("require('Login').account.guid"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(100, Convert.ToInt32(play.Lua("require('Login').account.coins"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(1, play.Servers.Login.Requests);
        Assert.Equal(1, play.Servers.Game.Logins);
        // After the hand-off just the game connection remains open.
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
        // The expected text is looked up by its id, so the check does not depend on the wording or
        // the language.
        Assert.Equal(ConfigManager.GetTextLanguage(textId), play.Lua("require('Login').message"));
        Assert.True(Connection_LS.Instance.IsDisconnect);
    }

    [Fact]
    public void AGameServerThatGoesAwayIsShown()
    {
        play.StepUntilScriptsRun();
        play.Lua("require('Login').Start(1)");
        play.StepUntil(() => State is "online" or "failed");

        // The server goes away while the player is online. The script must notice by itself and
        // drop the account, which then reads as null.
        play.Servers.Game.Dispose();
        play.StepUntil(() => State != "online");

        Assert.Equal("offline", State);
        Assert.Null(play.Lua("require('Login').account"));
    }

    [Fact]
    public void ALoginServerThatIsNotThereIsShown()
    {
        // The login server is gone before the login starts, so the connect itself fails and the
        // error name is filled into the shown text.
        play.Servers.Login.Dispose();
        play.StepUntilScriptsRun();

        play.Lua("require('Login').Start(1)");
        play.StepUntil(() => State is "online" or "failed");

        Assert.Equal("failed", State);
        Assert.Equal(ConfigManager.GetTextLanguage("Tid_Login_LoginServerFailed", "NE_OutOfWorking"), play.Lua("require('Login').message"));
    }

    private static string T(string id, params object[] args) => ConfigManager.GetTextLanguage(id, args);

    // The menu's road against a broken server: it gives up with a message, and Login works again.
    private void FailsThenLogsIn(Action breakIt, Action mendIt, string textId, string arg)
    {
        // The fault is set before the pack starts, so it is in place at the first click.
        breakIt();
        play.StepUntilMenu();

        play.Click("Login");
        play.StepUntilLoginEnds();

        Assert.Equal("failed", State);
        // An empty arg marks a text without a placeholder value.
        Assert.Equal(arg == "" ? T(textId) : T(textId, arg), play.Text("Status"));
        // The button must be usable again, or the player could not retry after a failure.
        Assert.True(play.Widget<Button>("Button_Login").IsInteractable());
        Assert.True(Connection_LS.Instance.IsDisconnect);
        Assert.True(Connection_GS.Instance.IsDisconnect);

        // The retry happens in the same session without a restart, so it succeeds only if the
        // failed attempt left nothing in its way.
        mendIt();
        play.Click("Login");
        play.StepUntilLoginEnds();
        Assert.Equal("online", State);
        Assert.Empty(play.Log.Messages(LogLevel.Exception));
    }

    /// <summary>
    /// The last value is what the message must name: nothing for silence, the received message type
    /// for a wrong answer, and the network error for a close.
    /// </summary>
    [Theory]
    [InlineData(LoginServer.Answer.Silent, "Tid_Login_LoginServerNoAnswer", "")]
    [InlineData(LoginServer.Answer.WrongType, "Tid_Login_LoginServerWrongAnswer", "pb_game.G2C_TestCmd")]
    [InlineData(LoginServer.Answer.Close, "Tid_Login_LoginServerClosed", "NE_HeadDataError")]
    public void ALoginServerThatIsReachedButDoesNotAnswerRightEndsTheRoad(LoginServer.Answer answer, string textId, string arg) =>
        FailsThenLogsIn(
            () => play.Servers.Login.Reply = answer,
            () => play.Servers.Login.Reply = LoginServer.Answer.GameServer,
            textId, arg);

    /// <summary>
    /// The login server answers normally here, so the failure comes after the hand-off. The helper
    /// then expects both connections to be down.
    /// </summary>
    [Theory]
    [InlineData(GameServer.Answer.Silent, "Tid_Login_GameServerNoAnswer", "")]
    [InlineData(GameServer.Answer.WrongType, "Tid_Login_GameServerWrongAnswer", "pb_game.G2C_TestCmd")]
    [InlineData(GameServer.Answer.Close, "Tid_Login_GameServerClosed", "NE_HeadDataError")]
    public void AGameServerThatIsReachedButDoesNotAnswerRightEndsTheRoad(GameServer.Answer answer, string textId, string arg) =>
        FailsThenLogsIn(
            () => play.Servers.Game.Reply = answer,
            () => play.Servers.Game.Reply = GameServer.Answer.Login,
            textId, arg);

    /// <summary>
    /// Undecodable bodies must be skipped without ending the login, and an answer that arrives just
    /// before a close must still be handled.
    /// </summary>
    [Theory]
    [InlineData(LoginServer.Answer.GarbageFirst)]
    [InlineData(LoginServer.Answer.AnswerThenClose)]
    public void AnAnswerAfterUndecodableBodiesOrBeforeACloseStillTakesTheRoadOn(LoginServer.Answer answer)
    {
        play.Servers.Login.Reply = answer;
        play.StepUntilScriptsRun();

        play.Lua("require('Login').Start(1)");
        play.StepUntil(() => State is "online" or "failed");

        Assert.Equal("online", State);
        Assert.Empty(play.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void UndecodableBodiesBeforeTheAnswerCostAFewLines()
    {
        play.Servers.Login.Reply = LoginServer.Answer.GarbageFirst;
        play.StepUntilScriptsRun();

        play.Lua("require('Login').Start(1)");
        play.StepUntil(() => State is "online" or "failed");

        // The counter covers all 2000 bodies, including the 1992 that get no full line of their
        // own, so limiting the log loses no count.
        Assert.Equal(2000, Convert.ToInt32(play.Lua("require('Net').undecodable"), System.Globalization.CultureInfo.InvariantCulture));
        // Eight in full, then one saying the rest are counted.
        Assert.Equal(9, play.Log.Messages(LogLevel.Warning).Count(m => m.StartsWith("Net: ", StringComparison.Ordinal)));
        Assert.Empty(play.Log.Messages(LogLevel.Error));
        Assert.Empty(play.Log.Messages(LogLevel.Exception));
    }
}
