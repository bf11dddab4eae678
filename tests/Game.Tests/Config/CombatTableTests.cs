using System.Globalization;
using Engine;
using PbGame;
using static Game.Tests.Config.FightTables;

namespace Game.Tests.Config;

[Collection("World")]
public sealed class CombatTableTests : IDisposable
{
    private readonly ConfigScene scene = new();

    public void Dispose() => scene.Dispose();

    private ConfigManager M => scene.Manager;

    /// <summary>
    /// Each change is a zero-based column and its new text; the other cells keep the values of the
    /// base row, whose id is 11.
    /// </summary>
    private CfgNewSkill LoadSkill(params (int, string)[] changes)
    {
        scene.WriteTable("NewSkill.txt", Header(23) + Row(FightTables.Skill, changes));
        M.cfgSkill.Load();
        return M.cfgSkill.GetCfg(11);
    }

    private CfgNewBullet LoadBullet(params (int, string)[] changes)
    {
        scene.WriteTable("NewBullet.txt", Header(16) + Row(FightTables.Bullet, changes));
        M.cfgBullet.Load();
        return M.cfgBullet.GetCfg(1);
    }

    /// <summary>Loads everything and gives the one load error.</summary>
    private string LoadError(string table, string text)
    {
        // The full set has to be written first and the table under test last, or its text would be
        // overwritten. The load must fail with exactly one error, so a fault in another table
        // shows up here as well.
        WriteAll(scene);
        scene.WriteTable(table, text);
        Assert.False(M.LoadAllConfig());
        return Assert.Single(scene.Messages(LogLevel.Error));
    }

    [Fact]
    public void ASkillRowFillsEveryFieldItsColumnsName()
    {
        var skill = LoadSkill((1, "name"), (6, "3"), (7, "1"), (8, "1;102"), (9, "5"), (10, "0.8"), (11, "0.1"), (12, "1.5"), (13, "0.05"), (14, "-0.2"),
            (15, "1;2;1"), (16, "0.08"), (17, "-10;10;7"), (18, "1"), (19, "5"), (20, "0.5"), (21, "1;0;1"), (22, "9;1;0"));

        // The whole record is compared, so a field that should have stayed at its default fails
        // the test too. The middle 0 of "1;0;1" and the last 0 of "9;1;0" are such cases:
        // IsOnSkillRole and IsUseBuff stay false.
        var expected = new CfgNewSkill
        {
            Id = 11, FollowerId = 3, IsHeroWeapon = true, IsHeroActive = true, EvolveIdPre = 102, ReleaseNum = 5, Cd = 0.8f, WaitCd = 0.1f,
            AttackRatio = 1.5f, CritRatio = 0.05f, MoveSpeedRatio = -0.2f, BulletInterval = 0.08f, BulletDegreeRange = new IntV2 { X = -10, Y = 10 },
            DoubleDirBulletId = 7, IsControllBullet = true, AoeInterval = 0.5f, IsControllAoe = true, IsRandomAoe = true, BuffId = 9, IsControllBuff = true,
            BulletIdArr = { 1, 2, 1 },
            AoeIdArr = { 5 },
        };
        Assert.Equal(expected, skill);
    }

    [Fact]
    public void AnEmptyBulletListSkipsItsThreeColumnsAndAnEmptyAreaListItsTwo()
    {
        // The base row has no bullet list, so "x", "y" and "z" would fail if they were read. The
        // area columns after them are still found at their own places, so skipping must move past
        // the three cells.
        var skill = LoadSkill((16, "x"), (17, "y"), (18, "z"), (19, "4;5"), (20, "0"), (21, "0;1;0"));
        Assert.Empty(skill.BulletIdArr);
        Assert.Null(skill.BulletDegreeRange);
        Assert.Equal([4, 5], skill.AoeIdArr);
        Assert.True(skill.IsOnSkillRole);

        // Now the area list is empty and its interval and flags hold text that is no number, while
        // the buff cell behind them loads.
        skill = LoadSkill((20, "x"), (21, "y"), (22, "8;0;1"));
        Assert.Empty(skill.AoeIdArr);
        Assert.Equal(8, skill.BuffId);
        Assert.True(skill.IsUseBuff);
    }

    /// <summary>
    /// The first piece decides: in "0;55" the 55 is left out because the skill is inactive, whereas
    /// "1;102" gives partner 102.
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData("0;55", false)]
    public void AnInactiveSkillHasNoEvolutionPartner(string cell, bool active)
    {
        var skill = LoadSkill((8, cell));
        Assert.Equal(active, skill.IsHeroActive);
        Assert.Equal(0, skill.EvolveIdPre);
    }

    [Theory]
    [InlineData(8, "1", 0, "", 9)]
    [InlineData(15, "1", 16, "", 17)] // a bullet list needs its interval
    [InlineData(17, "1;2", 15, "1", 18)] // a degree range needs its double-direction bullet
    [InlineData(19, "3", 20, "0", 22)] // area effects need their three flags
    [InlineData(10, "1,5", 0, "", 11)]
    public void ASkillCellThatDoesNotParseNamesItsColumn(int column, string cell, int other, string otherCell, int named)
    {
        // An "other" of 0 means that no second cell changes. Otherwise the bullet interval is set
        // to "0" so that a row with a bullet list gets past it and fails at the intended column,
        // except where the empty interval is itself the case under test.
        var row = other == 0 ? Row(FightTables.Skill, (column, cell)) : Row(FightTables.Skill, (column, cell), (other, otherCell), (16, other == 16 ? "" : "0"));
        var error = LoadError("NewSkill.txt", Header(23) + row);
        Assert.StartsWith(ErrorStart("NewSkill.txt", 2, named), error);
    }

    [Fact]
    public void ARepeatedSkillIdFailsAtTheEndOfItsRowKeepingTheRowsBefore()
    {
        var error = LoadError("NewSkill.txt", Header(23) + Row(FightTables.Skill) + Row(FightTables.Skill, (0, "12")) + Row(FightTables.Skill));

        Assert.StartsWith(ErrorStart("NewSkill.txt", 4, 23), error);
        Assert.Equal([11, 12], M.cfgSkill.cfgDic.Keys.Order());
    }

    [Fact]
    public void NumbersReadTheSameUnderACultureWithACommaDecimal()
    {
        var culture = CultureInfo.CurrentCulture;
        // French writes decimals with a comma, so parsing by the current culture would not read
        // "0.75" as intended. The old culture is restored even if the assertion fails.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
        try
        {
            Assert.Equal(0.75f, LoadSkill((10, "0.75")).Cd);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// An empty cell gives -1, which is distinct from a written count of 0. The second and third
    /// pieces are the wall and role flags.
    /// </summary>
    [Theory]
    [InlineData("", -1, false, false)]
    [InlineData("0;1;0", 0, true, false)]
    [InlineData("3;0;1", 3, false, true)]
    public void AnEmptyReboundCellMeansNoRebounds(string cell, int rebounds, bool wall, bool role)
    {
        var bullet = LoadBullet((9, cell));
        Assert.Equal(rebounds, bullet.ReboundNum);
        Assert.Equal(wall, bullet.IsWallRebound);
        Assert.Equal(role, bullet.IsRoleRebound);
    }

    [Fact]
    public void BulletPathCellsTakeTheParametersOfTheirType()
    {
        // The first piece of column 3 is the path type, and it decides which fields the remaining
        // pieces go to. Type 2 takes a find type, and no pieces are left for its parameters.
        var b = LoadBullet((3, "2;1"));
        Assert.Equal((2, 1), (b.PathType, b.TargetFindType));
        Assert.Empty(b.TargetFindParamArr);

        b = LoadBullet((3, "7;2;5;6"));
        Assert.Equal([5, 6], b.TargetFindParamArr);

        b = LoadBullet((3, "4;50;-30"));
        Assert.Equal([50, -30], b.LocateParamArr);

        // Path type 3 takes no parameters: comparing the whole record shows that 7 and 8 are left
        // out and cause no error.
        b = LoadBullet((3, "3;7;8"));
        Assert.Equal(new CfgNewBullet { Id = 1, ResName = "B", Speed = 100, StartPos = 1, PathType = 3, MaxDistance = 500, MoveType = 1, ReboundNum = -1 }, b);

        b = LoadBullet((3, "1;30;1"), (5, "2;40;-60"));
        Assert.Equal((30, true), (b.GunPointRandomDegree, b.GunPointIsInDir));
        Assert.Equal([40, -60], b.MoveTypeParamArr);
    }

    /// <summary>
    /// Most of these cells have too few pieces, such as three of four offsets at index 6 or five of
    /// six child bullet values at index 13. The last number is the index plus one, as the error
    /// counts columns.
    /// </summary>
    [Theory]
    [InlineData(3, "1;30", 4)]
    [InlineData(3, "2", 4)]
    [InlineData(2, "100;0", 3)]
    [InlineData(6, "1;2;3", 7)]
    [InlineData(11, "1005;x", 12)]
    [InlineData(13, "1;1;2;3;0.5", 14)]
    [InlineData(15, "0.5", 16)]
    public void ABulletCellThatDoesNotParseNamesItsColumn(int column, string cell, int named) =>
        Assert.StartsWith(ErrorStart("NewBullet.txt", 2, named), LoadError("NewBullet.txt", Header(16) + Row(FightTables.Bullet, (column, cell))));

    [Fact]
    public void OptionalBulletCellsFillTheirFieldsOnlyWhenGiven()
    {
        // Column 7 is not given, so DesOffsetRangeX stays null and is not a range of zeros. In
        // column 13 the pieces are create count, delay from 1 to 3, bullet count, attack ratio and
        // bullet id.
        var b = LoadBullet((6, "1;2;3;4"), (10, "30;50"), (11, "1005"), (12, "1002"), (13, "2;1;3;4;0.5;9"), (14, "Assets/Hit"), (15, "1"));
        Assert.Equal(new IntV2 { X = 1, Y = 2 }, b.StartOffsetRangeX);
        Assert.Equal(new IntV2 { X = 3, Y = 4 }, b.StartOffsetRangeY);
        Assert.Null(b.DesOffsetRangeX);
        Assert.Equal((30, 50), (b.BeatBackProbability, b.BeatBackDis));
        Assert.Equal((1005, 0f), (b.HitAoeId, b.HitAoeMoveSpeedParam));
        Assert.Equal(1002, b.HitBuffId);
        Assert.Equal((2, 4, 0.5f, 9), (b.ChildBulletCreateCount, b.ChildBulletCount, b.ChildBulletAttackRatio, b.ChildBulletId));
        Assert.Equal(new IntV2 { X = 1, Y = 3 }, b.ChildBulletDelayRange);
        Assert.Equal("Assets/Hit", b.HitEffectPath);
        Assert.Equal(1f, b.DelayRecycle);

        // The second piece of the hit area cell is optional: "1005" alone left the speed parameter
        // at 0 above.
        Assert.Equal(-0.3f, LoadBullet((11, "1005;-0.3")).HitAoeMoveSpeedParam);
    }

    [Fact]
    public void AreaEffectAndBuffRowsFollowTheirColumns()
    {
        scene.WriteTable("NewAoe.txt", Header(8) + Row(FightTables.Aoe, (1, "Slam"), (5, "100;80"), (6, "1;300;150;1"), (7, "1001")));
        M.cfgAoe.Load();
        Assert.Equal(new CfgNewAoe
        {
            Id = 1, ResName = "Slam", Duration = 1, BeatBackProbability = 100, BeatBackDis = 80, MoveType = 1, MoveDis = 300, MoveSpeed = 150,
            MoveDirNeedReset = true, HitBuffId = 1001,
        }, M.cfgAoe.GetCfg(1));

        scene.WriteTable("NewBuff.txt", Header(6) + Row("1002", "15", "5", "3", "1", "1") + Row("7", "99", "0", "0", "0", ""));
        M.cfgBuff.Load();
        Assert.Equal(new CfgNewBuff { Id = 1002, Type = EBuff.Poison, Value = 5, Duration = 3, Interval = 1, ShowEffect = true }, M.cfgBuff.GetCfg(1002));
        // The type number is kept as written, so 99 comes back as 99. The empty last cell of that
        // row does not stop it from loading.
        Assert.Equal(99, (int)M.cfgBuff.GetCfg(7).Type);
    }

    /// <summary>
    /// "1;300;150" gives type, distance and speed but lacks the reset flag, so the cell at index 6
    /// is reported as column 7.
    /// </summary>
    [Fact]
    public void AnAreaMoveCellReadsFourPieces() =>
        Assert.StartsWith(ErrorStart("NewAoe.txt", 2, 7), LoadError("NewAoe.txt", Header(8) + Row(FightTables.Aoe, (6, "1;300;150"))));

    [Fact]
    public void AnIdWithoutARowThrowsAndClearEmptiesTheStore()
    {
        WriteAll(scene);
        M.LoadAllConfig();

        // GetCfg reports an unknown id with an exception, not with null, so callers cannot use it
        // to probe for a row.
        Assert.Throws<KeyNotFoundException>(() => M.cfgBullet.GetCfg(2));
        M.cfgSkill.Clear();
        M.cfgBullet.Clear();
        M.cfgAoe.Clear();
        M.cfgBuff.Clear();
        Assert.Throws<KeyNotFoundException>(() => M.cfgSkill.GetCfg(11));
        Assert.Throws<KeyNotFoundException>(() => M.cfgBullet.GetCfg(1));
        Assert.Throws<KeyNotFoundException>(() => M.cfgAoe.GetCfg(1));
        Assert.Throws<KeyNotFoundException>(() => M.cfgBuff.GetCfg(1));
    }

    [Fact]
    public void ALaterLoadReplacesTheStoreAndLeavesHandedOutRecordsAlone()
    {
        var first = LoadSkill((9, "1"));
        // The second load has the same id 11 and still succeeds, so ids are checked for repeats
        // within one load only. It makes a new record, and the one handed out before keeps its old
        // value.
        var second = LoadSkill((9, "2"));

        Assert.Equal(1, first.ReleaseNum);
        Assert.Same(second, M.cfgSkill.GetCfg(11));
        Assert.Single(M.cfgSkill.cfgDic);
    }
}
