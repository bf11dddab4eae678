using PbGame;

namespace Game;

/// <summary>
/// The choice shared by the picture localization components: the first entry of the current
/// language, and the inspector's list of languages that have no entry yet.
/// </summary>
public static class LanguagePictures
{
    public const string ChooseEntry = "Choose";

    /// <summary>The first entry for <paramref name="language"/>; false when the list has none.</summary>
    public static bool TryPick<TInfo>(List<TInfo>? list, ELanguage language, Func<TInfo, ELanguage> languageOf, out TInfo picked)
    {
        if (list is not null)
        {
            foreach (var info in list)
            {
                if (languageOf(info) != language) continue;
                picked = info;
                return true;
            }
        }
        picked = default!;
        return false;
    }

    /// <summary>"Choose", then the names of the first <paramref name="count"/> languages without an entry, in order.</summary>
    public static List<string> GetEnableList<TInfo>(List<TInfo>? list, int count, Func<TInfo, ELanguage> languageOf)
    {
        var names = new List<string> { ChooseEntry };
        foreach (var language in Missing(list, count, languageOf)) names.Add(language.ToString());
        return names;
    }

    /// <summary>The language of entry <paramref name="index"/> of <see cref="GetEnableList"/>; the fallback for any other index.</summary>
    public static ELanguage GetEnableLangType<TInfo>(List<TInfo>? list, int count, Func<TInfo, ELanguage> languageOf, int index, ELanguage fallback)
    {
        int position = 1;
        foreach (var language in Missing(list, count, languageOf))
        {
            if (position++ == index) return language;
        }
        return fallback;
    }

    private static IEnumerable<ELanguage> Missing<TInfo>(List<TInfo>? list, int count, Func<TInfo, ELanguage> languageOf)
    {
        for (int i = 0; i < count; i++)
        {
            var language = (ELanguage)i;
            if (!TryPick(list, language, languageOf, out _)) yield return language;
        }
    }
}
