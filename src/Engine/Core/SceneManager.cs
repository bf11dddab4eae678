namespace Engine;

/// <summary>
/// Scenes by name. A scene is a template (at "Assets/Scenes/" + name) whose root's children become
/// the scene's root objects; a scene may also be registered as code. Loading one destroys every
/// root that is not kept across loads.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> builders = new(StringComparer.Ordinal);

    /// <summary>Where a scene's template lives; {0} is the scene name.</summary>
    public static string ScenePathFormat { get; set; } = "Assets/Scenes/{0}";

    public static string ActiveSceneName { get; private set; } = string.Empty;

    /// <summary>Raised on the main thread after a scene is in place.</summary>
    public static event Action<string>? SceneLoaded;

    /// <summary>Registers a scene built by code instead of a template.</summary>
    public static void Register(string name, Action build) => builders[name] = build;

    public static void Reset()
    {
        builders.Clear();
        ActiveSceneName = string.Empty;
    }

    public static bool Exists(string name)
        => builders.ContainsKey(name) || Resources.BuiltIn.Exists(string.Format(System.Globalization.CultureInfo.InvariantCulture, ScenePathFormat, name) + Template.Extension)
           || Resources.TryReadBytes(string.Format(System.Globalization.CultureInfo.InvariantCulture, ScenePathFormat, name) + Template.Extension, out _);

    /// <summary>Loads a scene now. Throws when the scene does not exist or its template is malformed; the old scene stays then.</summary>
    public static void LoadScene(string name)
    {
        var prepared = Prepare(name);
        Swap(name, prepared);
    }

    /// <summary>Reads the scene on a worker thread and swaps it in on the main thread.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (builders.ContainsKey(name))
        {
            MainThread.Post(() => Finish(op, null, null));
            return op;
        }
        Task.Run(() =>
        {
            Template? t = null;
            Exception? error = null;
            try { t = LoadTemplate(name); }
            catch (Exception ex) { error = ex; }
            MainThread.Post(() => Finish(op, t, error));
        });
        return op;
    }

    private static void Finish(SceneLoadOperation op, Template? t, Exception? error)
    {
        if (error != null)
        {
            Log.Error($"scene '{op.SceneName}' failed to load: {error.Message}");
            op.Fail(error);
            return;
        }
        try
        {
            Swap(op.SceneName, t);
            op.Complete();
        }
        catch (Exception ex)
        {
            Log.Error($"scene '{op.SceneName}' failed to load: {ex.Message}");
            op.Fail(ex);
        }
    }

    private static Template? Prepare(string name) => builders.ContainsKey(name) ? null : LoadTemplate(name);

    private static Template LoadTemplate(string name)
    {
        if (name.Contains('/') || name.Contains('\\') || name.Contains(".."))
            throw new ArgumentException($"bad scene name '{name}'", nameof(name));
        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, ScenePathFormat, name);
        return (Template)Resources.LoadOrThrow(typeof(Template), path);
    }

    private static void Swap(string name, Template? template)
    {
        World.DestroySceneObjects();
        ActiveSceneName = name;
        if (template != null) template.InstantiateChildrenAsRoots();
        else builders[name]();
        SceneLoaded?.Invoke(name);
    }
}

/// <summary>A background scene load; poll <see cref="IsDone"/> or yield it.</summary>
public sealed class SceneLoadOperation : IWait
{
    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }
    public bool IsDone { get; private set; }
    public Exception? Error { get; private set; }
    public float Progress => IsDone ? 1f : 0.5f;
    public bool KeepWaiting => !IsDone;
    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }

    internal void Fail(Exception error)
    {
        Error = error;
        Complete();
    }
}
