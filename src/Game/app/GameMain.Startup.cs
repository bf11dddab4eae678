using Engine;

namespace Game;

// The start-up sequence: version housekeeping, the local bundle table, the bundle loader, the
// first-run defaults, the server list, then the scene "InitData" (or a level-editor tool inside
// the editor). Runs once, in Start, on the main thread.
public sealed partial class GameMain
{
    public const string InitDataScene = "InitData";
    public const string LogscopeObjectName = "Logscope";
    public const string EditorTemplate_LevelsMain = "Assets/GameEditor/GameEditor_LevelsMain";
    public const string EditorTemplate_LevelsChallenge = "Assets/GameEditor/GameEditor_LevelsChallenge";

    /// <summary>Raised with the name of each start-up step once it is done (diagnostics and tests).</summary>
    internal static event Action<string>? StartupStepDone;

    protected override void Start()
    {
        // A failing step is logged and the next one still runs: the game must reach its scripts.
        Step("ApplicationVersion", CheckApplicationVersion);
        Step("GameVersion", CheckGameVersion);
        Step("BundleVersion.Init", BundleVersion.Init);
        Step("BundleLoader.Init", BundleLoader.Init);
        Step("RunGameFirstTime", FirstRunDefaults);
        Step("ServerList", LoadServerList);
        Step("StartMode", OpenStartMode);
    }

    private static void Step(string name, Action step)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            Logger.LogError("GameMain start-up step " + name + " failed: " + ex);
        }
        StartupStepDone?.Invoke(name);
    }

    private static void CheckApplicationVersion()
    {
        string version = Application.Version;
        Logger.Log("Application.version:" + version);
        if (StoredSettings.HasKey(SettingKeys.ApplicationVersion) && StoredSettings.GetString(SettingKeys.ApplicationVersion) == version) return;
        BundleVersion.DeleteVersionInfo();
        ClearBundleCache();
        StoredSettings.SetString(SettingKeys.ApplicationVersion, version);
        StoredSettings.Save();
    }

    private static void CheckGameVersion()
    {
        var gameVersion = GameVersion.Instance;
        if (gameVersion == null)
        {
            Logger.LogError("GameMain: the first scene has no GameVersion; the game version is not checked");
            return;
        }
        int v = gameVersion.version;
        int saved;
        if (gameVersion.HasSavedVersion()) saved = gameVersion.GetSavedVersion();
        else
        {
            gameVersion.Version = v;
            saved = v;
        }
        if (saved == v && !SettingKeys.HasMarker(SettingKeys.UpgradeGameFirstTime)) return;
        Logger.Log("GameVersion " + saved + " -> " + v + ": the local bundle table is discarded");
        gameVersion.Version = v;
        BundleVersion.DeleteVersionInfo();
        ClearBundleCache();
        StoredSettings.DeleteKey(SettingKeys.UpgradeGameFirstTime);
        StoredSettings.Save();
    }

    // The bundles downloaded for the old version are the bundle cache here.
    private static void ClearBundleCache()
    {
        try
        {
            BundleDownloader.DeleteDownloadFiles();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("GameMain: downloaded bundles not deleted: " + ex.Message);
        }
    }

    private void FirstRunDefaults()
    {
        if (SettingKeys.HasMarker(SettingKeys.RunGameFirstTime)) return;
        OpenBGM = true;
        OpenSE = true;
        OpenFightVibrate = true;
        loginId = string.Empty;
        SetLanguageByDevice();
        SettingKeys.SetMarker(SettingKeys.RunGameFirstTime);
    }

    private void LoadServerList()
    {
        IpCfg.Clear();
        List<PbGame.CfgServerList>? list;
        try
        {
            list = ConfigManager.LoadServerListCfg();
        }
        catch (FormatException ex)
        {
            // The load error names the row and column; the list stays empty.
            Logger.LogError(ex.Message);
            Logger.LogError("GameMain: the server list " + ConfigManager.ServerListPath + " failed to load; no server is available");
            return;
        }
        if (list == null) Logger.LogError("GameMain: the server list " + ConfigManager.ServerListPath + " cannot be read; no server is available");
        IpCfg.AddList(list);
    }

    private void OpenStartMode()
    {
        string? editorTemplate = EditorMode switch
        {
            eEditorMode.LevelsMain => EditorTemplate_LevelsMain,
            eEditorMode.LevelsChallenge => EditorTemplate_LevelsChallenge,
            _ => null,
        };
        if (editorTemplate == null || !OpenLevelEditor(editorTemplate)) SceneManager.LoadScene(InitDataScene);
    }

    /// <summary>Places the level-editor tool on the bottom canvas; false when the content has no such tool.</summary>
    private static bool OpenLevelEditor(string templatePath)
    {
        var template = ResourceManager.LoadGameObject(templatePath);
        if (template == null)
        {
            Logger.LogWarning("GameMain: the level editor " + templatePath + " is not in the content; the game starts instead");
            return false;
        }
        GameObject.Find(LogscopeObjectName)?.SetActive(false);
        var editor = template.Instantiate(LevelEditorParent()).GetComponent<GameEditor_LevelsMain>();
        if (editor != null) editor.levelOnStart = LaunchOptions.EditorLevel;
        return true;
    }

    // The UI manager's bottom canvas; the root in a scene without one.
    private static Transform? LevelEditorParent()
    {
        var canvas = UIManager.instance ? UIManager.instance!.Canvas_Bottom : null;
        return canvas ? canvas!.Transform : null;
    }
}
