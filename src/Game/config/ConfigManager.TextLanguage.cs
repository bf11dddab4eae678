using System.Globalization;
using Engine;
using PbGame;

namespace Game;

// The localized text table: one row per text id, one column per language after the id.
public sealed partial class ConfigManager
{
    public const string TextLanguagePath = ConfigFolder + "TextLanguage.txt";

    /// <summary>The texts of the current language by id.</summary>
    public static readonly Dictionary<string, CfgTextLanguage> textLanguageCfgDic = [];

    /// <summary>Cursor of the text table and the server list: the row being read.</summary>
    public static int text_readLine;

    /// <summary>Cursor of the text table and the server list: the column of the next cell.</summary>
    public static int text_readIndex;

    /// <summary>
    /// Reloads the text table for the current language. When the table cannot be read the texts
    /// stay as they were and false is given. A repeated id is logged with its row and skipped: the
    /// first row of an id is kept and the rows after it still load.
    /// </summary>
    public static bool LoadTextLanguageCfg()
    {
        var reader = new ConfigReader();
        if (!ReadTextTable(reader)) return false;

        textLanguageCfgDic.Clear();
        var firstRow = new Dictionary<string, int>(StringComparer.Ordinal);
        int column = (int)CurrentLanguage + 1;
        for (text_readLine = 1; text_readLine < reader.LineCount; text_readLine++)
        {
            text_readIndex = 0;
            var id = reader.GetCell(text_readLine, text_readIndex);
            text_readIndex = column;
            var cfg = new CfgTextLanguage { Id = id, Text = reader.GetCell(text_readLine, column) };
            if (!textLanguageCfgDic.TryAdd(id, cfg))
            {
                // One bad row must not take every text (and the menu) with it: the first row wins.
                Logger.LogError("多语言文本有相同ID字段 ID: " + id + " (" + reader.configPath + " row " + (text_readLine + 1) + ", the row " + (firstRow[id] + 1) + " is kept)");
                continue;
            }
            firstRow[id] = text_readLine;
        }
        return true;
    }

    /// <summary>
    /// The localized text of an id: the id itself when the table lacks it; else the text (shaped
    /// for display when the language is Arabic) with its format items filled, then "\n", "\t"
    /// and "%%" turned into a line break, a tab and "%". A text whose format items do not fit the
    /// arguments is logged and shown unformatted.
    /// </summary>
    public static string GetTextLanguage(string id, params object?[]? args)
    {
        if (!textLanguageCfgDic.TryGetValue(id, out var cfg)) return id;
        var format = cfg.Text;
        if (CurrentLanguage == ELanguage.Arabic) format = ArabicShaper.Shape(format);

        string text;
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, format, args ?? []);
        }
        catch (FormatException ex)
        {
            Logger.LogError("多语言文本格式错误 ID: " + id + " " + ex.Message);
            text = format;
        }
        return text
            .Replace("\\n", "\n", StringComparison.Ordinal)
            .Replace("\\t", "\t", StringComparison.Ordinal)
            .Replace("%%", "%", StringComparison.Ordinal);
    }

    /// <summary>Whether the first text row has a text in that language; reads the table anew.</summary>
    public static bool HasTextLanguage(ELanguage language) => HasTextLanguage((int)language);

    public static bool HasTextLanguage(int language)
    {
        var reader = new ConfigReader();
        if (!ReadTextTable(reader)) return false;
        return reader.LineCount > 1 && reader.GetCell(1, language + 1).Length > 0;
    }

    private static bool ReadTextTable(ConfigReader reader) =>
        Application.IsEditor ? reader.ReadConfig_Editor(TextLanguagePath) : reader.ReadConfig(TextLanguagePath);
}
