using PbGame;

namespace Game;

/// <summary>The main levels by id; the level editor writes the table back through <see cref="SaveCfg"/>.</summary>
public sealed class ConfigLevelsMain
{
    public const string FileName = "NewLevelsMain.txt";
    public const string TablePath = ConfigManager.ConfigFolder + FileName;

    public Dictionary<int, CfgNewLevels> cfgDic = [];

    public void Load()
    {
        var m = ConfigManager.Current;
        var reader = m.configReader;
        reader.ReadConfig(TablePath);
        cfgDic.Clear();
        m.ForEachRow(() =>
        {
            var level = ParseNewLevels(reader);
            LevelTable.ParseExtraStages(reader, level);
            ConfigRows.AddUnique(cfgDic, level, l => l.Id);
        });
    }

    public void Clear() => cfgDic.Clear();

    /// <summary>The level of that id, or null when the table has none.</summary>
    public CfgNewLevels? GetCfg(int id) => cfgDic.GetValueOrDefault(id);

    /// <summary>
    /// Writes the table with <paramref name="level"/> in the place of its id (or appended), then
    /// keeps a copy of it. The ids must run from 1 without a gap; otherwise nothing is written or
    /// kept and <see cref="KeyNotFoundException"/> is thrown.
    /// </summary>
    public void SaveCfg(CfgNewLevels level)
    {
        var copy = level.Clone();
        var store = new Dictionary<int, CfgNewLevels>(cfgDic) { [copy.Id] = copy };
        var text = LevelTable.Write(LevelTable.InIdOrder(store), null);
        LevelTable.WriteFile(FileName, text);
        cfgDic[copy.Id] = copy;
    }

    /// <summary>Parses columns 1 to 19 of the shared cursor's row into a new level.</summary>
    public static CfgNewLevels ParseNewLevels(ConfigReader reader) => LevelTable.Parse(reader);

    /// <summary>The number of chest-monster entries over all waves of all stages.</summary>
    public static int GetDevilNum(CfgNewLevels level) => LevelTable.DevilCount(level);
}
