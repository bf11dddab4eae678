using System.Globalization;
using ContentBuild;
using Engine;

namespace Game.Tests.Startup;

/// <summary>
/// A small content pack built as the program ships it (bundles, encoded tables, shipped version
/// table) and program starts over it: each start boots the engine anew on the same folders, makes
/// the start-up object and runs its first frames.
/// </summary>
public sealed class StartupRun : IDisposable
{
    public const string AppVersion = "2.0.0";
    public const int SceneGameVersion = 7;

    public const string ServerTable = """
        Id	Name	Ip	PortMin	PortMax	HotUpgrade	HotUpgradeCanUse
        0	单机	127.0.0.1	47001	47001	127.0.0.1:47010	FALSE
        1	本地	127.0.0.1	47001	47003	cdn.local:47010	TRUE
        """;

    // Ids, then one column per language number: Simplified Chinese, Traditional Chinese, English, Japanese; no Korean.
    private const string TextTable = "Id\tChineseSimplified\tChineseTraditional\tEnglish\tJapanese\tKorean\nTid_Ok\t确定\t確定\tOK\tOK\t\n";

    private readonly string oldVersion = Application.Version;
    private readonly List<string> steps = [];
    private EngineHost? host;

    public StartupRun()
    {
        Log.ConsoleEcho = false;
        Folders = new TempAppFolders();
        Source = Path.Combine(Folders.Root, "source");
        Application.IsEditor = false;
        Application.Version = AppVersion;
        WriteSource("Assets/RawResources/Config/ServerList.txt", ServerTable);
        WriteSource("Assets/RawResources/Config/TextLanguage.txt", TextTable);
        GameMain.StartupStepDone += steps.Add;
    }

    public TempAppFolders Folders { get; }
    public string Source { get; }

    /// <summary>Start-up steps and scene loads of the last start, in order.</summary>
    public List<string> Steps => steps;

    /// <summary>Runs at the moment "InitData" is loaded, in place of its scene.</summary>
    public Action? AtInitData { get; set; }

    public GameMain? Main { get; private set; }

    /// <summary>Scene values set on the start-up object before its first frame.</summary>
    public Action<GameMain>? InScene { get; set; }

    /// <summary>The device's language at each start (a boot resets it).</summary>
    public CultureInfo Culture { get; set; } = CultureInfo.GetCultureInfo("ja-JP");

    public void WriteSource(string relative, string text)
    {
        var file = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text.Replace("\r\n", "\n"));
    }

    public void DeleteSource(string relative) => File.Delete(Path.Combine(Source, relative));

    public void Build() => ContentPipeline.Run(Source, AppPaths.ContentRoot);

    /// <summary>A new program start: a clean engine, the start-up object and its first frame.</summary>
    public GameMain Start(int frames = 1)
    {
        host?.Dispose();
        steps.Clear();
        host = HeadlessHost.Start();
        Device.Culture = Culture;
        SceneManager.Register(GameMain.InitDataScene, () =>
        {
            steps.Add("scene:" + GameMain.InitDataScene);
            AtInitData?.Invoke();
        });
        var go = new GameObject("GameMain");
        Main = go.AddComponent<GameMain>();
        go.AddComponent<GameVersion>().version = SceneGameVersion;
        InScene?.Invoke(Main);
        host.Step(frames);
        return Main;
    }

    public void Step(int frames = 1) => host!.Step(frames);

    /// <summary>A local version table holding one entry the shipped table does not know.</summary>
    public static void WriteStaleLocalTable()
    {
        var table = new Dictionary<string, BundleVersion.sVersion>(BundleVersion.bundleVersionDic, StringComparer.Ordinal)
        {
            ["stale.ab"] = new BundleVersion.sVersion { CRC = 1, Size = 1 },
        };
        File.WriteAllText(BundleVersion.LocalFilePath, BundleVersion.Format(table, "\n"));
    }

    public static bool LocalTableHasStaleEntry() => File.ReadAllText(BundleVersion.LocalFilePath).Contains("stale.ab\t", StringComparison.Ordinal);

    public void Dispose()
    {
        GameMain.StartupStepDone -= steps.Add;
        World.Reset();
        host?.Dispose();
        StoredSettings.Unload();
        GameMain.language = default;
        Application.Version = oldVersion;
        BundleVersion.bundleVersionDic.Clear();
        BundleLoader.Init();
        Folders.Dispose();
    }
}
