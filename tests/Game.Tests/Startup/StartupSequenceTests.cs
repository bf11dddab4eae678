/*
 * Checks what GameMain does at program start: the order of its steps, which settings it stores or
 * keeps, when it throws away the local version table, and how it carries on after bad input or a
 * failing step. A test shapes the run through StartupRun (source files, device culture, scene
 * values, stored settings), calls Start, then reads the recorded steps, the log and the static
 * engine state. Each Start boots a fresh engine over the same folders, so two calls within one
 * test act as two runs of one installation. Changed source files take effect only after another
 * Build.
 */
using System.Globalization;
using Engine;
using Game.Tests.Net;
using PbGame;

namespace Game.Tests.Startup;

/// <summary>
/// Settings, scenes and version tables are static, so the class joins the "World" collection, whose
/// test classes xUnit runs one after another.
/// </summary>
[Collection("World")]
public sealed class StartupSequenceTests : IDisposable
{
    private readonly StartupRun run = new();
    private readonly LogCapture log = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so each one starts from a freshly built pack in
    /// its own folders.
    /// </summary>
    public StartupSequenceTests() => run.Build();

    public void Dispose()
    {
        log.Dispose();
        run.Dispose();
    }

    [Fact]
    public void TheStepsRunInOrderAndEndInInitData()
    {
        // The asserts in the callback would prove nothing if it were never called; this flag shows
        // that it was.
        bool seenAtInitData = false;
        run.AtInitData = () =>
        {
            // What the scripts find when they start: table, loader, defaults and servers in place.
            seenAtInitData = true;
            Assert.True(File.Exists(BundleVersion.LocalFilePath));
            Assert.NotNull(BundleLoader.Manifest);
            Assert.Equal("OK", StoredSettings.GetString(SettingKeys.RunGameFirstTime));
            Assert.Equal(2, GameMain.Instance.IpCfg.Count());
        };
        run.Start();

        Assert.True(seenAtInitData);
        // The scene entry is added by the loader that StartupRun registers, the others by
        // StartupStepDone. It stands before "StartMode" because the scene loads before that step
        // is reported as done.
        Assert.Equal(
            ["ApplicationVersion", "GameVersion", "BundleVersion.Init", "BundleLoader.Init", "RunGameFirstTime", "ServerList", "scene:InitData", "StartMode"],
            run.Steps);
        Assert.Equal(GameMain.InitDataScene, SceneManager.ActiveSceneName);
        Assert.Contains("Application.version:" + StartupRun.AppVersion, log.Messages(LogLevel.Info));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheStartUpObjectOutlivesTheSceneChangeAndStartsOnce()
    {
        // With extra frames, a second start of the object would show up as a second scene entry.
        var main = run.Start(frames: 3);

        Assert.True(main);
        Assert.Same(main, GameMain.Instance);
        Assert.Equal(1, run.Steps.Count(s => s == "scene:" + GameMain.InitDataScene));
    }

    [Fact]
    public void AFirstRunTurnsTheSwitchesOnAndTakesTheDeviceLanguage()
    {
        var main = run.Start();

        Assert.True(main.OpenBGM && main.OpenSE && main.OpenFightVibrate);
        // StartupRun's culture defaults to ja-JP and its text table has a Japanese text, so the
        // device language is taken as it is.
        Assert.Equal(ELanguage.Japanese, GameMain.Language);
        Assert.Equal(string.Empty, main.LoginId);
        // Dropping the settings held in memory makes the reads below come from what the first run
        // saved. The default of -1 tells a missing key from a stored 0.
        StoredSettings.Unload();
        Assert.Equal("OK", StoredSettings.GetString(SettingKeys.RunGameFirstTime));
        foreach (var key in new[] { SettingKeys.OpenBGM, SettingKeys.OpenSE, SettingKeys.OpenFightVibrate })
            Assert.Equal(1, StoredSettings.GetInt(key, -1));
        Assert.Equal((int)ELanguage.Japanese, StoredSettings.GetInt(SettingKeys.Language, -1));
        Assert.Equal(["初始设置语言1为:Japanese", "初始设置语言为:Japanese"], log.InfoAmong("初始设置语言1为:Japanese", "初始设置语言为:Japanese"));
    }

    [Fact]
    public void AFirstRunOnADeviceLanguageWithoutTextsTakesEnglish()
    {
        // The Korean column exists in the text table but its only cell is empty, so the language
        // counts as having no texts.
        run.Culture = CultureInfo.GetCultureInfo("ko-KR");
        run.Start();

        Assert.Equal(ELanguage.English, GameMain.Language);
    }

    [Fact]
    public void ASecondRunKeepsWhatThePlayerSet()
    {
        var first = run.Start();
        // These values differ from the first-run results (switches on, Japanese), so defaults
        // applied a second time would be noticed. OpenSE is left alone to show that an untouched
        // switch stays on.
        first.OpenBGM = false;
        first.OpenFightVibrate = false;
        GameMain.Language = ELanguage.ChineseTraditional;
        first.LoginId = "player-1";

        var second = run.Start();

        Assert.False(second.OpenBGM);
        Assert.True(second.OpenSE);
        Assert.False(second.OpenFightVibrate);
        Assert.Equal(ELanguage.ChineseTraditional, GameMain.Language);
        Assert.DoesNotContain("初始设置语言为:English", log.Messages(LogLevel.Info).Skip(1));
    }

    /// <summary>
    /// The table goes when the stored application version is missing or different, when a stored
    /// game version differs, or when the upgrade marker is set. A missing game version alone does
    /// not count, as the third row shows. The comparison is for equality, not order: with 7 in the
    /// scene, both 6 and 8 discard.
    /// </summary>
    public static TheoryData<string?, int?, bool, bool> Versions() => new()
    {
        // stored application version, stored game version, upgrade marker → local table discarded
        { null, null, false, true },
        { StartupRun.AppVersion, StartupRun.SceneGameVersion, false, false },
        { StartupRun.AppVersion, null, false, false },
        { "1.9.9", StartupRun.SceneGameVersion, false, true },
        { StartupRun.AppVersion, StartupRun.SceneGameVersion - 1, false, true },
        { StartupRun.AppVersion, StartupRun.SceneGameVersion + 1, false, true },
        { StartupRun.AppVersion, StartupRun.SceneGameVersion, true, true },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void ANewApplicationOrGameVersionDiscardsTheLocalTableOnce(string? appVersion, int? gameVersion, bool marker, bool discarded)
    {
        run.Start();
        // Copies the version dictionary that the first start filled and adds stale.ab, so it has
        // to come after that start.
        StartupRun.WriteStaleLocalTable();
        var downloaded = Path.Combine(BundleDownloader.DownloadFolder, "old.ab");
        Directory.CreateDirectory(BundleDownloader.DownloadFolder);
        File.WriteAllBytes(downloaded, [1, 2, 3]);
        // Clears what the first start stored, then marks the first run as done, so that only the
        // version keys and the marker decide the outcome.
        StoredSettings.DeleteAll();
        StoredSettings.SetString(SettingKeys.RunGameFirstTime, "OK");
        if (appVersion != null) StoredSettings.SetString(SettingKeys.ApplicationVersion, appVersion);
        if (gameVersion != null) StoredSettings.SetInt(SettingKeys.GameVersion, gameVersion.Value);
        if (marker) StoredSettings.SetString(SettingKeys.UpgradeGameFirstTime, "OK");
        StoredSettings.Save();

        run.Start();

        // The table on disk, the downloaded bundle and the dictionary in memory must agree: they
        // are kept together or dropped together.
        Assert.Equal(!discarded, StartupRun.LocalTableHasStaleEntry());
        Assert.Equal(!discarded, File.Exists(downloaded));
        Assert.Equal(!discarded, BundleVersion.bundleVersionDic.ContainsKey("stale.ab"));
        // Even after a discard the dictionary has entries, since the start fills it again without
        // stale.ab.
        Assert.NotEmpty(BundleVersion.bundleVersionDic);
        Assert.Equal(GameMain.InitDataScene, SceneManager.ActiveSceneName);
        // Saving and unloading forces a read from disk. Whatever the case, the start must have
        // stored the current versions and removed the marker, otherwise the table would be
        // discarded again next time.
        StoredSettings.Save();
        StoredSettings.Unload();
        Assert.Equal(StartupRun.AppVersion, StoredSettings.GetString(SettingKeys.ApplicationVersion));
        Assert.Equal(StartupRun.SceneGameVersion, StoredSettings.GetInt(SettingKeys.GameVersion, -1));
        Assert.False(StoredSettings.HasKey(SettingKeys.UpgradeGameFirstTime));

        // The next start finds everything equal and keeps the table.
        StartupRun.WriteStaleLocalTable();
        run.Start();
        Assert.True(StartupRun.LocalTableHasStaleEntry());
    }

    [Fact]
    public void TheServerListFillsTheStartUpObjectInRowOrder()
    {
        var main = run.Start();

        // The description shows only the lower port, so the second server's range of 47001 to
        // 47003 appears as 47001.
        Assert.Equal(["单机 (127.0.0.1:47001)", "本地 (127.0.0.1:47001)"], main.IpCfg.GetDescription_AllIp());
        var local = main.IpCfg.GetIP(1);
        Assert.Equal((47001, 47003, "cdn.local:47010", true), (local.portMin, local.portMax, local.hotUpgrade, local.hotUpgrade_CanUse));
    }

    /// <summary>
    /// Each case keeps nothing, because one bad row empties the list even when a good row stands
    /// before it, as with "1x" in the fifth case. Numbers that parse can still be refused: the last
    /// case has a single complete row, with ports 0 to 70000, where 65535 is the highest port there
    /// is.
    /// </summary>
    public static TheoryData<string?, string[]> BrokenServerLists() => new()
    {
        // table text (null: no table) → entries kept
        { null, [] },
        { "Id\tName\tIp\tPortMin\tPortMax\tHotUpgrade\tHotUpgradeCanUse\n", [] },
        { "\u0001\u0002 not a table \u0003", [] },
        { "Id\tName\tIp\tPortMin\tPortMax\tHotUpgrade\tHotUpgradeCanUse\n1\tA\t127.0.0.1\tabc\t2\th\tTRUE\n2\tB\t127.0.0.1\t10\t11\th\tFALSE\n", [] },
        { "Id\tName\tIp\tPortMin\tPortMax\tHotUpgrade\tHotUpgradeCanUse\n1\tA\t127.0.0.1\t10\t11\th\tTRUE\n2\tB\t127.0.0.1\t1x\t11\th\tFALSE\n", [] },
        { "Id\tName\tIp\tPortMin\tPortMax\tHotUpgrade\tHotUpgradeCanUse\n1\tA\t127.0.0.1\t20\t10\th\tTRUE\n2\tB\n", [] },
        { "Id\tName\tIp\tPortMin\tPortMax\tHotUpgrade\tHotUpgradeCanUse\n1\tA\t127.0.0.1\t0\t70000\th\tTRUE\n", [] },
    };

    [Theory]
    [MemberData(nameof(BrokenServerLists))]
    public void ABrokenServerListStillReachesInitData(string? table, string[] kept)
    {
        if (table == null) run.DeleteSource("Assets/RawResources/Config/ServerList.txt");
        else run.WriteSource("Assets/RawResources/Config/ServerList.txt", table);
        // The constructor has already built the pack with the good table, so the change needs a
        // second build to reach the content.
        run.Build();

        var main = run.Start();

        Assert.Equal(GameMain.InitDataScene, SceneManager.ActiveSceneName);
        Assert.Equal(kept, main.IpCfg.GetDescription_AllIp());
        Assert.True(run.Steps.IndexOf("ServerList") < run.Steps.IndexOf("scene:" + GameMain.InitDataScene));
        if (table == null) Assert.True(log.Has(LogLevel.Error, ConfigManager.ServerListPath));
    }

    [Fact]
    public void AMalformedServerRowFailsTheWholeListWithTheLoadError()
    {
        run.WriteSource("Assets/RawResources/Config/ServerList.txt", "Id\tName\tIp\tPortMin\tPortMax\tHotUpgrade\tHotUpgradeCanUse\n"
            + "0\t单机\t127.0.0.1\t47001\t47001\th\tFALSE\n1\tA\t127.0.0.1\t47001\t47001\th\tFALSE\n2\tB\t127.0.0.1\t47001\t4700l\th\tFALSE\n");
        run.Build();

        var main = run.Start();

        Assert.Equal(0, main.IpCfg.Count());
        Assert.Equal(GameMain.InitDataScene, SceneManager.ActiveSceneName);
        Assert.True(log.Has(LogLevel.Error, "配置文件" + ConfigManager.ServerListPath + " 第4行，第5列格式配置错误,具体信息"));
        Assert.True(log.Has(LogLevel.Error, "no server is available"));
    }

    [Fact]
    public void AFailingStepIsLoggedAndTheRestStillRun()
    {
        // A folder where the local table should be: it can be neither deleted as a file nor written.
        run.Start();
        // A missing application version makes the next start discard the local table, which leads
        // it into the blocked path.
        StoredSettings.DeleteKey(SettingKeys.ApplicationVersion);
        StoredSettings.Save();
        File.Delete(BundleVersion.LocalFilePath);
        // Creating the child also creates a folder at the table's own path, and keeps it non-empty
        // so that a plain folder delete fails as well. The file has to be gone first.
        Directory.CreateDirectory(Path.Combine(BundleVersion.LocalFilePath, "blocker"));

        var main = run.Start();

        Assert.True(log.Has(LogLevel.Error, "GameMain start-up step "));
        Assert.Equal(GameMain.InitDataScene, SceneManager.ActiveSceneName);
        // The server list is read after the version steps, so its two entries show that the
        // sequence went on.
        Assert.Equal(2, main.IpCfg.Count());
    }

    [Theory]
    [InlineData(GameMain.eEditorMode.LevelsMain)]
    [InlineData(GameMain.eEditorMode.LevelsChallenge)]
    public void AnEditorModeWithoutTheLevelEditorStartsTheGame(GameMain.eEditorMode mode)
    {
        // The editor reads the source content.
        Application.IsEditor = true;
        AppPaths.ContentRoot = run.Source;
        GameObject? viewer = null;
        // InScene runs once the components are added but before the first stepped frame, so the
        // mode is set by then.
        run.InScene = main =>
        {
            main.EditorMode = mode;
            viewer = new GameObject(GameMain.LogscopeObjectName);
            // Without this the viewer would go with the scene change and could not be checked
            // after the start.
            EngineObject.DontDestroyOnLoad(viewer);
        };
        try
        {
            var main = run.Start();

            Assert.Equal(GameMain.InitDataScene, SceneManager.ActiveSceneName);
            // A missing editor scene is only a warning, and the normal start follows.
            Assert.True(log.Has(LogLevel.Warning, "GameEditor_" + mode + " is not in the content"));
            Assert.Equal(2, main.IpCfg.Count());
            Assert.True(viewer!.ActiveSelf);
        }
        finally
        {
            Application.IsEditor = false;
        }
    }
}
