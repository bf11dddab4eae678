using System.Numerics;
using Engine;
using PbGame;

namespace Game;

/// <summary>
/// A boss's scripted pattern: its list of holds, walks, dashes and teleports, the current one
/// stepped once per frame from the boss's move step, the next one drawn or taken in order when it
/// ends, and in a co-op fight a report of every step for the guest's mirrored boss. Only the
/// simulating client runs it; on a co-op guest every step returns at once. The five blocks the
/// actions are made of live in BossActionBase.Blocks.cs, fed from each boss's table.
/// </summary>
public partial class BossActionBase
{
    /// <summary>The action kinds; the numbers are those of <see cref="EBossActionType"/>.</summary>
    public enum eBossAction
    {
        Idle = 0,
        Walk = 1,
        Rush = 2,
        Teleport = 3,
    }

    public const string RushWarningPath = "Assets/RawResources/Fight/FightAoe/EnemyAoes/EnemyAoeWarning_Rect/EnemyAoeWarning_Rect";
    public const string RushSEPath = "Assets/RawResources/Fight/FightRole/FightRoleEnemy/Boss/Boss3/Boss3_SE_Rush";
    public const string TeleportWarningPath = "Assets/RawResources/Fight/FightAoe/EnemyAoes/EnemyAoeWarning_Circle/EnemyAoeWarning_Circle";
    public const string BossShowPath = "Assets/RawResources/Fight/FightEffect/FightEffect_BossShow/FightEffect_BossShow";

    public readonly List<eBossAction> actionList = [];
    public bool isRandom;
    public int curActionIdx;
    public RoleBase roleBase = null!;
    public Animator? animator;
    public ulong targetPlayerGuid;
    /// <summary>The dash marker, child of the boss; taken from the effect pool at the first dash, destroyed at retirement.</summary>
    public GameObject? rushWarningGo;
    /// <summary>The dash sound object, child of the boss, shown while it runs.</summary>
    public GameObject? rushSEGo;
    /// <summary>The teleport marker under the fight's enemy-skill root.</summary>
    public GameObject? teleportWarningGo;
    /// <summary>True only during the step in which the boss jumped.</summary>
    public bool teleportDoing;

    public BossActionBase() { }

    /// <summary>A pattern bound to its boss without a list (made by hand; <see cref="Init"/> is not run).</summary>
    protected BossActionBase(RoleBase roleBase) => Bind(roleBase);

    /// <summary>The pattern of a boss's configured id (1 to 18) for its variant, already started; null for any other id.</summary>
    public static BossActionBase? CreateBossAction(int bossId, int variantId, RoleBase boss) => bossId switch
    {
        1 => new BossAction1(variantId, boss),
        2 => new BossAction2(variantId, boss),
        3 => new BossAction3(variantId, boss),
        4 => new BossAction4(variantId, boss),
        5 => new BossAction5(variantId, boss),
        6 => new BossAction6(variantId, boss),
        7 => new BossAction7(variantId, boss),
        8 => new BossAction8(variantId, boss),
        9 => new BossAction9(variantId, boss),
        10 => new BossAction10(variantId, boss),
        11 => new BossAction11(variantId, boss),
        12 => new BossAction12(variantId, boss),
        13 => new BossAction13(variantId, boss),
        14 => new BossAction14(variantId, boss),
        15 => new BossAction15(variantId, boss),
        16 => new BossAction16(variantId, boss),
        17 => new BossAction17(variantId, boss),
        18 => new BossAction18(variantId, boss),
        _ => null,
    };

    private void Bind(RoleBase role)
    {
        roleBase = role;
        animator = role.Display != null ? role.Display.GetComponent<Animator>() : null;
    }

    /// <summary>Takes the boss and its list, picks the first entry (drawn, or the first) and runs its first step.</summary>
    public void Init(RoleBase roleBase, eBossAction[] arr, bool isRandom)
    {
        Bind(roleBase);
        actionList.AddRange(arr);
        this.isRandom = isRandom;
        if (isRandom && actionList.Count > 0) curActionIdx = FightRandom.Instance.Range(0, actionList.Count);
        UpdateAction(true);
    }

    /// <summary>The client is a co-op guest: a co-op fight whose host is the other player.</summary>
    public static bool IsMultiGuest()
    {
        var fight = Fight.Instance;
        if (fight == null || fight.fightData?.FightType != EFightType.Multiple) return false;
        return fight.hero == null || fight.hero.Guid != fight.hostGuid;
    }

    private static bool IsMultiFight() => Fight.Instance?.fightData?.FightType == EFightType.Multiple;

    /// <summary>One step of the current action; in a co-op fight it is reported after it ran.</summary>
    public void UpdateAction(bool firstFrame)
    {
        if (IsMultiGuest() || actionList.Count == 0) return;
        if (firstFrame) targetPlayerGuid = 0;
        switch (actionList[curActionIdx])
        {
            case eBossAction.Idle: ActionIdle(firstFrame); break;
            case eBossAction.Walk: ActionWalk(firstFrame); break;
            case eBossAction.Rush: ActionRush(firstFrame); break;
            case eBossAction.Teleport: ActionTeleport(firstFrame); break;
        }
        if (IsMultiFight()) Connection_GS.Instance.SendRPC_Native(BuildReport(firstFrame));
        teleportDoing = false;
    }

    /// <summary>Ends the current action: every held skill goes, the next entry is picked and its first step runs.</summary>
    public void NextAction()
    {
        if (IsMultiGuest() || actionList.Count == 0) return;
        roleBase.RemoveAllSkill();
        if (isRandom) curActionIdx = FightRandom.Instance.Range(0, actionList.Count);
        else curActionIdx = curActionIdx + 1 >= actionList.Count ? 0 : curActionIdx + 1;
        UpdateAction(true);
    }

    public virtual void ActionIdle(bool firstFrame) { }

    public virtual void ActionWalk(bool firstFrame) { }

    public virtual void ActionRush(bool firstFrame) { }

    public virtual void ActionTeleport(bool firstFrame) { }

    /// <summary>True: the boss has a death animation, played by <see cref="Die"/>.</summary>
    public virtual bool HasDie() => true;

    public virtual void Die() { }

    /// <summary>The identifier of the state the animator plays (the hash of its full path); 0 without one.</summary>
    public int CurrentStateHash() => animator != null ? animator.GetCurrentAnimatorStateInfo(0).FullPathHash : 0;

    /// <summary>The co-op report of the step that just ran, naming the entry current now.</summary>
    public G2G_FightMulti_BossAction BuildReport(bool firstFrame)
    {
        var kind = actionList[curActionIdx];
        var msg = new G2G_FightMulti_BossAction { ActionType = (EBossActionType)(int)kind, IsFirstFrame = firstFrame };
        var t = roleBase.Transform;
        if (firstFrame) msg.WorldPos = V2(t.Position.X, t.Position.Y);
        switch (kind)
        {
            case eBossAction.Walk:
                msg.ActionWalk = new BossActionWalk { AnimatorName = CurrentStateHash(), Velocity = V2(Velocity), Dir = V2(roleBase.Dir) };
                break;
            case eBossAction.Rush:
            {
                var rush = new BossActionRush
                {
                    AnimatorName = CurrentStateHash(),
                    Velocity = V2(Velocity),
                    Dir = V2(roleBase.Dir),
                    WarningIsShow = IsShown(rushWarningGo),
                    SeIsShow = IsShown(rushSEGo),
                };
                if (firstFrame && IsAlive(rushWarningGo) && WarningSprite(rushWarningGo!) is { } sr) rush.WarningSize = V2(sr.Size);
                if (rush.WarningIsShow) rush.WarningAngleZ = rushWarningGo!.Transform.LocalAngle;
                msg.ActionRush = rush;
                break;
            }
            case eBossAction.Teleport:
            {
                var tp = new BossActionTeleport { AnimatorName = CurrentStateHash(), WarningIsShow = IsShown(teleportWarningGo), Doing = teleportDoing };
                if (tp.WarningIsShow) tp.WarningWorldPos = V2(teleportWarningGo!.Transform.Position.X, teleportWarningGo.Transform.Position.Y);
                if (teleportDoing) tp.DoingWorldPos = V2(t.Position.X, t.Position.Y);
                msg.ActionTeleport = tp;
                break;
            }
        }
        return msg;
    }

    /// <summary>Destroys the warning and sound objects; the boss's retirement calls it.</summary>
    public void DestroyWarnings()
    {
        if (rushWarningGo != null) EngineObject.Destroy(rushWarningGo);
        rushWarningGo = null;
        if (rushSEGo != null) EngineObject.Destroy(rushSEGo);
        rushSEGo = null;
        if (teleportWarningGo != null) EngineObject.Destroy(teleportWarningGo);
        teleportWarningGo = null;
    }

    /// <summary>The dash marker's sprite: on the marker itself or the first below it.</summary>
    public static SpriteRenderer? WarningSprite(GameObject go)
        => go.GetComponentInChildren<SpriteRenderer>(includeInactive: true);

    protected Vector2 Velocity => roleBase.RigidBody != null ? roleBase.RigidBody.Velocity : Vector2.Zero;

    protected static bool IsAlive(GameObject? go) => EngineObject.IsAlive(go);

    protected static bool IsShown(GameObject? go) => IsAlive(go) && go!.ActiveInHierarchy;

    private static FloatV2 V2(Vector2 v) => new() { X = v.X, Y = v.Y };

    private static FloatV2 V2(float x, float y) => new() { X = x, Y = y };
}
