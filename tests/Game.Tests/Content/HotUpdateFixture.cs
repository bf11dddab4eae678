using System.Diagnostics;
using Engine;
using Servers;

namespace Game.Tests.Content;

/// <summary>
/// One client against a loopback HTTPS content server: temporary folders, a headless host whose
/// real-time clock is the wall clock (the checks' time-outs are real seconds), the server's root
/// trusted through the setting, and an object with the start-up object (whose server entry names the server) and the content components.
/// </summary>
public sealed class HotUpdateFixture : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    private readonly string oldPlatform = Application.PlatformName;
    private readonly bool oldEditor = Application.IsEditor;
    private readonly TimeSpan oldStall = Https.DefaultStallTimeout;
    private readonly Stopwatch wall = Stopwatch.StartNew();

    public HotUpdateFixture()
    {
        Log.ConsoleEcho = false;
        Folders = new TempAppFolders();
        Host = HeadlessHost.Start();
        Time.RealClock = () => wall.Elapsed.TotalSeconds;
        var root = TestCertificates.CreateRoot();
        Server = new ContentServer(TestCertificates.CreateServer(root));
        Application.PlatformName = "Windows";
        Application.IsEditor = false;
        Services = new GameObject("HotUpdate");
        Main = Services.AddComponent<GameMain>();
        Versions = Services.AddComponent<GameVersion>();
        Table = Services.AddComponent<BundleVersion>();
        Downloader = Services.AddComponent<BundleDownloader>();
        // The start-up sequence runs in the first frame; the fixture's own state is set after it.
        SceneManager.Register(GameMain.InitDataScene, static () => { });
        Host.Step();
        // Back to settings never written, as before any start.
        StoredSettings.Unload();
        File.Delete(Path.Combine(Folders.Persistent, StoredSettings.FileName));
        StoredSettings.SetString(Https.TrustedRootKey, TestCertificates.WritePem(root, Path.Combine(Folders.Root, "root.pem")));
        Main.IpCfg.Clear();
        Main.IpCfg.Add("local", "127.0.0.1", 1, 1, Server.Host, true);
        BundleVersion.bundleVersionDic = new(StringComparer.Ordinal);
        BundleVersion.UpgradingVersion = false;
        BundleVersion.IsUpgradeVersionError = false;
    }

    public BundleVersion Table { get; }
    public BundleDownloader Downloader { get; }

    public string DownloadFolder => Path.Combine(Folders.Persistent, "AssetBundles");

    public string LocalTableFile => Path.Combine(Folders.Persistent, "VersionInfo.txt");

    /// <summary>Installs the pack as the program's shipped content and runs the start-up steps (local table, loader).</summary>
    public void Ship(ContentPack pack)
    {
        pack.Install(AppPaths.StreamingAssetsPath);
        BundleVersion.Init();
        BundleLoader.Init();
    }

    /// <summary>Runs the content check to its answer, then the upgrade (if it started) to its end.</summary>
    public BundleVersion.sCheckVersionResult CheckAndUpgrade()
    {
        var result = Table.CheckVersion();
        StepUntil(() => result.IsReturn && !BundleVersion.UpgradingVersion);
        return result;
    }

    public TempAppFolders Folders { get; }
    public GameMain Main { get; }
    public EngineHost Host { get; }
    public ContentServer Server { get; }
    public GameObject Services { get; }
    public GameVersion Versions { get; }

    /// <summary>Steps frames until <paramref name="done"/> holds, waiting on the sockets between frames.</summary>
    public void StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Host.Step();
            if (done()) return;
            if (clock.Elapsed > Limit) throw new TimeoutException("condition not met within " + Limit + "; requests: " + string.Join(", ", Server.Requests));
            // waiting for the sockets, not for time
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames for a while of real time, for checks that something does not happen.</summary>
    public void StepFor(TimeSpan span)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        EngineObject.Destroy(Services);
        Host.Step();
        Server.Dispose();
        Host.Dispose();
        StoredSettings.Unload();
        Https.DefaultStallTimeout = oldStall;
        BundleVersion.bundleVersionDic = new(StringComparer.Ordinal);
        BundleLoader.Init();
        Application.PlatformName = oldPlatform;
        Application.IsEditor = oldEditor;
        Folders.Dispose();
    }
}
