/*
 * Checks the text table from file to shown string: loading the column of the current language,
 * looking up an id, shaping Arabic, filling format items and turning escapes. Tests write a
 * fixture built by TextTable into the ConfigScene, set ConfigManager.CurrentLanguage and then
 * load, mostly through Load. The loaded texts and the language are static, so the class shares the
 * World collection. HasTextLanguage and DeviceLanguage.SetLanguageByDevice are tested with the
 * table written but not loaded.
 */
using Engine;
using Game.Tests.Config;
using PbGame;

namespace Game.Tests.Localization;

[Collection("World")]
public sealed class TextLanguageTableTests : IDisposable
{
    private readonly ConfigScene scene = new();

    public void Dispose() => scene.Dispose();

    private void Load(ELanguage language, params string[] rows)
    {
        scene.WriteTable("TextLanguage.txt", TextTable.Header() + string.Concat(rows));
        // The language is set before loading because a loaded row holds a single Text, that of the
        // language current at the time; a change of language needs another load.
        ConfigManager.CurrentLanguage = language;
        Assert.True(ConfigManager.LoadTextLanguageCfg());
    }

    [Fact]
    public void TextsAreReadFromTheColumnOfTheCurrentLanguage()
    {
        string[] rows =
        [
            TextTable.Row("Tid_Ok", (ELanguage.ChineseSimplified, "确定"), (ELanguage.English, "OK"), (ELanguage.Indonesian, "Oke")),
            TextTable.Row("Tid_Only_Cn", (ELanguage.ChineseSimplified, "仅中文")),
        ];
        Load(ELanguage.ChineseSimplified, rows);
        Assert.Equal("确定", ConfigManager.GetTextLanguage("Tid_Ok"));

        Load(ELanguage.English, rows);
        Assert.Equal("OK", ConfigManager.GetTextLanguage("Tid_Ok"));
        // The row exists but its English cell is empty, so the result is empty text, neither the
        // Chinese text nor the id.
        Assert.Equal("", ConfigManager.GetTextLanguage("Tid_Only_Cn"));
        Assert.Equal("", ConfigManager.textLanguageCfgDic["Tid_Only_Cn"].Text);

        Load(ELanguage.Indonesian, rows);
        Assert.Equal("Oke", ConfigManager.GetTextLanguage("Tid_Ok"));
        Assert.Equal(2, ConfigManager.textLanguageCfgDic.Count);
    }

    /// <summary>
    /// The C# literals hold a backslash followed by a letter, as a table cell would. Formatting
    /// runs even with no arguments, which is why {{literal}} loses one pair of braces. A doubled
    /// backslash is no escape of its own: of \\n the first backslash stays and the rest becomes a
    /// line break.
    /// </summary>
    [Theory]
    [InlineData("Lv.{0}\\n%%", new object[] { 5 }, "Lv.5\n%")]
    [InlineData("{1}\\t{0}", new object[] { "a", "b" }, "b\ta")]
    [InlineData("100%% {0:0.0}", new object[] { 1.25 }, "100% 1.3")]
    [InlineData("{{literal}}", new object[0], "{literal}")]
    [InlineData("\\\\n", new object[0], "\\\n")]
    public void FormatItemsAreFilledThenEscapesTurned(string text, object[] args, string expected)
    {
        Load(ELanguage.English, TextTable.Row("Tid", (ELanguage.English, text)));
        Assert.Equal(expected, ConfigManager.GetTextLanguage("Tid", args));
    }

    /// <summary>
    /// Had the id been formatted, the argument 7 would have turned it into Tid_7_Missing.
    /// </summary>
    [Fact]
    public void AnIdTheTableLacksGivesTheIdUnformatted() =>
        Assert.Equal("Tid_{0}_Missing", ConfigManager.GetTextLanguage("Tid_{0}_Missing", 7));

    /// <summary>
    /// The three misfits are an index beyond the arguments, an item with no arguments at all, and
    /// an unclosed brace. In each case the items stay as written, while the escapes are still
    /// turned.
    /// </summary>
    [Theory]
    [InlineData("Lv.{1}\\n", new object[] { 5 })]
    [InlineData("Lv.{0}\\n", new object[0])]
    [InlineData("Lv.{0\\n", new object[] { 5 })]
    public void AFormatThatDoesNotFitItsArgumentsIsLoggedAndShownUnformatted(string text, object[] args)
    {
        Load(ELanguage.English, TextTable.Row("Tid_Bad", (ELanguage.English, text)));

        var shown = ConfigManager.GetTextLanguage("Tid_Bad", args);

        Assert.Equal(text.Replace("\\n", "\n"), shown);
        var error = Assert.Single(scene.Messages(LogLevel.Error));
        Assert.Contains("Tid_Bad", error);
    }

    [Fact]
    public void ArabicTextsAreShapedBeforeTheyAreFormatted()
    {
        // The item stands last in the cell and first in the result, because the whole line is
        // reversed for display; the braces of {0} must survive that for 12 to be filled in.
        Load(ELanguage.Arabic, TextTable.Row("Tid_Lv", (ELanguage.Arabic, "مستوى {0}")));
        // Shaped and reversed, the format item kept whole and then filled.
        Assert.Equal("12 \uFEEF\uFEEE\uFE98\uFEB4\uFEE3", ConfigManager.GetTextLanguage("Tid_Lv", 12));
    }

    [Fact]
    public void ARepeatedIdIsLoggedWithItsRowAndTheFirstRowIsKept()
    {
        scene.WriteTable("TextLanguage.txt", TextTable.Header()
            + TextTable.Row("A", (ELanguage.English, "a"))
            + TextTable.Row("C", (ELanguage.English, "c"))
            + TextTable.Row("A", (ELanguage.English, "again"))
            + TextTable.Row("B", (ELanguage.English, "b")));
        ConfigManager.CurrentLanguage = ELanguage.English;

        Assert.True(ConfigManager.LoadTextLanguageCfg());

        // Rows are counted from 1 with the header as row 1, so the first A is row 2, C is row 3
        // and the repeated A is row 4.
        Assert.Equal(["多语言文本有相同ID字段 ID: A (Assets/RawResources/Config/TextLanguage.txt row 4, the row 2 is kept)"], scene.Messages(LogLevel.Error));
        Assert.Equal("a", ConfigManager.GetTextLanguage("A"));
        // The rows after the repeated one still load.
        Assert.Equal("b", ConfigManager.GetTextLanguage("B"));
        Assert.Equal("c", ConfigManager.GetTextLanguage("C"));
    }

    [Fact]
    public void AMissingTableLeavesTheTextsAsTheyWere()
    {
        Load(ELanguage.English, TextTable.Row("A", (ELanguage.English, "a")));
        scene.DeleteTable("TextLanguage.txt");

        Assert.False(ConfigManager.LoadTextLanguageCfg());
        Assert.Equal("a", ConfigManager.GetTextLanguage("A"));
        // HasTextLanguage answers from the file and not from the texts kept in memory, so it turns
        // false once the file is gone.
        Assert.False(ConfigManager.HasTextLanguage(ELanguage.English));
    }

    [Fact]
    public void HasTextLanguageLooksAtTheFirstRowOnly()
    {
        scene.WriteTable("TextLanguage.txt", TextTable.Header()
            + TextTable.Row("First", (ELanguage.ChineseSimplified, "一"), (ELanguage.Portugal, "um"))
            + TextTable.Row("Second", (ELanguage.German, "zwei")));

        Assert.True(ConfigManager.HasTextLanguage(ELanguage.Portugal));
        Assert.True(ConfigManager.HasTextLanguage(0));
        Assert.False(ConfigManager.HasTextLanguage(ELanguage.German));
        // 38 is the last language column and is empty in the first row; 99 has no column at all.
        // Both give false without throwing.
        Assert.False(ConfigManager.HasTextLanguage(38));
        Assert.False(ConfigManager.HasTextLanguage(99));
    }

    [Theory]
    [InlineData("pt-BR", true, ELanguage.Portugal)]
    [InlineData("pt-PT", false, ELanguage.English)]
    [InlineData("he-IL", true, ELanguage.English)]
    [InlineData("zh-CN", true, ELanguage.ChineseSimplified)]
    public void TheFirstLanguageIsTheDevicesWhenTheTableHasIt(string culture, bool tableHasPortuguese, ELanguage expected)
    {
        scene.WriteTable("TextLanguage.txt", TextTable.Header()
            + TextTable.Row("First", (ELanguage.ChineseSimplified, "一"), (ELanguage.English, "one"), (ELanguage.Portugal, tableHasPortuguese ? "um" : "")));

        // -1 is no language, so the check of stored below fails if the callback is never called.
        ELanguage stored = (ELanguage)(-1);
        var chosen = DeviceLanguage.SetLanguageByDevice(System.Globalization.CultureInfo.GetCultureInfo(culture), l => stored = l);

        Assert.Equal(expected, chosen);
        Assert.Equal(expected, stored);
        var lines = scene.Messages(LogLevel.Info);
        // The first line logs the mapped language before the table is consulted, the second the
        // one chosen. For pt-PT without a Portuguese text these are Portugal and then English.
        Assert.Equal("初始设置语言1为:" + DeviceLanguage.Map(System.Globalization.CultureInfo.GetCultureInfo(culture)), lines[0]);
        Assert.Equal("初始设置语言为:" + expected, lines[1]);
    }
}
