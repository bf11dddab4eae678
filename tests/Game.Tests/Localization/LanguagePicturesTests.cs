/*
 * Checks the list lookups that the picture components share: picking the entry of a language, and
 * working out which languages still lack one. The helpers are generic over the entry type, so each
 * call passes LanguageOf to read the language out of a plain tuple. The lists are local and no
 * scene is needed.
 */
using PbGame;

namespace Game.Tests.Localization;

public sealed class LanguagePicturesTests
{
    private static ELanguage LanguageOf((ELanguage Language, string Picture) info) => info.Language;

    [Fact]
    public void TheFirstEntryOfTheLanguageIsPicked()
    {
        List<(ELanguage, string)> list = [(ELanguage.English, "en"), (ELanguage.German, "de1"), (ELanguage.German, "de2")];

        Assert.True(LanguagePictures.TryPick(list, ELanguage.German, LanguageOf, out var picked));
        Assert.Equal("de1", picked.Item2);
        Assert.False(LanguagePictures.TryPick(list, ELanguage.Arabic, LanguageOf, out _));
        // A null list counts as having no entry; the type argument is spelled out because null
        // gives the compiler nothing to infer it from.
        Assert.False(LanguagePictures.TryPick<(ELanguage, string)>(null, ELanguage.English, LanguageOf, out _));
    }

    [Fact]
    public void TheEnableListNamesTheLanguagesWithoutAnEntryAmongTheFirstN()
    {
        List<(ELanguage, string)> list = [(ELanguage.ChineseTraditional, "a"), (ELanguage.Japanese, "b"), (ELanguage.Russian, "c")];

        Assert.Equal(["Choose", "ChineseSimplified", "English", "Korean"], LanguagePictures.GetEnableList(list, 5, LanguageOf));
        // The index is a position in the enable list above, where Choose takes 0: 2 gives English
        // and 3 gives Korean. Position 0 is no language, so it gives the fallback passed last.
        Assert.Equal(ELanguage.English, LanguagePictures.GetEnableLangType(list, 5, LanguageOf, 2, ELanguage.ChineseSimplified));
        Assert.Equal(ELanguage.Korean, LanguagePictures.GetEnableLangType(list, 5, LanguageOf, 3, ELanguage.ChineseSimplified));
        Assert.Equal(ELanguage.ChineseSimplified, LanguagePictures.GetEnableLangType(list, 5, LanguageOf, 0, ELanguage.ChineseSimplified));
    }

    [Fact]
    public void AListCoveringAllLanguagesOffersOnlyChooseAndGivesTheFallback()
    {
        var list = Enumerable.Range(0, 9).Select(i => ((ELanguage)i, "p")).ToList();

        Assert.Equal(["Choose"], LanguagePictures.GetEnableList(list, 9, LanguageOf));
        // With nine of nine languages covered only Choose is left, so index 1 is past the end and
        // yields the fallback.
        Assert.Equal(ELanguage.English, LanguagePictures.GetEnableLangType(list, 9, LanguageOf, 1, ELanguage.English));
    }
}
