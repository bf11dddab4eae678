using System.Runtime.CompilerServices;
using Engine;

namespace Game.Tests.Scripting;

/// <summary>
/// A headless world with a temporary content folder holding scripts as the desktop build reads them
/// (encoded), a <see cref="LuaManager"/>, and the log entries of the test's thread.
/// </summary>
public sealed class LuaBridgeScene : IDisposable
{
    private readonly EngineHost host;
    private readonly TempAppFolders folders = new();
    private readonly int thread = Environment.CurrentManagedThreadId;
    private readonly List<LogEntry> entries = [];
    private readonly bool echo = Log.ConsoleEcho;

    public LuaBridgeScene()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        ComponentRegistry.RegisterAssembly(typeof(LuaManager).Assembly);
        Log.Subscribe(Capture);
        Manager = new GameObject("LuaManager").AddComponent<LuaManager>();
    }

    public LuaManager Manager { get; }

    /// <summary>A UI manager whose bottom canvas is <paramref name="bottom"/>, as the start-up scene has.</summary>
    public UIManager AddUIManager(out Transform bottom)
    {
        var root = new GameObject("UIRoot");
        var canvas = new GameObject("Canvas_Bottom") { Layer = 5 };
        canvas.Transform.SetParent(root.Transform, false);
        canvas.AddComponent<RectTransform>();
        var ui = root.AddComponent<UIManager>();
        ui.Canvas_Bottom = canvas.AddComponent<Canvas>();
        bottom = canvas.Transform;
        return ui;
    }

    public LuaEnv Env => Manager.Env ?? throw new InvalidOperationException("no Lua environment yet");

    public string ContentRoot => folders.Content;

    /// <summary>The test's persistent, content and outside folders.</summary>
    public TempAppFolders Folders => folders;

    /// <summary>Writes the module as the content build ships it (encoded); plain in the editor.</summary>
    public void Script(string module, string text) => Write(LuaManager.ScriptFolder + module + LuaManager.ScriptExtension, Application.IsEditor ? text : ResEncoder.EncodeTxt(text));

    public void Write(string contentPath, string text)
    {
        var file = ContentPath.ToFile(folders.Content, contentPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>Copies the sample pack's scripts (and, with <paramref name="all"/>, its other content) as the editor reads them.</summary>
    public void UseSampleContent()
    {
        var source = Path.Combine(RepoRoot(), "content");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folders.Content, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Application.IsEditor = true;
    }

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Horde.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>Steps until the start routine has called "InitAndRun" (bounded).</summary>
    public void StartAndRun()
    {
        Manager.InitAndRun();
        for (int i = 0; i < 600 && Manager.State != LuaManager.eState.Running; i++) host.Step();
        Assert.True(Manager.State == LuaManager.eState.Running,
            "the start did not finish: " + string.Join("\n", Logged(LogLevel.Exception).Concat(Logged(LogLevel.Error)).Select(e => e.Message)));
    }

    public List<LogEntry> Logged(LogLevel level)
    {
        lock (entries) return entries.FindAll(e => e.Level == level);
    }

    public void ClearLog()
    {
        lock (entries) entries.Clear();
    }

    private void Capture(LogEntry e)
    {
        if (e.ThreadId == thread) lock (entries) entries.Add(e);
    }

    /// <summary>Drops a native handle on a Lua table without releasing it, so only the environment's tick frees it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void DropHandle(LuaEnv env) => _ = env.NewTable();

    public static void CollectDroppedHandles()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    public void Dispose()
    {
        if (Manager) World.DestroyImmediate(Manager.GameObject);
        Log.Unsubscribe(Capture);
        Log.ConsoleEcho = echo;
        Application.IsEditor = false;
        Resources.ClearCache(unmountAll: true);
        host.Dispose();
        folders.Dispose();
    }
}
