using System.Globalization;
using PbGame;

namespace Game;

/// <summary>
/// The level editor's working state without its panel: the editor's own tables, the working copy
/// of the loaded level, the shown stage and the chosen wave, and every edit the panel's controls
/// make. Texts come in as the inputs hold them; an empty text takes the control's default and a
/// text that is not a number is logged and changes nothing.
/// </summary>
public sealed partial class LevelEditor
{
    public LevelEditor(GameEditor_LevelsMain.eType type) => curType = type;

    public GameEditor_LevelsMain.eType curType { get; }

    public ConfigLevelsMain? cfgLevelsMain;
    public ConfigLevelsChallenge? cfgLevelsChallenge;
    public ConfigEnemy cfgEnemy = new();

    /// <summary>The working copy of the loaded level; null until a level is loaded.</summary>
    public CfgNewLevels? curCfg;

    /// <summary>The stage shown in the wave panel, 0 to 2.</summary>
    public int curWaveIdx;

    /// <summary>The chosen time wave of the shown stage, −1 for none.</summary>
    public int curWaveChooseIdx = -1;

    /// <summary>Loads the editor's own level table (by <see cref="curType"/>) and enemy table through the scene's reader.</summary>
    public void LoadTables()
    {
        if (curType == GameEditor_LevelsMain.eType.LevelsMain)
        {
            cfgLevelsMain = new ConfigLevelsMain();
            cfgLevelsMain.Load();
        }
        else
        {
            cfgLevelsChallenge = new ConfigLevelsChallenge();
            cfgLevelsChallenge.Load();
        }
        cfgEnemy = new ConfigEnemy();
        cfgEnemy.Load();
    }

    /// <summary>The table's level of that id (for the challenge table, its level), or null.</summary>
    public CfgNewLevels? FindLevel(int id) => curType == GameEditor_LevelsMain.eType.LevelsMain
        ? cfgLevelsMain?.GetCfg(id)
        : cfgLevelsChallenge?.GetCfg(id)?.CfgLevels;

    /// <summary>
    /// Makes a copy of the level whose id the text holds the working copy. False, with nothing
    /// changed, for an empty text, a text that is not a whole number, or an id without a level.
    /// </summary>
    public bool Load(string text)
    {
        if (string.IsNullOrEmpty(text) || !TryParseInt("InputField_Load", text, 0, out int id)) return false;
        var level = FindLevel(id);
        if (level is null) return false;
        curCfg = level.Clone();
        return true;
    }

    /// <summary>
    /// Writes the table with a copy of the working copy through the table's export. False when no
    /// level is loaded or the export refused (the file is then unchanged and the error logged).
    /// </summary>
    public bool Save()
    {
        if (curCfg is null) return false;
        try
        {
            if (curType == GameEditor_LevelsMain.eType.LevelsMain) (cfgLevelsMain ?? throw new InvalidOperationException("the main table is not loaded")).SaveCfg(curCfg.Clone());
            else (cfgLevelsChallenge ?? throw new InvalidOperationException("the challenge table is not loaded")).SaveCfg(curCfg.Clone());
            return true;
        }
        catch (Exception ex) when (ex is KeyNotFoundException or InvalidDataException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Logger.LogError("关卡保存失败（level " + curCfg.Id + "）：" + ex.Message);
            return false;
        }
    }

    // The level line and the property panels. Each returns whether the level changed.

    public bool SetBigScreenTime(string text) => SetInt("InputField_BigScreenTime", text, 0, v => Level.BigScreenTime = v);

    public bool SetBaseHp(string text) => SetInt("InputField_BaseHp", text, 0, v => Level.EnemyBaseHP = v);

    public bool SetBaseAttack(string text) => SetInt("InputField_BaseAttack", text, 0, v => Level.EnemyBaseAttack = v);

    /// <summary>The HP (or attack) factor of a kind; the entry is added when the level has none.</summary>
    public bool SetRatio(EEnemyType kind, bool hp, string text)
    {
        if (!TryParseFloat(hp ? "HpRatio" : "AttackRatio", text, 1f, out float v)) return false;
        (hp ? Level.EnemyHPRatioMap : Level.EnemyAttackRatioMap)[(int)kind] = v;
        return true;
    }

    /// <summary>The factor shown for a kind; a missing entry throws <see cref="KeyNotFoundException"/>.</summary>
    public float GetRatio(EEnemyType kind, bool hp) => (hp ? Level.EnemyHPRatioMap : Level.EnemyAttackRatioMap)[(int)kind];

    public bool SetExpNormalLevel(string text) => SetInt("InputField_ExpNormalLevel", text, 0, v => Level.ExpNormalLevel = v);

    /// <summary>Entry 0 to 2 of one experience drop list: normal or over, monster (list 1) or big monster (list 2).</summary>
    public bool SetExpDrop(bool over, bool bigMonster, int entry, string text)
    {
        if (curCfg is null || entry < 0 || entry >= ExpList(over, bigMonster).Count) return false;
        return SetInt("InputField_Exp", text, 0, v => ExpList(over, bigMonster)[entry] = v);
    }

    public Google.Protobuf.Collections.RepeatedField<int> ExpList(bool over, bool bigMonster) => (over, bigMonster) switch
    {
        (false, false) => Level.ExpNormalDropArr1,
        (false, true) => Level.ExpNormalDropArr2,
        (true, false) => Level.ExpOverDropArr1,
        (true, true) => Level.ExpOverDropArr2,
    };

    public bool SetSupplyHp(string text) => SetInt("InputField_SupplayHp", text, 0, v => Level.SupplyHpNum = v);

    public bool SetSupplyMagnet(string text) => SetInt("InputField_SupplyMagnet", text, 0, v => Level.SupplyMagnetNum = v);

    /// <summary>The loaded working copy; fails before a load.</summary>
    private CfgNewLevels Level => curCfg ?? throw new InvalidOperationException("no level is loaded");

    private bool SetInt(string control, string text, int empty, Action<int> set)
    {
        if (curCfg is null || !TryParseInt(control, text, empty, out int v)) return false;
        set(v);
        return true;
    }

    /// <summary>A whole number as the inputs take it: empty gives <paramref name="empty"/>; other text is logged and refused.</summary>
    public static bool TryParseInt(string control, string? text, int empty, out int value)
    {
        if (string.IsNullOrEmpty(text))
        {
            value = empty;
            return true;
        }
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        Logger.LogError(control + "：\"" + text + "\" 不是整数");
        return false;
    }

    /// <summary>A decimal number with "." as the point; empty gives <paramref name="empty"/>; other text is logged and refused.</summary>
    public static bool TryParseFloat(string control, string? text, float empty, out float value)
    {
        if (string.IsNullOrEmpty(text))
        {
            value = empty;
            return true;
        }
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)) return true;
        Logger.LogError(control + "：\"" + text + "\" 不是数字");
        value = 0f;
        return false;
    }
}
