using BenchmarkDotNet.Attributes;
using ContentBuild;
using Engine;
using Game;

namespace Bench.Startup;

/// <summary>
/// Starts measured against a new process of the bare engine to its first frame: the desktop program
/// as a new process to its scripts' menu (headless, its built content), and a second game start
/// inside this process on the built sample pack (bundles, encoded tables and scripts, fonts), where
/// settings and the local bundle table exist and the logo's waits are game time.
/// </summary>
[MemoryDiagnoser]
public class StartupBench
{
    private static readonly string[] FontChain = ["Assets/Fonts/DejaVuSans.ttf", "Assets/Fonts/DroidSansFallbackFull.ttf"];

    private DirectoryInfo dir = null!;
    private string oldContent = null!;
    private string oldPersistent = null!;

    /// <summary>Frames the last game start ran until the menu showed.</summary>
    public int MenuFrames { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEcho = false;
        dir = Directory.CreateTempSubdirectory("horde-bench-startup");
        oldContent = AppPaths.ContentRoot;
        oldPersistent = AppPaths.PersistentDataPath;
        AppPaths.ContentRoot = Path.Combine(dir.FullName, "content");
        AppPaths.PersistentDataPath = Path.Combine(dir.FullName, "persistent");
        ContentPipeline.Run(FindSamplePack(), AppPaths.ContentRoot);
        Application.IsEditor = false;
        ComponentRegistry.RegisterAssembly(typeof(GameMain).Assembly);
        // The first run writes what every later run finds.
        GameStart();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AppPaths.ContentRoot = oldContent;
        AppPaths.PersistentDataPath = oldPersistent;
        dir.Delete(true);
        Console.WriteLine($"// game start: {MenuFrames} frames to the scripts' menu");
    }

    /// <summary>
    /// The baseline: the desktop program started as a new process, headless, opening the empty
    /// scene for one frame: the least a user waits for before anything shows.
    /// </summary>
    [Benchmark(Baseline = true, Description = "new process: bare engine to its first frame")]
    public int BareProcess() => StartupProcess.RunHeadless("--scene Empty --frames 1");

    /// <summary>The same program started as a new process (fresh data folder) until 60 frames after the scripts' menu shows.</summary>
    [Benchmark(Description = "new process: the game to its menu")]
    public int GameProcess() => StartupProcess.RunHeadless("");

    /// <summary>A second game start in this process, to the scripts' menu (what is left once the process and its code are warm).</summary>
    [Benchmark(Description = "in this process: a second game start to the menu")]
    public int GameStart()
    {
        using var host = HeadlessHost.Start();
        LoadFonts();
        SceneManager.LoadScene("Main");
        while (!MenuShown())
        {
            if (host.Frames > 1000) throw new InvalidOperationException("the scripts' menu did not show within 1000 frames");
            host.Step();
        }
        MenuFrames = host.Frames;
        World.Reset();
        host.Shutdown();
        return MenuFrames;
    }

    private static void LoadFonts()
    {
        Font.DefaultChain.Clear();
        foreach (var path in FontChain)
            if (Resources.Load<Font>(path) is { } font) Font.DefaultChain.Add(font);
    }

    private static bool MenuShown() => LuaManager.Instance is { Env: { } env } && env.DoString("return Menu ~= nil and Menu.shown == true")[0] is true;

    private static string FindSamplePack()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(candidate, BundleRules.FileName))) return candidate;
        }
        throw new InvalidOperationException("the sample content pack was not found above " + AppContext.BaseDirectory);
    }
}
