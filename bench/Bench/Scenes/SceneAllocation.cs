using Engine;
using Game;

namespace Bench.Scenes;

/// <summary>
/// Bytes allocated per frame by each real scene once warm, in native code (the main thread's
/// managed heap) and in the scripts' Lua heap: the scene is started headless on the built sample
/// pack as the program starts it (fonts, bundles, the render model built every frame), run until
/// it is ready and then warm, then measured over <see cref="MeasuredFrames"/> frames with the Lua
/// collector held so that nothing allocated in the window is freed before it is counted.
/// The baseline is the bare engine stepping an empty scene. Goal: 0 B per frame everywhere.
/// </summary>
public static class SceneAllocation
{
    public const int MeasuredFrames = 1000;
    private const int WarmFrames = 300;
    private const int MaxReadyFrames = 3000;

    /// <summary>
    /// A scene to measure: its name for the report, the scene to load, when not null a Lua condition
    /// that says it is ready and, when not null, a Lua chunk run once the menu shows (to go on from
    /// the menu to what is measured, as a click would).
    /// </summary>
    public sealed record SceneCase(string Name, string Scene, string? ReadyWhen, bool MountBundles, string? FromMenu = null);

    private const string MenuShown = "return Menu ~= nil and Menu.shown == true";

    /// <summary>
    /// The scenes measured, in order. A new scene is one more line: the scene to load, the Lua test
    /// of its being on screen and, for what the menu leads to, the call the menu's button makes.
    /// </summary>
    public static readonly List<SceneCase> Cases =
    [
        new("Menu", "Main", MenuShown, MountBundles: false),
        new("WidgetGallery", "UIGallery", null, MountBundles: true),
        new("ListsPage", "ListsPage", "local l = package.loaded['Lists'] return l ~= nil and l.shown == true", MountBundles: false),
        // The offline fight of the menu's button, measured from its landing on.
        new("Fight", "Main", "local f = package.loaded['FightPlay'] return f ~= nil and f.running == true and CS.Fight.Instance ~= nil",
            MountBundles: false, FromMenu: "require('FightPlay').Start(1)"),
    ];

    public readonly record struct Result(string Name, double NativeBytesPerFrame, double LuaBytesPerFrame, int ReadyFrames, PhysicsProfile Physics);

    private static readonly string[] FontChain = ["Assets/Fonts/DejaVuSans.ttf", "Assets/Fonts/DroidSansFallbackFull.ttf"];

    private static readonly SceneCase Baseline = new("EmptyScene", "Empty", null, MountBundles: false);

    private static SceneCase Find(string name) =>
        name == Baseline.Name ? Baseline : Cases.Find(x => x.Name == name) ?? throw new ArgumentException($"no scene case named {name}");

    public static List<Result> Run(IEnumerable<SceneCase>? cases = null)
    {
        Log.ConsoleEcho = false;
        var results = new List<Result>();
        using var folders = new SamplePackFolders("scenes");
        results.Add(Measure(Baseline));
        foreach (var c in cases ?? Cases) results.Add(Measure(c));
        return results;
    }

    /// <summary>Runs one scene for the given warm frames with an <see cref="AllocationTally"/> and gives its counts.</summary>
    public static List<KeyValuePair<string, int>> Trace(string name, int frames)
    {
        Log.ConsoleEcho = false;
        using var folders = new SamplePackFolders("scenes");
        var c = Find(name);
        using var tally = new AllocationTally();
        Measure(c, frames, tally);
        return [.. tally.Counts];
    }

    /// <summary>
    /// Runs one scene as <see cref="Run"/> measures it and gives every measured frame that allocated
    /// or took longer than <paramref name="slowMs"/>: its number after the warm frames, native bytes,
    /// Lua heap bytes and its time (a look at which frames allocate or stall).
    /// </summary>
    public static List<(int Frame, long Native, long Lua, double Ms)> Frames(string name, int frames, double slowMs = 8)
    {
        Log.ConsoleEcho = false;
        using var folders = new SamplePackFolders("scenes");
        var c = Find(name);
        var list = new List<(int, long, long, double)>();
        slowFrameMs = slowMs;
        Measure(c, frames, perFrame: list);
        return list;
    }

    private static Result Measure(SceneCase c, int measured = MeasuredFrames, AllocationTally? tally = null, List<(int, long, long, double)>? perFrame = null)
    {
        var backend = new HeadlessBackend { DrawHook = RenderWorld.BuildFrame };
        using var host = new EngineHost(backend);
        host.Boot();
        Application.IsEditor = false;
        ComponentRegistry.RegisterAssembly(typeof(GameMain).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(ScriptPagePreview).Assembly);
        SortingLayers.Define("Background", "Default", "Foreground");
        Font.DefaultChain.Clear();
        foreach (var path in FontChain)
            if (Resources.Load<Font>(path) is { } font) Font.DefaultChain.Add(font);
        if (c.MountBundles)
        {
            BundleVersion.Init();
            BundleLoader.Init();
        }
        // The fight draws from a fixed seed, so that runs play alike and compare.
        Game.Fight.Seed = FightSeed;
        SceneManager.LoadScene(c.Scene);
        try
        {
            host.Step();
            if (c.FromMenu != null)
            {
                while (!IsTrue(MenuShown))
                {
                    if (host.Frames > MaxReadyFrames) throw new InvalidOperationException($"the menu did not show within {MaxReadyFrames} frames");
                    host.Step();
                }
                LuaManager.Instance!.Env!.DoString(c.FromMenu, "bench");
            }
            while (c.ReadyWhen != null && !IsTrue(c.ReadyWhen))
            {
                if (host.Frames > MaxReadyFrames) throw new InvalidOperationException($"scene {c.Scene} was not ready within {MaxReadyFrames} frames");
                host.Step();
            }
            int ready = host.Frames;
            host.Step(WarmFrames);

            var env = LuaManager.Instance?.Env;
            bool luaWasRunning = env?.IsGCRunning ?? false;
            env?.StopGC();
            long luaBefore = env?.MemoryBytes ?? 0;
            // The profile's reset is the benchmark's own work: it stays out of the measured bytes.
            Physics2D.ResetProfile();
            long before = Allocated.Bytes;
            tally?.Start();
            if (perFrame == null) host.Step(measured);
            else
            {
                perFrame.Capacity = measured;
                for (int i = 1; i <= measured; i++)
                {
                    long n0 = Allocated.Bytes, l0 = env?.MemoryBytes ?? 0;
                    long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    host.Step();
                    double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    long n = Allocated.Bytes - n0, l = (env?.MemoryBytes ?? 0) - l0;
                    if (n != 0 || l != 0 || ms > slowFrameMs) perFrame.Add((i, n, l, ms));
                }
            }
            tally?.Stop();
            long native = Allocated.Bytes - before;
            long lua = (env?.MemoryBytes ?? 0) - luaBefore;
            if (luaWasRunning) env!.RestartGC();
            return new Result(c.Name, (double)native / measured, (double)lua / measured, ready, Physics2D.Profile);
        }
        finally
        {
            Game.Fight.Seed = null;
            host.Shutdown();
            World.Reset();
        }
    }

    private const int FightSeed = 29;
    private static double slowFrameMs = double.MaxValue;

    private static bool IsTrue(string lua) => LuaManager.Instance?.Env is { } env && env.DoString(lua, "bench")[0] is true;
}
