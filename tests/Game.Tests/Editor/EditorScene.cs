/*
 * Lets tests work the level editor through the input system instead of calling its handlers.
 * Click, Type and Press only set pending input and then step the host; the backend's InputScript
 * passes that input on during the next frame. The constructor points process-wide state such as
 * AppPaths.ContentRoot at a temporary folder, and Dispose puts it back, so each scene has to be
 * disposed before another test runs. Tables must be written before Open, because the editor reads
 * them in the frames that Open steps.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Editor;

/// <summary>
/// A headless editor run: a temporary source content folder with the editor's templates, the
/// sample maps and enemies and the given tables, the editor opened on it, and a pointer and a
/// keyboard driven frame by frame.
/// </summary>
public sealed class EditorScene : IDisposable
{
    private readonly EngineHost host;
    /// <summary>
    /// Read by the field initialiser, before the constructor body changes it, so Dispose can
    /// restore it.
    /// </summary>
    private readonly string oldContent = AppPaths.ContentRoot;
    private readonly bool echo = Log.ConsoleEcho;
    private readonly int thread = Environment.CurrentManagedThreadId;
    private readonly List<LogEntry> entries = [];
    private Vector2 pointer;
    private bool held;
    private string? typeNext;
    private KeyCode? keyNext;
    private readonly List<KeyCode> pressed = [];

    public EditorScene()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start(new HostOptions { Width = 720, Height = 1280 });
        Screen.SafeArea = new Rect(0, 0, 720, 1280);
        ((HeadlessBackend)host.Backend).InputScript = () =>
        {
            Input.SetMouse(pointer, held, false, false, 0f);
            if (typeNext != null) Input.AddTypedText(typeNext);
            typeNext = null;
            // Keys pressed in the previous frame are released before a new one goes down, so a key
            // is held for one frame and the same key can be pressed again.
            foreach (var k in pressed) Input.SetKey(k, false);
            pressed.Clear();
            if (keyNext is { } key)
            {
                Input.SetKey(key, true);
                pressed.Add(key);
            }
            keyNext = null;
        };
        Root = Path.Combine(Path.GetTempPath(), "horde-editor-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Assets", "RawResources", "Config"));
        // The editor's templates are copied out of the repository, so saves land in the temporary
        // folder and the repository's content stays unchanged.
        var repo = Path.Combine(RepoRoot(), "content");
        foreach (var folder in new[] { "Assets/GameEditor", "Assets/RawResources/Fight", "Assets/Sprites" })
            CopyFolder(Path.Combine(repo, folder), Path.Combine(Root, folder));
        AppPaths.ContentRoot = Root;
        Application.IsEditor = true;
        ComponentRegistry.RegisterAssembly(typeof(GameEditor_LevelsMain).Assembly);
        Log.Subscribe(Capture);
    }

    public string Root { get; }

    public GameEditor_LevelsMain Editor { get; private set; } = null!;

    public string TableFile(string name) => Path.Combine(Root, "Assets", "RawResources", "Config", name);

    public void WriteTable(string name, string text) => File.WriteAllText(TableFile(name), text);

    /// <summary>Opens the editor as the start-up does (outside any canvas) and runs its start.</summary>
    public GameEditor_LevelsMain Open(GameEditor_LevelsMain.eType type = GameEditor_LevelsMain.eType.LevelsMain)
    {
        Editor = GameEditor_LevelsMain.Open(type) ?? throw new InvalidOperationException("the editor did not open");
        // The editor's start runs in these frames; before them its tables are not loaded.
        Step(2);
        return Editor;
    }

    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>Presses and releases the pointer on the middle of a control.</summary>
    public void Click(Component control) => Click(control.GameObject);

    public void Click(GameObject control)
    {
        var rt = control.GetComponent<RectTransform>() ?? throw new InvalidOperationException(control.Name + " has no rectangle");
        // The pointer stays here after the click, as the input script sends its position on every
        // frame.
        pointer = rt.LocalToScreen(rt.Rect.Center);
        // Press and release need a frame each, or the input system would not see the button
        // change.
        held = true;
        Step();
        held = false;
        Step();
    }

    /// <summary>Clicks an input, clears it, types the text and presses Enter, as a person would.</summary>
    public void Type(InputField input, string text)
    {
        Click(input);
        Assert.True(input.IsFocused, input.Name + " did not take the keyboard");
        while (input.Text.Length > 0) Press(KeyCode.Backspace);
        // Empty text skips this step, so the field is committed in its cleared state.
        if (text.Length > 0)
        {
            typeNext = text;
            Step();
        }
        // Return ends the edit, and the editor then takes the value over.
        Press(KeyCode.Return);
    }

    public void Press(KeyCode key)
    {
        keyNext = key;
        Step();
        // The second frame delivers the release.
        Step();
    }

    /// <summary>Loads a level as a designer does: Load opens the id input, the id is typed, Load again.</summary>
    public void Load(int id)
    {
        // With the id input already open, a click on Load would try to load its present text, so
        // the button is clicked only to open it.
        if (!Editor.InputField_Load.GameObject.ActiveSelf) Click(Editor.Button_Load);
        Type(Editor.InputField_Load, id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Click(Editor.Button_Load);
    }

    public List<string> Messages(LogLevel level)
    {
        lock (entries) return entries.FindAll(e => e.Level == level).ConvertAll(e => e.Message);
    }

    public void ClearLog()
    {
        lock (entries) entries.Clear();
    }

    private void Capture(LogEntry e)
    {
        // Entries from other threads are dropped, so background work cannot upset tests that
        // expect an exact set of errors.
        if (e.ThreadId == thread) lock (entries) entries.Add(e);
    }

    public void Dispose()
    {
        Log.Unsubscribe(Capture);
        Log.ConsoleEcho = echo;
        AppPaths.ContentRoot = oldContent;
        Application.IsEditor = false;
        Input.Reset();
        Resources.ClearCache();
        host.Dispose();
        Screen.SetSize(540, 960);
        Screen.SafeArea = new Rect(0, 0, 540, 960);
        // A file still in use must not fail the test; the folder is then left behind in the
        // temporary directory.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Creates the target even when the source has no subfolders. All folders must exist before
        // the copying starts, as File.Copy does not create them.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// Climbs from the test binaries until a folder holds Horde.slnx, so it does not depend on the
    /// build's output depth.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Horde.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }
}
