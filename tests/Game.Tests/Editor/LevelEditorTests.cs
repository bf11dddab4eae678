/*
 * Tests the level editor's working copy: loading, text inputs, stage and wave lists, enemy
 * entries, captions and saving. The constructor switches the scene to editor mode and writes the
 * three tables, then the Editor helper builds an editor, reads those tables and loads a level into
 * curCfg. The tests change that copy through the editor's methods and read it back directly or
 * through ShownWaves, which follows curWaveIdx. Stage, wave and entry numbers count from zero, and
 * a curWaveChooseIdx of -1 means that no wave is chosen. Only Save writes a level back, so the
 * tests of saving look at the table file again.
 */
using Engine;
using Game.Tests.Config;
using PbGame;
using static Game.Tests.Editor.EditorTables;

namespace Game.Tests.Editor;

/// <summary>The editor's working copy and its rules, without the panel.</summary>
[Collection("World")]
public sealed class LevelEditorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a table rewritten by one
    /// test does not reach the next.
    /// </summary>
    private readonly ConfigScene scene = new();

    /// <summary>
    /// The tables have to be on disk before an editor loads them. The main table gets levels 1 to
    /// 10, the challenge table rows 1 and 2 with 10 and 20 in their last column.
    /// </summary>
    public LevelEditorTests()
    {
        scene.EditorMode();
        scene.WriteTable("NewLevelsMain.txt", MainTable(10));
        scene.WriteTable("NewLevelsChallenge.txt", ChallengeTable(1, 2));
        scene.WriteTable("NewEnemy.txt", Enemies);
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// An empty load text skips the loading and leaves the editor without a current level.
    /// Otherwise a failed load stops the test here instead of showing up later as a null curCfg.
    /// </summary>
    private static LevelEditor Editor(GameEditor_LevelsMain.eType type = GameEditor_LevelsMain.eType.LevelsMain, string load = "1")
    {
        var e = new LevelEditor(type);
        e.LoadTables();
        if (load.Length > 0) Assert.True(e.Load(load));
        return e;
    }

    /// <summary>
    /// An empty text and an id without a row are refused silently, while a text that is no whole
    /// number also logs one error. The log is cleared after the setup so that the count belongs to
    /// Load alone.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("99", false)]
    [InlineData("abc", true)]
    [InlineData("2.5", true)]
    public void TextsThatNameNoLevelLoadNothing(string text, bool logged)
    {
        var e = Editor(load: "");
        scene.ClearLog();

        Assert.False(e.Load(text));

        Assert.Null(e.curCfg);
        Assert.Equal(logged ? 1 : 0, scene.Messages(LogLevel.Error).Count);
    }

    /// <summary>
    /// Equality here is by value and NotSame is by reference. The edit to 999 proves the
    /// separation, because the table's own level still holds the 10 from its row.
    /// </summary>
    [Fact]
    public void ALoadedLevelIsACopyOfTheTablesLevel()
    {
        var e = Editor(load: "2");
        var stored = e.cfgLevelsMain!.GetCfg(2)!;

        Assert.Equal(stored, e.curCfg);
        Assert.NotSame(stored, e.curCfg);
        e.SetBaseHp("999");
        Assert.Equal(10, stored.EnemyBaseHP);
    }

    [Fact]
    public void AChallengeEditorEditsTheLevelOfAChallengeRow()
    {
        var e = Editor(GameEditor_LevelsMain.eType.LevelsChallenge, "2");
        Assert.Null(e.cfgLevelsMain);
        Assert.Equal(3, e.curCfg!.MapVariantId);

        e.SetSupplyMagnet("7");
        Assert.True(e.Save());

        // A second table object reads the file again, so the asserts see what Save wrote and not
        // the editor's objects in memory.
        var table = new ConfigLevelsChallenge();
        table.Load();
        Assert.Equal(7, table.GetCfg(2)!.CfgLevels.SupplyMagnetNum);
        // Row 2 was written with 2 * 10 = 20 in the column behind the level. The editor edits just
        // the level part, so the save has to carry this value over.
        Assert.Equal(20, table.GetCfg(2)!.BrightnessNum);
        Assert.Equal(e.curCfg, table.GetCfg(2)!.CfgLevels);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("-15", -15)]
    public void IntegerInputsTakeZeroForAnEmptyText(string text, int expected)
    {
        var e = Editor();
        Assert.True(e.SetBaseAttack(text));
        // The two flags together select ExpOverDropArr2, and 2 is the index in it.
        Assert.True(e.SetExpDrop(over: true, bigMonster: true, 2, text));
        Assert.Equal(expected, e.curCfg!.EnemyBaseAttack);
        Assert.Equal(expected, e.curCfg.ExpOverDropArr2[2]);
    }

    [Fact]
    public void TextThatIsNotANumberIsLoggedAndChangesNothing()
    {
        var e = Editor();
        // The setters change curCfg in place, so the comparison needs a clone; a kept reference
        // would be compared with itself.
        var before = e.curCfg!.Clone();
        scene.ClearLog();

        Assert.False(e.SetBaseHp("12a"));
        Assert.False(e.SetRatio(EEnemyType.Boss, hp: true, "x"));
        Assert.False(e.SetWaveTime(0, "1,5"));
        // Its result is the factor to show, so a refused text gives null where the other inputs
        // give false.
        Assert.Null(e.SetStageFactor(hp: true, "fast"));

        Assert.Equal(before, e.curCfg);
        Assert.Equal(4, scene.Messages(LogLevel.Error).Count);
    }

    [Fact]
    public void RatioInputsSetOrAddTheKindsEntryAndTakeOneForAnEmptyText()
    {
        var e = Editor();
        // With this entry gone, the Devil input below has to add one, while the Monster input
        // finds its entry present. An empty ratio text counts as 1, unlike the integer inputs,
        // where it counts as 0.
        e.curCfg!.EnemyAttackRatioMap.Remove(2);

        Assert.True(e.SetRatio(EEnemyType.Devil, hp: false, "2.25"));
        Assert.True(e.SetRatio(EEnemyType.Monster, hp: true, ""));

        Assert.Equal(2.25f, e.GetRatio(EEnemyType.Devil, hp: false));
        Assert.Equal(1f, e.GetRatio(EEnemyType.Monster, hp: true));
    }

    /// <summary>
    /// curWaveIdx is the index of the shown stage. Level 1 has two stages, so the first step only
    /// moves to index 1, the second appends an empty stage at index 2, and the third is refused
    /// because three is the limit.
    /// </summary>
    [Fact]
    public void NextAddsAnEmptyThirdStageAndStopsThere()
    {
        var e = Editor();
        Assert.False(e.PrevStage());
        Assert.True(e.NextStage());
        Assert.Equal(2, e.curCfg!.TimeWaveArrs.Count);

        Assert.True(e.NextStage());
        Assert.Equal(3, e.curCfg.TimeWaveArrs.Count);
        Assert.Empty(e.ShownWaves);
        Assert.False(e.NextStage());
        Assert.Equal(2, e.curWaveIdx);

        Assert.True(e.PrevStage());
        Assert.Equal(1, e.curWaveIdx);
    }

    /// <summary>
    /// A new wave has time 0 and goes in behind the chosen one, whose index stays valid: 20, 45, 80
    /// with index 1 chosen becomes 20, 45, 0, 80. Removing clears the choice, and without a choice
    /// both buttons work at the end of the list.
    /// </summary>
    [Fact]
    public void AddInsertsAfterTheChosenWaveAndDecRemovesTheChosenOne()
    {
        var e = Editor();
        e.ClickWave(1);

        e.AddWave();
        Assert.Equal([20, 45, 0, 80], e.ShownWaves.Select(w => w.Time));
        Assert.Equal(1, e.curWaveChooseIdx);

        e.RemoveWave();
        Assert.Equal([20, 0, 80], e.ShownWaves.Select(w => w.Time));
        Assert.Equal(-1, e.curWaveChooseIdx);

        e.RemoveWave();
        Assert.Equal([20, 0], e.ShownWaves.Select(w => w.Time));
        e.AddWave();
        Assert.Equal([20, 0, 0], e.ShownWaves.Select(w => w.Time));
    }

    [Fact]
    public void ClickingTheChosenWaveClearsTheChoice()
    {
        var e = Editor();
        e.ClickWave(2);
        e.ClickWave(0);
        Assert.Equal(0, e.curWaveChooseIdx);
        e.ClickWave(0);
        Assert.Equal(-1, e.curWaveChooseIdx);
    }

    [Fact]
    public void AChoiceOutsideTheShownStageActsAsNone()
    {
        var e = Editor();
        e.ClickWave(2);
        // The chosen index 2 was valid among the three waves of stage 0 but lies past the end
        // here. Adding therefore appends, removing takes the last wave, and stage 0 keeps its
        // waves.
        e.NextStage();  // stage 1 has two waves

        e.AddWave();
        Assert.Equal([150, 240, 0], e.ShownWaves.Select(w => w.Time));
        e.RemoveWave();
        e.RemoveWave();
        Assert.Equal([150], e.ShownWaves.Select(w => w.Time));
        Assert.Equal([20, 45, 80], e.WavesOf(0).Select(w => w.Time));
    }

    [Fact]
    public void DecOnAStageWithoutWavesOnlyClearsTheChoice()
    {
        var e = Editor();
        e.NextStage();
        e.NextStage();
        e.ClickWave(0);
        e.RemoveWave();
        Assert.Equal(-1, e.curWaveChooseIdx);
        Assert.Empty(e.ShownWaves);
    }

    /// <summary>
    /// A wave stores only its end time, so its start is looked up: 0 for the very first, the time
    /// before it within a stage, and the last time of the earlier stage for a first wave. That is
    /// why moving the end of stage 0 from 80 to 95 also moves the start of stage 1.
    /// </summary>
    [Fact]
    public void WavesStartWhereThePreviousWaveOrStageEnded()
    {
        var e = Editor();
        Assert.Equal([0, 20, 45], Enumerable.Range(0, 3).Select(i => e.WaveStartTime(0, i)));
        Assert.Equal([80, 150], Enumerable.Range(0, 2).Select(i => e.WaveStartTime(1, i)));

        e.SetWaveTime(2, "95");
        Assert.Equal(95, e.WaveStartTime(1, 0));

        // A third stage after an emptied second one starts where the first ended.
        e.NextStage();
        e.RemoveWave();
        e.RemoveWave();
        e.NextStage();
        e.AddWave();
        Assert.Equal(95, e.WaveStartTime(2, 0));
    }

    [Theory]
    [InlineData("0.5", 1f)]
    [InlineData("", 1f)]
    [InlineData("2.5", 2.5f)]
    public void StageFactorsBelowOneAreRaisedToOne(string text, float shown)
    {
        var e = Editor();
        // Factors begin with the second stage, so index 1 writes TimeWave2BaseScale, with the
        // health factor in X and the attack factor in Y. The third stage's pair has to stay at 2
        // and 1.5.
        e.NextStage();

        Assert.Equal(shown, e.SetStageFactor(hp: true, text));
        Assert.Equal(shown, e.SetStageFactor(hp: false, text));

        Assert.Equal(new FloatV2 { X = shown, Y = shown }, e.curCfg!.TimeWave2BaseScale);
        Assert.Equal(new FloatV2 { X = 2, Y = 1.5f }, e.curCfg.TimeWave3BaseScale);
    }

    /// <summary>
    /// On the first stage the input answers 1 and stores nothing, so the second stage keeps the 1.5
    /// and 1.2 from its row.
    /// </summary>
    [Fact]
    public void StageZeroHasNoFactor()
    {
        var e = Editor();
        Assert.Null(e.ShownStageFactor);
        Assert.Equal(1f, e.SetStageFactor(hp: true, "0.2"));
        Assert.Equal(new FloatV2 { X = 1.5f, Y = 1.2f }, e.curCfg!.TimeWave2BaseScale);
    }

    /// <summary>
    /// Wave 1 starts with monsters 1 and 2. The added boss goes to the end and the replacement
    /// changes entry 0 in place, which leaves three entries; the fourth removal finds none and
    /// returns false.
    /// </summary>
    [Fact]
    public void EnemyEntriesAreAddedReplacedAndRemovedFromTheEnd()
    {
        var e = Editor();
        e.AddEnemy(1, EEnemyType.Boss, 2, 3);
        e.ReplaceEnemy(1, 0, EEnemyType.Devil, 1, 0);
        Assert.Equal(
            [(EEnemyType.Devil, 1, 0), (EEnemyType.Monster, 2, 0), (EEnemyType.Boss, 2, 3)],
            e.ShownWaves[1].EnemyArr.Select(x => (x.Type, x.Id, x.BossVariantId)));

        Assert.True(e.RemoveLastEnemy(1));
        Assert.True(e.RemoveLastEnemy(1));
        Assert.True(e.RemoveLastEnemy(1));
        Assert.False(e.RemoveLastEnemy(1));
        Assert.Empty(e.ShownWaves[1].EnemyArr);
    }

    /// <summary>
    /// Kinds other than bosses give one choice per row with variant 0. A boss gives one per variant
    /// in its row, so boss 1 gives one choice and boss 2 three.
    /// </summary>
    [Fact]
    public void ThePickerListsEveryIdOfAKindAndEveryVariantOfABoss()
    {
        var e = Editor();
        Assert.Equal([new(EEnemyType.Monster, 1, 0), new(EEnemyType.Monster, 2, 0)], e.EnemyChoices(EEnemyType.Monster));
        Assert.Equal([(1, 1), (2, 1), (2, 2), (2, 3)], e.EnemyChoices(EEnemyType.Boss).Select(c => (c.Id, c.BossVariantId)));
        Assert.Empty(e.EnemyChoices(EEnemyType.RandomEvent));
    }

    /// <summary>
    /// The second line of a caption comes from the enemy's row: monster 2 has a move entry starting
    /// with 2, and big monster 1 has death skill 3202. Big monster 2 dies with skill 3300 and gets
    /// no such line. The variant number is shown for bosses only.
    /// </summary>
    [Theory]
    [InlineData(EEnemyType.Monster, 1, 0, "M-1")]
    [InlineData(EEnemyType.Monster, 2, 0, "M-2\n<color=yellow>冲锋</color>")]
    [InlineData(EEnemyType.BigMonster, 1, 0, "<color=green>BigM-1</color>\n<color=yellow>掉血毒潭</color>")]
    [InlineData(EEnemyType.BigMonster, 2, 0, "<color=green>BigM-2</color>")]
    [InlineData(EEnemyType.Devil, 1, 0, "<color=purple>D-1</color>")]
    [InlineData(EEnemyType.Boss, 2, 3, "<color=red>B-2-3</color>")]
    public void CaptionsNameTheKindIdAndTraits(EEnemyType type, int id, int variant, string caption)
    {
        Assert.Equal(caption, Editor().GetEnemyDes(type, id, variant));
    }

    [Fact]
    public void ACaptionOfAnEnemyWithoutARowFails()
    {
        Assert.Throws<KeyNotFoundException>(() => Editor().GetEnemyDes(EEnemyType.Devil, 5, 0));
    }

    [Fact]
    public void ASaveTheExportRefusesLeavesTheFileAndReportsTheError()
    {
        // This replaces the ten-level table with levels 1 and 3. The gap at 2 is what makes the
        // export refuse, although the edited level 3 is itself complete.
        scene.WriteTable("NewLevelsMain.txt", Config.FightTables.Header(19) + Config.FightTables.Row(Level(1)) + Config.FightTables.Row(Level(3)));
        var e = Editor(load: "3");
        var before = File.ReadAllBytes(scene.TableFile("NewLevelsMain.txt"));
        scene.ClearLog();

        // The edit makes the working copy differ from the file, so a write in spite of the refusal
        // would show in the bytes.
        e.SetBaseHp("77");
        Assert.False(e.Save());

        Assert.Equal(before, File.ReadAllBytes(scene.TableFile("NewLevelsMain.txt")));
        Assert.Contains("level 2 is missing", Assert.Single(scene.Messages(LogLevel.Error)));
    }
}
