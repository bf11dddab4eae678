/*
 * Supplies the loader tests with a small, valid set of fight tables and the means to vary them.
 * Row and Header build tab-separated lines, the cell arrays act as templates for one valid row
 * each, and All combines them into whole files keyed by name. A test usually calls WriteAll, then
 * overwrites one table and compares the logged error with ErrorStart.
 */
namespace Game.Tests.Config;

/// <summary>Small valid fight tables, and rows built from cells, for the loader tests.</summary>
internal static class FightTables
{
    /// <summary>
    /// Cells are turned into text with ToString, so decimals are passed as strings; a float would
    /// follow the current culture.
    /// </summary>
    public static string Row(params object[] cells) => string.Join('\t', cells) + "\n";

    /// <summary>A row of <paramref name="count"/> cells from <paramref name="defaults"/>, with some columns replaced.</summary>
    public static string Row(string[] defaults, params (int Column, string Cell)[] changes)
    {
        // The templates are shared by all the tests, so the change is made on a copy. Columns
        // count from zero.
        var cells = (string[])defaults.Clone();
        foreach (var (column, cell) in changes) cells[column] = cell;
        return string.Join('\t', cells) + "\n";
    }

    /// <summary>
    /// Titles are placeholders such as c0 and c1; data rows start on the line after them.
    /// </summary>
    public static string Header(int columns) => string.Join('\t', Enumerable.Range(0, columns).Select(i => "c" + i)) + "\n";

    // A skill that only has its buff.
    public static readonly string[] Skill = ["11", "", "", "", "", "", "", "0", "", "0", "1", "0", "1", "0", "0", "", "", "", "", "", "", "", ""];

    public static readonly string[] Bullet = ["1", "B", "100;0;1", "1;0;0", "500", "1", "", "", "0", "", "", "", "", "", "", ""];

    public static readonly string[] Aoe = ["1", "", "1", "0", "0", "", "", ""];

    public static readonly string[] Buff = ["1", "0", "0.1", "0", "0", "0"];

    /// <summary>
    /// Monster 1, using move action 1.
    /// </summary>
    public static readonly string[] Enemy = ["0", "1", "0.5", "1;80;400;160", "", "", "", ""];

    /// <summary>
    /// Indexes 8 to 10 are the three wave stages, the last two empty here. An export test compares
    /// its output with these cells character by character, so numbers must keep the form the export
    /// writes, such as 1.5.
    /// </summary>
    public static readonly string[] Level =
    [
        "1", "1", "1", "60", "10", "5", "(0;1)(1;2)(2;3)(3;4)", "(0;1)(1;1)(2;1)(3;1)", "(60;20;0;1)(90;-1;3;1;1)", "", "",
        "1.5;1.2", "2;1.5", "5;20;50;30;20;50;30", "40;40;20;40;40;20", "100;50;2", "500;200;5;2", "100;2", "2;1",
    ];

    /// <summary>
    /// Id, type and quality are at indexes 0, 3 and 6.
    /// </summary>
    public static readonly string[] EquipCells = ["1", "", "", "0", "0.3;0.1", "1", "0", "", "", "", "", "", "", "", "1011"];

    /// <summary>
    /// Static fields are initialized in textual order, so this must stay below the cell arrays it
    /// uses; above them it would read null. The challenge table is a main level row plus one cell
    /// for its points.
    /// </summary>
    public static readonly Dictionary<string, string> All = new()
    {
        ["NewGlobal.txt"] = "t\tv\nhp\t100\natk\t10\nspeed\t300\nexp\t1;2;5;10\nskills\t11\n",
        ["Equip.txt"] = Header(15) + Row(EquipCells),
        ["EquipQualityBuff.txt"] = Header(4) + Row(1, "", "", 1),
        ["NewSkill.txt"] = Header(23) + Row(Skill, (22, "1;0;1")),
        ["NewBullet.txt"] = Header(16) + Row(Bullet),
        ["NewAoe.txt"] = Header(8) + Row(Aoe),
        ["NewBuff.txt"] = Header(6) + Row(Buff),
        ["NewEnemy.txt"] = Header(8) + Row(Enemy) + Row("3", "1", "1", "", "", "(1;0;0)", "", ""),
        ["NewLevelsMain.txt"] = Header(19) + Row(Level),
        ["NewLevelsChallenge.txt"] = Header(20) + Row([.. Level, "3"]),
        ["Pet.txt"] = PetTable(2, [10], [20], [30], "1;5", [1, 1], "(1;5)", [1, 1], [1, 1]),
    };

    /// <summary>The tables in the order the manager loads them.</summary>
    public static readonly string[] Order =
    [
        "NewGlobal.txt", "Equip.txt", "EquipQualityBuff.txt", "NewSkill.txt", "NewBullet.txt", "NewAoe.txt", "NewBuff.txt",
        "NewEnemy.txt", "NewLevelsMain.txt", "NewLevelsChallenge.txt", "Pet.txt",
    ];

    public static void WriteAll(ConfigScene scene)
    {
        foreach (var (name, text) in All) scene.WriteTable(name, text);
    }

    /// <summary>A pet table: the blocks on lines 4, 7, 10, 22, 25 and 28; the other lines are notes.</summary>
    public static string PetTable(int maxLevel, int[] exp1, int[] exp2, int[] exp3, string pet2Ability, int[] pet2Buffs, string pet3Abilities, int[] pet3Buffs1, int[] pet3Buffs2)
    {
        var lines = new string[29];
        // Filler lines must not be empty: the reader drops empty lines, which would move the
        // blocks after them to other indexes.
        for (int i = 0; i < lines.Length; i++) lines[i] = "note " + i;
        // A cap of 3 with thresholds 10 and 30 becomes "3", "10", "30". Blocks without a leading
        // value keep an empty first cell, so the lists start at index 1 on each block line.
        lines[4] = maxLevel + "\t" + string.Join('\t', exp1);
        lines[7] = "\t" + string.Join('\t', exp2);
        lines[10] = "\t" + string.Join('\t', exp3);
        lines[22] = pet2Ability + "\t" + string.Join('\t', pet2Buffs);
        lines[25] = pet3Abilities + "\t" + string.Join('\t', pet3Buffs1);
        lines[28] = "\t" + string.Join('\t', pet3Buffs2);
        return string.Join('\n', lines) + "\n";
    }

    /// <summary>
    /// Gives only the fixed beginning, since the detail text follows it. Row and column count from
    /// one, and the header is row 1.
    /// </summary>
    public static string ErrorStart(string table, int row, int column) =>
        $"配置文件Assets/RawResources/Config/{table} 第{row}行，第{column}列格式配置错误,具体信息";
}
