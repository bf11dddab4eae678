using Engine;
using PbGame;
using PbMsg = PbGame;

namespace Game;

/// <summary>
/// Event 2, the wands: three wands (six in a co-op fight) near the hero. Each kill drops a chest
/// with the budget split over the wands still alive, the killed one included; the event stops with
/// the last wand.
/// </summary>
public sealed class RandomEvent_LaserWand : RandomEventBase
{
    public readonly List<Enemy> laserWandList = [];

    /// <summary>The number of wands: 3, or 6 in a co-op fight.</summary>
    public static int Count() => IsCoop() ? 6 : 3;

    /// <summary>The wands' hp factor by the time wave: 5, 10 at the second wave, 15 at the third.</summary>
    public static float WandFactor(int timeWaveIdx) => timeWaveIdx switch
    {
        1 => 10f,
        2 => 15f,
        _ => 5f,
    };

    public override void Init(int goldNum, int paperNum)
    {
        base.Init(goldNum, paperNum);
        if (!IsSimulating()) return;
        float factor = WandFactor(CurFight?.timeWaveIdx ?? 0);
        int n = Count();
        for (int i = 0; i < n; i++)
            if (MakeEventEnemy(EnemyWand, factor, 5, 15) is { } wand) laserWandList.Add(wand);
    }

    public override void Update()
    {
        // A guest gathers the mirrored wands, for the day it becomes the host; the patrolling
        // wands of event 9 are that event's, or a takeover would pay twice for them.
        if (IsSimulating() || laserWandList.Count > 0 || EnemyManager.Instance is not { } m) return;
        var patrol = CurFight?.randomEventDic.GetValueOrDefault(9) as RandomEvent_LaserWand2;
        foreach (var e in m.enemyGuidDic.Values)
            if (e.cfg.Type == EEnemyType.RandomEvent && e.cfg.Id == EnemyWand && patrol?.Holds(e) != true) laserWandList.Add(e);
    }

    public override void EnemyDead(Enemy e)
    {
        if (laserWandList.Count == 0)
        {
            Stop();
            return;
        }
        int i = laserWandList.IndexOf(e);
        if (i < 0) return;
        DropEventChest(PosOf(e), laserWandList.Count);
        laserWandList.RemoveAt(i);
        if (laserWandList.Count == 0) Stop();
    }

    public PbMsg.RandomEvent_LaserWand ToRecord(int id) => new() { Id = id };
}
