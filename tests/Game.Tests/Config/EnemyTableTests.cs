/*
 * Checks how rows of NewEnemy.txt become enemy records, keyed by kind and then by id. Valid rows
 * go through the enemy loader alone, while broken rows go through the manager's full load, which
 * returns false and logs one error naming the file row and column. The kind in the first cell
 * decides which of the later columns are read. Rows are parsed with a cursor kept on the manager
 * (s_readLine, s_readIndex), and one test inspects it directly.
 */
using System.Globalization;
using Engine;
using PbGame;
using static Game.Tests.Config.FightTables;

namespace Game.Tests.Config;

[Collection("World")]
public sealed class EnemyTableTests : IDisposable
{
    private readonly ConfigScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Runs this one loader, so the other tables need not exist. Eight is the column count of the
    /// table.
    /// </summary>
    private ConfigEnemy Load(params string[] rows)
    {
        scene.WriteTable("NewEnemy.txt", Header(8) + string.Concat(rows));
        scene.Manager.cfgEnemy.Load();
        return scene.Manager.cfgEnemy;
    }

    /// <summary>
    /// The valid tables are written first because that step also writes NewEnemy.txt; the broken
    /// version must replace it afterwards. With the rest valid, the single error can come only from
    /// the given rows.
    /// </summary>
    private string LoadError(params string[] rows)
    {
        WriteAll(scene);
        scene.WriteTable("NewEnemy.txt", Header(8) + string.Concat(rows));
        Assert.False(scene.Manager.LoadAllConfig());
        return Assert.Single(scene.Messages(LogLevel.Error));
    }

    [Fact]
    public void AMonsterReadsItsMoveActionAndSkillsAndNotTheOtherKindsColumns()
    {
        // Index 3 holds the monster's move action: id 1, speed 120, distance 300, high speed 500.
        // Indexes 4 and 5 belong to other kinds, so their malformed text must cause no failure.
        // The empty last cell leaves the dead skill at zero.
        var enemy = Load(Row("0", "7", "0.5", "1;120;300;500", "bad", "(bad)", "1101;30", "")).GetCfg(EEnemyType.Monster, 7);

        Assert.Equal(new CfgNewEnemy
        {
            Type = EEnemyType.Monster, Id = 7, OverlapInterval = 0.5f, MoveActionId = 1,
            MoveActionMonster1 = new CfgEnemyMoveAction_Monster1 { Speed = 120, HighSpeedDis = 300, HighSpeed = 500 },
            BaseSkillId = 1101, BaseSkillProbability = 30,
        }, enemy);
    }

    [Fact]
    public void AMonsterWithoutItsMoveActionFailsNamingColumnFour() =>
        Assert.StartsWith(ErrorStart("NewEnemy.txt", 2, 4), LoadError(Row("0", "7", "0.5", "", "", "", "", "")));

    [Fact]
    public void TheOtherKindsReadTheirOwnMoveColumns()
    {
        // Kinds 1 to 4 are BigMonster, Devil, Boss and RandomEvent. A BigMonster takes its move
        // from index 3, a Devil from index 4 and a Boss its variants from index 5, where an empty
        // cell means no variants. The unused cells hold junk to show they are skipped.
        var table = Load(
            Row("1", "2", "1", "2;150;60;300;800", "", "", "", ""),
            Row("2", "1", "1", "not read", "1;100;2;4;250;1;2", "", "", "10021;100"),
            Row("3", "1", "1", "", "", "(1;0;0)(3;0.5;0.2)", "", ""),
            Row("3", "2", "1", "", "", "", "", ""),
            Row("4", "1", "1", "x", "y", "z", "5;6", "7;8"),
            Row("1", "3", "1", "9", "", "", "", ""));

        Assert.Equal(new CfgEnemyMoveAction_Monster2 { TargetMinDis = 150, Speed = 60, RushSpeed = 300, MoveDis = 800 },
            table.GetCfg(EEnemyType.BigMonster, 2).MoveActionMonster2);
        Assert.Equal(new CfgEnemyMoveAction_Devil1
        {
            Speed = 100, SpeedDurationRange = new IntV2 { X = 2, Y = 4 }, HighSpeed = 250, HighSpeedDurationRange = new IntV2 { X = 1, Y = 2 },
        }, table.GetCfg(EEnemyType.Devil, 1).MoveActionDevil1);
        Assert.Equal((10021, 100), (table.GetCfg(EEnemyType.Devil, 1).DeadSkillId, table.GetCfg(EEnemyType.Devil, 1).DeadSkillProbability));
        var variants = table.GetCfg(EEnemyType.Boss, 1).MoveActionBossVariantMap;
        Assert.Equal([1, 3], variants.Keys);
        Assert.Equal((0.5f, 0.2f), (variants[3].HPRatioAdd, variants[3].AttackRatioAdd));
        Assert.Empty(table.GetCfg(EEnemyType.Boss, 2).MoveActionBossVariantMap);
        // A RandomEvent skips the three move columns but still takes its skills from indexes 6 and
        // 7.
        var creature = table.GetCfg(EEnemyType.RandomEvent, 1);
        Assert.Equal((0, 5, 6, 7, 8), (creature.MoveActionId, creature.BaseSkillId, creature.BaseSkillProbability, creature.DeadSkillId, creature.DeadSkillProbability));
        // Action 9 has no matching record type: the id is kept and both action records stay null
        // instead of the row failing.
        var other = table.GetCfg(EEnemyType.BigMonster, 3);
        Assert.Equal(9, other.MoveActionId);
        Assert.Null(other.MoveActionMonster1);
        Assert.Null(other.MoveActionMonster2);
    }

    /// <summary>
    /// Variant 1 appears twice in one cell, so the error points at that cell, index 5, reported as
    /// column 6.
    /// </summary>
    [Fact]
    public void ARepeatedBossVariantFailsItsRow() =>
        Assert.StartsWith(ErrorStart("NewEnemy.txt", 2, 6), LoadError(Row("3", "1", "1", "", "", "(1;0;0)(1;1;1)", "", "")));

    /// <summary>
    /// The columns in this name count from zero, whereas error messages count from one.
    /// </summary>
    [Fact]
    public void AnUnknownKindReadsNoMoveColumnsAndTakesItsSkillsFromColumnsThreeAndFour()
    {
        // For kind 7 the cursor does not step over the move columns, so the skills come from
        // indexes 3 and 4 and the rest is left unread. The Monster row after it shows that the
        // next row starts again at its first cell.
        var table = Load(
            Row("7", "1", "0.25", "1101;30", "1102;40", "(bad)", "bad", "bad"),
            Row("0", "2", "0.5", "1;120;300;500", "", "", "1201;10", "1202;20"));

        Assert.Equal(new CfgNewEnemy
        {
            Type = (EEnemyType)7, Id = 1, OverlapInterval = 0.25f,
            BaseSkillId = 1101, BaseSkillProbability = 30, DeadSkillId = 1102, DeadSkillProbability = 40,
        }, table.GetCfg((EEnemyType)7, 1));
        Assert.Equal(new CfgNewEnemy
        {
            Type = EEnemyType.Monster, Id = 2, OverlapInterval = 0.5f, MoveActionId = 1,
            MoveActionMonster1 = new CfgEnemyMoveAction_Monster1 { Speed = 120, HighSpeedDis = 300, HighSpeed = 500 },
            BaseSkillId = 1201, BaseSkillProbability = 10, DeadSkillId = 1202, DeadSkillProbability = 20,
        }, table.GetCfg(EEnemyType.Monster, 2));
    }

    /// <summary>
    /// The values lie on both sides of the known range 0 to 4, plus one further away.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("5")]
    [InlineData("7")]
    public void AnUnknownKindDoesNotStopTheTablesAfterIt(string kind)
    {
        WriteAll(scene);
        scene.WriteTable("NewEnemy.txt", Header(8) + Row(FightTables.Enemy) + Row(kind, "1", "1", "1101;30", "", "", "", ""));

        Assert.True(scene.Manager.LoadAllConfig());
        Assert.Empty(scene.Messages(LogLevel.Error));
        var enemy = scene.Manager.cfgEnemy.GetCfg((EEnemyType)int.Parse(kind, CultureInfo.InvariantCulture), 1);
        Assert.Equal((1101, 30), (enemy.BaseSkillId, enemy.BaseSkillProbability));
        // The level tables load after the enemy table, so their entries prove that the load went
        // on.
        Assert.NotEmpty(scene.Manager.cfgLevelsMain.cfgDic);
        Assert.NotEmpty(scene.Manager.cfgLevelsChallenge.cfgDic);
    }

    [Fact]
    public void AnUnknownKindEndsItsRowWithTheCursorAtFive()
    {
        Load(Row(FightTables.Enemy), Row("7", "1", "1", "", "", "", "", ""));
        // After the load s_readLine is one past the last row, hence the subtraction: header 0,
        // rows 1 and 2. Three common cells plus two skill cells leave s_readIndex at 5, where a
        // known kind ends at 8.
        Assert.Equal((2, 5), (scene.Manager.s_readLine - 1, scene.Manager.s_readIndex));
    }

    [Fact]
    public void AnUnknownKindFailsOnAMalformedSkillCellInColumnThree() =>
        Assert.StartsWith(ErrorStart("NewEnemy.txt", 2, 4), LoadError(Row("7", "1", "1", "x;30", "", "", "", "")));

    [Fact]
    public void TheSameIdLoadsUnderTwoKindsButNotTwiceUnderOne()
    {
        var table = Load(Row(FightTables.Enemy), Row("3", "1", "1", "", "", "(1;0;0)", "", ""));
        Assert.NotNull(table.GetCfg(EEnemyType.Monster, 1));
        Assert.NotNull(table.GetCfg(EEnemyType.Boss, 1));

        // A duplicate is noticed after its row has been read in full, so the error names the last
        // column, 8. The row is 3 because the header counts as 1.
        Assert.StartsWith(ErrorStart("NewEnemy.txt", 3, 8), LoadError(Row(FightTables.Enemy), Row(FightTables.Enemy)));
    }

    [Fact]
    public void LookUpsOfAKindOrIdWithoutRowsThrow()
    {
        var table = Load(Row(FightTables.Enemy));

        // A missing kind or id throws instead of giving null, and GetCfgDic hands out the live
        // dictionary, not a copy.
        Assert.Throws<KeyNotFoundException>(() => table.GetCfgDic(EEnemyType.Boss));
        Assert.Throws<KeyNotFoundException>(() => table.GetCfg(EEnemyType.Monster, 99));
        Assert.Same(table.GetCfgDic(EEnemyType.Monster), table.cfgDic[EEnemyType.Monster]);
    }
}
