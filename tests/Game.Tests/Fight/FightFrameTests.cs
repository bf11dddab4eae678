/*
 * Exercises what the fight does from frame to frame: advancing the clock, choosing the current
 * time wave, switching the camera size, saving and ending. Tests set fight.time directly to reach
 * a late moment, then step a few frames of 1/60 s around the limit. Waves come from a config table
 * shared beyond the fight, so one-shot waves are copied before they are marked. Saves and the end
 * message are read from the loopback server, which is why only those tests run online.
 */
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>The fight's frame step: clock, time waves, big screen, periodic save and the end after the last boss.</summary>
[Collection("World")]
public sealed class FightFrameTests
{
    /// <summary>
    /// Main levels are big from 150 to 305 with both ends included, and again at 905. Equip levels
    /// are big at 450 but not at 700, while the challenge and dungeon cases are big from early on.
    /// </summary>
    [Theory]
    [InlineData(ELevelsType.Main, 149.9f, false)]
    [InlineData(ELevelsType.Main, 150f, true)]
    [InlineData(ELevelsType.Main, 305f, true)]
    [InlineData(ELevelsType.Main, 305.1f, false)]
    [InlineData(ELevelsType.Equip, 450f, true)]
    [InlineData(ELevelsType.Equip, 700f, false)]
    [InlineData(ELevelsType.Main, 905f, true)]
    [InlineData(ELevelsType.Challenge, 0f, true)]
    [InlineData(ELevelsType.Dungeon, 10f, true)]
    public void TheBigScreenWindows(ELevelsType type, float time, bool big) => Assert.Equal(big, Fight.WantsBigScreen(type, time));

    [Fact]
    public void TheCameraZoomsOutAt150SecondsAndBackAfter305()
    {
        using var fx = new FightFixture(online: false);
        var fight = fx.Start();
        // One frame short of 149.9, so the next step lands just below the limit of 150.
        fight.time = 149.9f - FightFixture.Delta;
        fx.Step();
        Assert.False(fight.isBigScreen);

        // Eight frames add about 0.13 s, taking the clock from 149.9 to about 150.03.
        fx.Step(8);
        Assert.True(fight.isBigScreen);
        // The flag flips first and the camera follows; this gives the zoom time to finish before
        // its size is compared.
        fx.StepSeconds(1.1f);
        Assert.Equal(Fight.BigCameraSize, Camera.Main!.OrthographicSize, 3);

        fight.time = 305.05f;
        fx.Step(4);
        Assert.False(fight.isBigScreen);
        fx.StepSeconds(1.1f);
        Assert.Equal(Fight.NormalCameraSize, Camera.Main.OrthographicSize, 3);
    }

    /// <summary>
    /// The fraction is dropped before comparing: 30.99 counts as 30 and keeps the wave ending at
    /// 30, while 31 moves on to 60. At 95 no wave ends later, so the last one, 90, stays current.
    /// </summary>
    [Theory]
    [InlineData(30.7f, 30)]
    [InlineData(30.99f, 30)]
    [InlineData(31f, 60)]
    [InlineData(70f, 75)]
    [InlineData(95f, 90)]
    public void TheCurrentWaveIsTheFirstThatEndsAtOrAfterTheClocksSecond(float time, int waveTime)
    {
        using var fx = new FightFixture(online: false);
        var fight = fx.Start();
        var arr = fight.cfg!.TimeWaveArrs[0].Arr;

        Refresh(fight, time);

        var wave = fight.curCfgTimeWave!;
        Assert.Equal(waveTime, wave.Time);
        var shared = arr.Single(w => w.Time == waveTime);
        // A ScreenEnemyNum of -1 marks a one-shot wave, which must be a copy: setting IsCreated on
        // the table's own object would carry over into later fights. Other waves are used
        // directly.
        if (shared.ScreenEnemyNum == -1)
        {
            Assert.NotSame(shared, wave);
            Assert.False(wave.IsCreated);
        }
        else Assert.Same(shared, wave);
    }

    /// <summary>
    /// Picks the wave for a given time at once; the countdown is zeroed because RefreshCfgTimeWave
    /// otherwise holds back until its interval has run out.
    /// </summary>
    private static void Refresh(Fight fight, float time)
    {
        fight.time = time;
        fight.refreshCfgTimeWaveDuration = 0f;
        fight.RefreshCfgTimeWave();
    }

    [Fact]
    public void AOneShotWaveIsCopiedOnceSoItsSpawnMarkSurvives()
    {
        using var fx = new FightFixture(online: false);
        var fight = fx.Start();
        Refresh(fight, 61f);
        var copy = fight.curCfgTimeWave!;
        Assert.Equal(75, copy.Time);
        copy.IsCreated = true;

        // Second 62 still belongs to the wave ending at 75. A fresh copy here would lose the mark
        // and let the wave spawn again.
        Refresh(fight, 62f);
        Assert.Same(copy, fight.curCfgTimeWave);
        // Both times lie past the last wave's end at 90, so this checks that the fallback to the
        // last wave keeps its copy too.
        Refresh(fight, 96f);
        Refresh(fight, 97f);
        var last = fight.curCfgTimeWave!;
        Assert.Equal(90, last.Time);
        last.IsCreated = true;
        Refresh(fight, 120f);
        Assert.Same(last, fight.curCfgTimeWave);
        Assert.All(fight.cfg!.TimeWaveArrs[0].Arr, w => Assert.False(w.IsCreated));
    }

    [Fact]
    public void TheClockAdvancesAtMostOneRefreshASecondAndStandsWhileABossLives()
    {
        using var fx = new FightFixture(online: false);
        var fight = fx.Start();
        fx.StepSeconds(1);
        Assert.Equal(1f, fight.time, 2);

        // A bare enemy is enough, since its place in BossList is what stops the clock.
        var boss = new GameObject("Boss").AddComponent<Enemy>();
        EnemyManager.Instance!.BossList.Add(boss);
        fight.time = 29.5f;
        fx.StepSeconds(3);
        // Compared exactly, because the clock must not move by even one frame while the boss is
        // listed.
        Assert.Equal(29.5f, fight.time);
        Assert.Equal(30, fight.curCfgTimeWave!.Time);

        EnemyManager.Instance.BossList.Clear();
        // From 29.5 the clock runs to about 32, past second 30, so the wave ending at 60 takes
        // over.
        fx.StepSeconds(2.5f);
        Assert.True(fight.time > 31f);
        Assert.Equal(60, fight.curCfgTimeWave!.Time);
    }

    [Fact]
    public void TheLoopbackGameServerReceivesTheFirstSaveAfterOneSecondThenOneEveryMinute()
    {
        using var fx = new FightFixture();
        // Level 1 without its enemies: the hero has to stand through the whole minute.
        var level = fx.AddLevel(900);
        foreach (var arr in level.TimeWaveArrs)
            foreach (var wave in arr.Arr) wave.ScreenEnemyNum = 0;
        var record = fx.ScriptRecord();
        // The record was built for level 1; pointing it at the copy leaves the sample level
        // unchanged.
        record.LevelsId = 900;
        var fight = fx.Start(record);

        // Fifty frames are about 0.83 s, still short of the first save at one second.
        fx.Step(50);
        Assert.Empty(fx.Server.Received<C2G_FightSave>());
        var first = Assert.Single(fx.StepUntilReceived<C2G_FightSave>(1));
        Assert.Equal((1, 0, 0), (first.Time, first.TimeWaveIdx, first.KillEnemyNum));
        var player = Assert.Single(first.FightPlayerData);
        Assert.Equal(fx.Guid, player.Guid);
        Assert.Equal(500, player.PropertyMap["Hp"].Value);
        Assert.Equal([1011], player.SkillIds);
        Assert.Equal((1, 0), (player.FightItemsData.Revive, player.FightLevel));

        // Brings the clock to about 59 s, where a second save would be too early; it is due at 61,
        // a minute after the first.
        fx.StepSeconds(58);
        Assert.Single(fx.Server.Received<C2G_FightSave>());
        var saves = fx.StepUntilReceived<C2G_FightSave>(2);
        Assert.Equal(61, saves[1].Time);
        Assert.True(fight.saveDuration < 1f);
    }

    [Fact]
    public void EachBossMovesToTheNextArrayWithASaveAndTheLastWinsWithoutOne()
    {
        using var fx = new FightFixture();
        var record = fx.ScriptRecord(levelId: 2);
        var fight = fx.Start(record);
        Assert.Equal(2, fight.bossNum);

        // Called directly in place of a boss's death. Moving from array 0 to 1 is progress worth
        // keeping, so it sends a save.
        fight.GoNextTimeWave();
        Assert.Equal(1, fight.timeWaveIdx);
        var save = Assert.Single(fx.StepUntilReceived<C2G_FightSave>(1));
        Assert.Equal(1, save.TimeWaveIdx);

        // The second of two bosses ends the fight, which sends C2G_FightEnd and no further save.
        fight.GoNextTimeWave();
        Assert.True(fight.isEnd);
        Assert.Equal(1, Convert.ToInt32(fx.Play.Lua("require('FightPlay').calls.FightEnd")));
        // After the end the call must change nothing: the index stays at 2, and only one end
        // message and one save are found below.
        fight.GoNextTimeWave();
        Assert.Equal(2, fight.timeWaveIdx);

        var end = Assert.Single(fx.StepUntilReceived<C2G_FightEnd>(1));
        Assert.True(end.IsWin);
        Assert.Equal(0, end.BossHp);
        Assert.True(fight.pauseFight);
        Assert.True(fight.hero!.IsPause);
        Assert.Equal(1, Convert.ToInt32(fx.Play.Lua("require('FightPlay').calls.ShowUI_FullScreenMask")));
        Assert.Single(fx.Server.Received<C2G_FightSave>());
    }
}
