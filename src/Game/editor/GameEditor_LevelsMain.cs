using Engine;
using PbGame;

namespace Game;

/// <summary>
/// The designers' level tool: loads one level of the main or the challenge table into a working
/// copy, shows and edits its values, stages, waves and enemies, previews its map and writes the
/// whole table back. Runs only in the editor mode of the start-up; its controls and
/// <see cref="curType"/> are set in its template.
/// </summary>
public sealed partial class GameEditor_LevelsMain : Component
{
    public enum eType
    {
        LevelsMain = 0,
        LevelsChallenge = 1,
    }

    /// <summary>Where the enemy picker's choice goes.</summary>
    public delegate void ChooseEnemyCallback(EEnemyType type, int id, int bossVariantId);

    public const string MainTemplatePath = "Assets/GameEditor/GameEditor_LevelsMain";
    public const string ChallengeTemplatePath = "Assets/GameEditor/GameEditor_LevelsChallenge";

    /// <summary>The table edited; set in the template.</summary>
    public eType curType;

    private LevelEditor? editor;

    /// <summary>The working state (tables, working copy, shown stage, chosen wave); made when the editor starts.</summary>
    public LevelEditor Editor => editor ??= new LevelEditor(curType);

    public ConfigLevelsMain? cfgLevelsMain => Editor.cfgLevelsMain;
    public ConfigLevelsChallenge? cfgLevelsChallenge => Editor.cfgLevelsChallenge;
    public ConfigEnemy cfgEnemy => Editor.cfgEnemy;

    /// <summary>The working copy of the loaded level, or null.</summary>
    public CfgNewLevels? curCfg => Editor.curCfg;

    public int curWaveIdx => Editor.curWaveIdx;
    public int curWaveChooseIdx => Editor.curWaveChooseIdx;

    /// <summary>The map preview, or null.</summary>
    public GameObject? mapGo;

    public List<GameObject> cellList = [];
    public List<GameObject> enemyCellList = [];
    public EEnemyType curEnemyListType = EEnemyType.Monster;
    public ChooseEnemyCallback? curCallback;

    protected override void Start()
    {
        var missing = MissingControls();
        if (missing.Count > 0)
        {
            Logger.LogError("GameEditor_LevelsMain: the template lacks " + string.Join(", ", missing));
            return;
        }
        if (!LoadTables()) return;
        InitInfo();
        InitBaseProperty();
        InitPropertyRatio();
        InitExp();
        InitSupply();
        InitWaves();
        InitEnemyList();
        if (levelOnStart is { } id) LoadOnStart(id);
    }

    /// <summary>A level to load as the editor starts (the command line's choice); null for none.</summary>
    public int? levelOnStart;

    private void LoadOnStart(int id)
    {
        var text = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Editor.Load(text))
        {
            InputField_Load.SetTextWithoutNotify(text);
            Flash();
        }
        else Logger.LogWarning("GameEditor_LevelsMain: the table has no level " + text + " to open");
    }

    // A table that fails ends the start with the error; the controls then stay unwired.
    private bool LoadTables()
    {
        var manager = ConfigManager.Instance;
        if (manager is null)
        {
            Logger.LogError("GameEditor_LevelsMain: there is no ConfigManager to read the tables through");
            return false;
        }
        try
        {
            Editor.LoadTables();
            return true;
        }
        catch (Exception ex)
        {
            Logger.LogError(string.Format(null, ConfigManager.LoadErrorFormat, manager.configReader.configPath, manager.s_readLine + 1, manager.s_readIndex, ex.Message));
            return false;
        }
        finally
        {
            manager.configReader.Clear();
        }
    }

    /// <summary>Fills and shows every panel from the working copy, the wave panel on stage 0; a failing look-up stops it with the error logged.</summary>
    public void Flash()
    {
        try
        {
            FlashInfo();
            FlashMap();
            FlashBaseProperty();
            FlashPropertyRatio();
            FlashExp();
            FlashSupply();
            FlashWaves(0);
            FlashEnemyList(curEnemyListType);
        }
        catch (Exception ex) when (ex is KeyNotFoundException or InvalidDataException or InvalidOperationException)
        {
            Logger.LogError("GameEditor_LevelsMain: level " + curCfg?.Id + " cannot be shown: " + ex.Message);
        }
    }

    /// <summary>The template of an editor kind.</summary>
    public static string TemplatePath(eType type) => type == eType.LevelsMain ? MainTemplatePath : ChallengeTemplatePath;
}
