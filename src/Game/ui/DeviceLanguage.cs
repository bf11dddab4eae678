using System.Globalization;
using PbGame;

namespace Game;

/// <summary>The first language of the game, chosen from the device's language (the OS culture on desktop).</summary>
public static class DeviceLanguage
{
    /// <summary>The game language of a device language; English for languages the game lacks.</summary>
    public static ELanguage Map(CultureInfo culture)
    {
        var name = culture.Name;
        var language = culture.TwoLetterISOLanguageName;
        if (language == "zh") return ChineseScript(name);
        return language switch
        {
            "af" => ELanguage.Afrikaans,
            "ar" => ELanguage.Arabic,
            "eu" => ELanguage.Basque,
            "be" => ELanguage.Belarusian,
            "bg" => ELanguage.Bulgarian,
            "ca" => ELanguage.Catalan,
            "cs" => ELanguage.Czech,
            "da" => ELanguage.Danish,
            "nl" => ELanguage.Dutch,
            "en" => ELanguage.English,
            "et" => ELanguage.Estonian,
            "fi" => ELanguage.Finnish,
            "fr" => ELanguage.French,
            "de" => ELanguage.German,
            "el" => ELanguage.Greek,
            "hu" => ELanguage.Hungarian,
            "is" => ELanguage.Icelandic,
            "id" or "in" => ELanguage.Indonesian,
            "it" => ELanguage.Italian,
            "ja" => ELanguage.Japanese,
            "ko" => ELanguage.Korean,
            "lv" => ELanguage.Latvian,
            "lt" => ELanguage.Lithuanian,
            "no" or "nb" or "nn" => ELanguage.Norwegian,
            "pl" => ELanguage.Polish,
            "pt" => ELanguage.Portugal,
            "ro" => ELanguage.Romanian,
            "ru" => ELanguage.Russian,
            // Serbo-Croatian and its standard forms.
            "hr" or "sr" or "bs" or "sh" => ELanguage.Croatian,
            "sk" => ELanguage.Slovak,
            "sl" => ELanguage.Slovenian,
            "es" => ELanguage.Spain,
            "sv" => ELanguage.Swedish,
            "th" => ELanguage.Thai,
            "tr" => ELanguage.Turkish,
            "uk" => ELanguage.Ukrainian,
            "vi" => ELanguage.Vietnamese,
            _ => ELanguage.English,
        };
    }

    // Simplified or traditional by script, or by the region that implies one; Chinese without
    // either gives English.
    private static ELanguage ChineseScript(string name)
    {
        foreach (var part in name.Split('-'))
        {
            switch (part)
            {
                case "Hans" or "CN" or "SG":
                    return ELanguage.ChineseSimplified;
                case "Hant" or "TW" or "HK" or "MO":
                    return ELanguage.ChineseTraditional;
            }
        }
        return ELanguage.English;
    }

    /// <summary>
    /// Picks the language at first start: the device's, when the text table has texts in it,
    /// else English; hands it to <paramref name="setLanguage"/> (which stores it) and logs both steps.
    /// </summary>
    public static ELanguage SetLanguageByDevice(CultureInfo culture, Action<ELanguage> setLanguage)
    {
        var device = Map(culture);
        Logger.Log("初始设置语言1为:" + Name(device));
        var chosen = ConfigManager.HasTextLanguage(device) ? device : ELanguage.English;
        setLanguage(chosen);
        Logger.Log("初始设置语言为:" + Name(chosen));
        return chosen;
    }

    private static string Name(ELanguage language) => MessageRegistry.EnumValueName(language) ?? ((int)language).ToString(CultureInfo.InvariantCulture);
}
