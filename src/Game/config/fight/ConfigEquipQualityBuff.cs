using PbGame;

namespace Game;

/// <summary>The equipment quality-buff table: one <see cref="CfgEquipQualityBuff"/> per row, by id.</summary>
public sealed class ConfigEquipQualityBuff
{
    public const string TablePath = ConfigManager.ConfigFolder + "EquipQualityBuff.txt";

    public Dictionary<int, CfgEquipQualityBuff> cfgDic = [];

    public void Load()
    {
        var m = ConfigManager.Current;
        m.configReader.ReadConfig(TablePath);
        cfgDic.Clear();
        m.ForEachRow(() =>
        {
            var cfg = new CfgEquipQualityBuff { Id = m.NextInt() };
            m.SkipCells(2); // the description is for the scripts
            cfg.BuffId = m.NextInt();
            ConfigRows.AddUnique(cfgDic, cfg, r => r.Id);
        });
    }

    public void Clear() => cfgDic.Clear();

    /// <summary>The row of that id; a missing one throws <see cref="KeyNotFoundException"/>.</summary>
    public CfgEquipQualityBuff GetCfg(int id) => cfgDic[id];
}
