using Engine;
using Game.Tests.Startup;

namespace Game.Tests.Fights;

/// <summary>The menu's "Offline fight" and the launch option that starts it without the menu.</summary>
[Collection("World")]
public sealed class OfflineFightTests
{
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
        Assert.StartsWith(ConfigManager.GetTextLanguage("Tid_Fight_Clock", "00:00", 1)[..4], GameObject.Find("FightLabel")!.GetComponent<ScreenText>()!.Text);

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

    [Fact]
    public void TheLaunchOptionStartsTheFightWithoutTheMenusButton()
    {
        Assert.Empty(LaunchOptions.Apply(["--offline-fight"]));
        try
        {
            using var play = new SamplePlay();
            play.StepUntil(() => Fight.Instance?.hero != null, maxFrames: 2000);
            Assert.Equal(1, Fight.Instance!.fightData!.LevelsId);
        }
        finally
        {
            LocalPlay.OfflineFight = false;
        }
    }
}
