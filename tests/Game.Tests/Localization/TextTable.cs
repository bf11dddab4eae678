/*
 * Builds tab-separated text tables in which Header and Row agree on the column order, so a test
 * names only the cells it needs.
 */
using PbGame;

namespace Game.Tests.Localization;

/// <summary>Builds text-table fixtures: the id, then one column per language.</summary>
internal static class TextTable
{
    public const int Languages = 39;

    public static string Header() => "Id\t" + string.Join('\t', Enumerable.Range(0, Languages).Select(i => ((ELanguage)i).ToString())) + "\n";

    public static string Row(string id, params (ELanguage Language, string Text)[] texts)
    {
        var cells = new string[Languages + 1];
        Array.Fill(cells, "");
        cells[0] = id;
        // Cell 0 is the id, so language value 0 goes to cell 1.
        foreach (var (language, text) in texts) cells[(int)language + 1] = text;
        return string.Join('\t', cells) + "\n";
    }
}
