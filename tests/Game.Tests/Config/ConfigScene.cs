using Engine;

namespace Game.Tests.Config;

/// <summary>
/// A headless world with a <see cref="ConfigManager"/> and a temporary content folder mounted in
/// front of the built-in one; collects the log entries written on the test's thread.
/// </summary>
public sealed class ConfigScene : IDisposable
{
    private readonly EngineHost host;
    private readonly FolderContentSource source;
    private readonly int thread = Environment.CurrentManagedThreadId;
    private readonly List<LogEntry> entries = [];
    private readonly bool echo = Log.ConsoleEcho;

    public ConfigScene()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        Root = Path.Combine(Path.GetTempPath(), "horde-config-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Assets", "RawResources", "Config"));
        source = new FolderContentSource(Root);
        Resources.Mount(source);
        Log.Subscribe(Capture);
        Manager = new GameObject("ConfigManager").AddComponent<ConfigManager>();
    }

    public string Root { get; }

    public ConfigManager Manager { get; }

    public void Step(int frames = 1) => host.Step(frames);

    private string? editorContent;

    /// <summary>Runs as the editor does, with this scene's folder as the source content.</summary>
    public void EditorMode()
    {
        editorContent ??= AppPaths.ContentRoot;
        AppPaths.ContentRoot = Root;
        Application.IsEditor = true;
    }

    public string TableFile(string name) => Path.Combine(Root, "Assets", "RawResources", "Config", name);

    /// <summary>Writes a table as the current mode reads it: as the content build ships it, or as a plain source table in the editor.</summary>
    public void WriteTable(string name, string text)
    {
        File.WriteAllText(Path.Combine(Root, "Assets", "RawResources", "Config", name), ConfigManager.DecodesTextAssets ? Encode(text) : text);
    }

    public void DeleteTable(string name)
    {
        File.Delete(Path.Combine(Root, "Assets", "RawResources", "Config", name));
    }

    /// <summary>The content build's text encoding, undone by the reader on this platform.</summary>
    public static string Encode(string text) => ResEncoder.EncodeTxt(text);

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
        if (e.ThreadId == thread) lock (entries) entries.Add(e);
    }

    public void Dispose()
    {
        if (editorContent is not null)
        {
            AppPaths.ContentRoot = editorContent;
            Application.IsEditor = false;
        }
        Log.Unsubscribe(Capture);
        Log.ConsoleEcho = echo;
        ConfigManager.CurrentLanguage = default;
        ConfigManager.textLanguageCfgDic.Clear();
        LocalizedText.luaGetTextLanguage = null;
        Resources.Unmount(source);
        Resources.ClearCache();
        host.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
