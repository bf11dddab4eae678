using System.Numerics;
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>Fights on a copy of level 1 whose waves are set by the test (by default they spawn nothing), and enemies placed by hand.</summary>
internal static class EnemyFights
{
    public const int LevelId = 901;

    /// <summary>
    /// Starts a fight on a copy of level 1 with three wave arrays of one wave each that spawns
    /// nothing until <paramref name="edit"/> changes them; the record names music for every array.
    /// </summary>
    public static Fight Start(FightFixture fx, Action<CfgNewLevels>? edit = null, Action<PbGame.Fight>? record = null)
    {
        var level = fx.AddLevel(LevelId);
        level.TimeWaveArrs.Clear();
        for (int i = 0; i < 3; i++)
        {
            var arr = new CfgTimeWaveArr();
            arr.Arr.Add(Wave(1000, 0, (EEnemyType.Monster, 1, 0)));
            level.TimeWaveArrs.Add(arr);
        }
        edit?.Invoke(level);
        var r = fx.ScriptRecord();
        r.LevelsId = LevelId;
        r.BossBGMIdArr.Clear();
        r.BossBGMIdArr.AddRange([1, 1, 1]);
        record?.Invoke(r);
        return fx.Start(r);
    }

    public static CfgTimeWave Wave(int time, int screenEnemyNum, params (EEnemyType Type, int Id, int Variant)[] enemies)
    {
        var w = new CfgTimeWave { Time = time, ScreenEnemyNum = screenEnemyNum };
        foreach (var (type, id, variant) in enemies) w.EnemyArr.Add(new CfgTimeWaveEnemy { Type = type, Id = id, BossVariantId = variant });
        return w;
    }

    /// <summary>Makes an enemy as the spawn waves do and places it at (x, y) relative to the local hero.</summary>
    public static Enemy Spawn(Fight fight, EEnemyType type, int id, float x, float y, int variant = 0,
        int hp = 100, int attack = 10, float hpRatio = 1f, float attackRatio = 1f)
    {
        var m = EnemyManager.Instance!;
        var e = Enemy.CreateEnemy(++m.curGuidIdx, type, id, hp, attack, hpRatio, attackRatio, variant);
        var h = fight.hero!.Transform.Position;
        e.Transform.Position = new Vector3(h.X + x, h.Y + y, 0);
        return e;
    }

    /// <summary>The enemy's offset from the local hero.</summary>
    public static Vector2 Offset(Fight fight, Enemy e)
    {
        var d = e.Transform.Position - fight.hero!.Transform.Position;
        return new Vector2(d.X, d.Y);
    }

    public static bool Registered(Enemy e) => EnemyManager.Instance!.HasEnemy(e.Guid) && ReferenceEquals(EnemyManager.Instance.GetEnemy(e.Guid), e);
}
