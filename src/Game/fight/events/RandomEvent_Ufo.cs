using System.Numerics;
using Engine;
using PbMsg = PbGame;

namespace Game;

/// <summary>
/// Event 6, the UFO: one UFO wanders near the hero, firing its area effects; killing it drops a
/// chest with the whole budget.
/// </summary>
public sealed class RandomEvent_Ufo : RandomEventBase
{
    public const float Speed = 0.8f;

    public Enemy? ufo;
    public Vector3 targetWorldPos;

    public override void Init(int goldNum, int paperNum)
    {
        base.Init(goldNum, paperNum);
        if (IsSimulating()) ufo = MakeEventEnemy(EnemyUfo, 50f, 10, 20);
    }

    public override void Update()
    {
        if (IsStop || !IsSimulating() || ufo == null || !EngineObject.IsAlive(ufo) || !ufo.GameObject.ActiveSelf || ufo.isDead) return;
        Wander(ufo.Transform, ref targetWorldPos, 1, 20, Speed, Time.DeltaTime);
    }

    public override void EnemyDead(Enemy e)
    {
        if (!ReferenceEquals(e, ufo)) return;
        DropEventChest(PosOf(e), 1);
        Stop();
    }

    public override void Stop()
    {
        base.Stop();
        if (ufo == null) return;
        if (EngineObject.IsAlive(ufo)) ShowEffect(UfoEffectPath, PosOf(ufo), 3f);
        ufo = null;
    }

    /// <summary>Moves the UFO.</summary>
    public void SetPos(Vector3 worldPos)
    {
        if (ufo != null && EngineObject.IsAlive(ufo)) ufo.Transform.Position = worldPos;
    }

    /// <summary>
    /// The host's UFO on the guest: found among the mirrored enemies, then moved to the host's
    /// place; the host's end stops the event once. Returns 1 for a record with a bad point.
    /// </summary>
    public int Mirror(PbMsg.RandomEvent_Ufo rec, bool isNew)
    {
        if (rec.IsEnd)
        {
            if (!IsStop) Stop();
            return 0;
        }
        if (!TryPoint(rec.WorldPos, out var at)) return 1;
        if (!IsLive(ufo)) ufo = EnemyManager.Instance?.GetEnemy(PbGame.EEnemyType.RandomEvent, EnemyUfo);
        if (IsLive(ufo) && rec.WorldPos != null) SetPos(at);
        return 0;
    }

    public PbMsg.RandomEvent_Ufo ToRecord(int id)
    {
        var rec = new PbMsg.RandomEvent_Ufo { Id = id, IsEnd = IsStop };
        if (ufo != null && EngineObject.IsAlive(ufo)) rec.WorldPos = V2(PosOf(ufo));
        return rec;
    }
}
