using Engine;
using PbGame;

namespace Game;

/// <summary>
/// The common base of everything that fights: the hero and every enemy. Holds the role's identity,
/// stats with their factors, hit points, counted states, skills, ordinary buffs and equipment
/// quality buffs, the pause and death flags, the facing and the weapon root, the knock-back and the
/// gate of the move action, and drives them each frame in a fixed order. Main thread only.
/// </summary>
public partial class RoleBase : Component
{
    /// <summary>Counted states: a state is on while its entry exists.</summary>
    public enum ESate
    {
        Stun = 0,
    }

    // Body parts, set in the role's template.
    public Rigidbody2D? RigidBody;
    public SpriteRenderer? Display;
    public Transform? BodyCenter;
    /// <summary>Pivot that turns the weapon towards the facing; may be absent.</summary>
    public Transform? WeaponRoot;
    [LuaHidden] public SpriteRenderer? Weapon;
    public Transform? GunPoint;
    /// <summary>Holds every collider of the role; switched off as a whole at death.</summary>
    public GameObject? CollidersRoot;
    public Collider2D? ColliderHit;
    [LuaHidden] public AudioSource? SE;

    public bool isDead;
    /// <summary>The role itself when it is a hero of a co-op fight, else null.</summary>
    [LuaHidden] public Hero? multiHero;
    [LuaHidden] public bool isPause;

    [LuaHidden] public readonly Dictionary<ESate, int> stateDic = [];
    [LuaHidden] public readonly Dictionary<int, Skill> skillDic = [];
    [LuaHidden] public readonly Dictionary<int, Buff> buffDic = [];
    [LuaHidden] public readonly List<Buff> buffValueList = [];
    [LuaHidden] public readonly Dictionary<int, List<Buff>> equipQualityBuffDic = [];
    [LuaHidden] public readonly List<Buff> equipQualityBuffValueList = [];

    // Scratch of the passes and of the removals by a copy of the held ids: filled and emptied in
    // place, so the frame step allocates nothing.
    private readonly List<Skill> skillValueList = [];
    private readonly List<List<Buff>> equipQualityStackList = [];
    private readonly List<int> skillIdScratch = [];
    private readonly List<int> buffIdScratch = [];
    // Apart from the passes' lists: a death inside a pass must not empty the list being walked.
    private readonly List<List<Buff>> removeStackScratch = [];
    private readonly List<Buff> removeBuffScratch = [];

    public RoleBase()
    {
        controlWeaponRoot = true;
        onBeatBackComplete = () => beatBackAnim = null;
    }

    /// <summary>Called by the hero and the enemy when their component starts.</summary>
    [LuaHidden]
    public void BaseInit()
    {
        if (ColliderHit is not null) InitCollider(ColliderHit);
        else Logger.LogError($"role '{Name}' has no ColliderHit: it cannot be hit");
        var fight = Fight.Instance;
        multiHero = IsAlive(fight) && fight!.fightData?.FightType == EFightType.Multiple ? this as Hero : null;
    }

    /// <summary>Prepares the role for a new life: hero creation, or an enemy taken from its pool.</summary>
    public void InitData(ulong guid, int hp, int attack, int defend, int foodRecovery, int moveSpeed)
    {
        IsPause = false;
        isDead = false;
        if (CollidersRoot is not null) CollidersRoot.SetActive(true);
        MoveSpeedParam = 1;
        BulletSpeedParam = 1;
        BulletScaleParam = 1;
        AoeDurationParam = 1;
        AoeScaleParam = 1;
        ExpParam = 1;
        BaseMaxHP = hp;
        MaxHpParam = 1;
        Guid = guid;
        BaseDefend = defend;
        BaseFoodRecovery = foodRecovery;
        BaseMoveSpeed = moveSpeed;
        controlWeaponRoot = true;
        HP = hp;
        BaseAttack = attack;
        AttackParam = 1;
        AttackIntervalParam = 1;
        AttackDecParam = 1;
        CritRatioParam = 0;
        Dir = new System.Numerics.Vector2(0, -1);
        stateDic.Clear();
        skillDic.Clear();
        buffDic.Clear();
        buffValueList.Clear();
    }

    /// <summary>Every object entering the collider calls <see cref="TriggerEnter"/> with it.</summary>
    [LuaHidden]
    public virtual void InitCollider(Collider2D collider)
    {
        var forwarder = collider.GetComponent<ColliderEvent2D>();
        if (forwarder is null)
        {
            Logger.LogWarning($"role '{Name}': collider '{collider.Name}' has no ColliderEvent2D; one is added");
            forwarder = collider.GameObject.AddComponent<ColliderEvent2D>();
        }
        forwarder.onTriggerEnter = other => TriggerEnter(collider, other);
    }

    [LuaHidden]
    public void CleanCollider(Collider2D collider)
    {
        var forwarder = collider.GetComponent<ColliderEvent2D>();
        if (forwarder is not null) forwarder.onTriggerEnter = null;
    }

    [LuaHidden]
    public virtual void TriggerEnter(Collider2D thisCol, Collider2D col) => Logger.Log($"TriggerEnter {thisCol.Name} {col.Name}");

    [LuaHidden]
    public virtual void TriggerExit(Collider2D thisCol, Collider2D col) => Logger.Log($"TriggerExit {thisCol.Name} {col.Name}");

    /// <summary>Shows the cooldown of the weapon skill; the hero's HUD replaces it.</summary>
    public virtual void SetCD(float per) { }

    /// <summary>The role's own animation step, first in the frame step; the hero and the enemy replace it.</summary>
    public virtual void UpdateAnim() { }

    public void PlaySE(AudioClip? clip, float volume)
    {
        if (SE is not null) SE.PlayOneShot(clip, volume);
    }
}
