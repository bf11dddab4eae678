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

    // The host's wands as their move messages showed them on this client: the first point seen
    // (next to where the wand was placed), the latest and the one before.
    private readonly List<(Enemy Wand, Vector3 First, Vector3 Prev, Vector3 Last)> mirrored = [];

    /// <summary>Whether this event patrols the wand or has seen the host move it.</summary>
    public bool Holds(Enemy wand)
    {
        if (laserWandList.Contains(wand)) return true;
        for (int i = 0; i < mirrored.Count; i++)
            if (ReferenceEquals(mirrored[i].Wand, wand)) return true;
        return false;
    }

    /// <summary>Notes a move of one of the host's wands, for the day this client takes the patrol over.</summary>
    public void MirrorMove(Enemy wand, Vector3 pos)
    {
        for (int i = 0; i < mirrored.Count; i++)
        {
            if (!ReferenceEquals(mirrored[i].Wand, wand)) continue;
            var m = mirrored[i];
            mirrored[i] = (wand, m.First, m.Last, pos);
            return;
        }
        mirrored.Add((wand, pos, pos, pos));
    }

    /// <summary>
    /// The mirrored wands go on patrolling here: each keeps the line its moves showed, from the
    /// first point seen along the axis it moved on, heading the way it was heading.
    /// </summary>
    public override void TakeOver(int goldNum, int paperNum)
    {
        base.TakeOver(goldNum, paperNum);
        for (int i = 0; i < mirrored.Count; i++)
        {
            var (wand, first, prev, last) = mirrored[i];
            if (!IsLive(wand) || laserWandList.Contains(wand)) continue;
            var d = XY(last - first);
            bool alongX = MathF.Abs(d.X) >= MathF.Abs(d.Y);
            bool back = XY(last - first).LengthSquared() < XY(prev - first).LengthSquared();
            var origin = new Vector3(first.X, first.Y, wand.Transform.Position.Z);
            laserWandList.Add(wand);
            originPosList.Add(origin);
            moveDirList.Add(alongX);
            targetPosList.Add(back ? origin : origin + Offset(alongX));
        }
        mirrored.Clear();
    }

    public PbMsg.RandomEvent_LaserWand2 ToRecord(int id) => new() { Id = id };
}
