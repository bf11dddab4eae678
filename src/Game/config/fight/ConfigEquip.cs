using PbGame;

namespace Game;

/// <summary>
/// The equipment table: one <see cref="CfgEquip"/> per equipment and quality. Consecutive rows of
/// one equipment give its id and type in their first row only.
/// </summary>
public sealed class ConfigEquip
{
    public const string TablePath = ConfigManager.ConfigFolder + "Equip.txt";

    public Dictionary<int, Dictionary<EEquipQuality, CfgEquip>> cfgDic = [];

    public void Load()
    {
        var m = ConfigManager.Current;
        m.configReader.ReadConfig(TablePath);
        cfgDic.Clear();
        int lastId = -1;
        var lastType = EEquip.Weapon;
        m.ForEachRow(() =>
        {
            var cfg = new CfgEquip();
            var id = m.NextCell();
            if (id.Length > 0) lastId = ConfigCell.ToInt(id);
            cfg.Id = lastId;
            m.SkipCells(2);
            var type = m.NextCell();
            if (type.Length > 0) lastType = (EEquip)ConfigCell.ToInt(type);
            cfg.Type = lastType;

            var gunpoint = m.NextCell();
            if (gunpoint.Length > 0)
            {
                var pieces = ConfigReader.GetCellInfoCombine1(gunpoint);
                cfg.WeaponGunpointPos = new FloatV2 { X = ConfigCell.FloatAt(pieces, 0), Y = ConfigCell.FloatAt(pieces, 1) };
            }
            cfg.ShowId = OptionalInt(m);
            cfg.Quality = (EEquipQuality)m.NextInt();
            m.SkipCells(2);
            cfg.QualityBuffId = OptionalInt(m);
            m.SkipCells(4);
            cfg.BaseSkillId = OptionalInt(m);

            if (!cfgDic.TryGetValue(cfg.Id, out var qualities)) cfgDic[cfg.Id] = qualities = [];
            if (!qualities.TryAdd(cfg.Quality, cfg)) throw new InvalidDataException("repeated equipment " + cfg.Id + " quality " + cfg.Quality);
        });
    }

    public void Clear() => cfgDic.Clear();

    /// <summary>The row of that equipment and quality; a missing one throws <see cref="KeyNotFoundException"/>.</summary>
    public CfgEquip GetCfg(int id, EEquipQuality quality) => cfgDic[id][quality];

    /// <summary>
    /// The quality buffs of an equipment from <paramref name="quality"/> down: the walk stops at the
    /// first quality without a row, and ids below 1 are left out. An id without rows throws.
    /// </summary>
    public List<int> GetQualityBuffArr(int id, EEquipQuality quality)
    {
        var qualities = cfgDic[id];
        var buffs = new List<int>();
        for (int q = (int)quality; q >= (int)EEquipQuality.Gray; q--)
        {
            if (!qualities.TryGetValue((EEquipQuality)q, out var cfg)) break;
            if (cfg.QualityBuffId >= 1) buffs.Add(cfg.QualityBuffId);
        }
        return buffs;
    }

    private static int OptionalInt(ConfigManager m)
    {
        var cell = m.NextCell();
        return cell.Length > 0 ? ConfigCell.ToInt(cell) : 0;
    }
}
