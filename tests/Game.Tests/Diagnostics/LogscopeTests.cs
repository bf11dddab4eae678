/*
 * Exercises the Logscope component in a headless world: start-up, stored settings, the opening
 * gesture, the console, the memory cap and scene changes. NewViewer builds the viewer with its
 * receiver and a LogscopeProbe that records notifications, and stepping the host moves captured
 * entries into the store and refreshes the panel. Settings read at start must therefore be stored
 * before NewViewer is called. The static console runner is shared by all viewers, so it is saved
 * and put back around each test.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Diagnostics;

/// <summary>Records the viewer's notifications on its object.</summary>
public sealed class LogscopeProbe : Component
{
    public readonly List<string> Notices = [];
    public readonly List<Logscope.Log> Logged = [];

    /// <summary>
    /// These handlers are private and have no direct caller, so they are reached by name; renaming
    /// one would silently end its notices.
    /// </summary>
    private void OnShowLogscope() => Notices.Add("show");
    private void OnHideLogscope() => Notices.Add("hide");
    private void OnLog(Logscope.Log log) => Logged.Add(log);
}

[Collection("World")]
public sealed class LogscopeTests : IDisposable
{
    private readonly DiagnosticsWorld world;
    /// <summary>
    /// Field initialisers run before the constructor body, so the runner is saved before the world
    /// is created. The test framework builds a new instance for each test.
    /// </summary>
    private Action<string, string>? oldRunner = Logscope.RunConsoleChunk;

    public LogscopeTests() => world = new DiagnosticsWorld();

    public void Dispose()
    {
        Logscope.RunConsoleChunk = oldRunner;
        world.Dispose();
    }

    private static (Logscope viewer, LogscopeProbe probe) NewViewer()
    {
        var go = new GameObject("Logscope");
        // Attaching everything while inactive means the receiver and the probe are present when
        // the viewer starts, so neither misses an early notification.
        go.SetActive(false);
        var receiver = go.AddComponent<LogscopeMessageReceiver>();
        var probe = go.AddComponent<LogscopeProbe>();
        var viewer = go.AddComponent<Logscope>();
        go.SetActive(true);
        return (viewer, probe);
    }

    private HeadlessBackend Backend => (HeadlessBackend)world.Host.Backend;

    /// <summary>
    /// Draws a circle of radius 150, about 942 px round, at one point per frame with the button
    /// held.
    /// </summary>
    private void DrawLoop()
    {
        var points = new List<Vector2>();
        for (int i = 0; i <= 40; i++)
        {
            double a = 2 * Math.PI * i / 40;
            points.Add(new Vector2(270 + 150 * (float)Math.Cos(a), 480 + 150 * (float)Math.Sin(a)));
        }
        int frame = 0;
        Backend.InputScript = () =>
        {
            if (frame < points.Count) Input.SetMouse(points[frame], true, false, false, 0);
            else Input.SetMouse(points[^1], false, false, false, 0);
            frame++;
        };
        // 41 points plus 2 gives 43 frames; in the last two the button is up at the final point,
        // so the stroke is properly ended.
        world.Host.Step(points.Count + 2);
        Backend.InputScript = null;
    }

    [Fact]
    public void StartsWithItsDefaultsAndTheReceiversAdjustments()
    {
        var (viewer, _) = NewViewer();

        Assert.Same(viewer, Logscope.Instance);
        Assert.True(viewer.Initialized);
        Assert.Equal(new Vector2(32, 32), viewer.size);
        Assert.Equal("Put user date here like his account to know which user is playing on this device", viewer.UserData);
        Assert.Equal((false, false, true, true, true, ""), (viewer.show, viewer.collapse, viewer.showLog, viewer.showWarning, viewer.showError, viewer.filterText));
        Assert.Equal(Logscope.ReportView.Logs, viewer.currentView);
        Assert.Equal(20f, viewer.maxSize);
        Assert.Equal(LogscopeStore.SampleCapacity, viewer.Store.samples.Capacity);
        Assert.NotEmpty(viewer.deviceName);
        // The memory size is kept as text, so parsing it also checks that it is a bare number.
        Assert.True(int.Parse(viewer.systemMemorySize) > 0);
        Assert.True(viewer.GameObject.IsPersistent);
    }

    [Fact]
    public void StoredSettingsAreReadAndWrittenWhenTheProgramQuits()
    {
        // These must be stored before the viewer exists, because it reads them as it starts. The
        // single size value becomes both width and height, and view 2 is the Info page.
        StoredSettings.SetInt("Logscope_collapse", 1);
        StoredSettings.SetInt("Logscope_showWarning", 0);
        StoredSettings.SetFloat("Logscope_size", 40);
        StoredSettings.SetString("Logscope_filterText", "net");
        StoredSettings.SetInt("Logscope_currentView", 2);
        var (viewer, _) = NewViewer();
        Assert.Equal((true, false, new Vector2(40, 40), "net", Logscope.ReportView.Info),
            (viewer.collapse, viewer.showWarning, viewer.size, viewer.filterText, viewer.currentView));

        viewer.showTime = true;
        viewer.showFpsButton = false;
        viewer.filterText = "fight";
        // Saving happens on the way out: Quit asks the host to stop, and Run then carries the
        // shutdown through.
        Engine.Application.Quit();
        world.Host.Run();
        StoredSettings.Unload();

        Assert.Equal(1, StoredSettings.GetInt("Logscope_showTime"));
        Assert.Equal(0, StoredSettings.GetInt("Logscope_showFpsButton"));
        // This value was loaded and left alone, so saving must keep it and not fall back to the
        // default.
        Assert.Equal(1, StoredSettings.GetInt("Logscope_collapse"));
        Assert.Equal("fight", StoredSettings.GetString("Logscope_filterText"));
        Assert.Equal(40f, StoredSettings.GetFloat("Logscope_size"));
        // The developer key was never set here, and quitting must not create it.
        Assert.False(StoredSettings.HasKey(Logscope.DevConsoleKey));
    }

    [Fact]
    public void ASecondViewerRemovesItself()
    {
        var (first, _) = NewViewer();
        var seen = new List<string>();
        void Watch(LogEntry e) { if (e.Level == LogLevel.Warning) lock (seen) seen.Add(e.Message); }
        // The subscription comes first because the warning is raised while AddComponent is still
        // running: this object is active from the start, unlike the one in NewViewer.
        Log.Subscribe(Watch);
        Logscope second;
        try { second = new GameObject("Logscope 2").AddComponent<Logscope>(); }
        finally { Log.Unsubscribe(Watch); }

        Assert.Contains("tow manager is exists delete the second", seen);
        // The engine object converts to false once destroyed, although the C# reference itself is
        // still set.
        Assert.False(second);
        Assert.Same(first, Logscope.Instance);
    }

    [Fact]
    public void TheFrameStepAddsEntriesFromOtherThreadsAndNotifies()
    {
        var (viewer, probe) = NewViewer();
        var worker = new Thread(() =>
        {
            Log.Info("from a worker");
            Log.Error("worker failed");
        });
        worker.Start();
        // Waiting for the worker ensures that both entries have been captured, so their absence
        // below shows that they wait for the frame step and are not merely late.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.DoesNotContain(viewer.Store.logs, l => l.condition == "from a worker");

        world.Host.Step(1);

        // The store may hold other entries from start-up, so the two are picked out by their text.
        // Their order must match the worker's.
        var mine = viewer.Store.logs.FindAll(l => l.condition is "from a worker" or "worker failed");
        Assert.Equal([Logscope._LogType.Log, Logscope._LogType.Error], mine.ConvertAll(l => l.logType));
        Assert.Contains(probe.Logged, l => l.condition == "worker failed");
        Assert.True(viewer.Panel.ErrorLit);
        Assert.True(viewer.Panel.RawImage_ErrorShow_Error);

        // Clearing the entries also puts the error indicator back to its normal picture.
        viewer.clear();
        Assert.True(viewer.Panel.RawImage_ErrorShow_Normal);
    }

    [Fact]
    public void ThePanelShowsFrameRateAndMemory()
    {
        var (viewer, _) = NewViewer();
        // At 60 frames a second, 40 steps cover two thirds of a second, enough for the frame rate
        // figure to be worked out and shown.
        world.Host.Step(40);
        Assert.Equal("FPS: 60", viewer.Panel.Text_FPS);
        Assert.Matches(@"^Mem: \d+\.\d\dMB$", viewer.Panel.Text_Memery);
        Assert.True(viewer.reservedMemMB > 1);
        Assert.Equal(60f, viewer.fps, 1);
        Assert.Equal("60.000", viewer.fpsText);
    }

    [Fact]
    public void WithTheOpenSwitchOffALoopDoesNotOpenTheOverlay()
    {
        var (viewer, probe) = NewViewer();
        DrawLoop();
        Assert.False(viewer.show);
        Assert.Null(viewer.GetComponent<LogscopeGUI>());
        Assert.Empty(probe.Notices);
    }

    [Fact]
    public void WithTheOpenSwitchOnALoopOpensTheOverlayAndHideClosesIt()
    {
        var (viewer, probe) = NewViewer();
        Helper.ShowLogscope(true);
        // Set to another page so that the check below proves that opening returns to the log list.
        viewer.currentView = Logscope.ReportView.Info;
        DrawLoop();

        Assert.True(viewer.show);
        Assert.Equal(Logscope.ReportView.Logs, viewer.currentView);
        Assert.NotNull(viewer.GetComponent<LogscopeGUI>());
        Assert.Equal(["show"], probe.Notices);

        viewer.doHide();
        Assert.False(viewer.show);
        // This uses the conversion to bool, so a destroyed component counts as absent too.
        Assert.False(viewer.GetComponent<LogscopeGUI>());
        Assert.Equal(["show", "hide"], probe.Notices);
    }

    [Fact]
    public void TheConsoleIsOffByDefault()
    {
        var (viewer, _) = NewViewer();
        int runs = 0;
        Logscope.RunConsoleChunk = (_, _) => runs++;
        viewer.Panel.InputField_GM = "os.exit()";

        viewer.OnClick_GM();

        Assert.False(viewer.ConsoleEnabled);
        Assert.False(viewer.Panel.ConsoleVisible);
        Assert.Equal(0, runs);
        // A refused run leaves the typed text in place; clearing it belongs to a successful run.
        Assert.Equal("os.exit()", viewer.Panel.InputField_GM);
    }

    [Fact]
    public void TheDeveloperSettingTurnsTheConsoleOnAndItRunsLua()
    {
        StoredSettings.SetInt(Logscope.DevConsoleKey, 1);
        var (viewer, _) = NewViewer();
        using var lua = new LuaEnv();
        var names = new List<string>();
        Logscope.RunConsoleChunk = (code, name) =>
        {
            names.Add(name);
            lua.DoString(code, name);
        };
        Assert.True(viewer.Panel.ConsoleVisible);

        // The input is still empty, and an empty command must not reach the runner.
        viewer.OnClick_GM();
        Assert.Empty(names);

        viewer.Panel.InputField_GM = "ran = (ran or 0) + 1";
        viewer.OnClick_GM();
        Assert.Equal(1L, lua.GetGlobal<long>("ran"));
        Assert.Equal(["chunk"], names);
        Assert.Equal("", viewer.Panel.InputField_GM);

        viewer.Panel.InputField_GM = "error('no')";
        // The Lua error passes through the click handler to the caller. The input is emptied after
        // a successful run, so a failing command stays there to be corrected.
        Assert.Throws<LuaException>(viewer.OnClick_GM);
        Assert.Equal("error('no')", viewer.Panel.InputField_GM);
        Assert.Equal(1L, lua.GetGlobal<long>("ran"));
    }

    [Fact]
    public void EntriesCapturedWhileTheViewerIsOffStayWithinItsCap()
    {
        var (viewer, _) = NewViewer();
        viewer.maxSize = 1f;
        // Closing the panel deactivates the whole object, so frames no longer drain the queue,
        // while logging still adds to it.
        viewer.OnClick_CLose();
        Assert.False(viewer.GameObject.ActiveSelf);

        var text = new string('q', 10000);   // about 20 KB each
        for (int i = 0; i < 2000; i++) Log.Info(text + i);
        world.Host.Step(3);
        // The messages of 18 such entries, counted once as text and once in the entry, come to
        // about 720 KB, which fits the 1 MB cap when they are drained.
        Assert.InRange(viewer.Store.PendingCount, 10, 18);

        viewer.GameObject.SetActive(true);
        world.Host.Step(1);
        Assert.Equal(0, viewer.Store.PendingCount);
        // The newest entry must survive, which shows that the older ones are given up first.
        Assert.Contains(viewer.Store.logs, l => l.condition == text + 1999);
        Assert.True(viewer.TotalMemUsage <= viewer.maxSize);
    }

    [Fact]
    public void ALoadedSceneIsLoggedAndClearsWhenAskedTo()
    {
        var (viewer, _) = NewViewer();
        SceneManager.Register("Fight", () => { });
        Log.Info("before the scene");
        world.Host.Step(1);
        Assert.Contains(viewer.Store.logs, l => l.condition == "before the scene");

        viewer.clearOnNewSceneLoaded = true;
        SceneManager.LoadScene("Fight");
        world.Host.Step(1);

        Assert.Equal("Fight", viewer.currentScene);
        Assert.Contains("Fight", viewer.scenes);
        Assert.DoesNotContain(viewer.Store.logs, l => l.condition == "before the scene");
        // The clearing has to come before the scene's own entry is stored, or that entry would be
        // wiped with the rest.
        Assert.Contains(viewer.Store.logs, l => l.condition == "Scene Fight is loaded");
    }
}
