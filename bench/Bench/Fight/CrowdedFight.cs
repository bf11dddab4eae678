using System.Diagnostics;
using System.Numerics;
using Bench.Scenes;
using Engine;
using Game;

namespace Bench.Fight;

/// <summary>
/// One headless frame of a crowded fight on the built sample pack: main level 1 started from the
/// menu as its button does (seed fixed), its first wave made to keep 300 monsters chasing the hero,
/// and kept topped up between frames to 500 lying gems, 400 hero bullets in flight and 100 hero area
/// effects ticking (outside the measured window). The monsters chase onto the hero's spot and pile
/// there (the hero stands still), so every area effect near the hero holds most of them. Each frame
/// is timed and its allocations counted on the main thread, after 20 s of play (the hit effects'
/// pool takes up to 5 s to fill, the physics pair tables longer). Then the fight's groups of logic
/// are switched off one after the other (area effects, bullets, enemies, the rest of the game; their
/// trigger forwarders cleared too) and the same objects stepped again, so that the differences say
/// where the time goes; the last one, with no game component left running, is the bare engine frame
/// of the same objects (bodies, colliders, sprites, animators) that is the baseline.
/// Times are the median frame of each stage; bytes are the mean per frame.
/// </summary>
public static class CrowdedFight
{
    public const int Enemies = 300, Gems = 500, Bullets = 400, Aoes = 100;
    public const int WarmFrames = 1200, MeasuredFrames = 240;
    private const int MaxReadyFrames = 3000;
    // The crowd's area effects outlast the run; the hero's own ones keep their row's duration.
    private const float AoeDurationRatio = 100000f;
    private const float FrameBudgetMs = 1000f / 60f;
    private static readonly string[] FontChain = ["Assets/Fonts/DejaVuSans.ttf", "Assets/Fonts/DroidSansFallbackFull.ttf"];

    /// <summary>A measured stage: its name, the mean frame cost, the bytes allocated per frame and the objects live on average.</summary>
    public readonly record struct Stage(string Name, double Ms, double BytesPerFrame, double Enemies, double Gems, double Bullets, double Aoes, PhysicsProfile Physics, double DrawMs = 0);

    // The draw preparation's time in the frame being stepped (the back end's draw hook).
    private static long drawTicks;

    private static void TimedDraw()
    {
        long t0 = Stopwatch.GetTimestamp();
        RenderWorld.BuildFrame();
        drawTicks += Stopwatch.GetTimestamp() - t0;
    }

    public static List<Stage> Run() => Run(0, out _);

    /// <summary>
    /// The draw probe: after the same warm-up, a hash of every draw item (key, texture, material
    /// shader, quads in drawing order) of every camera and of the UI over <paramref name="frames"/>
    /// crowded frames, and how many items it covered. A change that must not alter the pictures
    /// gives the same figures. It also says what the draw preparation took in the median frame.
    /// </summary>
    public static string Probe(int frames)
    {
        Run(frames, out var line);
        return line;
    }

    private static List<Stage> Run(int probeFrames, out string probeLine)
    {
        probeLine = string.Empty;
        Log.ConsoleEcho = false;
        using var folders = new SamplePackFolders("crowded-fight");
        var backend = new HeadlessBackend { DrawHook = TimedDraw };
        using var host = new EngineHost(backend);
        host.Boot();
        Application.IsEditor = false;
        ComponentRegistry.RegisterAssembly(typeof(GameMain).Assembly);
        SortingLayers.Define("Background", "Default", "Foreground");
        Font.DefaultChain.Clear();
        foreach (var path in FontChain)
            if (Resources.Load<Font>(path) is { } font) Font.DefaultChain.Add(font);
        Game.Fight.Seed = 29;
        try
        {
            SceneManager.LoadScene("Main");
            StepUntil(host, "return Menu ~= nil and Menu.shown == true");
            Lua("require('FightPlay').Start(1)");
            StepUntil(host, "local f = package.loaded['FightPlay'] return f ~= nil and f.running == true and CS.Fight.Instance ~= nil and CS.Fight.Instance.hero ~= nil");
            var fight = Game.Fight.Instance!;
            var hero = fight.hero!;
            var config = ConfigManager.Current;
            // The crowd's rows: the first wave keeps 300 monsters for the whole run; bullets outlast it.
            var first = fight.cfg!.TimeWaveArrs[0].Arr[0];
            first.Time = 100000;
            first.ScreenEnemyNum = Enemies;
            config.cfgBullet.GetCfg(1).MaxDistance = 100000;
            hero.BaseMaxHP = 1_000_000_000;
            hero.HP = hero.MaxHP;

            var stages = new List<Stage>();
            for (int i = 0; i < WarmFrames; i++) Frame(host, fight, hero);
            if (probeFrames > 0)
            {
                var hash = new DrawHash();
                var dt = new long[probeFrames];
                for (int i = 0; i < probeFrames; i++)
                {
                    drawTicks = 0;
                    Frame(host, fight, hero);
                    dt[i] = drawTicks;
                    for (int c = 0; c < RenderWorld.CameraCount; c++) hash.Add(RenderWorld.GetCamera(c).DrawList);
                    hash.Add(RenderWorld.UI);
                }
                Array.Sort(dt);
                probeLine = $"CrowdedFight.DrawProbe: {probeFrames} frames, {hash.Items} items, {hash.Quads} quads, hash {hash.Value:x16} "
                    + $"(draw preparation {dt[probeFrames / 2] * 1000.0 / Stopwatch.Frequency:0.000} ms in the median frame)";
                return stages;
            }
            if (Environment.GetEnvironmentVariable("HORDE_ALLOC_TYPES") == "1")
            {
                using var types = new AllocationTypes();
                for (int i = 0; i < 3000; i++) Frame(host, fight, hero);
                types.Print();
            }
            // PERF_CTL names the control fifo of `perf record -D -1 --control fifo:...`: the recording
            // covers the fight stage and 1,500 more of its frames, not the start or the other stages.
            var perfControl = Environment.GetEnvironmentVariable("PERF_CTL");
            if (perfControl != null) File.AppendAllText(perfControl, "enable\n");
            stages.Add(Measure("fight", host, fight, hero));
            if (perfControl != null)
            {
                for (int k = 0; k < 1500; k++) Frame(host, fight, hero);
                File.AppendAllText(perfControl, "disable\n");
            }
            Disable<Aoe>();
            Disable<AoeManager>();
            Mute<Aoe>();
            stages.Add(Measure("without area effects", host, fight, hero));
            Disable<Bullet>();
            Disable<BulletManager>();
            // A bullet's hit is worked out by the enemy's hit collider.
            Mute<Enemy>();
            stages.Add(Measure("without bullets", host, fight, hero));
            Disable<Enemy>();
            Disable<EnemyManager>();
            stages.Add(Measure("without enemies", host, fight, hero));
            DisableGame();
            stages.Add(Measure("bare engine", host, fight, hero));
            return stages;
        }
        finally
        {
            Game.Fight.Seed = null;
            host.Shutdown();
            World.Reset();
        }
    }

    /// <summary>The closing lines: the fight frame against the bare engine frame, then where the time goes.</summary>
    public static IEnumerable<string> Lines(List<Stage> s)
    {
        var fight = s[0];
        var bare = s[^1];
        double ratio = fight.Ms / Math.Max(bare.Ms, 1e-6);
        yield return $"CrowdedFight.Frame: {fight.Ms:0.000} ms, {fight.Ms / FrameBudgetMs * 100:0.0}% of 16.7 ms, ratio {ratio:0.00} to the bare engine frame of the same objects ({bare.Ms:0.000} ms), "
            + $"{fight.BytesPerFrame:0.#} B/frame allocated (median frame; goal <= 4 ms, 0 B; {fight.Enemies:0} enemies, {fight.Gems:0} gems, {fight.Bullets:0} bullets, {fight.Aoes:0} area effects on average over {MeasuredFrames} warm frames)";
        for (int i = 1; i < s.Count; i++)
            yield return $"CrowdedFight.{s[i - 1].Name} -> {s[i].Name}: {s[i - 1].Ms - s[i].Ms:0.000} ms of logic switched off ({s[i].Ms:0.000} ms, {s[i].BytesPerFrame:0.#} B/frame left)";
        yield return $"CrowdedFight.fight.Draw: {fight.DrawMs:0.000} ms (median frame's draw preparation; bare engine {bare.DrawMs:0.000} ms)";
        yield return PhysicsLine(fight);
        yield return PhysicsLine(bare);
    }

    // The physics steps of a stage, per frame (times, mean over the measured frames) and per step (counts).
    private static string PhysicsLine(Stage s)
    {
        var p = s.Physics;
        double f = MeasuredFrames, ms = 1000.0 / Stopwatch.Frequency, steps = Math.Max(p.Steps, 1);
        return $"CrowdedFight.{s.Name}.Physics: {(p.SyncTicks + p.FindTicks + p.EndTicks + p.DispatchTicks) * ms / f:0.000} ms/frame over {p.Steps / f:0.00} steps/frame: "
            + $"bodies+sync {p.SyncTicks * ms / f:0.000}, pairs {p.FindTicks * ms / f:0.000} ({p.SpreadScans / steps:0%} of the steps' spread over {FrameWorkers.Width} threads), ended {p.EndTicks * ms / f:0.000}, events {p.DispatchTicks * ms / f:0.000} "
            + $"(of which leaving colliders' pairs {p.LeaveTicks * ms / f:0.000}) ms/frame; per step {p.Candidates / steps:0} candidates, {p.Contacts / steps:0} touching, "
            + $"{p.Enters / steps:0} enters, {p.StepExits / steps:0} exits, {p.LeavePairs / steps:0} pairs of leaving colliders ({p.LeaveExits / steps:0} exits); "
            + $"allocated {p.StepBytes / f:0.#} B/frame by the steps, {p.LeaveBytes / f:0.#} by leaving colliders, {p.DispatchBytes / f:0.#} while sending events (callbacks included); "
            + $"{p.Syncs / f:0.0} syncs/frame (steps' and queries'; {p.FullWalks / f:0.0} of them walking every collider after a change of shape, layer or body, {p.OrderedWalks / f:0.0} the colliders in order because many moved, the others the moved ones only; {p.Moved / f:0} refreshed) taking {p.SyncLoopTicks * ms / f:0.000} ms, {p.Rebuilds / f:0.0} grid rebuilds and {p.Patches / f:0.0} patches {p.RebuildTicks * ms / f:0.000} ms per frame";
    }

    private static Stage Measure(string name, EngineHost host, Game.Fight fight, Hero hero)
    {
        // A few frames to settle after a switch, then the measured ones.
        for (int i = 0; i < 10; i++) Frame(host, fight, hero);
        // The median frame: the machine's other load shows as outliers, not in the figure.
        var ticks = new long[MeasuredFrames];
        var draws = new long[MeasuredFrames];
        long bytes = 0;
        double enemies = 0, gems = 0, bullets = 0, aoes = 0;
        Physics2D.ResetProfile();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            drawTicks = 0;
            var (t, b) = Frame(host, fight, hero);
            ticks[i] = t;
            draws[i] = drawTicks;
            bytes += b;
            enemies += EnemyManager.Instance?.EnemyCount ?? 0;
            gems += fight.expGoList.Count;
            bullets += BulletManager.Instance?.bulletDic.Count ?? 0;
            aoes += AoeManager.Instance?.aoeDic.Count ?? 0;
        }
        double n = MeasuredFrames;
        Array.Sort(ticks);
        Array.Sort(draws);
        double ms = 1000.0 / Stopwatch.Frequency;
        return new Stage(name, ticks[MeasuredFrames / 2] * ms, bytes / n, enemies / n, gems / n, bullets / n, aoes / n, Physics2D.Profile, draws[MeasuredFrames / 2] * ms);
    }

    // Tops the crowd up (not measured), then steps one measured frame.
    private static (long Ticks, long Bytes) Frame(EngineHost host, Game.Fight fight, Hero hero)
    {
        TopUp(fight, hero);
        long b0 = Allocated.Bytes;
        long t0 = Stopwatch.GetTimestamp();
        host.Step();
        long t = Stopwatch.GetTimestamp() - t0;
        return (t, Allocated.Bytes - b0);
    }

    private static void TopUp(Game.Fight fight, Hero hero)
    {
        if (!hero.isDead) hero.HP = hero.MaxHP;
        var at = hero.Transform.Position;
        var random = FightRandom.Instance;
        if (EnemyManager.Instance is { Enabled: true } enemies)
            foreach (var e in enemies.enemyGuidDic.Values)
                if (e.BaseMaxHP < 1_000_000_000)
                {
                    e.BaseMaxHP = 1_000_000_000;
                    e.HP = e.MaxHP;
                }
        // Gems lie on a ring outside the magnet's reach.
        for (int i = fight.expGoList.Count; i < Gems; i++)
            fight.CreateExp(1, 1, at + Ring(random, 1.2f, 2.4f), 0);
        if (BulletManager.Instance is { Enabled: true } bullets)
            for (int i = bullets.bulletDic.Count; i < Bullets; i++)
                Bullet.CreateBullet(1, hero, 1, false, at, Ring(random, 1f, 1f).AsVector2(), default, default, 0f);
        if (AoeManager.Instance is { Enabled: true } aoes)
            for (int i = aoes.aoeDic.Count; i < Aoes; i++)
                Aoe.CreateAoe(hero, 1, null, at + Ring(random, 0.3f, 2f), 1, 1f, AoeDurationRatio, 1f, 1f);
    }

    private static Vector3 Ring(FightRandom random, float min, float max)
    {
        float a = random.Range(0f, MathF.Tau), r = random.Range(min, max);
        return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
    }

    private static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);

    private static readonly List<Component> scratch = [];

    private static void Disable<T>() where T : Component
    {
        foreach (var root in World.GetRoots())
        {
            scratch.Clear();
            root.GetComponentsInChildren(scratch, includeInactive: true);
            foreach (var c in scratch)
                if (c is T) c.Enabled = false;
        }
    }

    // Trigger events reach disabled components too (as the engine promises): the forwarders on the
    // objects of a group switched off are cleared as well, so none of its logic runs.
    private static void Mute<T>() where T : Component
    {
        foreach (var root in World.GetRoots())
        {
            scratch.Clear();
            root.GetComponentsInChildren(scratch, includeInactive: true);
            foreach (var c in scratch)
                if (c is ColliderEvent2D f && (typeof(T) == typeof(Component) || f.GameObject.GetComponentInParent<T>() is not null))
                {
                    f.onTriggerEnter = f.onTriggerExit = null;
                    f.onCollisionEnter = f.onCollisionExit = null;
                }
        }
    }

    // Every component of the game's own code off: what steps is the engine's alone.
    private static void DisableGame()
    {
        Mute<Component>();
        var game = typeof(GameMain).Assembly;
        foreach (var root in World.GetRoots())
        {
            scratch.Clear();
            root.GetComponentsInChildren(scratch, includeInactive: true);
            foreach (var c in scratch)
                if (c.GetType().Assembly == game) c.Enabled = false;
        }
    }

    private static void StepUntil(EngineHost host, string lua)
    {
        int start = host.Frames;
        while (!(LuaManager.Instance?.Env is { } env && env.DoString(lua, "bench")[0] is true))
        {
            if (host.Frames - start > MaxReadyFrames) throw new InvalidOperationException($"not ready within {MaxReadyFrames} frames: {lua}");
            host.Step();
        }
    }

    private static void Lua(string chunk) => LuaManager.Instance!.Env!.DoString(chunk, "bench");
}

// FNV-1a over the draw items in drawing order: what the back end would draw, to the bit.
internal sealed class DrawHash
{
    public ulong Value { get; private set; } = 14695981039346656037UL;
    public long Items { get; private set; }
    public long Quads { get; private set; }

    public void Add(DrawList list)
    {
        var quads = list.Quads;
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var item = ref list[i];
            Mix(item.Key);
            Mix((ulong)(uint)(item.Texture?.RenderId ?? -1));
            foreach (char ch in item.Material?.Shader ?? "") Mix(ch);
            Mix(item.Clipped ? 1UL : 0UL);
            if (item.IsMesh) { Mix((ulong)item.MeshSlot); continue; }
            Mix((ulong)item.QuadCount);
            var span = System.Runtime.InteropServices.MemoryMarshal.AsBytes(quads.Slice(item.QuadStart, item.QuadCount));
            foreach (var b in span) Byte(b);
            Items++;
            Quads += item.QuadCount;
        }
    }

    private void Mix(ulong v)
    {
        for (int i = 0; i < 8; i++) Byte((byte)(v >> (8 * i)));
    }

    private void Byte(byte b) => Value = (Value ^ b) * 1099511628211UL;
}

// Samples the runtime's allocation ticks (about one per 100 KB) by type: a look at what allocates.
internal sealed class AllocationTypes : System.Diagnostics.Tracing.EventListener
{
    private readonly Dictionary<string, int> counts = [];

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" || e.Payload == null || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        if (i < 0) return;
        string t = e.Payload[i] as string ?? "?";
        lock (counts) counts[t] = counts.GetValueOrDefault(t) + 1;
    }

    public void Print()
    {
        lock (counts)
            foreach (var (t, n) in counts.OrderByDescending(k => k.Value)) Console.WriteLine($"alloc ticks {n,4} {t}");
    }
}
