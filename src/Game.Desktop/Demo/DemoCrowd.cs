using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Crowds the running fight ("--crowd"), as the crowded-fight benchmark does: its first wave keeps
/// 300 monsters, and every frame tops the fight up to 500 lying gems, 400 hero bullets and 100 hero
/// area effects around the hero, who does not die. A look at a crowded moment in the window.
/// </summary>
public sealed class DemoCrowd : Component
{
    private const int Enemies = 300, Gems = 500, Bullets = 400, Aoes = 100;
    private Fight? crowded;

    protected override void Update()
    {
        var fight = Fight.Instance;
        var hero = fight?.hero;
        if (!IsAlive(fight) || hero == null || fight!.cfg == null || fight.isEnd) return;
        if (!ReferenceEquals(crowded, fight))
        {
            crowded = fight;
            var first = fight.cfg.TimeWaveArrs[0].Arr[0];
            first.Time = 100000;
            first.ScreenEnemyNum = Enemies;
            if (ConfigManager.Instance is not { } config) return;
            config.cfgBullet.GetCfg(1).MaxDistance = 100000;
            if (config.cfgAoe.cfgDic.TryGetValue(1, out var aoe)) aoe.Duration = 100000;
            hero.BaseMaxHP = 1_000_000_000;
        }
        if (!hero.isDead) hero.HP = hero.MaxHP;
        var at = hero.Transform.Position;
        var random = FightRandom.Instance;
        for (int i = fight.expGoList.Count; i < Gems; i++)
            fight.CreateExp(1, 1, at + Ring(random, 0.9f, 2.2f), 0);
        if (BulletManager.Instance is { } bullets)
            for (int i = bullets.bulletDic.Count; i < Bullets; i++)
            {
                var d = Ring(random, 1f, 1f);
                Bullet.CreateBullet(1, hero, 1, false, at, new Vector2(d.X, d.Y), default, default, 0f);
            }
        if (AoeManager.Instance is { } aoes)
            for (int i = aoes.aoeDic.Count; i < Aoes; i++)
                Aoe.CreateAoe(hero, 1, null, at + Ring(random, 0.3f, 2f), 1, 1f, 1f, 1f, 1f);
    }

    private static Vector3 Ring(FightRandom random, float min, float max)
    {
        float a = random.Range(0f, MathF.Tau), r = random.Range(min, max);
        return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
    }
}
