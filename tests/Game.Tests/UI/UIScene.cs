/*
 * Runs the game's UI on a headless engine host so that tests can show windows, click them and read
 * the log. The constructor starts the host, redirects logging, input and template loading to this
 * object, then builds the UI hierarchy. After that, frames advance just through Step, and each
 * frame's mouse state comes from the pointer and held fields that Click sets. The loader, log,
 * input and world are static, so Dispose has to undo them before the next test builds its own
 * scene.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.UI;

/// <summary>
/// A headless host with the UI root the game's scenes carry: the UI manager, the scene transition,
/// four camera canvases and an event system; templates come from inline JSON by path.
/// </summary>
internal sealed class UIScene : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the loader that was in
    /// place before the constructor replaces it; Dispose puts it back.
    /// </summary>
    private readonly Func<string, Template?> oldLoader = UITemplates.Loader;
    private readonly Dictionary<string, string> templates = new(StringComparer.Ordinal);
    private readonly List<LogEntry> log = [];
    /// <summary>
    /// Kept in a field because Dispose must pass the same delegate to Unsubscribe that was given to
    /// Subscribe.
    /// </summary>
    private readonly Action<LogEntry> record;
    private Vector2 pointer;
    private bool held;

    public UIScene()
    {
        Log.ConsoleEcho = false;
        Host = HeadlessHost.Start();
        ComponentRegistry.RegisterAssembly(typeof(UIManager).Assembly);
        record = e => { lock (log) log.Add(e); };
        Log.Subscribe(record);
        ((HeadlessBackend)Host.Backend).InputScript = () => Input.SetMouse(pointer, held, false, false, 0f);
        // The extension is added only when it is absent, so a path with or without it finds the
        // entry stored by AddTemplate. An unknown path gives null instead of throwing.
        UITemplates.Loader = path =>
        {
            var key = path.EndsWith(Template.Extension, StringComparison.Ordinal) ? path : path + Template.Extension;
            return templates.TryGetValue(key, out var json) ? Template.Parse(key, json) : null;
        };

        var root = new GameObject("UIRoot");
        var camGo = new GameObject("UICamera");
        camGo.Transform.SetParent(root.Transform, false);
        camGo.Transform.LocalPosition = new Vector3(0, 0, -10);
        Camera = camGo.AddComponent<Camera>();
        Camera.OrthographicSize = 4.8f;
        Camera.ClearFlags = CameraClearFlags.Nothing;
        var es = new GameObject("EventSystem");
        es.Transform.SetParent(root.Transform, false);
        EventSystem = es.AddComponent<EventSystem>();

        Manager = root.AddComponent<UIManager>();
        Transition = root.AddComponent<SceneTransition>();
        Manager.Camera_UI = Camera;
        Manager.EventSystem = EventSystem;
        Manager.Canvas_Bottom = MakeCanvas(root, "Canvas_Bottom", 0);
        Manager.Canvas_Middle = MakeCanvas(root, "Canvas_Middle", 100);
        Manager.Canvas_Top = MakeCanvas(root, "Canvas_Top", 200);
        Manager.Canvas_SceneTransition = MakeCanvas(root, "Canvas_SceneTransition", 300);
        Canvas.ForceUpdateCanvases();
    }

    public EngineHost Host { get; }
    public UIManager Manager { get; }
    public SceneTransition Transition { get; }
    public Camera Camera { get; }
    public EventSystem EventSystem { get; }

    private Canvas MakeCanvas(GameObject root, string name, int order)
    {
        var go = new GameObject(name) { Layer = 5 };
        go.Transform.SetParent(root.Transform, false);
        go.AddComponent<RectTransform>();
        go.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(540, 960);
        var c = go.AddComponent<Canvas>();
        c.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        c.WorldCamera = Camera;
        c.SortingOrder = order;
        return c;
    }

    /// <summary>Makes <paramref name="json"/> the template at <paramref name="path"/> (given without the extension).</summary>
    public void AddTemplate(string path, string json) => templates[path + Template.Extension] = json;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="limit"/> frames.</summary>
    public int StepUntil(Func<bool> done, int limit = 5000)
    {
        // The condition is tested before each step, so one that already holds returns 0 without
        // running a frame.
        for (int i = 0; i < limit; i++)
        {
            if (done()) return i;
            Step();
        }
        throw new TimeoutException($"not done after {limit} frames");
    }

    /// <summary>
    /// The press and the release each get a frame of their own. The input script reports one button
    /// state at a time, so without the step between them the press would be overwritten before it
    /// was seen.
    /// </summary>
    public void Click(Vector2 screen)
    {
        pointer = screen;
        held = true;
        Step();
        held = false;
        Step();
    }

    public List<string> Messages(LogLevel level)
    {
        // Copies under the same lock that guards adding, so the caller's list does not change as
        // more entries arrive.
        lock (log) return log.Where(e => e.Level == level).Select(e => e.Message).ToList();
    }

    public void Dispose()
    {
        Log.Unsubscribe(record);
        UITemplates.Loader = oldLoader;
        Input.Reset();
        World.Reset();
        Host.Dispose();
    }
}

/// <summary>A window that counts its steps.</summary>
public sealed class CountingWindow : UIBase
{
    public int Inits, Cleans;

    public override void Init() => Inits++;
    public override void Clean() => Cleans++;
}
