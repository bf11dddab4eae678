/*
 * Checks how table text becomes rows and cells, and how single cells become lists, groups, flags
 * and numbers. The row tests write T.txt through a ConfigScene, read it with a ConfigReader, then
 * compare the rows and the warnings the scene captured. The cell tests call static parsers
 * directly and need no table. xUnit builds a new instance, and so a new scene, for each case.
 */
using System.Globalization;
using Engine;

namespace Game.Tests.Config;

/// <summary>
/// Tests sharing a collection do not run in parallel, which matters because each scene changes
/// process-wide state such as the log, mounted content and static tables.
/// </summary>
[Collection("World")]
public sealed class ConfigReaderTests : IDisposable
{
    /// <summary>
    /// Hides System.IO.Path inside this class, so the bare name is the table's content path here.
    /// </summary>
    private const string Path = "Assets/RawResources/Config/T.txt";
    private readonly ConfigScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Asserts that the read succeeds, so it suits only text that yields a table; failing reads
    /// call ReadConfig themselves.
    /// </summary>
    private ConfigReader Read(string text)
    {
        scene.WriteTable("T.txt", text);
        var reader = new ConfigReader();
        Assert.True(reader.ReadConfig(Path));
        return reader;
    }

    [Fact]
    public void LinesSplitIntoCellsWithEmptyCellsKeptAndCarriageReturnsDropped()
    {
        // The \r inside "x\ry" also disappears, giving "xy". The last row has two cells, so asking
        // for its third gives an empty string and no warning.
        var reader = Read("h1\th2\th3\r\na\t\tb\r\nx\ry\tz\n");

        Assert.Equal(3, reader.LineCount);
        Assert.Equal(["a", "", "b"], reader.GetLine(1)!);
        Assert.Equal(["xy", "z"], reader.GetLine(2)!);
        Assert.Equal("", reader.GetCell(2, 2));
        Assert.Equal(Path, reader.configPath);
        Assert.Empty(scene.Messages(LogLevel.Warning));
    }

    [Fact]
    public void EmptyLinesAreSkippedWithTheirPhysicalNumberExceptTheLastOne()
    {
        var reader = Read("head\n1\n\n2\r\n\r\n3\n");

        Assert.Equal(["head", "1", "2", "3"], reader.lineCells.ConvertAll(r => r[0]));
        Assert.Equal(
            ["配置表读取 第 3 行 数据为空：" + Path, "配置表读取 第 5 行 数据为空：" + Path],
            scene.Messages(LogLevel.Warning));
    }

    [Fact]
    public void ARowBeyondTheTableWarnsAndReadsAsEmpty()
    {
        var reader = Read("head\nrow");

        Assert.Null(reader.GetLine(2));
        Assert.Equal("", reader.GetCell(5, 0));
        Assert.Equal(2, scene.Messages(LogLevel.Warning).Count);
        Assert.Equal("配置表读取 获取Line内容 lineIdx错误：path=" + Path + " lineIdx=2", scene.Messages(LogLevel.Warning)[0]);
    }

    [Fact]
    public void AMissingOrEmptyTableGivesFalseWithItsWarningAndNoRows()
    {
        // Loads two rows first, so the zero count below proves that a failed read discards the
        // previous table.
        var reader = Read("head\nrow");
        Assert.False(reader.ReadConfig("Assets/RawResources/Config/Missing.txt"));
        Assert.Equal(0, reader.LineCount);
        Assert.Equal("文件不存在", reader.ReadFailure);

        scene.WriteTable("Empty.txt", "");
        Assert.False(reader.ReadConfig("Assets/RawResources/Config/Empty.txt"));
        Assert.Equal(
            ["配置表读取 失败：Assets/RawResources/Config/Missing.txt", "配置表读取 内容为空：Assets/RawResources/Config/Empty.txt"],
            scene.Messages(LogLevel.Warning));

        // A later success must also reset the failure text left by the reads above.
        Assert.True(reader.ReadConfig(Path));
        Assert.Equal("", reader.ReadFailure);
    }

    /// <summary>
    /// Splitting follows the separators exactly: an empty cell is one empty piece, and the trailing
    /// ';' in "a;;b;" adds a fourth piece.
    /// </summary>
    public static TheoryData<string, string[]> ListCells => new()
    {
        { "", [""] },
        { "1;2;3", ["1", "2", "3"] },
        { "\"1;2\"", ["1", "2"] },
        { "a;;b;", ["a", "", "b", ""] },
    };

    [Theory]
    [MemberData(nameof(ListCells))]
    public void ListCellsKeepEmptyPiecesAndDropQuotes(string cell, string[] pieces) =>
        Assert.Equal(pieces, ConfigReader.GetCellInfoCombine1(cell));

    /// <summary>
    /// Unlike a list cell, an empty cell gives no entries, and "()" is dropped, while empty pieces
    /// inside a filled group stay.
    /// </summary>
    public static TheoryData<string, string[][]> GroupCells => new()
    {
        { "", [] },
        { "(1;2)(3;4)", [["1", "2"], ["3", "4"]] },
        { "\"(1;;2)\"", [["1", "", "2"]] },
        { "()(5)", [["5"]] },
    };

    [Theory]
    [MemberData(nameof(GroupCells))]
    public void GroupCellsGiveOneEntryPerNonEmptyGroup(string cell, string[][] groups) =>
        Assert.Equal(groups, ConfigReader.GetCellInfoCombine2(cell));

    [Theory]
    [InlineData("(1;2")]
    [InlineData("(1;2)(3;4")]
    [InlineData("1;2)")]
    [InlineData("(1;2))(3;4)")]
    public void AGroupCellWithUnbalancedBracketsThrows(string cell) =>
        Assert.Throws<FormatException>(() => ConfigReader.GetCellInfoCombine2(cell));

    [Theory]
    [InlineData("1", true)]
    [InlineData("TRUE", false)]
    [InlineData("true", false)]
    [InlineData("0", false)]
    [InlineData("", false)]
    public void AFlagIsTrueOnlyForOne(string cell, bool expected) => Assert.Equal(expected, ConfigCell.ToFlag(cell));

    [Fact]
    public void NumbersUseThePointWhateverTheCulture()
    {
        // German formatting uses a decimal comma, so a culture-dependent parser would accept "1,5"
        // and misread "1.5". The old culture is restored in finally, even when an assertion fails.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal(1.5f, ConfigCell.ToFloat("1.5"));
            Assert.Equal(-0.25f, ConfigCell.ToFloat("-0.25"));
            Assert.Throws<FormatException>(() => ConfigCell.ToFloat("1,5"));
            Assert.Equal("0.1", ConfigCell.FromFloat(0.1f));
            Assert.Equal(-12, ConfigCell.ToInt("-12"));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("1.0")]
    [InlineData("x")]
    public void AnIntegerCellThatIsEmptyOrNotWholeThrows(string cell) =>
        Assert.Throws<FormatException>(() => ConfigCell.ToInt(cell));
}
