using System.Globalization;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The in-game log viewer. Captures every log entry from any thread, keeps it with a sample of
/// frame rate and memory, and shows a full-screen overlay (<see cref="LogscopeGUI"/>) when the
/// show gesture is drawn while the panel's open switch is on. Created once per run; survives
/// scene loads.
/// </summary>
public sealed partial class Logscope : Component
{
    private static Logscope? instance;
    private static bool created;

    // True on the one viewer that registered itself; a second one only destroys itself.
    private bool owner;
    private Action<LogEntry>? logHandler;
    private double lastFrameTime = -1;

    public static Logscope? Instance => instance;

    /// <summary>Entries, samples, counters, the shown list and the memory cap.</summary>
    public LogscopeStore Store { get; } = new();
    public LogscopeGesture Gesture { get; } = new();
    /// <summary>State of the small always-present panel.</summary>
    public LogscopePanel Panel { get; } = new();

    public bool show;
    public bool clearOnNewSceneLoaded;
    public bool showTime;
    public bool showScene;
    public bool showMemory;
    public bool showFps;
    public bool showGraph;
    public bool showClearOnNewSceneLoadedButton = true;
    public bool showTimeButton = true;
    public bool showSceneButton = true;
    public bool showMemButton = true;
    public bool showFpsButton = true;
    public bool showSearchText = true;
    public ReportView currentView = ReportView.Logs;

    /// <summary>Scene names by scene index; a scene gets the next index the first time it loads.</summary>
    public readonly List<string> scenes = [];
    public string currentScene = string.Empty;
    public int numOfCircleToShow
    {
        get => Gesture.numOfCircleToShow;
        set => Gesture.numOfCircleToShow = value;
    }
    public float graphSize = 4;

    public string buildDate = string.Empty;
    public string logDate = string.Empty;
    public string UserData = string.Empty;
    public string deviceModel = string.Empty;
    public string deviceType = string.Empty;
    public string deviceName = string.Empty;
    public string graphicsMemorySize = string.Empty;
    public string maxTextureSize = string.Empty;
    public string systemMemorySize = string.Empty;

    public bool Initialized;
    public int m_FrameUpdate;
    public float m_LastUpdateShowTime;
    public float m_UpdateShowDeltaTime = 0.5f;
    public float reservedMemMB;

    /// <summary>Icons of the overlay; set in the scene, drawn as text where missing.</summary>
    public Images images = new();

    /// <summary>Texts, icons and tooltips of the overlay's controls.</summary>
    public LogscopeContents contents = new(new Images());

    /// <summary>
    /// Runs console text as a Lua chunk: (code, chunk name). Set by the Lua bridge; a failing chunk
    /// throws to the caller.
    /// </summary>
    // Native wiring only: scripts must not replace it.
    [Engine.LuaHidden]
    public static Action<string, string>? RunConsoleChunk { get; set; }

    /// <summary>The developer console: off unless the setting <see cref="DevConsoleKey"/> is 1.</summary>
    public bool ConsoleEnabled
    {
        get => Panel.ConsoleVisible;
        set => Panel.ConsoleVisible = value;
    }

    // List switches live in the store, which applies them.
    public bool collapse { get => Store.collapse; set => Store.collapse = value; }
    public bool showLog { get => Store.showLog; set => Store.showLog = value; }
    public bool showWarning { get => Store.showWarning; set => Store.showWarning = value; }
    public bool showError { get => Store.showError; set => Store.showError = value; }
    public string filterText { get => Store.filterText; set => Store.filterText = value ?? string.Empty; }
    public Vector2 size { get => Store.size; set => Store.size = value; }
    public float fps { get => Store.fps; set => Store.fps = value; }
    public string fpsText { get => Store.fpsText; set => Store.fpsText = value; }
    public float maxSize { get => Store.maxSize; set => Store.maxSize = value; }
    public float TotalMemUsage => Store.TotalMemUsage;

    protected override void Awake()
    {
        if (!Initialized) Initialize();
        if (!owner) return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    protected override void Start() => logDate = DateTime.Now.ToString(CultureInfo.CurrentCulture);

    protected override void OnEnable()
    {
        if (owner && Store.logs.Count == 0) clear();
    }

    protected override void OnDestroy()
    {
        if (!owner) return;
        owner = false;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        if (logHandler != null) Engine.Log.Unsubscribe(logHandler);
        logHandler = null;
        Store.ErrorAdded -= ErrorShow_Error;
        Store.Cleared -= ErrorShow_Normal;
        Store.LogAdded -= SendOnLog;
        if (instance == this) instance = null;
        created = false;
    }

    private void Initialize()
    {
        if (created)
        {
            Engine.Log.Warning("tow manager is exists delete the second");
            Destroy(GameObject);
            return;
        }
        GameObject.SendMessage("OnPreStart");

        currentScene = SceneManager.ActiveSceneName;
        SceneIndex(currentScene);
        DontDestroyOnLoad(GameObject);

        Store.ErrorAdded += ErrorShow_Error;
        Store.Cleared += ErrorShow_Normal;
        Store.LogAdded += SendOnLog;
        logHandler = e => Store.CaptureLogThread(e.Message, e.StackTrace, LogTypes.From(e.Level));
        Engine.Log.Subscribe(logHandler);
        created = true;
        owner = true;
        instance = this;

        contents = new LogscopeContents(images);
        if (!GetComponent<LogscopePanelGUI>()) AddComponent<LogscopePanelGUI>();
        LoadSettings();
        Initialized = true;
        if (show) doShow();
        FillDeviceTexts();
    }

    protected override void Update()
    {
        Update_ErrorShow();
        Store.fpsText = Store.fps.ToString("0.000", CultureInfo.InvariantCulture);
        Store.gcTotalMemory = DeviceFigures.HeapMiB();

        currentScene = SceneManager.ActiveSceneName;
        Store.currentSceneIndex = SceneIndex(currentScene);

        double now = Engine.Time.RealtimeSinceStartup;
        if (lastFrameTime >= 0 && now > lastFrameTime) Store.fps = (float)(1.0 / (now - lastFrameTime));
        lastFrameTime = now;

        Store.UpdateStartIndex();
        if (!show && IsGestureDone()) doShow();
        Store.DrainThreadedLogs();
    }

    protected override void OnApplicationQuit() => SaveSettings();

    public void CaptureLog(string condition, string stacktrace, LogType type) => Store.AddLog(condition, stacktrace, type);

    public void AddLog(string condition, string stacktrace, LogType type) => Store.AddLog(condition, stacktrace, type);

    /// <summary>Safe from any thread.</summary>
    public void CaptureLogThread(string condition, string stacktrace, LogType type) =>
        Store.CaptureLogThread(condition, stacktrace, type);

    public void clear() => Store.clear();

    /// <summary>Opens the overlay, only while the panel's open switch is on.</summary>
    public void doShow()
    {
        if (!Panel.Toggle_OpenLog) return;
        show = true;
        currentView = ReportView.Logs;
        if (!GetComponent<LogscopeGUI>()) AddComponent<LogscopeGUI>();
        GameObject.SendMessage("OnShowLogscope");
    }

    /// <summary>The overlay's hide button.</summary>
    public void doHide()
    {
        show = false;
        var gui = GetComponent<LogscopeGUI>();
        if (gui) Destroy(gui);
        GameObject.SendMessage("OnHideLogscope");
    }

    public void ErrorShow_Error() => Panel.ErrorLit = true;

    public void ErrorShow_Normal() => Panel.ErrorLit = false;

    /// <summary>Console button: runs the typed text as a Lua chunk, then empties the field.</summary>
    public void OnClick_GM()
    {
        if (!ConsoleEnabled) return;
        string text = Panel.InputField_GM;
        if (string.IsNullOrEmpty(text)) return;
        var run = RunConsoleChunk;
        if (run == null)
        {
            Engine.Log.Warning("console: no Lua environment to run the text in");
            return;
        }
        run(text, "chunk");
        Panel.InputField_GM = string.Empty;
    }

    /// <summary>Close button: switches the viewer's whole object off.</summary>
    public void OnClick_CLose() => GameObject.SetActive(false);

    private void SendOnLog(Log log) => GameObject.SendMessage("OnLog", log);

    private void OnSceneLoaded(string name)
    {
        if (clearOnNewSceneLoaded) clear();
        currentScene = name;
        Store.currentSceneIndex = SceneIndex(name);
        Engine.Log.Info("Scene " + name + " is loaded");
    }

    private byte SceneIndex(string name)
    {
        int i = scenes.IndexOf(name);
        if (i < 0)
        {
            scenes.Add(name);
            i = scenes.Count - 1;
        }
        return (byte)Math.Min(i, byte.MaxValue);
    }

    private bool IsGestureDone()
    {
        float w = Screen.Width, h = Screen.Height;
        if (Engine.Application.PlatformName is "Android" or "IOS")
            return Input.TouchCount > 0
                ? Gesture.StepTouch(Input.TouchCount, Input.GetTouch(0), w, h)
                : Gesture.StepTouch(0, default, w, h);
        return Gesture.StepMouse(Input.GetMouseButton(0), Input.MousePosition, w, h);
    }

    // Frame-rate text twice a second, memory text every frame.
    private void Update_ErrorShow()
    {
        m_FrameUpdate++;
        float now = (float)Engine.Time.RealtimeSinceStartup;
        float passed = now - m_LastUpdateShowTime;
        if (passed >= m_UpdateShowDeltaTime && passed > 0)
        {
            Panel.Text_FPS = "FPS: " + Math.Ceiling(m_FrameUpdate / passed).ToString(CultureInfo.InvariantCulture);
            m_FrameUpdate = 0;
            m_LastUpdateShowTime = now;
        }
        reservedMemMB = (DeviceFigures.AllocatedBytes() + DeviceFigures.GraphicsDriverBytes()) / 1024f / 1024f;
        Panel.Text_Memery = "Mem: " + reservedMemMB.ToString("#0.00", CultureInfo.InvariantCulture) + "MB";
    }

    private void FillDeviceTexts()
    {
        deviceModel = DeviceFigures.Model();
        deviceType = DeviceFigures.Type();
        deviceName = DeviceFigures.Name();
        graphicsMemorySize = DeviceFigures.GraphicsMemoryMiB().ToString(CultureInfo.InvariantCulture);
        maxTextureSize = DeviceFigures.MaxTextureSize().ToString(CultureInfo.InvariantCulture);
        systemMemorySize = DeviceFigures.SystemMemoryMiB().ToString(CultureInfo.InvariantCulture);
    }
}
