using System.Numerics;
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>
/// A role scene for the hit rules: a bullet registry, the two floating-number templates and the
/// hit sound in the test's content, a hero that is the fight's local player, and helpers that make
/// enemies, bullets and equipment quality buffs.
/// </summary>
public sealed class HitScene : IDisposable
{
    public const int MarkerKindValue = (int)EBuff.Shield5;

    public HitScene()
    {
        Scene = new RoleScene();
        ComponentRegistry.Register<FightText>();
        Bullets = new GameObject("BulletManager").AddComponent<BulletManager>();
        foreach (var (path, name) in new[] { (EnemyManager.FightTextPath, "FightText"), (EnemyManager.FightTextCritPath, "FightTextCrit") })
            Scene.Write(path + ".prefab", $$"""
                { "name": "{{name}}", "components": [ { "type": "FightText", "fields": { "text": "Text" } } ],
                  "children": [ { "name": "Text", "components": [ { "type": "TextMesh", "fields": { "text": "0" } } ] } ] }
                """);
        Scene.Write(EnemyManager.SEPath_OnHit, Wav(0.2f));
        Hero = Scene.Role<Hero>("Hero");
        Hero.InitData(1001, 1000, 50, 0, 0, 150);
        Scene.Fight.hero = Hero;
        Scene.Fight.playerList.Add(Hero);
        Scene.Fight.fightData = new PbGame.Fight();
        Scene.Fight.fightData.FightPlayerData.Add(new FightPlayer { Guid = 1001 });
        Scene.Step();
    }

    public RoleScene Scene { get; }
    public BulletManager Bullets { get; }
    public Hero Hero { get; }
    public Fight Fight => Scene.Fight;
    public EnemyManager Enemies => Scene.Enemies;

    /// <summary>An enemy of that type, registered by its hit collider.</summary>
    public Enemy Enemy(EEnemyType type, int hp = 1000, int maxHp = 1000, int defend = 0, int attack = 10, float overlap = 1f, ulong guid = 1)
    {
        var e = Scene.Role<Enemy>("Enemy" + guid);
        e.cfg = new CfgNewEnemy { Type = type, Id = 1, OverlapInterval = overlap };
        e.InitData(guid, maxHp, attack, defend, 0, 100);
        e.HP = hp;
        Enemies.enemyColliderDic[e.ColliderHit!] = e;
        return e;
    }

    /// <summary>A live bullet of the hero's side (or the enemy's), registered under its collider.</summary>
    public Bullet Bullet(int attack, RoleBase? owner, bool isCrit = false, int id = 1, bool isHero = true)
    {
        var go = new GameObject("Bullet");
        var b = go.AddComponent<Bullet>();
        var col = go.AddComponent<CircleCollider2D>();
        col.IsTrigger = true;
        b.collider2d = col;
        b.id = id;
        b.Attack = attack;
        b.IsCrit = isCrit;
        b.isHero = isHero;
        b.role = owner;
        b.dir = new Vector2(1, 0);
        Bullets.AddBullet(b);
        return b;
    }

    /// <summary>A buff row; the marker kind acts on nothing by itself.</summary>
    public void BuffRow(int id, EBuff kind, float value, float interval = 0) => Scene.Buff(id, kind, value, interval: interval);

    /// <summary>An equipment quality buff on the role, its row made first as a marker unless one exists.</summary>
    public Buff Quality(RoleBase role, int id, float value = 0, EBuff kind = (EBuff)MarkerKindValue)
    {
        if (!Scene.Config.cfgBuff.cfgDic.ContainsKey(id)) BuffRow(id, kind, value);
        role.AddEquipQualityBuff(id);
        return role.GetEquipQualityBuff(id)!;
    }

    /// <summary>The texts of the floating numbers now rising.</summary>
    public List<string> Shown()
    {
        var list = new List<string>();
        var root = Fight.enemySkillRootT!;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var t = root.GetChild(i).GameObject.GetComponent<FightText>();
            if (t != null && t.IsRunning) list.Add(t.text!.Text);
        }
        return list;
    }

    /// <summary>A mono 16-bit wave file of silence lasting <paramref name="seconds"/>.</summary>
    public static byte[] Wav(float seconds, int rate = 8000)
    {
        int samples = (int)(rate * seconds);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)0);
        w.Flush();
        return ms.ToArray();
    }

    public void Dispose() => Scene.Dispose();
}
