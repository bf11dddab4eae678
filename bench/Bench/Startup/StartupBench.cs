using BenchmarkDotNet.Attributes;
using ContentBuild;
using Engine;
using Game;

namespace Bench.Startup;

/// <summary>
/// The game's start from its first scene to the first frame that shows the scripts' menu, headless
/// on the built sample pack (bundles, encoded tables and scripts, fonts), beside the bare engine
/// start of the same host run for the same number of frames. The logo's waits are game time, so
/// both run the same frames every time.
/// Each start is a second run: settings and the local bundle table exist.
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
    /// The same host started bare and stepped as many frames as the game start takes to its menu:
    /// what the engine costs by itself over that start, so the ratio is the game's own share.
    /// </summary>
    [Benchmark(Baseline = true, Description = "bare engine start, as many frames as the game start")]
    public int BareEngineStart()
    {
        using var host = HeadlessHost.Start();
        host.Step(MenuFrames);
        int frames = host.Frames;
        World.Reset();
        host.Shutdown();
        return frames;
    }

    [Benchmark(Description = "game start to the scripts' menu")]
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
