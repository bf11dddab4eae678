using System.Numerics;
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>
/// A <see cref="RoleScene"/> with the bullet, area-effect and effect managers, the fight's layers
/// named (hero side 9, enemy side 10, bullets 13 and 14, walls 17), small bullet templates in the
/// test's content, and hero and enemy roles standing on their layers.
/// </summary>
public sealed class BulletScene : IDisposable
{
    public const int HeroLayer = 9, EnemyLayer = 10, HeroBulletLayer = 13, EnemyBulletLayer = 14, WallLayer = 17;
    public const string HitEffectPath = "Assets/Test/HitEffect";

    public BulletScene()
    {
        Roles = new RoleScene();
        ComponentRegistry.RegisterAssembly(typeof(global::Game.Bullet).Assembly);
        Physics2D.LoadLayerSettings("""
            {
              "layers": { "9": "TriggerHero", "10": "TriggerEnemy", "13": "HeroBullet", "14": "EnemyBullet", "17": "Wall" },
              "default": "ignore",
              "meet": [["TriggerHero", "EnemyBullet"], ["TriggerEnemy", "HeroBullet"], ["Wall", "HeroBullet"], ["Wall", "EnemyBullet"]]
            }
            """, "test layers");
        var go = new GameObject("BulletManagers");
        Bullets = go.AddComponent<BulletManager>();
        Aoes = go.AddComponent<AoeManager>();
        Effects = go.AddComponent<EffectManager>();
        Template("HeroBullets/B", HeroBulletLayer);
        Template("EnemyBullets/E", EnemyBulletLayer);
        Roles.Write(HitEffectPath + ".prefab", """{ "name": "HitEffect" }""");
    }

    /// <summary>An area-effect row of that id lasting 10 s, with a template of one small trigger.</summary>
    public void AoeRow(int id)
    {
        var cfg = new CfgNewAoe { Id = id, ResName = "A" + id, Duration = 10f };
        Config.cfgAoe.cfgDic[id] = cfg;
        Roles.Write(Aoe.GetAoeResPath(id, cfg) + ".prefab", $$"""
            {
              "name": "Aoe{{id}}",
              "components": [ { "type": "Aoe", "fields": { "collider2dArr": ["Collider"] } } ],
              "children": [ { "name": "Collider", "components": [
                { "type": "CircleCollider2D", "fields": { "radius": 0.1, "isTrigger": true } }, { "type": "ColliderEvent2D" } ] } ]
            }
            """);
    }

    /// <summary>Ids of the live area effects, oldest first.</summary>
    public List<int> AoeIds()
    {
        var ids = new List<int>();
        foreach (var a in Aoes.aoeDic.Keys) ids.Add(a.id);
        return ids;
    }

    public RoleScene Roles { get; }
    public BulletManager Bullets { get; }
    public AoeManager Aoes { get; }
    public EffectManager Effects { get; }
    public ConfigManager Config => Roles.Config;

    /// <summary>A bullet template: the component on the root, its trigger collider on a child, a part to hide.</summary>
    public void Template(string folderAndName, int layer, string extraFields = "")
    {
        var name = folderAndName[(folderAndName.IndexOf('/') + 1)..];
        Roles.Write($"Assets/RawResources/Fight/FightBullet/{folderAndName}/{name}.prefab", $$"""
            {
              "name": "{{name}}",
              "components": [ { "type": "Bullet", "fields": { "collider2d": "Collider", "delayRecycleHideGo": "Display"{{extraFields}} } } ],
              "children": [
                { "name": "Display" },
                { "name": "Collider", "layer": {{layer}}, "components": [ { "type": "CircleCollider2D", "fields": { "radius": 0.05, "isTrigger": true } } ] }
              ]
            }
            """);
    }

    /// <summary>A bullet row: resource "B" below 1000, "E" from 1000; straight, 60 units a second, 3 units long, starting at the body centre.</summary>
    public CfgNewBullet Bullet(int id, Action<CfgNewBullet>? change = null)
    {
        var cfg = new CfgNewBullet { Id = id, ResName = id <= 999 ? "B" : "E", Speed = 6000, StartPos = 2, PathType = 1, MaxDistance = 300, MoveType = 1, ReboundNum = -1 };
        change?.Invoke(cfg);
        Config.cfgBullet.cfgDic[id] = cfg;
        return cfg;
    }

    public CfgNewSkill Skill(int id, Action<CfgNewSkill> change)
    {
        var cfg = new CfgNewSkill { Id = id, Cd = 1f, AttackRatio = 1f };
        change(cfg);
        Roles.Skill(cfg);
        return cfg;
    }

    /// <summary>A hero-side role (hit collider on layer 9) standing at (x, y), facing down; its body centre half a unit up.</summary>
    public RoleBase Hero(float x = 0, float y = 0)
    {
        var r = Roles.Role("Hero");
        r.ColliderHit!.GameObject.Layer = HeroLayer;
        Place(r, x, y);
        return r;
    }

    /// <summary>A hero made the fight's local hero, at (x, y).</summary>
    public Hero LocalHero(float x = 0, float y = 0)
    {
        var h = Roles.Role<Hero>("LocalHero");
        h.ColliderHit!.GameObject.Layer = HeroLayer;
        Place(h, x, y);
        Roles.Fight.hero = h;
        return h;
    }

    /// <summary>A registered enemy of that kind at (x, y) with a hit box of 0.4 units on the enemy layer.</summary>
    public Enemy Enemy(float x, float y, EEnemyType type = EEnemyType.Monster)
    {
        var e = Roles.Role<Enemy>("Enemy");
        e.cfg = new CfgNewEnemy { Type = type, Id = 1 };
        e.ColliderHit!.GameObject.Layer = EnemyLayer;
        ((BoxCollider2D)e.ColliderHit).Size = new Vector2(0.4f, 0.4f);
        Place(e, x, y);
        Roles.Enemies.enemyColliderDic[e.ColliderHit] = e;
        return e;
    }

    private static void Place(RoleBase r, float x, float y)
    {
        r.Transform.Position = new Vector3(x, y, 0);
        r.BodyCenter!.LocalPosition = new Vector3(0, 0.5f, 0);
        r.ColliderHit!.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
    }

    public Bullet Fire(int id, RoleBase owner, Vector2 inDir = default, Vector3 inPos = default, int attack = 10, bool crit = false)
        => global::Game.Bullet.CreateBullet(id, owner, attack, crit, inPos, inDir, Vector3.Zero, Vector2.Zero, 0f)!;

    public void Step(int frames = 1) => Roles.Step(frames);

    public void Run(float seconds) => Roles.Run(seconds);

    public static Vector2 Pos2(Bullet b) => new(b.Transform.Position.X, b.Transform.Position.Y);

    public List<Bullet> Live() => [.. Bullets.bulletDic.Values];

    public void Dispose()
    {
        Layers.ResetNames();
        Roles.Dispose();
    }
}
