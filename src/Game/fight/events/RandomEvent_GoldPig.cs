using System.Numerics;
using Engine;
using PbGame;
using PbMsg = PbGame;

namespace Game;

/// <summary>
/// Event 5, the gold pig: one pig wanders near the hero and flees faster for 10 seconds after each
/// hit; every hit drops gold in proportion to its damage, out of a doubled gold budget. Six minutes
/// after it shows up it leaves by itself, without reward.
/// </summary>
public sealed class RandomEvent_GoldPig : RandomEventBase
{
    public const int WalkSpeed = 50, FleeSpeed = 120;
    public const float FleeSeconds = 10f;
    public const float LeaveSeconds = 360f;

    public Enemy? goldPig;
    public Animator? pigAnimator;
    public Vector3 targetWorldPos;
    public int speed;
    public float hightSpeedDuration;
    public EDir pigDir = EDir.Down;
    public float autoDeadDuratoin;

    public override void Init(int goldNum, int paperNum)
    {
        base.Init(2 * goldNum, paperNum);
        speed = WalkSpeed;
        hightSpeedDuration = 0f;
        pigDir = EDir.Down;
        autoDeadDuratoin = LeaveSeconds;
        if (IsSimulating())
        {
            goldPig = MakeEventEnemy(EnemyGoldPig, 20f, 5, 10);
            if (goldPig != null) pigAnimator = BodyAnimator(goldPig);
            return;
        }
        FindPig();
    }

    private void FindPig()
    {
        goldPig = EnemyManager.Instance?.GetEnemy(EEnemyType.RandomEvent, EnemyGoldPig);
        pigAnimator = goldPig != null ? BodyAnimator(goldPig) : null;
    }

    public override void Update()
    {
        if (IsStop) return;
        if (!IsSimulating())
        {
            if (goldPig == null) FindPig();
            return;
        }
        if (goldPig == null || !EngineObject.IsAlive(goldPig) || !goldPig.GameObject.ActiveSelf || goldPig.isDead) return;
        float dt = Time.DeltaTime;
        var t = goldPig.Transform;
        Wander(t, ref targetWorldPos, 1, 10, speed / 100f, dt);
        Face(t.Position, targetWorldPos, ref pigDir, pigAnimator);
        if (hightSpeedDuration > 0f)
        {
            hightSpeedDuration -= dt;
            if (hightSpeedDuration <= 0f) speed = WalkSpeed;
        }
        autoDeadDuratoin -= dt;
        if (autoDeadDuratoin > 0f) return;
        goldPig.MultiUnNormalDead();
        Stop();
    }

    /// <summary>The gold a hit pays: its share of the pig's maximum hp times the budget; negative gives 1.</summary>
    public static int HitGold(int damage, int maxHp, int goldNum)
    {
        if (maxHp <= 0) return 0;
        int amount = (int)((double)damage / maxHp * goldNum);
        return amount < 0 ? 1 : amount;
    }

    public override void EnemyBehit(Enemy e, int damage)
    {
        if (!IsSimulating() || !ReferenceEquals(e, goldPig)) return;
        var f = CurFight;
        if (f == null) return;
        speed = FleeSpeed;
        hightSpeedDuration = FleeSeconds;
        var start = PosOf(e) + new Vector3(-0.1f, 0.1f, 0f);
        var r = FightRandom.Instance;
        float x = r.Range(start.X - 0.5f, start.X + 0.5f);
        float y = r.Range(start.Y - 0.5f, start.Y - 0.2f);
        var end = new Vector3(x, y, 0f);
        ulong guid = ++f.chestItemGuidIdx;
        int amount = HitGold(damage, e.MaxHP, goldNum);
        f.CreateGold(guid, amount, start, end, 0.2f);
        if (IsCoopHost())
            Connection_GS.Instance.SendRPC_Native(new G2G_FightMulti_RandomEvent_GoldPig_CreateGold
            {
                GoldGuid = guid, GoldNum = amount, StartWorldPos = V2(start), EndWorldPos = V2(end),
            });
    }

    public override void EnemyDead(Enemy e)
    {
        if (ReferenceEquals(e, goldPig)) Stop();
    }

    public override void Stop()
    {
        base.Stop();
        if (goldPig == null) return;
        if (EngineObject.IsAlive(goldPig))
        {
            ShowEffect(RabbitEffectPath, PosOf(goldPig), 1f);
            CloseHud(goldPig.GameObject);
        }
        goldPig = null;
        pigAnimator = null;
    }

    /// <summary>Moves the pig; a new facing is stored and played.</summary>
    public void SetPos(Vector3 worldPos, EDir dir)
    {
        if (goldPig == null || !EngineObject.IsAlive(goldPig)) return;
        goldPig.Transform.Position = worldPos;
        if (dir == pigDir) return;
        pigDir = dir;
        pigAnimator?.Play(DirState(dir));
    }

    /// <summary>
    /// The host's pig on the guest: it follows the host's place and facing; the host's end removes
    /// it without drops and stops the event once. Returns 1 for a record with a bad point.
    /// </summary>
    public int Mirror(PbMsg.RandomEvent_GoldPig rec, bool isNew)
    {
        if (rec.IsEnd)
        {
            if (IsStop) return 0;
            if (goldPig != null && EngineObject.IsAlive(goldPig) && !goldPig.isDead) goldPig.MultiUnNormalDead();
            Stop();
            return 0;
        }
        if (!TryPoint(rec.WorldPos, out var at)) return 1;
        if (IsLive(goldPig) && rec.WorldPos != null) SetPos(at, CheckedDir(rec.Dir));
        return 0;
    }

    /// <summary>The pig's budget is doubled, as at its start on the host.</summary>
    public override void TakeOver(int goldNum, int paperNum) => base.TakeOver(2 * goldNum, paperNum);

    public PbMsg.RandomEvent_GoldPig ToRecord(int id)
    {
        var rec = new PbMsg.RandomEvent_GoldPig { Id = id, IsEnd = IsStop };
        if (goldPig != null && EngineObject.IsAlive(goldPig))
        {
            rec.WorldPos = V2(PosOf(goldPig));
            rec.Dir = pigDir;
        }
        return rec;
    }
}
