using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Crowds the running fight ("--crowd"), as the crowded-fight benchmark does: its first wave keeps
/// 300 monsters, and every frame tops the fight up to 500 lying gems, 400 hero bullets and 100 hero
/// area effects around the hero, who does not die. The monsters would all chase onto the hero's
/// spot, so each one is held on a place of its own in view (and does not die): a look at a crowded
/// moment in the window, not play.
/// </summary>
public sealed class DemoCrowd : Component
{
    private const int Enemies = 300, Gems = 500, Bullets = 400, Aoes = 100;
    // Inside the normal view (half extents 1.35 by 2.4), a little in from its edges.
    private const float SpreadX = 1.25f, SpreadY = 2.25f;
    private const float AoeDurationRatio = 100000f;
    private Fight? crowded;
    private readonly Dictionary<Enemy, Vector3> places = [];
    private float countIn;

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
            // Bullets keep their row's range: one that misses ends near the view and a new one comes.
            hero.BaseMaxHP = 1_000_000_000;
            places.Clear();
        }
        if (!hero.isDead) hero.HP = hero.MaxHP;
        var at = hero.Transform.Position;
        var random = FightRandom.Instance;
        if (EnemyManager.Instance is { } enemies)
            foreach (var e in enemies.enemyGuidDic.Values)
            {
                if (e.isDead) continue;
                if (e.BaseMaxHP < 1_000_000_000)
                {
                    e.BaseMaxHP = 1_000_000_000;
                    e.HP = e.MaxHP;
                }
                if (!places.TryGetValue(e, out var place))
                {
                    place = new Vector3(random.Range(-SpreadX, SpreadX), random.Range(-SpreadY, SpreadY), 0f);
                    places[e] = place;
                }
                e.Transform.Position = at + place;
            }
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
                Aoe.CreateAoe(hero, 1, null, at + Ring(random, 0.3f, 2f), 1, 1f, AoeDurationRatio, 1f, 1f);
        LogInView(fight);
    }

    // Once every 5 s: how many of each are inside the camera's view, for a look at a screenshot.
    private void LogInView(Fight fight)
    {
        countIn -= Time.DeltaTime;
        if (countIn > 0f || Camera.Main is not { } camera) return;
        countIn = 5f;
        var c = camera.Transform.Position;
        float hy = camera.OrthographicSize, hx = hy * camera.Aspect;
        bool InView(Vector3 p) => MathF.Abs(p.X - c.X) <= hx && MathF.Abs(p.Y - c.Y) <= hy;
        int enemies = 0, gems = 0, bullets = 0, aoes = 0;
        if (EnemyManager.Instance is { } em)
            foreach (var e in em.enemyGuidDic.Values) if (!e.isDead && InView(e.Transform.Position)) enemies++;
        foreach (var g in fight.expGoList) if (IsAlive(g) && g.ActiveInHierarchy && InView(g.Transform.Position)) gems++;
        if (BulletManager.Instance is { } bm)
            foreach (var b in bm.bulletDic.Values) if (InView(b.Transform.Position)) bullets++;
        if (AoeManager.Instance is { } am)
            foreach (var a in am.aoeDic.Keys) if (InView(a.Transform.Position)) aoes++;
        Log.Info($"crowd in view: {enemies} enemies, {gems} gems, {bullets} bullets, {aoes} area effects");
    }

    private static Vector3 Ring(FightRandom random, float min, float max)
    {
        float a = random.Range(0f, MathF.Tau), r = random.Range(min, max);
        return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
    }
}
