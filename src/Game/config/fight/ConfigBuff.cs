using PbGame;

namespace Game;

/// <summary>The buff table: one <see cref="CfgNewBuff"/> per row, by id.</summary>
public sealed class ConfigBuff
{
    public const string TablePath = ConfigManager.ConfigFolder + "NewBuff.txt";

    public Dictionary<int, CfgNewBuff> cfgDic = [];

    public void Load()
    {
        var m = ConfigManager.Current;
        m.configReader.ReadConfig(TablePath);
        cfgDic.Clear();
        m.ForEachRow(() => ConfigRows.AddUnique(cfgDic, ReadRow(m), r => r.Id));
    }

    public void Clear() => cfgDic.Clear();

    /// <summary>The buff of that id; an id without a row throws <see cref="KeyNotFoundException"/>.</summary>
    public CfgNewBuff GetCfg(int id) => cfgDic[id];

    // The kind is kept as its number, also one the enumeration does not name.
    private static CfgNewBuff ReadRow(ConfigManager m) => new()
    {
        Id = m.NextInt(),
        Type = (EBuff)m.NextInt(),
        Value = m.NextFloat(),
        Duration = m.NextFloat(),
        Interval = m.NextFloat(),
        ShowEffect = m.NextFlag(),
    };
}
