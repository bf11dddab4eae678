/*
 * Checks that the main and challenge level tables load, report bad cells and survive being saved.
 * Tests write a table into the scene's folder and load it; the save tests then call SaveCfg, which
 * rewrites the file, and inspect the file or load it again for comparison. Saving needs editor
 * mode, so the constructor turns it on before a table is written. Levels are keyed by id, and the
 * challenge table adds a points value to each level.
 */
using System.Text;
using Engine;
using PbGame;
using static Game.Tests.Config.FightTables;

namespace Game.Tests.Config;

[Collection("World")]
public sealed class LevelTableTests : IDisposable
{
    private readonly ConfigScene scene = new();

    /// <summary>
    /// Must run before the first WriteTable, since the scene picks encoded or plain text by the
    /// current mode. It also makes the scene's folder the content root, so saves land in temporary
    /// files.
    /// </summary>
    public LevelTableTests() => scene.EditorMode();

    public void Dispose() => scene.Dispose();

    private ConfigManager M => scene.Manager;

    private ConfigLevelsMain LoadMain(params string[] rows)
    {
        scene.WriteTable("NewLevelsMain.txt", Header(19) + string.Concat(rows));
        M.cfgLevelsMain.Load();
        return M.cfgLevelsMain;
    }

    /// <summary>
    /// Clears the log so that repeated calls in one test each see a single error, and writes the
    /// broken table last so that WriteAll cannot replace it.
    /// </summary>
    private string LoadError(string table, string text)
    {
        scene.ClearLog();
        WriteAll(scene);
        scene.WriteTable(table, text);
        Assert.False(M.LoadAllConfig());
        return Assert.Single(scene.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Reads the raw file, not the loader's view of it. Row 0 is the header, and ReadAllText
    /// removes the byte order mark, so the first cell compares cleanly.
    /// </summary>
    private static string[] Cells(string file, int row) =>
        File.ReadAllText(file).Replace("\r", "").Split('\n')[row].Split('\t');

    [Fact]
    public void ARowFillsTheLevelAndEmptyWaveCellsAddNoStage()
    {
        // Stage 2 is left empty while 1 and 3 are filled, so the level gets two stages and the
        // wave at 180 seconds becomes the second.
        var level = LoadMain(Row(Level, (8, "(60;20;0;1)"), (9, ""), (10, "(180;-1;3;2;1)"))).GetCfg(1)!;

        var expected = new CfgNewLevels
        {
            Id = 1, MapId = 1, MapVariantId = 1, BigScreenTime = 60, EnemyBaseHP = 10, EnemyBaseAttack = 5,
            EnemyHPRatioMap = { { 0, 1 }, { 1, 2 }, { 2, 3 }, { 3, 4 } },
            EnemyAttackRatioMap = { { 0, 1 }, { 1, 1 }, { 2, 1 }, { 3, 1 } },
            TimeWaveArrs =
            {
                new CfgTimeWaveArr { Arr = { new CfgTimeWave { Time = 60, ScreenEnemyNum = 20, EnemyArr = { new CfgTimeWaveEnemy { Type = EEnemyType.Monster, Id = 1 } } } } },
                new CfgTimeWaveArr { Arr = { new CfgTimeWave { Time = 180, ScreenEnemyNum = -1, EnemyArr = { new CfgTimeWaveEnemy { Type = EEnemyType.Boss, Id = 2, BossVariantId = 1 } } } } },
            },
            TimeWave2BaseScale = new FloatV2 { X = 1.5f, Y = 1.2f },
            TimeWave3BaseScale = new FloatV2 { X = 2, Y = 1.5f },
            ExpNormalLevel = 5, ExpNormalDropArr1 = { 20, 50, 30 }, ExpNormalDropArr2 = { 20, 50, 30 },
            ExpOverDropArr1 = { 40, 40, 20 }, ExpOverDropArr2 = { 40, 40, 20 },
            DevilDropGold = 100, DevilDropRoleExp = 50, DevilDropPaper = 2,
            BossDropGold = 500, BossDropRoleExp = 200, BossDropPaper = 5, BossDropEquipGrayMatNum = 2,
            RandomEventGold = 100, RandomEventPaper = 2, SupplyHpNum = 2, SupplyMagnetNum = 1,
        };
        Assert.Equal(expected, level);

        M.cfgLevelsMain.SaveCfg(level);
        // The export packs stages to the left: the one read from the third wave column is now in
        // the second and the third is empty, so an empty column's position is not kept.
        var row = Cells(scene.TableFile("NewLevelsMain.txt"), 1);
        Assert.Equal(19, row.Length);
        Assert.Equal(["(60;20;0;1)", "(180;-1;3;2;1)", ""], row[8..11]);
    }

    [Fact]
    public void WaveGroupsReadTheirEntriesWithBossVariants()
    {
        // A group is a time, an enemy count and then enemies as kind and id; kind 3, a boss, takes
        // a third number for its variant. The last group therefore reads as 1;3, then 3;2;7, then
        // 2;1, which makes three enemies.
        var stage = LoadMain(Row(Level, (8, "(60;20;0;1;0;2)(90;-1;3;1;2)(100;5;1;3;3;2;7;2;1)"))).GetCfg(1)!.TimeWaveArrs[0];

        Assert.Equal([2, 1, 3], stage.Arr.Select(w => w.EnemyArr.Count));
        Assert.Equal(2, stage.Arr[1].EnemyArr[0].BossVariantId);
        Assert.Equal((EEnemyType.Boss, 2, 7), (stage.Arr[2].EnemyArr[1].Type, stage.Arr[2].EnemyArr[1].Id, stage.Arr[2].EnemyArr[1].BossVariantId));
        Assert.Equal(EEnemyType.Devil, stage.Arr[2].EnemyArr[2].Type);
        Assert.Equal(1, ConfigLevelsMain.GetDevilNum(M.cfgLevelsMain.GetCfg(1)!));
    }

    /// <summary>
    /// Four numbers leave the green count and chance at zero; six fill both.
    /// </summary>
    [Theory]
    [InlineData(16, "500;200;5;2", 0, 0)]
    [InlineData(16, "500;200;5;2;3;10", 3, 10)]
    public void TheBossDropTakesTheGreenPairOnlyWhenGiven(int column, string cell, int green, int chance)
    {
        var level = LoadMain(Row(Level, (column, cell))).GetCfg(1)!;
        Assert.Equal((green, chance), (level.BossDropEquipGreenMatNum, level.BossDropEquipGreenMatProbility));
    }

    /// <summary>
    /// The cases cover a green count without its chance, a kind repeated in a ratio map, a boss
    /// without a variant, an enemy without an id, half a pair, a drop list one short and an empty
    /// number. The named column is the index plus one.
    /// </summary>
    [Theory]
    [InlineData(16, "500;200;5;2;3", 17)]
    [InlineData(6, "(0;1)(0;2)", 7)]
    [InlineData(7, "(1;1)(1;1)", 8)]
    [InlineData(8, "(60;20;3;1)", 9)]
    [InlineData(10, "(60;20;0)", 11)]
    [InlineData(11, "1.5", 12)]
    [InlineData(13, "5;20;50;30;20;50", 14)]
    [InlineData(4, "", 5)]
    public void ACellThatDoesNotParseNamesItsColumn(int column, string cell, int named) =>
        Assert.StartsWith(ErrorStart("NewLevelsMain.txt", 2, named), LoadError("NewLevelsMain.txt", Header(19) + Row(Level, (column, cell))));

    [Fact]
    public void ErrorsNameTheRowCountedFromTheHeader()
    {
        // The bad row is the third level, which is row 4 with the header counted. The two levels
        // read before it stay in the dictionary, and the challenge table after it is not loaded.
        var error = LoadError("NewLevelsMain.txt", Header(19) + Row(Level) + Row(Level, (0, "2")) + Row(Level, (0, "3"), (16, "500;x;5;2")));
        Assert.StartsWith(ErrorStart("NewLevelsMain.txt", 4, 17), error);
        Assert.Equal([1, 2], M.cfgLevelsMain.cfgDic.Keys.Order());
        Assert.Empty(M.cfgLevelsChallenge.cfgDic);
    }

    [Fact]
    public void ARepeatedIdIsNamedAfterTheRowWasParsed()
    {
        // A repeated id is reported at the last column, 19 or 20, because the row is parsed before
        // it is stored. The final case lacks the points cell, so that absent column 20 is the
        // failure.
        Assert.StartsWith(ErrorStart("NewLevelsMain.txt", 3, 19), LoadError("NewLevelsMain.txt", Header(19) + Row(Level) + Row(Level)));
        Assert.StartsWith(ErrorStart("NewLevelsChallenge.txt", 3, 20), LoadError("NewLevelsChallenge.txt", Header(20) + Row([.. Level, "1"]) + Row([.. Level, "2"])));
        Assert.StartsWith(ErrorStart("NewLevelsChallenge.txt", 2, 20), LoadError("NewLevelsChallenge.txt", Header(20) + Row(Level)));
    }

    /// <summary>
    /// Unlike the enemy table, a missing level gives null, even from the challenge table, which
    /// this test has not loaded.
    /// </summary>
    [Fact]
    public void AnIdWithoutARowGivesNothing()
    {
        LoadMain(Row(Level));
        Assert.Null(M.cfgLevelsMain.GetCfg(2));
        Assert.Null(M.cfgLevelsChallenge.GetCfg(1));
    }

    // Three stages, every enemy kind, every drop value, a green chance without a green count.
    private static readonly string[] FullLevel =
    [
        "1", "3", "5", "45", "12", "6", "(0;1)(1;4.5)(2;6)(3;30.25)", "(3;2)(0;1)(1;1.5)(2;1)",
        "(20;10;0;1)(45;15;0;1;0;2;1;1)(80;-1;2;1)(120;-1;3;1;2)", "(150;20;0;2;1;1)(190;-1;2;1)(240;-1;3;2;1)", "(270;30;0;1;0;2)(330;-1;3;1;1)",
        "1.5;1.25", "2.2;0.1", "7;20;50;30;10;60;30", "40;40;20;30;50;20", "150;80;3", "800;300;8;3;0;5", "150;3", "3;1",
    ];

    [Fact]
    public void LoadExportLoadGivesEqualLevels()
    {
        // Row 2 pairs "()" with an empty third cell: the first is a stage without waves, the
        // second is no stage at all. Row 3 gives all six boss drop numbers.
        var first = LoadMain(Row(FullLevel), Row(Level, (0, "2"), (8, "()"), (9, "(10;1;0;1)")), Row(Level, (0, "3"), (16, "1;2;3;4;5;6")));
        // Clones keep the values as first loaded, independent of what the save and the second load
        // do to the table's own objects.
        var loaded = first.cfgDic.Values.Select(l => l.Clone()).ToList();
        // The green count is 0 but the chance is 5, so the export must write the pair whenever
        // either is set, or the 5 would be lost.
        Assert.Equal(5, loaded[0].BossDropEquipGreenMatProbility);
        Assert.Empty(loaded[1].TimeWaveArrs[0].Arr);

        // Saving one level rewrites the whole table, so the comparison below covers the two
        // unsaved levels as well.
        first.SaveCfg(first.GetCfg(1)!);
        M.cfgLevelsMain.Load();

        Assert.Equal(loaded, M.cfgLevelsMain.cfgDic.Values.OrderBy(l => l.Id));
        Assert.Empty(scene.Messages(LogLevel.Warning));
    }

    [Fact]
    public void TheExportWritesTheHeaderByteOrderMarkAndPlatformLineEnds()
    {
        LoadMain(Row(Level)).SaveCfg(M.cfgLevelsMain.GetCfg(1)!);

        // Works on bytes because reading the file as text would hide the mark. Splitting two
        // terminated lines gives three pieces, the last one empty.
        var bytes = File.ReadAllBytes(scene.TableFile("NewLevelsMain.txt"));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        var text = Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        var lines = text.Split(Environment.NewLine);
        Assert.Equal(3, lines.Length);
        Assert.Equal("", lines[2]);
        // The loaded file had placeholder titles, so these come from the export itself.
        Assert.Equal(string.Join('\t', LevelTitles), lines[0]);
        Assert.Equal(string.Join('\t', Level), lines[1]);
    }

    /// <summary>
    /// One title per column, in column order; the export must match them exactly.
    /// </summary>
    private static readonly string[] LevelTitles =
    [
        "关卡Id", "地图Id", "地图变体Id", "镜头放大时间点（秒）", "怪物基础血量", "怪物基础攻击", "怪物血量系数（怪物类型；百分数）", "怪物攻击系数（怪物类型；百分数）",
        "时间波1（时间秒；同屏怪物总数；怪物数组）", "时间波2", "时间波3", "时间波2基础血量；基础攻击倍数", "时间波3基础血量；基础攻击倍数",
        "正常经验 等级；Monster掉落概率 凑足100（无概率；经验1概率；经验2概率）；BigMonster掉落概率 凑足100（无概率；经验3概率；经验4概率）",
        "溢出经验 Monster掉落概率 凑足100（无概率；经验1概率；经验2概率）；BigMonster掉落概率 凑足100（无概率；经验3概率；经验4概率）",
        "宝箱怪掉落，所有宝箱怪均摊（金币数量；人物经验值；装备图纸数量）",
        "Boss掉落，所有Boss均摊（金币数量；人物经验值；装备图纸数量；白色装备材料数量（默认80%掉落概率）；绿色装备材料数量（从51关开始掉落）；绿色装备材料掉落概率（概率从5%逐渐增长到10%））",
        "随机事件掉落（金币数量；装备图纸数量）", "补给品（回血数量；磁铁数量）",
    ];

    [Fact]
    public void StagesBeyondTheThirdAreKeptInColumnsAfterTheRow()
    {
        var table = LoadMain(Row(FullLevel));
        var level = table.GetCfg(1)!.Clone();
        // The row has three wave columns, so stages 4 and 5 need extra ones at indexes 19 and 20,
        // each with its own title. The fifth stage has no waves and must still be counted after
        // the reload.
        level.TimeWaveArrs.Add(new CfgTimeWaveArr { Arr = { new CfgTimeWave { Time = 400, ScreenEnemyNum = -1, EnemyArr = { new CfgTimeWaveEnemy { Type = EEnemyType.Boss, Id = 2, BossVariantId = 2 } } } } });
        level.TimeWaveArrs.Add(new CfgTimeWaveArr());

        table.SaveCfg(level);
        var header = Cells(scene.TableFile("NewLevelsMain.txt"), 0);
        Assert.Equal(["时间波4", "时间波5"], header[19..]);
        table.Load();

        Assert.Equal(level, table.GetCfg(1));
        Assert.Equal(5, table.GetCfg(1)!.TimeWaveArrs.Count);
    }

    [Fact]
    public void SavingANewIdOneAboveTheLastAppendsItsRow()
    {
        var table = LoadMain(Row(Level), Row(Level, (0, "2")));
        // Id 3 directly follows the last id, 2, which the main table accepts as a new level.
        var added = table.GetCfg(2)!.Clone();
        added.Id = 3;
        added.MapId = 9;

        table.SaveCfg(added);
        // Editing the object after the save must not reach the table, which keeps its own copy;
        // the file also still holds 9.
        added.MapId = 10;

        Assert.Equal(9, table.GetCfg(3)!.MapId);
        Assert.NotSame(added, table.GetCfg(3));
        table.Load();
        Assert.Equal(9, table.GetCfg(3)!.MapId);
        Assert.Equal(3, table.cfgDic.Count);
    }

    [Fact]
    public void ASaveWithAGapInTheIdsWritesNothingAndKeepsNothing()
    {
        var table = LoadMain(Row(Level), Row(Level, (0, "2")));
        var before = File.ReadAllBytes(scene.TableFile("NewLevelsMain.txt"));
        // Id 4 after 1 and 2 leaves 3 missing, so the save throws.
        var gap = table.GetCfg(2)!.Clone();
        gap.Id = 4;

        Assert.Throws<KeyNotFoundException>(() => table.SaveCfg(gap));

        // The failure must leave both sides as they were: the file byte for byte, and the
        // dictionary without the rejected level.
        Assert.Equal(before, File.ReadAllBytes(scene.TableFile("NewLevelsMain.txt")));
        Assert.Null(table.GetCfg(4));
        Assert.Equal(2, table.cfgDic.Count);
    }

    [Fact]
    public void AChallengeSaveReplacesOnlyAnExistingLevelAndKeepsItsPoints()
    {
        scene.WriteTable("NewLevelsChallenge.txt", Header(20) + Row([.. Level, "3"]) + Row(["2", .. Level[1..], "4"]));
        var table = M.cfgLevelsChallenge;
        table.Load();
        var before = File.ReadAllBytes(scene.TableFile("NewLevelsChallenge.txt"));

        // Id 3 directly follows the last one, which the main table would append, but the challenge
        // table refuses it and leaves its file untouched.
        var missing = table.GetCfg(1)!.CfgLevels.Clone();
        missing.Id = 3;
        Assert.Throws<KeyNotFoundException>(() => table.SaveCfg(missing));
        Assert.Equal(before, File.ReadAllBytes(scene.TableFile("NewLevelsChallenge.txt")));

        // A save passes the level without its points, so the table must supply them from its
        // existing entry; 3 and 4 are checked after the reload.
        var edited = table.GetCfg(2)!.CfgLevels.Clone();
        edited.EnemyBaseHP = 99;
        table.SaveCfg(edited);
        Assert.Equal("通关获得聪明点数", Cells(scene.TableFile("NewLevelsChallenge.txt"), 0)[19]);
        table.Load();

        Assert.Equal(99, table.GetCfg(2)!.CfgLevels.EnemyBaseHP);
        Assert.Equal((3, 4), (table.GetCfg(1)!.BrightnessNum, table.GetCfg(2)!.BrightnessNum));
    }

    [Fact]
    public void TheChallengeTableRoundTripsWithThreeStages()
    {
        // All three wave columns are filled, with the points after them at index 19, so a shifted
        // column would show in the comparison.
        scene.WriteTable("NewLevelsChallenge.txt", Header(20) + Row([.. FullLevel, "7"]));
        var table = M.cfgLevelsChallenge;
        table.Load();
        var loaded = table.GetCfg(1)!.Clone();

        table.SaveCfg(loaded.CfgLevels);
        table.Load();

        Assert.Equal(loaded, table.GetCfg(1));
    }

    [Fact]
    public void OutsideTheEditorTheTablesAreNotWritten()
    {
        var table = LoadMain(Row(Level));
        // Switched off only after the table is written and loaded as plain text. The finally block
        // restores editor mode even when the assertion fails, so the scene is disposed in the mode
        // it was set up in.
        Application.IsEditor = false;
        try
        {
            Assert.Throws<InvalidOperationException>(() => table.SaveCfg(table.GetCfg(1)!));
        }
        finally
        {
            Application.IsEditor = true;
        }
    }
}
