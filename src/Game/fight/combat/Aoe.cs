using System.Numerics;
using Engine;
using PbGame;

namespace Game;

/// <summary>
/// An area effect: a pooled object with trigger colliders that hits the roles inside it, once on
/// entry and again every attack interval while they stay, until its duration runs out. It sits on a
/// role or at a point, may fly in a straight line, knock back, slow or hasten, give a buff and end
/// bullets. Entry, ticks and exit are in Aoe.Hits.cs. Main thread only.
/// </summary>
public sealed partial class Aoe : Component
{
    public const string HeroAoePathHead = "Assets/RawResources/Fight/FightAoe/HeroAoes/HeroAoe";
    public const string EnemyAoePathHead = "Assets/RawResources/Fight/FightAoe/EnemyAoes/";
    public const int BombId = 32;

    /// <summary>The trigger colliders, set in the template.</summary>
    public Collider2D[] collider2dArr = [];
    [NotSerialized] public int id;
    [NotSerialized] public CfgNewAoe cfg = null!;
    [NotSerialized] public bool isHero;
    [NotSerialized] public bool isMonster;
    /// <summary>The owner, whose attack it carries; may be none.</summary>
    [NotSerialized] public RoleBase? role;
    [NotSerialized] public bool isRegistMessage;
    [NotSerialized] public Tween? moveAnim;

    [NotSerialized] public bool IsInPool { get; set; }
    [NotSerialized] public int targetLayerMask { get; set; }
    [NotSerialized] public int Attack { get; set; }
    [NotSerialized] public float AttackInterval { get; set; }
    [NotSerialized] public float AttackIntervalRatio { get; set; }
    [NotSerialized] public float MoveSpeedRatio { get; set; }
    [NotSerialized] public float Duration { get; set; }

    /// <summary>The roles that received the move-speed change.</summary>
    public readonly Dictionary<RoleBase, bool> DoMoveSpeedRatioDic = [];
    /// <summary>The hit colliders inside, each with the guid its role had when it entered.</summary>
    public readonly Dictionary<Collider2D, ulong> EnterCollidersDic = [];

    private string resPath = string.Empty;
    private bool inited;
    private readonly Message.MessageHandler scaleHandler;
    private readonly Action onMoveComplete;
    private MoveTweenSet? moves;

    public Aoe()
    {
        scaleHandler = MessageHandle_Buff_ScaleRatio;
        onMoveComplete = () => moveAnim = null;
    }

    /// <summary>The content path of an area-effect id: enemy-side ones by their resource name, hero-side ones by id.</summary>
    public static string GetAoeResPath(int id, CfgNewAoe cfg)
    {
        // Made once per id or resource name: every creation asks for its path.
        if (id >= 1000)
        {
            if (!enemyPaths.TryGetValue(cfg.ResName, out var p))
            {
                p = EnemyAoePathHead + cfg.ResName + "/" + cfg.ResName;
                enemyPaths[cfg.ResName] = p;
            }
            return p;
        }
        if (!heroPaths.TryGetValue(id, out var h))
        {
            h = HeroAoePathHead + id + "/HeroAoe" + id;
            heroPaths[id] = h;
        }
        return h;
    }

    private static readonly Dictionary<int, string> heroPaths = [];
    private static readonly Dictionary<string, string> enemyPaths = new(StringComparer.Ordinal);

    /// <summary>
    /// Makes or reuses an area effect and arms it. <paramref name="role"/> is the owner (may be none),
    /// <paramref name="onRole"/> the role to stick to (none: placed at <paramref name="onWorldPos"/>);
    /// the last three carry a co-op partner's values and are zero for a local effect. None when the
    /// id has no row or no template.
    /// </summary>
    public static Aoe? CreateAoe(RoleBase? role, int id, RoleBase? onRole, Vector3 onWorldPos, int attack,
        float moveSpeedRatio, float durationRatio, float scaleRatio, float attackIntervalRatio,
        Vector3 multiTargetPos = default, Vector2 multiDir = default, float multiDuration = 0f)
    {
        var config = ConfigManager.Current;
        if (config is null || !config.cfgAoe.cfgDic.TryGetValue(id, out var cfg))
        {
            Logger.LogError($"Aoe.CreateAoe: 范围效果 {id} 没有配置");
            return null;
        }
        var path = GetAoeResPath(id, cfg);
        var manager = AoeManager.Instance;
        var aoe = manager?.GetPool(path);
        if (aoe is null)
        {
            var template = ResourceManager.LoadGameObject(path);
            if (template is null)
            {
                Logger.LogError($"Aoe.CreateAoe: 找不到范围效果模板 {path}");
                return null;
            }
            var go = template.Instantiate();
            aoe = go.GetComponent<Aoe>();
            if (aoe is null)
            {
                Logger.LogError($"Aoe.CreateAoe: 模板 {path} 没有 Aoe 组件");
                Destroy(go);
                return null;
            }
            go.Transform.SetParent(SkillRoot(id), worldPositionStays: false);
            aoe.Init(id, cfg, path);
            aoe.ReserveTables(Fight.Instance?.RoleCapacity() ?? 0);
        }
        aoe.IsInPool = false;
        aoe.InitMonster(role, id);
        manager?.AddAoe(aoe);
        aoe.RegistMessage();
        aoe.ResetScale(scaleRatio);
        aoe.Do(role, onRole, onWorldPos, attack, moveSpeedRatio, durationRatio, attackIntervalRatio, multiTargetPos, multiDir, multiDuration);
        return aoe;
    }

    private static Transform? SkillRoot(int id)
    {
        var fight = Fight.Instance;
        if (fight is null || !fight) return null;
        return id <= 999 ? fight.heroSkillRootT : fight.enemySkillRootT;
    }

    /// <summary>First-time set-up of a made object: its id and row, the trigger callbacks, its side.</summary>
    public void Init(int id, CfgNewAoe cfg, string path)
    {
        this.id = id;
        this.cfg = cfg;
        resPath = path;
        isHero = id <= 999;
        targetLayerMask = Helper.GetLayerMask(isHero ? "TriggerEnemy" : "TriggerHero");
        if (!inited) InitCollider();
        inited = true;
    }

    /// <summary>Every collider of <see cref="collider2dArr"/> reports its entries and exits to this effect.</summary>
    public void InitCollider()
    {
        ReserveColliderHooks(collider2dArr.Length);
        for (int i = 0; i < collider2dArr.Length; i++)
        {
            var col = collider2dArr[i];
            if (col is null) continue;
            var forwarder = col.GetComponent<ColliderEvent2D>() ?? col.GameObject.AddComponent<ColliderEvent2D>();
            var hook = colliderHooks[i];
            hook.Collider = col;
            forwarder.onTriggerEnter = hook.Enter;
            forwarder.onTriggerExit = hook.Exit;
        }
    }

    private void InitMonster(RoleBase? owner, int id)
    {
        isMonster = false;
        if (owner is null || id < 1000) return;
        var type = EnemyType(owner);
        isMonster = type is EEnemyType.Monster or EEnemyType.BigMonster;
        if (isMonster) EnemyManager.Instance?.AddMonsterAoe(this);
    }

    /// <summary>Arms, places, orients and moves a taken object.</summary>
    public void Do(RoleBase? role, RoleBase? onRole, Vector3 onWorldPos, int attack, float moveSpeedRatio, float durationRatio,
        float attackIntervalRatio, Vector3 multiTargetPos, Vector2 multiDir, float multiDuration)
    {
        this.role = role;
        Attack = attack;
        AttackIntervalRatio = attackIntervalRatio;
        AttackInterval = IntervalOf(cfg.AttackInterval, attackIntervalRatio);
        MoveSpeedRatio = moveSpeedRatio;
        DoMoveSpeedRatioDic.Clear();
        Duration = cfg.Duration * durationRatio;

        Place(onRole, onWorldPos);
        EnterCollidersDic.Clear();

        var d = Vector2.Zero;
        bool move = true;
        if (multiDir.LengthSquared() >= 1e-10f) d = multiDir;
        else
        {
            switch (cfg.MoveType)
            {
                case 0: move = false; break;
                case 1: d = RandomDir(); break;
                case 2:
                    var target = FindRandomTarget(Transform.Position);
                    if (target is not null)
                    {
                        var to = BodyOf(target) - Transform.Position;
                        d = new Vector2(to.X, to.Y);
                        if (d.Length() > 1e-5f) d = Vector2.Normalize(d);
                    }
                    else d = RandomDir();
                    break;
            }
            if (d.Length() <= 1e-5f) d = Vector2.Zero;
        }

        var targetPos = Vector3.Zero;
        float moveDuration = 0f;
        if (move)
        {
            if (cfg.MoveDirNeedReset) Transform.LocalAngle = d.LengthSquared() > 0 ? RoleBase.AngleFromUp(d) : 0f;
            if (cfg.MoveSpeed != 0)
            {
                if (multiDuration > 0)
                {
                    MoveTo(multiTargetPos, Duration);
                    return;
                }
                Duration = (cfg.MoveDis / 100f) / (cfg.MoveSpeed / 100f);
                moveDuration = Duration;
                var local = Transform.LocalPosition;
                targetPos = new Vector3(local.X + d.X * cfg.MoveDis / 100f, local.Y + d.Y * cfg.MoveDis / 100f, local.Z);
            }
        }
        CoopRecord(onRole, onWorldPos, attack, moveSpeedRatio, durationRatio, attackIntervalRatio, targetPos, d, moveDuration);
        if (moveDuration > 0) MoveTo(targetPos, moveDuration);
    }

    // A configured interval of more than 0 stretched by (1 + r) when r is not 0.
    private static float IntervalOf(float configured, float ratio) => ratio != 0 && configured > 0 ? configured * (1 + ratio) : configured;

    private static Vector2 RandomDir()
    {
        float a = FightRandom.Instance.RangeInclusive(0, 15) * 22.5f * (MathF.PI / 180f);
        // The up vector turned counter-clockwise by a.
        return new Vector2(-MathF.Sin(a), MathF.Cos(a));
    }

    private void Place(RoleBase? onRole, Vector3 onWorldPos)
    {
        if (onRole is null)
        {
            Transform.Position = onWorldPos;
            return;
        }
        KeepRootRoom();
        if ((id == 27 || id == 28) && onRole.WeaponRoot is not null)
        {
            var weaponRoot = onRole.WeaponRoot;
            Transform.SetParent(weaponRoot.Parent ?? onRole.Transform, worldPositionStays: false);
            Transform.LocalPosition = weaponRoot.LocalPosition;
            SizeByWeapon(onRole);
            onRole.WeaponRootCircleAnim(id == 28 ? 0.2f : 0.3f, id == 28);
            return;
        }
        if (id == 26 && onRole.GunPoint is not null)
        {
            Transform.SetParent(onRole.GunPoint, worldPositionStays: false);
            Transform.LocalPosition = Vector3.Zero;
            return;
        }
        Transform.SetParent(onRole.Transform, worldPositionStays: false);
        Transform.Position = BodyOf(onRole);
    }

    // The spinning blades grow with the weapon's look.
    private void SizeByWeapon(RoleBase onRole)
    {
        var fight = Fight.Instance;
        var player = fight is not null && fight ? fight.GetHeroData(onRole.Guid) : null;
        if (player?.RoleData is null || !player.RoleData.EquipMap.TryGetValue(nameof(EEquip.Weapon), out var item) || item.DataEquip is null)
        {
            Logger.LogWarning($"Aoe {id}: 角色 {onRole.Guid} 没有武器，范围不变");
            return;
        }
        int showId;
        try
        {
            showId = ConfigManager.Current.cfgEquip.GetCfg(item.DataEquip.Id, item.DataEquip.Quality).ShowId;
        }
        catch (KeyNotFoundException)
        {
            Logger.LogWarning($"Aoe {id}: 装备 {item.DataEquip.Id} 品质 {item.DataEquip.Quality} 没有配置，范围不变");
            return;
        }
        float radius, scale;
        switch (showId)
        {
            case 2: radius = id == 28 ? 0.85f : 0.75f; scale = 0.45f; break;
            case 3: radius = id == 28 ? 1.0f : 0.85f; scale = 0.5f; break;
            case 4: radius = id == 28 ? 1.2f : 1.0f; scale = 0.6f; break;
            default: return;
        }
        if (collider2dArr.Length > 0 && collider2dArr[0] is CircleCollider2D circle) circle.Radius = radius;
        var display = Transform.Find("Display");
        if (display is not null) display.LocalScale = new Vector3(scale, scale, 1);
    }

    private void MoveTo(Vector3 localTarget, float duration)
    {
        StopMove();
        var tween = (moves ??= new MoveTweenSet(Transform, isLocal: true)).Next(localTarget, duration);
        tween.OnComplete = onMoveComplete;
        moveAnim = tween;
        tween.Start();
    }

    private void StopMove()
    {
        if (moveAnim is null) return;
        if (moveAnim.IsPlaying) moveAnim.Kill(false);
        moveAnim = null;
    }

    private void CoopRecord(RoleBase? onRole, Vector3 onWorldPos, int attack, float moveSpeedRatio, float durationRatio,
        float attackIntervalRatio, Vector3 targetPos, Vector2 d, float duration)
    {
        var fight = Fight.Instance;
        var local = fight is not null && fight ? fight.hero : null;
        if (local is null) return;
        float scale = Transform.LocalScale.X;
        if (isHero)
        {
            if (role is not null && role.Guid == local.Guid)
                local.MultiAddNewHeroAoe(role, id, onRole, onWorldPos, attack, moveSpeedRatio, durationRatio, scale, attackIntervalRatio, targetPos, d, duration);
        }
        else local.MultiAddNewEnemyAoe(role, id, onRole, onWorldPos, attack, moveSpeedRatio, durationRatio, scale, attackIntervalRatio, targetPos, d, duration);
    }

    public void ResetScale(float s) => Transform.LocalScale = new Vector3(s, s, 1);

    /// <summary>Subscribes a hero-side effect to the scale message; at most one subscription at a time.</summary>
    public void RegistMessage()
    {
        if (isRegistMessage) UnregistMessage();
        if (!isHero) return;
        var fight = Fight.Instance;
        if (fight is null || !fight) return;
        fight.message.Regist(Message.EMessageFight.Buff_ScaleRatio, scaleHandler);
        isRegistMessage = true;
    }

    public void UnregistMessage()
    {
        if (!isRegistMessage) return;
        var fight = Fight.Instance;
        if (fight is not null && fight) fight.message.Unregist(Message.EMessageFight.Buff_ScaleRatio, scaleHandler);
        isRegistMessage = false;
    }

    public void MessageHandle_Buff_ScaleRatio(Message.EMessageFight kind, object? payload)
    {
        if (kind != Message.EMessageFight.Buff_ScaleRatio || role is null || !ReferenceEquals(payload, role)) return;
        ResetScale(role.AoeScaleParam);
    }

    /// <summary>Ends the effect and pools it; a second call does nothing.</summary>
    public void Clean()
    {
        if (IsInPool) return;
        if (!IsAlive(this))
        {
            LeaveRegistries();
            return;
        }
        if (isMonster) EnemyManager.Instance?.RemoveMonsterAoe(this);
        UnregistMessage();
        if (role is not null) TrackingSkill(role)?.releaseControllAoeList.Remove(this);
        role = null;
        StopMove();
        BackToRoot();
        Transform.SetParent(SkillRoot(id), worldPositionStays: false);
        if (EnterCollidersDic.Count > 0)
        {
            var cols = colScratch;
            cols.Clear();
            foreach (var entry in EnterCollidersDic) cols.Add(entry.Key);
            for (int i = 0; i < cols.Count; i++) TriggerExit(cols[i], cols[i]);
            cols.Clear();
        }
        DoMoveSpeedRatioDic.Clear();
        IsInPool = true;
        var manager = AoeManager.Instance;
        if (manager is null)
        {
            GameObject.SetActive(false);
            return;
        }
        manager.RemoveAoe(this);
        manager.AddPool(resPath, this);
    }

    // Destroyed with the role it sat on, or with the scene: it only leaves the registries and the bus.
    protected override void OnDestroy() => LeaveRegistries();

    private void LeaveRegistries()
    {
        IsInPool = true;
        BackToRoot();
        if (isMonster) EnemyManager.Instance?.RemoveMonsterAoe(this);
        UnregistMessage();
        AoeManager.Instance?.RemoveAoe(this);
    }

    // The owner's skill that lists this effect among the ones it released.
    private Skill? TrackingSkill(RoleBase owner)
    {
        switch (id)
        {
            case >= 7 and <= 11: return owner.GetSkill(1014 + id);
            case 27:
                for (int s = 1171; s <= 1175; s++)
                    if (owner.GetSkill(s) is { } skill) return skill;
                return null;
            default: return null;
        }
    }

    internal static Vector3 BodyOf(RoleBase r) => r.BodyCenter is not null ? r.BodyCenter.Position : r.Transform.Position;

    /// <summary>The enemy kind of a role; none for a hero.</summary>
    public static EEnemyType? EnemyType(RoleBase r) => r is Enemy e && e.cfg is not null ? e.cfg.Type : null;

    public static bool IsBoss(RoleBase r) => EnemyType(r) == EEnemyType.Boss;
}
