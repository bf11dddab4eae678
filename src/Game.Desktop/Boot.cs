using Engine;
using Servers;

namespace Game.Desktop;

/// <summary>What the program sets up between opening the engine and loading the first scene.</summary>
internal static class Boot
{
    /// <summary>The scene of the start-up object and the other long-lived services.</summary>
    public const string FirstScene = "Main";

    /// <summary>Fonts with Latin first, then the Chinese fallback; every text without a font of its own uses this chain.</summary>
    private static readonly string[] FontChain = ["Assets/Fonts/DejaVuSans.ttf", "Assets/Fonts/DroidSansFallbackFull.ttf"];

    public static void Prepare()
    {
        ComponentRegistry.RegisterAssembly(typeof(Game.Logger).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(Boot).Assembly);
        SortingLayers.Define("Background", "Default", "Foreground");
        LuaManager.WaitForWarmUp = true;
        // Registered up front, so the window compiles it while the logo shows, not when a chart first draws.
        LineShader.Register();

        Font.DefaultChain.Clear();
        foreach (var path in FontChain)
        {
            var font = Resources.Load<Font>(path);
            if (font != null) Font.DefaultChain.Add(font);
            else Log.Warning($"font '{path}' missing from the content");
        }
    }

    /// <summary>
    /// Reads the bundle version table and mounts the bundles, as the start-up object does when it
    /// starts: a scene other than the first one (picked with --scene) finds its assets in them.
    /// </summary>
    public static void MountBundles()
    {
        BundleVersion.Init();
        BundleLoader.Init();
    }

    /// <summary>The windowed program draws the stand-in ad window and notification toasts.</summary>
    public static void AttachPlatformViews()
    {
        AdService.View = new AdWindow();
        LocalNotifications.View = new NotificationToast();
    }

    /// <summary>The platform-service requests of the command line, on an object of their own.</summary>
    public static void StartPlatformDemo(int showAd, int notifyIn)
    {
        if (showAd <= 0 && notifyIn < 0) return;
        var go = new GameObject("PlatformDemo");
        EngineObject.DontDestroyOnLoad(go);
        go.SetActive(false);
        var demo = go.AddComponent<DemoPlatformServices>();
        demo.showAd = showAd;
        demo.notifyInSeconds = notifyIn;
        go.SetActive(true);
    }

    /// <summary>The start-up probe: marks when the menu and the lists page show, and may open the page.</summary>
    public static void StartProbe(bool openLists, int framesAfter, Action<string>? mark)
    {
        var go = new GameObject("StartupProbe");
        go.SetActive(false);
        var probe = go.AddComponent<StartupProbe>();
        probe.openLists = openLists;
        probe.framesAfter = framesAfter;
        probe.Mark = mark;
        go.SetActive(true);
    }

    /// <summary>Small young collections while the logo shows (see <see cref="StartupCollector"/>).</summary>
    public static void StartCollector() => new GameObject("StartupCollector").AddComponent<StartupCollector>();

    /// <summary>A scripted walk of the fight's hero, kept across scenes.</summary>
    public static void StartHeroWalk()
    {
        var go = new GameObject("HeroWalk");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<DemoHeroWalk>();
    }

    /// <summary>Crowds every fight that runs ("--crowd").</summary>
    public static void StartCrowd()
    {
        var go = new GameObject("Crowd");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<DemoCrowd>();
    }

    /// <summary>Starts a fight's random event as soon as a fight runs ("--random-event").</summary>
    public static void StartRandomEventDemo(int id)
    {
        var go = new GameObject("RandomEventDemo");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<DemoRandomEvent>().id = id;
    }

    /// <summary>The loopback login and game servers of local play; null (and logged) when their ports are taken.</summary>
    public static LocalServers? StartLocalServers()
    {
        try
        {
            var servers = LocalServers.Start();
            Log.Info($"local servers: login 127.0.0.1:{servers.Login.Port}, game {servers.Game.Address}");
            return servers;
        }
        catch (System.Net.Sockets.SocketException ex)
        {
            Log.Error($"local servers not started (port {LocalServers.SampleLoginPort}): {ex.Message}");
            return null;
        }
    }

    // The crash log first, so it sees everything that follows; both live for the whole run.
    public static void CreateDiagnostics()
    {
        var crashLog = new GameObject("ExceptionCatcher");
        crashLog.AddComponent<ExceptionCatcher>();
        EngineObject.DontDestroyOnLoad(crashLog);

        var viewer = new GameObject("Logscope");
        viewer.SetActive(false);
        viewer.AddComponent<LogscopeMessageReceiver>();
        viewer.AddComponent<Logscope>();
        viewer.SetActive(true);
    }

    /// <summary>Turns the viewer's open switch on, shows its overlay and, once the start-up lines are in, selects the newest with a stack trace.</summary>
    public static void OpenLogscope()
    {
        Helper.ShowLogscope(true);
        var viewer = Logscope.Instance;
        if (viewer == null) return;
        viewer.doShow();
        Scheduler.Delay(0.5f, () =>
        {
            var shown = viewer.Store.currentLog;
            // The newest entry with a stack trace, so the detail area has something to show.
            for (int i = shown.Count - 1; i >= 0 && viewer.Store.selectedLog == null; i--)
                if (shown[i].stacktrace.Length > 0 || i == 0) viewer.Store.selectedLog = shown[i];
        }, unscaled: true);
    }
}
