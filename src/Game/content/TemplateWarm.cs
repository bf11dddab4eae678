using Engine;

namespace Game;

/// <summary>
/// The object templates a start needs soon (the menu's windows, the lists page and its cells),
/// read and parsed on a worker thread while the logo shows, so their first showing only builds
/// the objects. The list comes with the scripts and, as the last run left it, from the data folder;
/// each run notes the templates it loaded from the bundles, in the order it first loaded them.
/// </summary>
public static class TemplateWarm
{
    /// <summary>The list shipped with the scripts.</summary>
    public const string ListAsset = LuaManager.ScriptFolder + "TemplateWarm.txt";

    /// <summary>The list as the last run left it, in the persistent data folder.</summary>
    public const string ListFile = "TemplateWarm.txt";

    /// <summary>Paths kept (and read from one list) at most; longer paths are skipped.</summary>
    public const int MaxPaths = 64, MaxPathLength = 256;

    private static readonly object Gate = new();
    private static readonly List<string> used = [];
    private static readonly HashSet<string> seen = new(StringComparer.Ordinal);

    /// <summary>Notes a template path loaded from the bundles (the first <see cref="MaxPaths"/> are kept).</summary>
    internal static void Note(string path)
    {
        if (path.Length == 0 || path.Length > MaxPathLength || path.Contains('\n') || path.Contains('\r')) return;
        lock (Gate)
            if (used.Count < MaxPaths && seen.Add(path)) used.Add(path);
    }

    /// <summary>The templates this run loaded, one path a line.</summary>
    public static string UsedList()
    {
        lock (Gate) return string.Join('\n', used);
    }

    /// <summary>Forgets what this run noted (tests).</summary>
    internal static void Clear()
    {
        lock (Gate)
        {
            used.Clear();
            seen.Clear();
        }
    }

    /// <summary>
    /// Loads each listed template from the bundles (so later loads find it cached) and prepares
    /// copying its objects. Lists are untrusted: a path the bundles do not have, a bad template or
    /// a line too long is logged with its list and line, and the rest go on. Returns the number loaded.
    /// </summary>
    public static int Preload(IReadOnlyList<(string Source, string Text)> lists, CancellationToken cancel = default)
    {
        int loaded = 0;
        var done = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (source, text) in lists)
        {
            int line = 0, taken = 0;
            foreach (var raw in text.Split('\n'))
            {
                line++;
                if (cancel.IsCancellationRequested) return loaded;
                var path = raw.Trim();
                if (path.Length == 0 || path.StartsWith('#')) continue;
                if (++taken > MaxPaths)
                {
                    Log.Warning($"template warm list {source}: more than {MaxPaths} paths, the rest skipped (line {line})");
                    break;
                }
                if (path.Length > MaxPathLength)
                {
                    Log.Warning($"template warm list {source}, line {line}: path longer than {MaxPathLength} characters skipped");
                    continue;
                }
                if (!done.Add(path)) continue;
                try
                {
                    if (BundleLoader.Load(typeof(Template), path, string.Empty) is Template t)
                    {
                        t.PrepareCopies();
                        loaded++;
                    }
                    else
                    {
                        Log.Warning($"template warm list {source}, line {line}: no template '{path}' loaded from the bundles");
                    }
                }
                catch (Exception ex)
                {
                    Log.Warning($"template warm list {source}, line {line}: '{path}' not loaded: {ex.Message}");
                }
            }
        }
        return loaded;
    }
}
