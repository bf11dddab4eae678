/*
 * Turns level records back into the tab-separated text that Parse reads and stores it in the
 * source content. A save calls InIdOrder for a gap-free list, then Write, which checks the levels
 * and builds the whole text in memory, and last WriteFile, so a refusal in the first two steps
 * leaves the file on disk untouched. Titles, AppendRow and Parse share one column order: a new
 * fixed column has to be added to all three.
 */
using System.Text;
using Engine;
using PbGame;

namespace Game;

// Writing a level table back whole, in the form Parse reads.
internal static partial class LevelTable
{
    /// <summary>
    /// One heading per fixed column, in the order AppendRow writes them: 6 numbers, 2 ratio cells,
    /// 3 stages, 2 scale pairs, 2 experience cells, 3 drop cells and 1 supply cell make 19.
    /// </summary>
    public static readonly string[] Titles =
    [
        "关卡Id",
        "地图Id",
        "地图变体Id",
        "镜头放大时间点（秒）",
        "怪物基础血量",
        "怪物基础攻击",
        "怪物血量系数（怪物类型；百分数）",
        "怪物攻击系数（怪物类型；百分数）",
        "时间波1（时间秒；同屏怪物总数；怪物数组）",
        "时间波2",
        "时间波3",
        "时间波2基础血量；基础攻击倍数",
        "时间波3基础血量；基础攻击倍数",
        "正常经验 等级；Monster掉落概率 凑足100（无概率；经验1概率；经验2概率）；BigMonster掉落概率 凑足100（无概率；经验3概率；经验4概率）",
        "溢出经验 Monster掉落概率 凑足100（无概率；经验1概率；经验2概率）；BigMonster掉落概率 凑足100（无概率；经验3概率；经验4概率）",
        "宝箱怪掉落，所有宝箱怪均摊（金币数量；人物经验值；装备图纸数量）",
        "Boss掉落，所有Boss均摊（金币数量；人物经验值；装备图纸数量；白色装备材料数量（默认80%掉落概率）；绿色装备材料数量（从51关开始掉落）；绿色装备材料掉落概率（概率从5%逐渐增长到10%））",
        "随机事件掉落（金币数量；装备图纸数量）",
        "补给品（回血数量；磁铁数量）",
    ];

    public const string BrightnessTitle = "通关获得聪明点数";

    /// <summary>The levels of ids 1 to n of a store; a gap in the ids throws <see cref="KeyNotFoundException"/>.</summary>
    public static List<TRecord> InIdOrder<TRecord>(Dictionary<int, TRecord> store)
    {
        var rows = new List<TRecord>(store.Count);
        // The keys are distinct, so finding every id from 1 to Count proves there are no others.
        // With ids 1, 2 and 4 the loop runs to 3 and throws there.
        for (int id = 1; id <= store.Count; id++)
        {
            if (!store.TryGetValue(id, out var row)) throw new KeyNotFoundException("level " + id + " is missing: the level ids must run from 1 without a gap");
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// The table text: the header, then one row per level. <paramref name="brightness"/> gives
    /// the challenge table's last column, or null for the main table.
    /// </summary>
    public static string Write(List<CfgNewLevels> levels, List<int>? brightness)
    {
        // The level with the most stages decides how many stage columns the header gets; levels
        // with three or fewer add none to the fixed three.
        int stages = FixedStages;
        foreach (var level in levels)
        {
            CheckWritable(level);
            stages = Math.Max(stages, level.TimeWaveArrs.Count);
        }

        var text = new StringBuilder();
        var header = new List<string>(Titles);
        if (brightness is not null) header.Add(BrightnessTitle);
        // The index counts from 0 and the heading from 1: with five stages, s takes 3 and 4 and
        // the headings end in 4 and 5. They stand after the brightness heading because AppendRow
        // writes the extra stages there.
        for (int s = FixedStages; s < stages; s++) header.Add("时间波" + (s + 1));
        text.Append(string.Join('\t', header)).Append(Environment.NewLine);

        for (int i = 0; i < levels.Count; i++)
        {
            // Brightness is matched to its level by position, so both lists must come from the
            // same ordered rows. A null list passes null on for each row.
            AppendRow(text, levels[i], brightness?[i]);
            text.Append(Environment.NewLine);
        }
        return text.ToString();
    }

    /// <summary>Writes a table file of the source content (UTF-8 with its byte-order mark); editor only.</summary>
    public static void WriteFile(string fileName, string text)
    {
        if (!Application.IsEditor) throw new InvalidOperationException("the level tables are written only in the editor");
        var folder = Path.Combine(AppPaths.ContentRoot, "Assets", "RawResources", "Config");
        var path = FileSandbox.ResolveFile(folder, fileName, allowContent: true, "SaveCfg");
        var encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true);
        var preamble = encoding.GetPreamble();
        // GetBytes does not emit the byte-order mark, so the array gets extra room for it and the
        // text is encoded right behind it.
        var bytes = new byte[preamble.Length + encoding.GetByteCount(text)];
        preamble.CopyTo(bytes, 0);
        encoding.GetBytes(text, 0, text.Length, bytes, preamble.Length);
        FileSandbox.WriteAtomic(path, bytes);
    }

    // What the row form cannot hold is refused before anything is written.
    private static void CheckWritable(CfgNewLevels level)
    {
        // Either factor can be null on a level that did not come from Parse, and AppendRow reads X
        // and Y without a check.
        if (level.TimeWave2BaseScale is null || level.TimeWave3BaseScale is null)
            throw new InvalidDataException("level " + level.Id + " lacks a stage factor");
        // Both lists of a pair share one cell and Parse splits them by fixed index, so a list of
        // another length would shift the numbers behind it into the wrong places.
        if (level.ExpNormalDropArr1.Count != 3 || level.ExpNormalDropArr2.Count != 3 || level.ExpOverDropArr1.Count != 3 || level.ExpOverDropArr2.Count != 3)
            throw new InvalidDataException("level " + level.Id + " needs three entries in each experience drop list");
    }

    private static void AppendRow(StringBuilder row, CfgNewLevels level, int? brightness)
    {
        row.Append(I(level.Id)).Append('\t');
        row.Append(I(level.MapId)).Append('\t');
        row.Append(I(level.MapVariantId)).Append('\t');
        row.Append(I(level.BigScreenTime)).Append('\t');
        row.Append(I(level.EnemyBaseHP)).Append('\t');
        row.Append(I(level.EnemyBaseAttack)).Append('\t');
        AppendRatios(row, level.EnemyHPRatioMap);
        row.Append('\t');
        AppendRatios(row, level.EnemyAttackRatioMap);
        row.Append('\t');
        for (int s = 0; s < FixedStages; s++)
        {
            // A level with fewer than three stages still gets the tab, which leaves an empty cell
            // that AddStage skips and keeps the later columns in place.
            if (s < level.TimeWaveArrs.Count) AppendStage(row, level.TimeWaveArrs[s]);
            row.Append('\t');
        }
        row.Append(F(level.TimeWave2BaseScale.X)).Append(';').Append(F(level.TimeWave2BaseScale.Y)).Append('\t');
        row.Append(F(level.TimeWave3BaseScale.X)).Append(';').Append(F(level.TimeWave3BaseScale.Y)).Append('\t');

        // The level and six chances share one cell, for example 5;70;20;10;60;30;10. The overflow
        // cell after it has the six chances without a leading level.
        row.Append(I(level.ExpNormalLevel));
        foreach (var p in level.ExpNormalDropArr1) row.Append(';').Append(I(p));
        foreach (var p in level.ExpNormalDropArr2) row.Append(';').Append(I(p));
        row.Append('\t');
        row.Append(string.Join(';', level.ExpOverDropArr1.Select(I)));
        foreach (var p in level.ExpOverDropArr2) row.Append(';').Append(I(p));
        row.Append('\t');

        row.Append(I(level.DevilDropGold)).Append(';').Append(I(level.DevilDropRoleExp)).Append(';').Append(I(level.DevilDropPaper)).Append('\t');
        // The cell has four pieces, or six with the green pair; Parse tells the two forms apart by
        // the piece count.
        row.Append(I(level.BossDropGold)).Append(';').Append(I(level.BossDropRoleExp)).Append(';').Append(I(level.BossDropPaper))
            .Append(';').Append(I(level.BossDropEquipGrayMatNum));
        // The green pair goes out whenever either value is set, so a chance without a count survives.
        if (level.BossDropEquipGreenMatNum != 0 || level.BossDropEquipGreenMatProbility != 0)
            row.Append(';').Append(I(level.BossDropEquipGreenMatNum)).Append(';').Append(I(level.BossDropEquipGreenMatProbility));
        row.Append('\t');
        row.Append(I(level.RandomEventGold)).Append(';').Append(I(level.RandomEventPaper)).Append('\t');
        // No tab follows this cell: whatever comes next brings its own, so a main-table row
        // without extra stages ends here.
        row.Append(I(level.SupplyHpNum)).Append(';').Append(I(level.SupplyMagnetNum));

        // Has to precede the extra stages, because the challenge loader reads this number right
        // after the 19 fixed columns and takes the rest of the line as stages. Zero points are
        // still written; only null leaves the column out.
        if (brightness is { } points) row.Append('\t').Append(I(points));
        for (int s = FixedStages; s < level.TimeWaveArrs.Count; s++)
        {
            row.Append('\t');
            AppendStage(row, level.TimeWaveArrs[s]);
        }
    }

    private static void AppendRatios(StringBuilder row, Google.Protobuf.Collections.MapField<int, float> map)
    {
        // Gives one (kind;ratio) group per entry with nothing between the groups; an empty map
        // leaves the cell empty.
        foreach (var entry in map) row.Append('(').Append(I(entry.Key)).Append(';').Append(F(entry.Value)).Append(')');
    }

    // A stage without waves is written "()" so that the next load keeps it in its place.
    private static void AppendStage(StringBuilder row, CfgTimeWaveArr stage)
    {
        if (stage.Arr.Count == 0)
        {
            row.Append("()");
            return;
        }
        foreach (var wave in stage.Arr)
        {
            // A wave at time 30 with 12 enemies on screen opens as (30;12 and its enemies follow
            // in the same brackets.
            row.Append('(').Append(I(wave.Time)).Append(';').Append(I(wave.ScreenEnemyNum));
            foreach (var enemy in wave.EnemyArr)
            {
                row.Append(';').Append(I((int)enemy.Type)).Append(';').Append(I(enemy.Id));
                // A boss takes three numbers and any other enemy two. AddStage steps through the
                // group by the same rule, so a variant written for another type would misalign the
                // enemies after it.
                if (enemy.Type == EEnemyType.Boss) row.Append(';').Append(I(enemy.BossVariantId));
            }
            row.Append(')');
        }
    }

    private static string I(int value) => ConfigCell.FromInt(value);

    private static string F(float value) => ConfigCell.FromFloat(value);
}
