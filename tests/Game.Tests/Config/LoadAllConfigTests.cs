/*
 * Checks how LoadAllConfig reports its outcome when the fight tables are complete, when one is
 * missing or empty, and when a cell or row is malformed. A test that needs tables writes the full
 * good set first, then deletes or overwrites a single table, runs the load, and reads the log,
 * FailedTables and the loaded dictionaries. Two kinds of failure are told apart: a missing table
 * is recorded and the load goes on, while a malformed cell ends the load there. xUnit builds a new
 * instance for each test case, so each case gets its own scene.
 */
using Engine;
using PbGame;

namespace Game.Tests.Config;

[Collection("World")]
public sealed class LoadAllConfigTests : IDisposable
{
    private readonly ConfigScene scene = new();

    public void Dispose() => scene.Dispose();

    private ConfigManager M => scene.Manager;

    [Fact]
    public void WithEveryTableLoadedTheSuccessLineIsWrittenOnce()
    {
        FightTables.WriteAll(scene);

        Assert.True(M.LoadAllConfig());

        // Comparing the whole list, not searching in it, also proves that the load writes no other
        // info line.
        Assert.Equal(["读取所有配置表成功"], scene.Messages(LogLevel.Info));
        Assert.Empty(scene.Messages(LogLevel.Error));
        Assert.Empty(M.FailedTables);
        Assert.Equal(100, M.cfgGlobal.GetCfg()!.HeroBaseHP);
        Assert.Equal(EEquip.Weapon, M.cfgEquip.GetCfg(1, EEquipQuality.Gray).Type);
        Assert.Equal(1, M.cfgEquipQualityBuff.GetCfg(1).BuffId);
        Assert.True(M.cfgSkill.GetCfg(11).IsUseBuff);
        Assert.Equal(500, M.cfgBullet.GetCfg(1).MaxDistance);
        Assert.Equal(1f, M.cfgAoe.GetCfg(1).Duration);
        Assert.Equal(0.1f, M.cfgBuff.GetCfg(1).Value);
        Assert.Single(M.cfgEnemy.GetCfg(EEnemyType.Boss, 1).MoveActionBossVariantMap);
        Assert.Equal(2, M.cfgLevelsMain.GetCfg(1)!.TimeWaveArrs[0].Arr.Count);
        Assert.Equal(3, M.cfgLevelsChallenge.GetCfg(1)!.BrightnessNum);
        Assert.Equal(2, M.cfgPet.GetLevel(1, 10));
        // The shared reader must hold no lines once the load is over, so text of the last table
        // does not linger in it.
        Assert.Equal(0, M.configReader.LineCount);
    }

    /// <summary>
    /// The load returns false and names the one missing table in both FailedTables and a single
    /// error. Equip and enemy rows are then looked up to show that the gap did not end the load.
    /// </summary>
    [Theory]
    [InlineData("NewBuff.txt")]
    [InlineData("NewGlobal.txt")]
    [InlineData("Pet.txt")]
    [InlineData("NewLevelsMain.txt")]
    public void AMissingTableIsNamedTheOthersStillLoadAndNoSuccessIsClaimed(string missing)
    {
        FightTables.WriteAll(scene);
        scene.DeleteTable(missing);

        Assert.False(M.LoadAllConfig());

        var path = "Assets/RawResources/Config/" + missing;
        Assert.Equal([path], M.FailedTables);
        var error = Assert.Single(scene.Messages(LogLevel.Error));
        Assert.StartsWith("配置表读取 失败：" + path, error);
        Assert.DoesNotContain("读取所有配置表成功", scene.Messages(LogLevel.Info));
        // Tables before and after the missing one are loaded.
        Assert.NotNull(M.cfgEquip.GetCfg(1, EEquipQuality.Gray));
        Assert.NotNull(M.cfgEnemy.GetCfg(EEnemyType.Monster, 1));
    }

    [Fact]
    public void AnEmptyTableIsNamedLikeAMissingOne()
    {
        FightTables.WriteAll(scene);
        scene.WriteTable("NewAoe.txt", "");

        Assert.False(M.LoadAllConfig());

        Assert.Equal(["Assets/RawResources/Config/NewAoe.txt"], M.FailedTables);
        Assert.Contains("内容为空", Assert.Single(scene.Messages(LogLevel.Error)));
    }

    [Fact]
    public void WithoutAnyTableEveryTableIsNamedInTheLoadOrder()
    {
        Assert.False(M.LoadAllConfig());

        // The expected paths follow FightTables.Order, so a change in the load order or a new
        // table must be mirrored there, and in the count of 11 errors below.
        Assert.Equal(FightTables.Order.Select(t => "Assets/RawResources/Config/" + t), M.FailedTables);
        Assert.Equal(11, scene.Messages(LogLevel.Error).Count);
    }

    [Fact]
    public void AMalformedCellStopsTheLoadWithItsRowAndColumnAndLeavesLaterTablesEmpty()
    {
        FightTables.WriteAll(scene);
        // Rows and columns in the error count from 1 and the header is row 1, so the third data
        // row is row 4, and cell index 4 + 6 = 10 is column 11. The text cells at indexes 4 and 5
        // of the same row must not be what the error names.
        scene.WriteTable("NewSkill.txt", FightTables.Header(23)
            + FightTables.Row(FightTables.Skill, (0, "1"))
            + FightTables.Row(FightTables.Skill, (0, "2"))
            + FightTables.Row(FightTables.Skill, (0, "3"), (4, "x"), (4 + 1, "y"), (4 + 6, "fast")));

        Assert.False(M.LoadAllConfig());

        var error = Assert.Single(scene.Messages(LogLevel.Error));
        Assert.StartsWith(FightTables.ErrorStart("NewSkill.txt", 4, 11), error);
        Assert.Contains("fast", error);
        Assert.DoesNotContain("读取所有配置表成功", scene.Messages(LogLevel.Info));
        // Rows read before the bad cell stay in the dictionary, so a failed load leaves the skill
        // table partly filled rather than rolled back.
        Assert.Equal([1, 2], M.cfgSkill.cfgDic.Keys.Order());
        Assert.Empty(M.cfgBullet.cfgDic);
        Assert.Empty(M.cfgEnemy.cfgDic);
        Assert.Empty(M.cfgPet.GetCfg().Pet1ExpArr);
        Assert.NotEmpty(M.cfgEquip.cfgDic);
    }

    // Each case: the table, its text, and the row and column (from 1) the load error must name.
    public static TheoryData<string, string, int, int, string> BrokenRows => new()
    {
        // A group cell that does not close its bracket.
        { "NewLevelsMain.txt", FightTables.Header(19) + FightTables.Row(FightTables.Level, (6, "(0;1)(1;2")), 2, 7, "does not close its bracket" },
        // One that closes a bracket it never opened.
        { "NewLevelsMain.txt", FightTables.Header(19) + FightTables.Row(FightTables.Level, (7, "0;1)(1;1)")), 2, 8, "never opened" },
        { "NewEnemy.txt", FightTables.Header(8) + FightTables.Row(FightTables.Enemy) + FightTables.Row("3", "1", "1", "", "", "(1;0;0", "", ""), 3, 6, "does not close its bracket" },
        // Rows cut short before columns the loader reads.
        { "NewBuff.txt", FightTables.Header(6) + FightTables.Row(FightTables.Buff) + FightTables.Row("2", "0", "0.1", "0"), 3, 5, "the row has 4 cells, column 5 is missing" },
        { "NewLevelsMain.txt", FightTables.Header(19) + FightTables.Row(FightTables.Level[..17]), 2, 18, "the row has 17 cells, column 18 is missing" },
        { "NewGlobal.txt", "t\tv\nhp\t100\natk\n", 3, 2, "the row has 1 cells, column 2 is missing" },
    };

    [Theory]
    [MemberData(nameof(BrokenRows))]
    public void AnUnclosedBracketOrAShortRowFailsTheTableWithItsRowAndColumn(string table, string text, int row, int column, string reason)
    {
        FightTables.WriteAll(scene);
        // This must come after WriteAll, which would otherwise put the good table back over the
        // broken text.
        scene.WriteTable(table, text);

        Assert.False(M.LoadAllConfig());

        var error = Assert.Single(scene.Messages(LogLevel.Error));
        Assert.StartsWith(FightTables.ErrorStart(table, row, column), error);
        Assert.Contains(reason, error);
        Assert.Equal(["Assets/RawResources/Config/" + table], M.FailedTables);
    }

    [Fact]
    public void ARowAfterAnEmptyLineIsCountedWithoutIt()
    {
        // Blank lines do not count as rows: the header is row 1, the good row is 2 and the bad one
        // is 3, although it stands on the fifth line of the text. Its cell index 3 gives column 4.
        // The two blank lines match the two warnings expected below.
        FightTables.WriteAll(scene);
        scene.WriteTable("NewBuff.txt", FightTables.Header(6) + "\n" + FightTables.Row(FightTables.Buff) + "\r\n"
            + FightTables.Row(FightTables.Buff, (0, "2"), (3, "long")));

        M.LoadAllConfig();

        Assert.StartsWith(FightTables.ErrorStart("NewBuff.txt", 3, 4), Assert.Single(scene.Messages(LogLevel.Error)));
        Assert.Equal(2, scene.Messages(LogLevel.Warning).Count);
    }
}
