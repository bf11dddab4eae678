/*
 * Checks the static text helpers of Helper against exact inputs and results: splitting into lines
 * and cells, splitting by separators, reading integers and testing names. The tests share no state
 * and can run in any order.
 */
namespace Game.Tests.App;

public class HelperTextTests
{
    /// <summary>
    /// Carriage returns vanish wherever they stand, so "a\rb" is one line "ab", while each line
    /// feed splits. A final line feed therefore leaves an empty last entry.
    /// </summary>
    [Theory]
    [InlineData("a\r\n\r\nb", new[] { "a", "", "b" })]
    [InlineData("a\r\r\nb", new[] { "a", "b" })]
    [InlineData("a\rb", new[] { "ab" })]
    [InlineData("a\n\rb\n", new[] { "a", "b", "" })]
    [InlineData("", new[] { "" })]
    public void GetLines_DropsCarriageReturnsAndKeepsEmptyLines(string text, string[] expected) =>
        Assert.Equal(expected, Helper.GetLines(text));

    [Fact]
    public void GetCells_KeepsEmptyCells() => Assert.Equal(["1", "", "x", ""], Helper.GetCells("1\t\tx\t"));

    /// <summary>
    /// Empty text reads as 0 and is not refused.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("42", 42)]
    [InlineData("-7", -7)]
    [InlineData("2147483647", int.MaxValue)]
    public void Parse_ReadsDecimalIntegers(string text, int expected) => Assert.Equal(expected, Helper.Parse(text));

    /// <summary>
    /// 2147483648 is one above int.MaxValue, so it must throw and not wrap to a negative number.
    /// </summary>
    [Theory]
    [InlineData("1.5")]
    [InlineData("abc")]
    [InlineData("2147483648")]
    public void Parse_RefusesMalformedText(string text) =>
        Assert.ThrowsAny<Exception>(() => Helper.Parse(text));

    /// <summary>
    /// The adjacent ',' and ';' each split, which leaves the empty entry between "b" and "c".
    /// </summary>
    [Fact]
    public void Split_UsesEveryCharacterAsSeparator() =>
        Assert.Equal(["a", "b", "", "c"], Helper.Split("a;b,;c", ";,"));

    /// <summary>
    /// A single ';' inside "b;c" is not a separator here.
    /// </summary>
    [Fact]
    public void SplitString_UsesTheWholeSeparator() =>
        Assert.Equal(["a", "b;c", ""], Helper.SplitString("a;;b;c;;", ";;"));

    [Theory]
    [InlineData("", true)]
    [InlineData("Player_01", true)]
    [InlineData("勇者小明", true)]
    [InlineData("名字_2", true)]
    [InlineData("Éloïse", true)]
    [InlineData("e\u0301", true)]          // combining acute accent
    [InlineData("with blank", false)]
    [InlineData("with-hyphen", false)]
    [InlineData("名字，", false)]          // full-width comma
    [InlineData("名字。", false)]          // ideographic full stop
    [InlineData("「名」", false)]
    [InlineData("name!", false)]
    [InlineData("name\n", false)]          // a trailing line feed must not slip through
    [InlineData("\u3000名", false)]        // ideographic space
    public void TextIsMatch_Name_AcceptsOnlyWordCharacters(string text, bool expected) =>
        Assert.Equal(expected, Helper.TextIsMatch_Name(text));
}
