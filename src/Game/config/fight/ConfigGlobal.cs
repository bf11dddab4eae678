/*
 * Loads the fight settings by position instead of by row: each value is fetched by pointing the
 * manager's shared cursor at column 1 of a fixed line, so moving a line in the table changes which
 * setting receives its number. GetCfg returns null until Load has run, and again after Clear.
 */
using PbGame;

namespace Game;

/// <summary>The global fight settings: one value per line, in column 1 of lines 1 to 5.</summary>
public sealed class ConfigGlobal
{
    public const string TablePath = ConfigManager.ConfigFolder + "NewGlobal.txt";

    /// <summary>The record of the last load; null before it.</summary>
    public CfgNewGlobal? cfg;

    public void Load()
    {
        var m = ConfigManager.Current;
        m.configReader.ReadConfig(TablePath);
        var global = new CfgNewGlobal();
        cfg = global;
        global.HeroBaseHP = ValueOfLine(m, 1);
        global.HeroBaseAttack = ValueOfLine(m, 2);
        global.HeroBaseMoveSpeed = ValueOfLine(m, 3);
        ListOfLine(m, 4, global.FightExpArr);
        ListOfLine(m, 5, global.FightSkillIdArr);
    }

    public void Clear() => cfg = null;

    public CfgNewGlobal? GetCfg() => cfg;

    private static string CellOfLine(ConfigManager m, int line)
    {
        // Line and column are both set on every call, so the five reads in Load do not depend on
        // each other's order.
        m.s_readLine = line;
        m.s_readIndex = 1;
        return m.NextCell();
    }

    private static int ValueOfLine(ConfigManager m, int line) => ConfigCell.ToInt(CellOfLine(m, line));

    private static void ListOfLine(ConfigManager m, int line, Google.Protobuf.Collections.RepeatedField<int> list) =>
        ConfigRows.AppendInts(list, ConfigReader.GetCellInfoCombine1(CellOfLine(m, line)));
}
