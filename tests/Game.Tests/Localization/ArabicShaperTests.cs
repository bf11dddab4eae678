namespace Game.Tests.Localization;

public sealed class ArabicShaperTests
{
    [Theory]
    // meem reh hah beh alef: initial, final, initial (reh does not join forward), medial, final; then reversed.
    [InlineData("مرحبا", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3")]
    // seen, lam + alef as one final ligature, meem isolated after the alef.
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]
    // A lone lam-alef is the isolated ligature; a hamza stays as it is.
    [InlineData("لا", "\uFEFB")]
    [InlineData("ء", "ء")]
    // A mark stays after its letter and does not break the joining: beh (initial) + fatha, then teh (final).
    [InlineData("بَت", "\uFE96\uFE91\u064E")]
    // Tatweel joins on both sides.
    [InlineData("بـب", "\uFE90\u0640\uFE91")]
    // Persian letters take their forms too.
    [InlineData("پگ", "\uFB93\uFB58")]
    public void LettersTakeTheirJoiningFormsInRightToLeftOrder(string text, string expected) =>
        Assert.Equal(expected, ArabicShaper.Shape(text));

    [Theory]
    // Latin and digits keep their own order as one run; the words around them swap.
    [InlineData("Lv.5 بب", "\uFE90\uFE91 Lv.5")]
    [InlineData("بب 123", "123 \uFE90\uFE91")]
    // Format items, "%%" and "\t" stay whole so that formatting and escapes still work.
    [InlineData("بب {0}", "{0} \uFE90\uFE91")]
    [InlineData("{0:0.0}%% بب", "\uFE90\uFE91 {0:0.0}%%")]
    [InlineData("ب\\tب", "\uFE8F\\t\uFE8F")]
    // Brackets are mirrored in right-to-left text.
    [InlineData("(ب)", "(\uFE8F)")]
    [InlineData("ب {{x}}", "{{x}} \uFE8F")]
    public void LeftToRightRunsAndFormatItemsKeepTheirOrder(string text, string expected) =>
        Assert.Equal(expected, ArabicShaper.Shape(text));

    [Fact]
    public void EachLineIsReversedOnItsOwnAndTheLinesKeepTheirOrder()
    {
        Assert.Equal("\uFE90\uFE91\\n\uFEE1\uFEFC\uFEB3", ArabicShaper.Shape("بب\\nسلام"));
        Assert.Equal("\uFE8F\n\uFEE5", ArabicShaper.Shape("ب\nن"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Hello {0}!")]
    [InlineData("中文 (1)")]
    public void TextWithoutArabicIsLeftAlone(string text) => Assert.Equal(text, ArabicShaper.Shape(text));
}
