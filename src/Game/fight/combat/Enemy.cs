using System.Numerics;
using Engine;
using PbGame;

namespace Game;

/// <summary>
/// The hostile role of a fight: monsters, big monsters, devils, bosses and random-event creatures.
/// One class serves every kind; its table row decides the behaviour. Enemies come from the enemy
/// manager's pools or their templates, are scaled and registered by <see cref="CreateEnemy"/>, and go
/// back to their pool through <see cref="Clean"/>. Main thread only.
/// </summary>
public sealed partial class Enemy : RoleBase
{
    [LuaHidden] public const string EnemyFolder = "Assets/RawResources/Fight/FightRole/FightRoleEnemy/";
    [LuaHidden] public const string RandomEventFolder = "Assets/RawResources/Fight/FightRandomEvent/";

    // Set in the template.
    [LuaHidden] public bool CanFlip;
    [LuaHidden] public SpriteRenderer? HPSr;

    [LuaHidden] public float bodyCenterOriginX;
    [LuaHidden] public Routine? delayDeadCo;
    [LuaHidden] public EEnemyType type;
    [LuaHidden] public int id;
    public CfgNewEnemy cfg = new();
    [LuaHidden] public bool isInitEnableColliderHit;
    [LuaHidden] public float enableColliderHitDuration;
    [LuaHidden] public float farawayDuration;
    [LuaHidden] public int farawayDis;
    [LuaHidden] public float farawayCheckDuration;
    public int bossVariantId;
    [LuaHidden] public bool isPlayDeadAnim;
    [LuaHidden] public float deadAnimValue;
    [LuaHidden] public float deadAnimSpeed = 3.6666665f;
    public Hero? moveTargetPlayer;
    [LuaHidden] public Animator? devilAnimator;
    [LuaHidden] public int moveActionMonster1_UsedHighSpeed;
    [LuaHidden] public bool moveActionMonster2_BeginMove;
    [LuaHidden] public Vector3 moveActionMonster2_OldPos;
    [LuaHidden] public float moveActionMonster2_MoveDis;
    [LuaHidden] public Vector2 moveActionMonster2_RushVelocity;
    [LuaHidden] public int moveActionDevil1_MoveType;
    [LuaHidden] public float moveActionDevil1_Duration;
    [LuaHidden] public Vector3 moveActionDevil1_RushTarget;
    [LuaHidden] public float bossTimeDuration;
    [LuaHidden] public float randomEventTmpF;

    /// <summary>The pending show-up of a boss (3 s) or a random-event creature (1 s); cancelled at retirement.</summary>
    [LuaHidden] public DelayedCall? showCall;

    /// <summary>True once <see cref="Init"/> has bound this instance to its kind and id.</summary>
    [LuaHidden] public bool isInit;

    private readonly Action showBoss;
    private readonly Action showRandomEvent;

    // Template paths by (kind, id, variant): the spawn waves ask for one per spawn, and a built
    // string each time would be garbage on every spawn.
    private static readonly Dictionary<(EEnemyType, int, int), string> resPathCache = [];

    public Enemy()
    {
        showBoss = ShowBoss;
        showRandomEvent = ShowRandomEvent;
    }

    protected override void Start() => BaseInit();

    /// <summary>Makes, scales, sets up and registers one enemy; its caller places it.</summary>
    public static Enemy CreateEnemy(ulong guid, EEnemyType type, int id, int hp, int attack, float hpRatio, float attackRatio, int bossVariantId)
    {
        var fight = Fight.Instance ?? throw new InvalidOperationException("Enemy.CreateEnemy: 没有战斗");
        var manager = EnemyManager.Instance ?? throw new InvalidOperationException("Enemy.CreateEnemy: 没有怪物管理器");
        var data = fight.fightData;
        if (data != null && data.LevelsType == ELevelsType.Equip) id = FightRandom.Instance.RangeInclusive(1, id);

        // Every configuration fault is found before an object is taken, so a failure leaks nothing.
        var row = GetCfgOrThrow(type, id);
        if (type == EEnemyType.Boss)
        {
            if (!row.MoveActionBossVariantMap.TryGetValue(bossVariantId, out var variant))
                throw new InvalidOperationException($"Enemy.CreateEnemy: Boss {id} 没有变体 {bossVariantId}");
            hpRatio += variant.HPRatioAdd;
            attackRatio += variant.AttackRatioAdd;
        }
        string path = GetEnemyResPath(type, id, bossVariantId);
        var enemy = manager.GetPool(path);
        if (enemy == null)
        {
            var template = ResourceManager.LoadGameObject(path)
                ?? throw new InvalidOperationException($"Enemy.CreateEnemy: 找不到怪物模板 \"{path}\"");
            var go = template.Instantiate(fight.enemyRootT);
            enemy = go.GetComponent<Enemy>();
            if (enemy == null)
            {
                Destroy(go);
                throw new InvalidOperationException($"Enemy.CreateEnemy: 模板 \"{path}\" 没有 Enemy 组件");
            }
            enemy.Init(type, id);
            enemy.ReserveFightTables();
            manager.NewInstanceCount++;
        }

        bool coop = data != null && data.FightType == EFightType.Multiple;
        float hpF = hp * hpRatio;
        if (coop) hpF *= 1.2f;
        float attackF = attack * attackRatio;
        if (coop) attackF *= 1.2f;
        int hpV = ToInt(hpF);
        if (enemy.cfg.Type == EEnemyType.Devil) hpV *= 3;

        enemy.InitData(guid, hpV, ToInt(attackF), 0, 0, 0);
        enemy.InitAnim();
        enemy.InitSkill();
        enemy.InitMoveAction();
        enemy.InitBoss(bossVariantId);
        enemy.InitRandomEvent();
        manager.AddEnemy(enemy);
        return enemy;
    }

    private static CfgNewEnemy GetCfgOrThrow(EEnemyType type, int id)
    {
        var table = ConfigManager.Current.cfgEnemy;
        if (!table.cfgDic.TryGetValue(type, out var rows) || !rows.TryGetValue(id, out var row))
            throw new InvalidOperationException($"Enemy: 怪物 ({type}, {id}) 没有配置");
        return row;
    }

    /// <summary>The content path of the enemy's template, also the key of its pool; empty for a kind without one.</summary>
    public static string GetEnemyResPath(EEnemyType type, int id, int bossVariantId)
    {
        if (type != EEnemyType.Boss) bossVariantId = 0;
        var key = (type, id, bossVariantId);
        if (resPathCache.TryGetValue(key, out var cached)) return cached;
        string path = type switch
        {
            EEnemyType.Monster => EnemyFolder + "Monster/Monster" + id + "/Monster" + id,
            EEnemyType.BigMonster => EnemyFolder + "BigMonster/BigMonster" + id + "/BigMonster" + id,
            EEnemyType.Devil => EnemyFolder + "Devil/Devil" + id + "/Devil" + id,
            EEnemyType.Boss => EnemyFolder + "Boss/Boss" + id + "/Boss" + id + "_Variant" + bossVariantId,
            EEnemyType.RandomEvent => id switch
            {
                1 => RandomEventFolder + "FightRandomEvent_LaserWand/FightRandomEvent_LaserWand",
                2 => RandomEventFolder + "FightRandomEvent_GoldPig/FightRandomEvent_GoldPig",
                3 => RandomEventFolder + "FightRandomEvent_Ufo/FightRandomEvent_Ufo",
                _ => string.Empty,
            },
            _ => string.Empty,
        };
        // Only the kinds that exist are kept, so bad ids from a script cannot grow the cache.
        if (path.Length > 0 && resPathCache.Count < 4096) resPathCache[key] = path;
        return path;
    }

    /// <summary>Binds a newly made instance to its kind and id; a pooled one keeps what it got here.</summary>
    [LuaHidden]
    public void Init(EEnemyType type, int id)
    {
        this.type = type;
        this.id = id;
        cfg = GetCfgOrThrow(type, id);
        if (BodyCenter != null) bodyCenterOriginX = BodyCenter.LocalPosition.X;
        isInit = true;
    }

    /// <summary>Stops the hit flash and the death animation and undoes a previous death fade.</summary>
    [LuaHidden]
    public void InitAnim()
    {
        isPlayHitAnim = false;
        if (cfg.Type != EEnemyType.Boss && Display != null)
        {
            Display.Color = Color.White;
            Display.Material.DisableKeyword(DissolveShader.Keyword);
            // The death fade's keyword and amount: the first death of this enemy grows no table.
            Display.Material.Reserve(1, 1);
        }
        isPlayDeadAnim = false;
        hitAnimSpeed = 10f;
        deadAnimSpeed = 3.6666665f;
    }

    /// <summary>The base skill by its chance, on the simulating client only.</summary>
    [LuaHidden]
    public void InitSkill()
    {
        if (!IsSimulating()) return;
        if (cfg.Type == EEnemyType.RandomEvent || cfg.BaseSkillId <= 0) return;
        if (FightRandom.Instance.Percent(cfg.BaseSkillProbability)) AddSkill(cfg.BaseSkillId);
    }

    [LuaHidden]
    public override void InitMoveAction()
    {
        isInitEnableColliderHit = false;
        enableColliderHitDuration = 0.5f;
        farawayDuration = 0f;
        farawayDis = FightRandom.Instance.RangeInclusive(10, 20);
        farawayCheckDuration = 1f;
        if (ColliderHit != null) ColliderHit.Enabled = false;
        base.InitMoveAction();
        moveTargetPlayer = Fight.Instance?.GetRandomPlayer();
        switch (cfg.Type)
        {
            case EEnemyType.Monster or EEnemyType.BigMonster when cfg.MoveActionId == 2:
                BaseMoveSpeed = cfg.MoveActionMonster2?.Speed ?? 0;
                moveActionMonster2_BeginMove = false;
                break;
            case EEnemyType.Monster or EEnemyType.BigMonster when cfg.MoveActionId == 1:
            {
                var m = cfg.MoveActionMonster1;
                BaseMoveSpeed = m?.Speed ?? 0;
                moveActionMonster1_UsedHighSpeed = m != null && m.Speed == m.HighSpeed ? 2 : 0;
                break;
            }
            case EEnemyType.Devil:
                devilAnimator = Display?.GetComponent<Animator>();
                if (cfg.MoveActionId == 1)
                {
                    var d = cfg.MoveActionDevil1;
                    moveActionDevil1_MoveType = 0;
                    BaseMoveSpeed = d?.Speed ?? 0;
                    moveActionDevil1_Duration = RangeOf(d?.SpeedDurationRange);
                }
                break;
        }
    }

    /// <summary>A boss waits hidden and paused; it shows up 3 s later at the boss bounds.</summary>
    [LuaHidden]
    public void InitBoss(int bossVariantId)
    {
        if (cfg.Type != EEnemyType.Boss) return;
        IsPause = true;
        GameObject.SetActive(false);
        bossTimeDuration = 0f;
        this.bossVariantId = bossVariantId;
        showCall?.Cancel();
        showCall = Invoke(showBoss, 3f);
    }

    /// <summary>A random-event creature waits hidden; it shows up 1 s later.</summary>
    [LuaHidden]
    public void InitRandomEvent()
    {
        if (cfg.Type != EEnemyType.RandomEvent) return;
        GameObject.SetActive(false);
        randomEventTmpF = 0f;
        showCall?.Cancel();
        showCall = Invoke(showRandomEvent, 1f);
    }

    /// <summary>Retires the enemy into its pool.</summary>
    public override void Clean()
    {
        // A show-up still pending must not bring back a retired enemy from the pool.
        showCall?.Cancel();
        showCall = null;
        if (delayDeadCo != null)
        {
            StopRoutine(delayDeadCo);
            delayDeadCo = null;
        }
        ClearSkill();
        CleanBoss();
        base.Clean();
        var manager = EnemyManager.Instance;
        if (manager == null)
        {
            GameObject.SetActive(false);
            return;
        }
        manager.RemoveEnemy(this);
        manager.AddPool(GetEnemyResPath(type, id, bossVariantId), this);
    }

    /// <summary>A silent removal: the base death step, then retirement, with no drops or effects.</summary>
    public void MultiUnNormalDead()
    {
        base.Dead();
        Clean();
    }

    /// <summary>Only the simulating client spawns, fires skills and drops.</summary>
    [LuaHidden]
    public static bool IsSimulating()
    {
        var fight = Fight.Instance;
        return fight == null || !fight.isMultiGuest;
    }

    // A whole number of seconds from an inclusive range; a missing range gives 0.
    private static float RangeOf(IntV2? range) => range == null ? 0f : FightRandom.Instance.RangeInclusive(range.X, range.Y);
}
