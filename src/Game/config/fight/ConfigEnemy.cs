/*
 * Loads enemy rows into a two-level map, by kind and then by id, and serves lookups from it. Load
 * reads the table through the scene manager's shared reader and cursor, and ReadRow turns the row
 * under the cursor into a record. The kind in column 0 decides which of the move-action columns 3
 * to 5 is parsed, and by which helper. The skill cells follow at columns 6 and 7 for the kinds
 * handled there.
 */
using PbGame;

namespace Game;

/// <summary>The enemy table: one <see cref="CfgNewEnemy"/> per row, by kind and id.</summary>
public sealed class ConfigEnemy
{
    public const string TablePath = ConfigManager.ConfigFolder + "NewEnemy.txt";

    public Dictionary<EEnemyType, Dictionary<int, CfgNewEnemy>> cfgDic = [];

    public void Load()
    {
        var m = ConfigManager.Current;
        // The result is not tested here: a failed read leaves the reader without rows, so this
        // table ends up empty, and LoadAllConfig reports the failure from ReadFailure.
        m.configReader.ReadConfig(TablePath);
        cfgDic.Clear();
        m.ForEachRow(() =>
        {
            var cfg = ReadRow(m);
            // The inner map is made at the first row of its kind, so two kinds may share an id. A
            // repeat within one kind throws, which stops LoadAllConfig; rows stored before it
            // remain.
            if (!cfgDic.TryGetValue(cfg.Type, out var ofType)) cfgDic[cfg.Type] = ofType = [];
            if (!ofType.TryAdd(cfg.Id, cfg)) throw new InvalidDataException("repeated enemy " + cfg.Type + " " + cfg.Id);
        });
    }

    /// <summary>
    /// Only the outer map is emptied. An inner map handed out by GetCfgDic keeps its rows, and a
    /// later Load fills new maps instead.
    /// </summary>
    public void Clear() => cfgDic.Clear();

    /// <summary>The enemy of that kind and id; a kind or id without a row throws <see cref="KeyNotFoundException"/>.</summary>
    public CfgNewEnemy GetCfg(EEnemyType type, int id) => cfgDic[type][id];

    /// <summary>The store's own map of one kind; a kind without rows throws <see cref="KeyNotFoundException"/>.</summary>
    public Dictionary<int, CfgNewEnemy> GetCfgDic(EEnemyType type) => cfgDic[type];

    private static CfgNewEnemy ReadRow(ConfigManager m)
    {
        // A kind outside 0 to 4 has no move-action columns: its skill cells follow column 2.
        var cfg = new CfgNewEnemy { Type = (EEnemyType)m.NextInt(), Id = m.NextInt(), OverlapInterval = m.NextFloat() };
        // Each case must advance the cursor by exactly three columns, read or skipped, so that the
        // base skill is read from column 6. A Devil row, for example, skips column 3, parses
        // column 4 and skips column 5.
        switch (cfg.Type)
        {
            case EEnemyType.Monster or EEnemyType.BigMonster:
                ReadMonsterAction(cfg, m.NextList());
                m.SkipCells(2);
                break;
            case EEnemyType.Devil:
                m.SkipCells(1);
                ReadDevilAction(cfg, m.NextList());
                m.SkipCells(1);
                break;
            case EEnemyType.Boss:
                m.SkipCells(2);
                ReadBossVariants(cfg, m.NextCell());
                break;
            case EEnemyType.RandomEvent:
                m.SkipCells(3);
                break;
        }

        var baseSkill = m.NextCell();
        if (baseSkill.Length > 0)
        {
            var pieces = ConfigReader.GetCellInfoCombine1(baseSkill);
            cfg.BaseSkillId = ConfigCell.IntAt(pieces, 0);
            cfg.BaseSkillProbability = ConfigCell.IntAt(pieces, 1);
        }
        var deadSkill = m.NextCell();
        if (deadSkill.Length > 0)
        {
            var pieces = ConfigReader.GetCellInfoCombine1(deadSkill);
            cfg.DeadSkillId = ConfigCell.IntAt(pieces, 0);
            cfg.DeadSkillProbability = ConfigCell.IntAt(pieces, 1);
        }
        return cfg;
    }

    private static void ReadMonsterAction(CfgNewEnemy cfg, string[] pieces)
    {
        // The action id fixes the layout of the rest: speed is piece 1 for action 1 but piece 2
        // for action 2, where piece 1 is TargetMinDis. For another id only the id is kept.
        cfg.MoveActionId = ConfigCell.IntAt(pieces, 0);
        if (cfg.MoveActionId == 1)
        {
            cfg.MoveActionMonster1 = new CfgEnemyMoveAction_Monster1
            {
                Speed = ConfigCell.IntAt(pieces, 1),
                HighSpeedDis = ConfigCell.IntAt(pieces, 2),
                HighSpeed = ConfigCell.IntAt(pieces, 3),
            };
        }
        else if (cfg.MoveActionId == 2)
        {
            cfg.MoveActionMonster2 = new CfgEnemyMoveAction_Monster2
            {
                TargetMinDis = ConfigCell.IntAt(pieces, 1),
                Speed = ConfigCell.IntAt(pieces, 2),
                RushSpeed = ConfigCell.IntAt(pieces, 3),
                MoveDis = ConfigCell.IntAt(pieces, 4),
            };
        }
    }

    private static void ReadDevilAction(CfgNewEnemy cfg, string[] pieces)
    {
        cfg.MoveActionId = ConfigCell.IntAt(pieces, 0);
        // Any other action id is stored without parameters, and its remaining pieces are not
        // parsed.
        if (cfg.MoveActionId != 1) return;
        // With "1;40;2;5;90;1;3" the speed is 40 with duration range 2 to 5, and the high speed is
        // 90 with range 1 to 3.
        cfg.MoveActionDevil1 = new CfgEnemyMoveAction_Devil1
        {
            Speed = ConfigCell.IntAt(pieces, 1),
            SpeedDurationRange = new IntV2 { X = ConfigCell.IntAt(pieces, 2), Y = ConfigCell.IntAt(pieces, 3) },
            HighSpeed = ConfigCell.IntAt(pieces, 4),
            HighSpeedDurationRange = new IntV2 { X = ConfigCell.IntAt(pieces, 5), Y = ConfigCell.IntAt(pieces, 6) },
        };
    }

    private static void ReadBossVariants(CfgNewEnemy cfg, string cell)
    {
        // "(1;0.5;0.2)(2;1;0.4)" gives variants 1 and 2, and an empty cell gives none. A repeated
        // variant id fails the load instead of replacing the earlier entry.
        foreach (var group in ConfigReader.GetCellInfoCombine2(cell))
        {
            var variant = new CfgEnemyMoveAction_BossVariant
            {
                VariantId = ConfigCell.IntAt(group, 0),
                HPRatioAdd = ConfigCell.FloatAt(group, 1),
                AttackRatioAdd = ConfigCell.FloatAt(group, 2),
            };
            if (!cfg.MoveActionBossVariantMap.TryAdd(variant.VariantId, variant))
                throw new FormatException("boss variant " + variant.VariantId + " is listed twice");
        }
    }
}
