using PbGame;

namespace Game;

/// <summary>The challenge levels by id: a level and the points its first clear gives.</summary>
public sealed class ConfigLevelsChallenge
{
    public const string FileName = "NewLevelsChallenge.txt";
    public const string TablePath = ConfigManager.ConfigFolder + FileName;

    public Dictionary<int, CfgNewLevelsChallenge> cfgDic = [];

    public void Load()
    {
        var m = ConfigManager.Current;
        var reader = m.configReader;
        reader.ReadConfig(TablePath);
        cfgDic.Clear();
        m.ForEachRow(() =>
        {
            var challenge = new CfgNewLevelsChallenge { CfgLevels = ConfigLevelsMain.ParseNewLevels(reader) };
            challenge.BrightnessNum = LevelTable.ReadInt(reader);
            LevelTable.ParseExtraStages(reader, challenge.CfgLevels);
            ConfigRows.AddUnique(cfgDic, challenge, c => c.CfgLevels.Id);
        });
    }

    public void Clear() => cfgDic.Clear();

    /// <summary>The challenge level of that id, or null when the table has none.</summary>
    public CfgNewLevelsChallenge? GetCfg(int id) => cfgDic.GetValueOrDefault(id);

    /// <summary>
    /// Puts <paramref name="level"/> into the challenge level of its id and writes the table, then
    /// keeps a copy. A level without a challenge row, or a gap in the ids, throws
    /// <see cref="KeyNotFoundException"/> before anything is written or kept.
    /// </summary>
    public void SaveCfg(CfgNewLevels level)
    {
        if (!cfgDic.TryGetValue(level.Id, out var stored))
            throw new KeyNotFoundException("challenge level " + level.Id + " has no row: the export only replaces existing challenge levels");
        var updated = new CfgNewLevelsChallenge { CfgLevels = level.Clone(), BrightnessNum = stored.BrightnessNum };
        var store = new Dictionary<int, CfgNewLevelsChallenge>(cfgDic) { [level.Id] = updated };
        var rows = LevelTable.InIdOrder(store);
        var text = LevelTable.Write(rows.ConvertAll(c => c.CfgLevels), rows.ConvertAll(c => c.BrightnessNum));
        LevelTable.WriteFile(FileName, text);
        cfgDic[level.Id] = updated;
    }
}
