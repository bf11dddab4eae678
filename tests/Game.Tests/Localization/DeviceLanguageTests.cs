/*
 * Checks how DeviceLanguage.Map turns a device culture into one of the game's languages. The
 * theory pins single cultures, including several that share one language and several that fall
 * back to English. The fact walks neutral language codes and demands a separate value for each.
 * Neither test keeps state between calls, so their order does not matter.
 */
using System.Globalization;
using PbGame;

namespace Game.Tests.Localization;

public sealed class DeviceLanguageTests
{
    /// <summary>
    /// Chinese is told apart by script or region: zh-SG gives the simplified value and zh-MO the
    /// traditional one, while bare zh names neither and gives English, as he-IL and sw-KE do.
    /// </summary>
    [Theory]
    [InlineData("pt-BR", ELanguage.Portugal)]
    [InlineData("pt-PT", ELanguage.Portugal)]
    [InlineData("es-MX", ELanguage.Spain)]
    [InlineData("es-ES", ELanguage.Spain)]
    [InlineData("hr-HR", ELanguage.Croatian)]
    [InlineData("sr-Latn-RS", ELanguage.Croatian)]
    [InlineData("bs-Latn-BA", ELanguage.Croatian)]
    [InlineData("zh-CN", ELanguage.ChineseSimplified)]
    [InlineData("zh-Hans", ELanguage.ChineseSimplified)]
    [InlineData("zh-SG", ELanguage.ChineseSimplified)]
    [InlineData("zh-TW", ELanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", ELanguage.ChineseTraditional)]
    [InlineData("zh-MO", ELanguage.ChineseTraditional)]
    [InlineData("zh", ELanguage.English)]
    [InlineData("he-IL", ELanguage.English)]
    [InlineData("fo-FO", ELanguage.English)]
    [InlineData("sw-KE", ELanguage.English)]
    [InlineData("", ELanguage.English)]
    [InlineData("nb-NO", ELanguage.Norwegian)]
    [InlineData("nn-NO", ELanguage.Norwegian)]
    [InlineData("id-ID", ELanguage.Indonesian)]
    [InlineData("ar-EG", ELanguage.Arabic)]
    [InlineData("af-ZA", ELanguage.Afrikaans)]
    [InlineData("eu-ES", ELanguage.Basque)]
    [InlineData("en-GB", ELanguage.English)]
    [InlineData("ja-JP", ELanguage.Japanese)]
    [InlineData("uk-UA", ELanguage.Ukrainian)]
    [InlineData("vi-VN", ELanguage.Vietnamese)]
    public void DeviceLanguagesMapToTheGamesLanguages(string culture, ELanguage expected) =>
        Assert.Equal(expected, DeviceLanguage.Map(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void EveryLanguageWithAValueOfItsOwnMapsToThatValue()
    {
        string[] codes = ["af", "ar", "eu", "be", "bg", "ca", "cs", "da", "nl", "en", "et", "fi", "fr", "de", "el", "hu", "is", "id",
            "it", "ja", "ko", "lv", "lt", "no", "pl", "ro", "ru", "sk", "sl", "sv", "th", "tr", "uk", "vi"];
        var seen = new HashSet<ELanguage>();
        foreach (var code in codes)
        {
            var language = DeviceLanguage.Map(CultureInfo.GetCultureInfo(code));
            // Add returns false for a language already seen, so two codes that map to one value
            // fail here with the second code named.
            Assert.True(seen.Add(language), code + " shares " + language);
            // The enum member must be spelled like the first word of the culture's English name.
            // Codes such as es and pt cannot join the list, since their members are Spain and
            // Portugal.
            Assert.Equal(CultureInfo.GetCultureInfo(code).EnglishName.Split(" ")[0], language.ToString());
        }
    }
}
