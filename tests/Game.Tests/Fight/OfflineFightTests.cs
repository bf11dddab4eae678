/*
 * Starts the sample game as a whole and drives it into an offline fight and back, by the menu's
 * button or by the launch option. A SamplePlay steps frames and evaluates Lua, while the checks
 * read the engine's singletons, so the tests share global state and sit in one xunit collection,
 * which runs them one after another. Fights end through the FightPlay script's Stop, a win or a
 * death, after which menu and start camera must be back.
 */
using Engine;
using Game.Tests.Startup;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>The menu's "Offline fight" and the launch option that starts it without the menu.</summary>
[Collection("World")]
public sealed class OfflineFightTests
{
    /// <summary>
    /// Resolved anew at each read, so no object is kept from one play to the next; the lookup has
    /// to find the menu while it is inactive too.
    /// </summary>
    private static GameObject MenuRoot => UIManager.Instance!.Canvas_Bottom!.Transform.Find("UI_Menu")!.GameObject;

    private static GameObject StartCamera => GameMain.Instance.Transform.Find("Main Camera")!.GameObject;

    [Fact]
    public void TheMenusButtonStartsMainLevelOneAndTheEndGoesBackToTheMenu()
    {
        using var play = new SamplePlay();
        play.StepUntilMenu();

        play.PointerClick("Fight");
        play.StepUntil(() => Fight.Instance?.hero != null, maxFrames: 60);

        var fight = Fight.Instance!;
        Assert.Equal((1, FightFixture.OfflineGuid), (fight.fightData!.LevelsId, fight.hero!.Guid));
        Assert.Equal(ConfigManager.GetTextLanguage("Tid_Fight_SamplePlayer"), fight.hero.Text_Name!.Text);
        Assert.False(MenuRoot.ActiveSelf);
        Assert.False(StartCamera.ActiveSelf);
        play.Step(30);
        Assert.True(fight.time > 0.4f);
        // Just the first four characters are compared, because the clock has run on since the
        // fight began.
        Assert.StartsWith(ConfigManager.GetTextLanguage("Tid_Fight_Clock", "00:00", 1)[..4], GameObject.Find("FightLabel")!.GetComponent<ScreenText>()!.Text);

        // The "or true" gives the expression a value whatever Stop returns.
        play.Lua("require('FightPlay').Stop() or true");
        play.Step(2);
        Assert.Null(Fight.Instance);
        Assert.True(MenuRoot.ActiveSelf);
        Assert.True(StartCamera.ActiveSelf);
        Assert.Null(UIManager.Instance!.Get("JoystickFight"));
        Assert.Empty(play.Log.Messages(LogLevel.Error));
        // A script error in a frame step is logged as an exception.
        Assert.Empty(play.Log.Messages(LogLevel.Exception));
    }

    [Theory]
    [InlineData(false, "Tid_Fight_Win")]
    [InlineData(true, "Tid_Fight_Lose")]
    public void TheEndShowsTheResultScreenWhoseButtonGoesBackToTheMenu(bool heroDies, string title)
    {
        using var play = new SamplePlay();
        play.StepUntilMenu();
        play.PointerClick("Fight");
        play.StepUntil(() => Fight.Instance?.hero != null, maxFrames: 60);
        var fight = Fight.Instance!;
        play.Step(30);
        // Gives the reward line a known floor: gold from kills may come on top, hence the check
        // for at least 7 below.
        fight.AddDropReward(EFightDrop.Gold, 7);
        if (heroDies)
        {
            // No revive left: the death ends the fight lost.
            fight.fightData!.FightPlayerData[0].FightItemsData.Revive = 0;
            fight.hero!.HP = 0;
            fight.hero.Dead();
        }
        else fight.StartRoutine(fight.FightEnd(true));
        // The result screen comes some frames after the end is set off, so this waits for the
        // script's field, for 1200 frames at most.
        play.StepUntil(() => play.Lua("require('FightPlay').result ~= nil") is true, maxFrames: 60 * 20);

        Assert.Equal(!heroDies, play.Lua("require('FightPlay').won"));
        string Shown(string name) => ((Text)play.Lua($"require('FightPlay').result.{name}")!).Text;
        Assert.Equal(ConfigManager.GetTextLanguage(title), Shown("Text_Title"));
        Assert.Equal(ConfigManager.GetTextLanguage("Tid_FightResult_Kills", fight.KillEnemyNum), Shown("Text_Kills"));
        Assert.Equal(ConfigManager.GetTextLanguage("Tid_FightResult_Rewards", fight.RewardGold, fight.RewardRoleExp, fight.RewardPaper), Shown("Text_Rewards"));
        Assert.True(fight.RewardGold >= 7);
        // Fetched while the screen is open, since the later IsAlive check needs a reference to the
        // closed object.
        var result = UIManager.Instance!.Canvas_Top!.Transform.Find("UI_FightResult")!.GameObject;
        Assert.True(result.ActiveInHierarchy);

        ((Button)play.Lua("require('FightPlay').result.Button_Menu")!).OnClick.Invoke();
        play.Step(2);
        Assert.Null(Fight.Instance);
        Assert.True(MenuRoot.ActiveSelf);
        Assert.False(EngineObject.IsAlive(result));
        Assert.Null(play.Lua("require('FightPlay').result"));
        Assert.Empty(play.Log.Messages(LogLevel.Error));
        Assert.Empty(play.Log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void TheLaunchOptionStartsTheFightWithoutTheMenusButton()
    {
        // Applied before the play is created, so the option is already set during startup.
        Assert.Empty(LaunchOptions.Apply(["--offline-fight"]));
        try
        {
            using var play = new SamplePlay();
            // The limit covers startup as well as the fight's loading, unlike the 60 frames
            // allowed after a menu click.
            play.StepUntil(() => Fight.Instance?.hero != null, maxFrames: 2000);
            Assert.Equal(1, Fight.Instance!.fightData!.LevelsId);
        }
        finally
        {
            // The flag is static and would otherwise start a fight in whichever test runs next.
            LocalPlay.OfflineFight = false;
        }
    }
}
