using Engine;

namespace Game;

// Compiling the scripts' native calls while the logo shows.
public sealed partial class LuaManager
{
    /// <summary>The list of native members the scripts use, shipped with the scripts.</summary>
    [LuaHidden] public const string WarmListAsset = ScriptFolder + "LuaWarm.txt";

    /// <summary>The same list as the last run left it, in the persistent data folder.</summary>
    [LuaHidden] public const string WarmListFile = "LuaWarm.txt";

    private const double MaxWarmWaitSeconds = 3;

    /// <summary>
    /// Whether the start routine waits (3 s of real time at most) for the compilation before it
    /// runs the scripts. The program sets it; hosts that count frames (tests) leave it off.
    /// </summary>
    [LuaHidden] public static bool WaitForWarmUp { get; set; }

    private Task? warming;

    /// <summary>The compilation started by the start routine, or null (tests wait on it).</summary>
    internal Task? Warming => warming;

    /// <summary>
    /// Compiles on worker threads the calls of the members the shipped list and the last run's
    /// list name, so the first frames of the menu and its pages do not stop to compile them.
    /// </summary>
    private void StartWarming()
    {
        var lists = new List<string>(2);
        // A plain text asset: only the scripts themselves are shipped encoded.
        if (ResourceManager.Load<TextAsset>(WarmListAsset) is { } shipped) lists.Add(shipped.Text);
        try
        {
            var path = Path.Combine(AppPaths.PersistentDataPath, WarmListFile);
            if (File.Exists(path)) lists.Add(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning($"LuaManager: warm list not read: {ex.Message}");
        }
        if (lists.Count == 0)
        {
            Logger.Log("LuaManager: no warm list; the scripts' native calls compile on first use");
            return;
        }
        warming = Task.Run(() =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            JitWarm.Run();
            int compiled = 0;
            foreach (var list in lists) compiled += LuaEnv.WarmUp(list);
            Logger.Log($"LuaManager: {compiled} script calls compiled ahead in {clock.ElapsedMilliseconds} ms");
        });
    }

    /// <summary>Reads and parses on a worker thread the templates the shipped list and the last run's list name.</summary>
    private Task? StartTemplateWarming()
    {
        var lists = new List<(string, string)>(2);
        if (ResourceManager.Load<TextAsset>(TemplateWarm.ListAsset) is { } shipped) lists.Add((TemplateWarm.ListAsset, shipped.Text));
        var path = Path.Combine(AppPaths.PersistentDataPath, TemplateWarm.ListFile);
        try
        {
            if (File.Exists(path)) lists.Add((path, File.ReadAllText(path)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning($"LuaManager: template warm list not read: {ex.Message}");
        }
        if (lists.Count == 0) return null;
        return Task.Run(() =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            int loaded = TemplateWarm.Preload(lists);
            Logger.Log($"LuaManager: {loaded} templates read ahead in {clock.ElapsedMilliseconds} ms");
        });
    }

    private void StartFightWarming()
    {
        _ = Task.Run(static () =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            try
            {
                FightJitWarm.Run();
                Logger.Log($"LuaManager: the fight's collections compiled ahead in {clock.ElapsedMilliseconds} ms");
            }
            catch (Exception ex)
            {
                // Only speed is lost: the fight compiles what it needs where it first runs it.
                Logger.LogWarning($"LuaManager: the fight's code not compiled ahead: {ex.Message}");
            }
        });
    }

    /// <summary>Keeps what the scripts used this run for the next start.</summary>
    protected override void OnApplicationQuit()
    {
        if (state != eState.Running) return;
        try
        {
            AtomicFile.WriteText(Path.Combine(AppPaths.PersistentDataPath, WarmListFile), LuaEnv.UsedMemberList());
            AtomicFile.WriteText(Path.Combine(AppPaths.PersistentDataPath, TemplateWarm.ListFile), TemplateWarm.UsedList());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning($"LuaManager: warm list not saved: {ex.Message}");
        }
    }
}
