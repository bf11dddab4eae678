using System.Numerics;
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>
/// A headless world with the fight's managers that roles lean on (tables, skill and buff pools, the
/// fight object with its roots, the enemy manager), and roles built as their templates build them.
/// Collects the log lines written on the test's thread.
/// </summary>
public sealed class RoleScene : IDisposable
{
    private readonly EngineHost host;
    private readonly TempAppFolders folders = new();
    private readonly int thread = Environment.CurrentManagedThreadId;
    private readonly List<LogEntry> entries = [];

    public RoleScene()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        Log.Subscribe(Capture);
        Config = new GameObject("ConfigManager").AddComponent<ConfigManager>();
        var managers = new GameObject("Managers");
        Skills = managers.AddComponent<SkillManager>();
        Buffs = managers.AddComponent<BuffManager>();
        Enemies = managers.AddComponent<EnemyManager>();
        var fightGo = new GameObject("Fight");
        Fight = fightGo.AddComponent<Fight>();
        Fight.heroSkillRootT = Root(fightGo, "HeroSkillRootT");
        Fight.enemySkillRootT = Root(fightGo, "EnemySkillRootT");
        Fight.effectRootT = Root(fightGo, "EffectRootT");
        // The fight object publishes itself when it starts.
        host.Step();
    }

    public ConfigManager Config { get; }
    public SkillManager Skills { get; }
    public BuffManager Buffs { get; }
    public EnemyManager Enemies { get; }
    public Fight Fight { get; }

    /// <summary>The test's content folder.</summary>
    public string Content => folders.Content;

    private static Transform Root(GameObject fight, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(fight.Transform, false);
        return go.Transform;
    }

    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>Frames of the fixed delta until about <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds) => host.Step((int)MathF.Round(seconds * 60f));

    public void Skill(CfgNewSkill cfg) => Config.cfgSkill.cfgDic[cfg.Id] = cfg;

    public void Buff(int id, EBuff type, float value, float duration = 0, float interval = 0, bool showEffect = false)
        => Config.cfgBuff.cfgDic[id] = new CfgNewBuff { Id = id, Type = type, Value = value, Duration = duration, Interval = interval, ShowEffect = showEffect };

    /// <summary>Writes a file of the test's content folder.</summary>
    public void Write(string contentPath, string text)
    {
        var file = ContentPath.ToFile(Content, contentPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public void Write(string contentPath, byte[] bytes)
    {
        var file = ContentPath.ToFile(Content, contentPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>
    /// A role with the body parts of a role template: rigid body, display, body centre, weapon root
    /// with its weapon, gun point, sound, and the colliders root holding the hit collider with its forwarder.
    /// </summary>
    public T Role<T>(string name = "Role", bool weaponRoot = true) where T : RoleBase, new()
    {
        var go = new GameObject(name);
        var role = go.AddComponent<T>();
        role.RigidBody = go.AddComponent<Rigidbody2D>();
        role.Display = Child(go, "Display").AddComponent<SpriteRenderer>();
        role.BodyCenter = Child(go, "BodyCenter").Transform;
        if (weaponRoot)
        {
            var root = Child(go, "WeaponRoot");
            role.WeaponRoot = root.Transform;
            role.Weapon = Child(root, "Weapon").AddComponent<SpriteRenderer>();
        }
        role.GunPoint = Child(go, "GunPoint").Transform;
        role.SE = Child(go, "SE").AddComponent<AudioSource>();
        var colliders = Child(go, "CollidersRoot");
        role.CollidersRoot = colliders;
        var hit = Child(colliders, "ColliderHit");
        hit.AddComponent<ColliderEvent2D>();
        var box = hit.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        role.ColliderHit = box;
        role.BaseInit();
        role.InitData(7, 100, 20, 5, 3, 150);
        return role;
    }

    public RoleBase Role(string name = "Role", bool weaponRoot = true) => Role<RoleBase>(name, weaponRoot);

    public static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    public static Vector3 At(float x, float y) => new(x, y, 0);

    public List<string> Messages(LogLevel level)
    {
        lock (entries) return entries.FindAll(e => e.Level == level).ConvertAll(e => e.Message);
    }

    private void Capture(LogEntry e)
    {
        if (e.ThreadId == thread) lock (entries) entries.Add(e);
    }

    public void Dispose()
    {
        Log.Unsubscribe(Capture);
        Resources.ClearCache();
        host.Dispose();
        folders.Dispose();
    }
}
