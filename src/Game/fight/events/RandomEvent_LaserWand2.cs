using System.Numerics;
using Engine;
using PbGame;
using PbMsg = PbGame;

namespace Game;

/// <summary>
/// Event 9, the patrolling wands: the wands of event 2, each walking back and forth along its own
/// 3-unit line from where it was placed, along x or y. The co-op host reports every wand's position
/// every frame. Kills pay as in event 2.
/// </summary>
public sealed class RandomEvent_LaserWand2 : RandomEventBase
{
    public const float PatrolLength = 3f;
    public const float PatrolSpeed = 0.3f;

    public readonly List<Enemy> laserWandList = [];
    public readonly List<Vector3> originPosList = [];
    public readonly List<bool> moveDirList = [];
    public readonly List<Vector3> targetPosList = [];

    // The move message, reused: the game-server connection serialises it when handed over.
    private readonly G2G_FightMulti_RandomEvent_LaserWand2_Move moveMsg = new() { WorldPos = new FloatV2() };

    public override void Init(int goldNum, int paperNum)
    {
        base.Init(goldNum, paperNum);
        if (!IsSimulating()) return;
        float factor = RandomEvent_LaserWand.WandFactor(CurFight?.timeWaveIdx ?? 0);
        int n = RandomEvent_LaserWand.Count();
        for (int i = 0; i < n; i++)
        {
            if (MakeEventEnemy(EnemyWand, factor, 5, 15) is not { } wand) continue;
            var origin = PosOf(wand);
            bool alongX = FightRandom.Instance.Range(0, 100) >= 50;
            laserWandList.Add(wand);
            originPosList.Add(origin);
            moveDirList.Add(alongX);
            targetPosList.Add(origin + Offset(alongX));
        }
    }

    public static Vector3 Offset(bool alongX) => alongX ? new Vector3(PatrolLength, 0f, 0f) : new Vector3(0f, PatrolLength, 0f);

    public override void Update()
    {
        float dt = Time.DeltaTime;
        bool host = IsCoopHost();
        for (int i = 0; i < laserWandList.Count; i++)
        {
            var wand = laserWandList[i];
            if (!EngineObject.IsAlive(wand)) continue;
            var t = wand.Transform;
            var target = targetPosList[i];
            var pos = MoveTowards(t.Position, target, PatrolSpeed * dt);
            t.Position = pos;
            if (XY(target - pos).Length() < ArriveDistance)
            {
                var origin = originPosList[i];
                targetPosList[i] = XY(target - origin).LengthSquared() < 1e-10f ? origin + Offset(moveDirList[i]) : origin;
            }
            if (!host) continue;
            moveMsg.LaserWandGuid = wand.Guid;
            moveMsg.WorldPos.X = pos.X;
            moveMsg.WorldPos.Y = pos.Y;
            Connection_GS.Instance.SendRPC_Native(moveMsg);
        }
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
        originPosList.RemoveAt(i);
        moveDirList.RemoveAt(i);
        targetPosList.RemoveAt(i);
        if (laserWandList.Count == 0) Stop();
    }

    public PbMsg.RandomEvent_LaserWand2 ToRecord(int id) => new() { Id = id };
}
