using Engine;
using Engine.RaylibBackend;
using Game;
using Game.Desktop;
using Servers;

try
{
    return Run(args);
}
catch (Exception ex)
{
    // Nothing reaches the user as an unhandled exception: one line here, the whole of it in the crash log.
    Log.Exception(ex, "the program stopped");
    return 1;
}

static int Run(string[] args)
{
    Options options;
    try
    {
        // The game's own switches (--editor, --res-key) first; the rest are the program's.
        options = Options.Parse(LaunchOptions.Apply(args));
    }
    catch (ArgumentException ex)
    {
        Console.Error.WriteLine(ex.Message);
        Console.Error.WriteLine(Options.Usage);
        Console.Error.WriteLine(LaunchOptions.Usage);
        return Surroundings.BadCommandLine;
    }
    if (options.Help)
    {
        Console.WriteLine(Options.Usage);
        Console.WriteLine(LaunchOptions.Usage);
        return 0;
    }
    if (options.Headless && options.Screenshot != null)
    {
        Console.Error.WriteLine("--screenshot needs a window; drop --headless");
        return Surroundings.BadCommandLine;
    }

    var content = options.Content ?? ContentLocator.Find(Application.IsEditor);
    if (Fails(Surroundings.CheckContent(content, Application.IsEditor))) return Surroundings.BadContent;
    if (!options.Headless && Fails(Surroundings.CheckDisplay())) return Surroundings.NoWindow;
    if (Fails(Surroundings.CheckDataFolder(options.Data ?? AppPaths.PersistentDataPath))) return Surroundings.BadDataFolder;

    AppPaths.ContentRoot = content!;
    // The shipped content is part of the build: a rebuilt pack counts as a new application version,
    // so the start-up housekeeping drops a local bundle table made from the old one.
    if (ContentLocator.IsBuilt(content!)) Application.Version = ContentLocator.BuildVersion(content!);
    if (options.Data != null) AppPaths.PersistentDataPath = options.Data;
    // The runtime notes what this run compiled; the next start compiles it ahead on worker threads.
    System.Runtime.ProfileOptimization.SetProfileRoot(AppPaths.PersistentDataPath);
    System.Runtime.ProfileOptimization.StartProfile("JitProfile.bin");

    // A run of a fixed number of frames is a smoke test: an error logged on the way fails it.
    using var errors = options.Frames > 0 ? new LoggedErrors() : null;

    IPlatformBackend backend;
    // Headless runs still build the render model each frame, so smoke tests walk the draw path too.
    if (options.Headless) backend = new HeadlessBackend { DrawHook = RenderWorld.BuildFrame };
    else backend = new RaylibBackend();
    if (options.HoldKeys != null) backend = new ScriptedInputBackend(backend, options.HoldKeys);

    // The level editor's panel is laid out for a taller window than the game's; the back end scales
    // a window that does not fit the monitor down to one that does.
    var hostOptions = LaunchOptions.EditorMode == GameMain.eEditorMode.Close ? new HostOptions() : new HostOptions { Title = "Horde level editor", Width = 720, Height = 1280 };
    using var host = new EngineHost(backend, hostOptions);
    try
    {
        host.Boot();
    }
    catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
    {
        Console.Error.WriteLine($"the window library could not be loaded on this machine ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}): {ex.Message}; the window runs on x64 Linux, Windows and macOS, use --headless elsewhere");
        return Surroundings.NoWindow;
    }
    catch (InvalidOperationException ex) when (!options.Headless)
    {
        Console.Error.WriteLine($"{ex.Message}: run under `xvfb-run -a`, or pass --headless");
        return Surroundings.NoWindow;
    }
    Boot.CreateDiagnostics();
    // No sound device (CI, a headless box) leaves sources running silently on the engine clock.
    if (!options.Headless) AudioDevice.Current = RaylibAudioDevice.TryOpen();

    // The thread pool starts, and the engine's generic code compiles, before the first frame: the
    // logo's first frame hands the pool the warm-ups, sorts its draw list and adds the tween system.
    System.Threading.Tasks.Task.Run(JitWarm.Run);
    // The first scene's start-up object mounts the built bundles; scenes and fonts are built-in.
    Boot.Prepare();
    // A headless run of a set number of frames is paced by frames, not seconds: waiting on the
    // warm-up's wall clock would let a loaded machine run the frames out before the menu.
    if (options.Headless && options.Frames >= 0) LuaManager.WaitForWarmUp = false;
    using var servers = options.LocalServers ? Boot.StartLocalServers() : null;
    var firstScene = options.Scene ?? Boot.FirstScene;
    if (firstScene != Boot.FirstScene) Boot.MountBundles();
    try
    {
        SceneManager.LoadScene(firstScene);
    }
    catch (Exception ex)
    {
        Log.Error($"first scene '{firstScene}' failed to load: {ex.Message}");
        return 1;
    }
    if (!options.Headless) Boot.AttachPlatformViews();
    Boot.StartPlatformDemo(options.ShowAd, options.NotifyIn);
    if (options.Logscope) Boot.OpenLogscope();
    // What boot made (fonts, tables, the first scene) is promoted now, before the first frame shows,
    // so the young collections of the frames that follow have only their own objects to move.
    GC.Collect(0, GCCollectionMode.Forced, blocking: true);
    if (firstScene == Boot.FirstScene) Boot.StartCollector();
    var recorder = options.FrameTimes != null ? new FrameRecorder() : null;
    if (recorder != null || options.OpenLists) Boot.StartProbe(options.OpenLists, recorder == null ? -1 : 60, recorder == null ? null : recorder.Mark);
    if (options.WalkHero) Boot.StartHeroWalk();
    if (options.Crowd) Boot.StartCrowd();
    if (options.RandomEvent > 0) Boot.StartRandomEventDemo(options.RandomEvent);

    int code = recorder != null ? recorder.Run(host, options.Frames) : host.Run(options.Frames);
    if (recorder != null) recorder.Write(options.FrameTimes!);
    // The game's connections close before the local servers go away.
    Connection_LS.Instance.StopNetWork();
    Connection_GS.Instance.StopNetWork();
    AudioDevice.Close();
    if (options.Screenshot != null)
    {
        if (!backend.SaveScreenshot(options.Screenshot))
        {
            Log.Error($"screenshot not saved to '{options.Screenshot}'");
            return code == 0 ? 1 : code;
        }
        Log.Info($"screenshot saved to '{Path.GetFullPath(options.Screenshot)}'");
    }
    if (code == 0 && errors is { Count: > 0 })
    {
        Console.Error.WriteLine($"{errors.Count} error(s) logged during the {options.Frames}-frame run; the first: {errors.First}");
        return 1;
    }
    return code;
}

static bool Fails(string? problem)
{
    if (problem == null) return false;
    Console.Error.WriteLine(problem);
    return true;
}
