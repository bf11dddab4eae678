/*
 * Reads one level from the row under the shared cursor. A loader calls Parse for the fixed columns
 * first; the challenge loader then takes its own column with ReadInt, and ParseExtraStages comes
 * last because it consumes the rest of the line. These steps are tied together only by the column
 * index that Next advances, so their order matters. DevilCount works on a finished record and does
 * not touch the cursor.
 */
using PbGame;

namespace Game;

/// <summary>
/// The row form shared by the two level tables: columns 1 to 19 of a level, read with the shared
/// cursor, and written back in the same form.
/// </summary>
internal static partial class LevelTable
{
    /// <summary>Wave columns after the last fixed column hold the stages beyond the third.</summary>
    public const int FixedStages = 3;

    public static CfgNewLevels Parse(ConfigReader reader)
    {
        var m = ConfigManager.Current;
        // Only the column is set here; the line is the one the caller's row loop is on.
        m.s_readIndex = 0;
        // Initialisers run in the order they are written and each Next moves one column on, so
        // swapping two of these lines would swap the cells they receive.
        var level = new CfgNewLevels
        {
            Id = ConfigCell.ToInt(Next(reader, m)),
            MapId = ConfigCell.ToInt(Next(reader, m)),
            MapVariantId = ConfigCell.ToInt(Next(reader, m)),
            BigScreenTime = ConfigCell.ToInt(Next(reader, m)),
            EnemyBaseHP = ConfigCell.ToInt(Next(reader, m)),
            EnemyBaseAttack = ConfigCell.ToInt(Next(reader, m)),
        };
        ReadRatios(level.EnemyHPRatioMap, Next(reader, m));
        ReadRatios(level.EnemyAttackRatioMap, Next(reader, m));
        // An empty cell adds no stage, so the list may hold fewer than three, and a stage's index
        // matches its column only when no cell before it is empty.
        for (int i = 0; i < FixedStages; i++) AddStage(level, Next(reader, m));

        level.TimeWave2BaseScale = ReadScale(Next(reader, m));
        level.TimeWave3BaseScale = ReadScale(Next(reader, m));

        var normal = ConfigReader.GetCellInfoCombine1(Next(reader, m));
        // Piece 0 is the level, pieces 1 to 3 fill the first drop list and 4 to 6 the second.
        level.ExpNormalLevel = ConfigCell.IntAt(normal, 0);
        for (int i = 1; i <= 3; i++) level.ExpNormalDropArr1.Add(ConfigCell.IntAt(normal, i));
        for (int i = 4; i <= 6; i++) level.ExpNormalDropArr2.Add(ConfigCell.IntAt(normal, i));

        var over = ConfigReader.GetCellInfoCombine1(Next(reader, m));
        // There is no level in front here, so the two lists start at pieces 0 and 3.
        for (int i = 0; i < 3; i++) level.ExpOverDropArr1.Add(ConfigCell.IntAt(over, i));
        for (int i = 3; i < 6; i++) level.ExpOverDropArr2.Add(ConfigCell.IntAt(over, i));

        var devil = ConfigReader.GetCellInfoCombine1(Next(reader, m));
        level.DevilDropGold = ConfigCell.IntAt(devil, 0);
        level.DevilDropRoleExp = ConfigCell.IntAt(devil, 1);
        level.DevilDropPaper = ConfigCell.IntAt(devil, 2);

        var boss = ConfigReader.GetCellInfoCombine1(Next(reader, m));
        level.BossDropGold = ConfigCell.IntAt(boss, 0);
        level.BossDropRoleExp = ConfigCell.IntAt(boss, 1);
        level.BossDropPaper = ConfigCell.IntAt(boss, 2);
        level.BossDropEquipGrayMatNum = ConfigCell.IntAt(boss, 3);
        // The green pair is optional: with four pieces both values stay 0, and a fifth piece means
        // the sixth is read too.
        if (boss.Length > 4)
        {
            level.BossDropEquipGreenMatNum = ConfigCell.IntAt(boss, 4);
            level.BossDropEquipGreenMatProbility = ConfigCell.IntAt(boss, 5);
        }

        var events = ConfigReader.GetCellInfoCombine1(Next(reader, m));
        level.RandomEventGold = ConfigCell.IntAt(events, 0);
        level.RandomEventPaper = ConfigCell.IntAt(events, 1);

        var supply = ConfigReader.GetCellInfoCombine1(Next(reader, m));
        level.SupplyHpNum = ConfigCell.IntAt(supply, 0);
        level.SupplyMagnetNum = ConfigCell.IntAt(supply, 1);
        return level;
    }

    /// <summary>Reads the wave cells a row holds beyond its fixed columns as further stages.</summary>
    public static void ParseExtraStages(ConfigReader reader, CfgNewLevels level)
    {
        var m = ConfigManager.Current;
        // A null line counts as having no cells, which ends the loop at once. The length is that
        // of this row, so rows may differ in their number of stages, and empty cells at the end
        // are consumed without adding one.
        var cells = reader.GetLine(m.s_readLine) ?? [];
        while (m.s_readIndex < cells.Length) AddStage(level, Next(reader, m));
    }

    public static int ReadInt(ConfigReader reader) => ConfigCell.ToInt(Next(reader, ConfigManager.Current));

    /// <summary>
    /// Counts list entries, so the same enemy id listed twice in a wave counts twice.
    /// </summary>
    public static int DevilCount(CfgNewLevels level)
    {
        int count = 0;
        foreach (var stage in level.TimeWaveArrs)
        {
            foreach (var wave in stage.Arr)
            {
                foreach (var enemy in wave.EnemyArr)
                {
                    if (enemy.Type == EEnemyType.Devil) count++;
                }
            }
        }
        return count;
    }

    private static string Next(ConfigReader reader, ConfigManager m)
    {
        // The index moves on before RequiredCell runs, while the call still gets the old column.
        return reader.RequiredCell(m.s_readLine, m.s_readIndex++);
    }

    private static void ReadRatios(Google.Protobuf.Collections.MapField<int, float> map, string cell)
    {
        foreach (var group in ConfigReader.GetCellInfoCombine2(cell))
        {
            int kind = ConfigCell.IntAt(group, 0);
            // A repeated kind fails the load instead of letting one of its ratios silently win.
            if (!map.TryAdd(kind, ConfigCell.FloatAt(group, 1))) throw new FormatException("enemy kind " + kind + " is listed twice");
        }
    }

    // An empty cell is no stage; "()" is a stage without waves.
    private static void AddStage(CfgNewLevels level, string cell)
    {
        if (cell.Length == 0) return;
        var stage = new CfgTimeWaveArr();
        foreach (var group in ConfigReader.GetCellInfoCombine2(cell))
        {
            var wave = new CfgTimeWave { Time = ConfigCell.IntAt(group, 0), ScreenEnemyNum = ConfigCell.IntAt(group, 1) };
            // Enemies follow the two wave numbers without a count, so the type decides the step.
            // For a boss and then another enemy, the boss uses pieces 2 to 4, the next type is at
            // 5 and its id at 6, and the loop ends at length 7.
            for (int k = 2; k < group.Length;)
            {
                var enemy = new CfgTimeWaveEnemy { Type = (EEnemyType)ConfigCell.IntAt(group, k), Id = ConfigCell.IntAt(group, k + 1) };
                if (enemy.Type == EEnemyType.Boss)
                {
                    enemy.BossVariantId = ConfigCell.IntAt(group, k + 2);
                    k += 3;
                }
                else
                {
                    k += 2;
                }
                wave.EnemyArr.Add(enemy);
            }
            stage.Arr.Add(wave);
        }
        // Added even when no group was found, which is how a "()" cell keeps its place among the
        // stages.
        level.TimeWaveArrs.Add(stage);
    }

    private static FloatV2 ReadScale(string cell)
    {
        var pieces = ConfigReader.GetCellInfoCombine1(cell);
        return new FloatV2 { X = ConfigCell.FloatAt(pieces, 0), Y = ConfigCell.FloatAt(pieces, 1) };
    }
}
