/*
 * Plays the sample scripts' menu from outside, the way a player would. Each test has SamplePlay
 * build and boot the pack, steps frames until the script menu reports itself shown, presses
 * buttons, and reads back widget texts, script state and GameMain's values. Widgets are fetched
 * through the Lua global Menu, so StepUntilMenu has to come before any of them is touched. Logins
 * run over real loopback sockets, which is why those tests wait on a condition instead of a fixed
 * number of frames.
 */
using Engine;
using PbGame;
using Servers;

namespace Game.Tests.Startup;

/// <summary>The sample scripts' menu over the built sample pack, from the first scene on.</summary>
[Collection("World")]
public sealed class SampleMenuTests
{
    /// <summary>
    /// Looks the expected text up in ConfigManager, whose table SamplePlay.Dispose clears, so call
    /// it only while a play is alive.
    /// </summary>
    private static string T(string id, params object[] args) => ConfigManager.GetTextLanguage(id, args);

    [Fact]
    public void TheLogoShowsFirstThenTheMenu()
    {
        using var play = new SamplePlay();
        // A fixed count that must land while the logo is still up; a much shorter logo would break
        // it.
        play.Step(20);
        Assert.NotNull(GameObject.Find("UI_PreLoading"));
        Assert.False(play.MenuShown);

        play.StepUntilMenu();
        // The menu's flag does not say that the logo object is gone, so 90 more frames give it
        // time to go.
        play.Step(90);

        Assert.Null(GameObject.Find("UI_PreLoading"));
        Assert.Same(UIManager.Instance!.Canvas_Bottom!.Transform, GameObject.Find("UI_Menu")!.Transform.Parent);
        Assert.Equal(T("Tid_Menu_Server", "本地服务器"), play.Text("Server"));
        Assert.Equal(T("Tid_Menu_Music") + ": " + T("Tid_Menu_On"), play.Text("Music"));
        Assert.Equal("", play.Text("Account"));
        Assert.Empty(play.Log.Messages(LogLevel.Error));
        Assert.Empty(play.Log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void WithAutoLoginTheMenuLogsInAndShowsTheAccountTheServerSent()
    {
        using var play = new SamplePlay(autoLogin: true);
        play.StepUntilMenu();
        play.StepUntilLoginEnds();

        Assert.Equal("online", play.LoginState);
        Assert.Equal(T("Tid_Menu_Account", GameServer.RoleName, 1, 100), play.Text("Account"));
        Assert.Equal(T("Tid_Login_Online", GameServer.RoleName), play.Text("Status"));
        Assert.False(play.Widget<Button>("Button_Login").IsInteractable());
    }

    [Fact]
    public void TheMenuOpensTheListPage()
    {
        using var play = new SamplePlay();
        play.StepUntilMenu();
        Assert.Equal(T("Tid_Lists_Open"), play.Text("Lists"));

        play.PointerClick("Lists");
        play.Step(2);
        Assert.Equal(true, play.Lua("require('Lists').shown"));
        Assert.Empty(play.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AMouseClickOnLoginTakesTheLoginRoad()
    {
        using var play = new SamplePlay();
        play.StepUntilMenu();

        play.PointerClick("Login");
        // PointerClick has already stepped the press and release frames, so the button must be
        // locked here, before any login result is awaited.
        Assert.False(play.Widget<Button>("Button_Login").IsInteractable());
        play.StepUntilLoginEnds();

        Assert.Equal("online", play.LoginState);
        Assert.Equal(1, play.Servers.Game.Logins);
    }

    [Fact]
    public void AFailedLoginIsShownAndCanBeTriedAgain()
    {
        using var play = new SamplePlay();
        play.Servers.Login.Reply = LoginServer.Answer.Maintenance;
        play.StepUntilMenu();

        play.Click("Login");
        // Click asserts that the button is interactable, so the second Click below also proves
        // that the failure unlocked it.
        play.StepUntilLoginEnds();
        Assert.Equal(T("Tid_Login_Maintenance"), play.Text("Status"));

        play.Servers.Login.Reply = LoginServer.Answer.GameServer;
        play.Click("Login");
        // StepUntil tests its condition before the first frame, so this wait relies on the click
        // itself moving the state off "failed".
        play.StepUntilLoginEnds();
        Assert.Equal("online", play.LoginState);
    }

    [Fact]
    public void TheSwitchesAndTheLanguageOutliveARestart()
    {
        using var play = new SamplePlay();
        play.StepUntilMenu();
        Assert.Equal(ELanguage.English, GameMain.Language);

        play.Click("Music");
        play.Click("Sound");
        play.Click("Language");

        Assert.False(GameMain.Instance.OpenBGM);
        Assert.False(GameMain.Instance.OpenSE);
        Assert.Equal(ELanguage.ChineseSimplified, GameMain.Language);
        Assert.Equal("群魔", play.Text("Title"));

        play.Restart();
        play.StepUntilMenu();

        Assert.False(GameMain.Instance.OpenBGM);
        Assert.False(GameMain.Instance.OpenSE);
        Assert.Equal(ELanguage.ChineseSimplified, GameMain.Language);
        // Written out instead of looked up, which pins the Chinese wording itself after the
        // restart.
        Assert.Equal("音乐: 关", play.Text("Music"));
        Assert.Equal("群魔", play.Text("Title"));
    }

    [Fact]
    public void TheServerButtonGoesThroughTheServerList()
    {
        // Adds a third entry, id 2, on the same login port, so one click moves from id 1 to id 2
        // and the login still finds a listening server.
        using var play = new SamplePlay(serverList: port => SamplePlay.ServerList(port) + "2\t第二服务器\t127.0.0.1\t" + port + "\t" + port + "\t\tFALSE\n");
        play.StepUntilMenu();
        Assert.Equal(T("Tid_Menu_Server", "本地服务器"), play.Text("Server"));

        play.Click("Server");
        Assert.Equal(T("Tid_Menu_Server", "第二服务器"), play.Text("Server"));
        play.Click("Login");
        play.StepUntilLoginEnds();

        Assert.Equal(2, GameMain.Instance.IpIndex);
        Assert.Equal("online", play.LoginState);
    }

    /// <summary>
    /// Three tables that yield no server: an empty one, a header alone, and one with a non-numeric
    /// PortMin plus a row cut short.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Id\tName\tIp\tPortMin\tPortMax\tHotUpgrade\tHotUpgradeCanUse\n")]
    [InlineData("Id\tName\tIp\tPortMin\tPortMax\tHotUpgrade\tHotUpgradeCanUse\n0\t单机\t127.0.0.1\tx\t1\t\tFALSE\n1\t坏行\n")]
    public void WithoutAUsableServerTheMenuSaysSo(string table)
    {
        using var play = new SamplePlay(serverList: _ => table);
        play.StepUntilMenu();

        Assert.Equal(GameMain.InitDataScene, SceneManager.ActiveSceneName);
        Assert.Equal(T("Tid_Menu_NoServer"), play.Text("Server"));
        Assert.Equal(T("Tid_Menu_NoServer"), play.Text("Status"));
        Assert.False(play.Widget<Button>("Button_Login").IsInteractable());
    }

    [Fact]
    public void AMalformedRowBehindAGoodServerStillLeavesNoServer()
    {
        using var play = new SamplePlay(serverList: port => SamplePlay.ServerList(port) + "2\t坏行\t127.0.0.1\t" + port + "\tx\t\tFALSE\n");
        play.StepUntilMenu();

        Assert.Equal(T("Tid_Menu_NoServer"), play.Text("Server"));
        Assert.False(play.Widget<Button>("Button_Login").IsInteractable());
        Assert.Contains(play.Log.Messages(LogLevel.Error), m => m.StartsWith("配置文件" + ConfigManager.ServerListPath + " 第4行，第5列格式配置错误", StringComparison.Ordinal));
    }

    [Fact]
    public void TheOfflineFightButtonStartsTheFight()
    {
        using var play = new SamplePlay();
        play.StepUntilMenu();
        Assert.Equal(T("Tid_Menu_Fight"), play.Text("Fight"));

        play.Click("Fight");
        // Fight.Instance may still be null in the first frames, hence the null-conditional test;
        // no login comes before this.
        play.StepUntil(() => Fight.Instance?.hero != null, maxFrames: 60);

        Assert.Equal(true, play.Lua("require('FightPlay').running"));
        Assert.Empty(play.Log.Messages(LogLevel.Error));
    }
}
