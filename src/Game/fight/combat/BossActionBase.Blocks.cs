using System.Numerics;
using Engine;

namespace Game;

// The five blocks every boss action is made of (hold, to-point walk, follow walk, dash, teleport),
// run with the constants of the boss's table for its variant.
public partial class BossActionBase
{
    /// <summary>Length of one dash run, in world units.</summary>
    public const float RushDis = 5f;
    /// <summary>The dash's speed while it runs, in hundredths of a world unit per second.</summary>
    public const int RushBaseMoveSpeed = 300;
    public const float BossShowDuration = 2f;
    private static readonly BossRange RushWarningRange = new(1, 4);

    /// <summary>The boss's table; null for a pattern made by hand.</summary>
    public readonly BossPattern? pattern;
    public int variantId;
    public float idleDuration;
    public float walkDuration;
    public float walkIdleDuration;
    public Vector3 targetPos;
    public Vector2 targetDir;
    public float followDuration;
    public float followIdleDuration;
    public float rushDuration;
    public float rushDis;
    public float rushWarningDuration;
    public float rushRunDuration;
    public float teleportDuration;
    public float teleportWarningDuration;
    public float teleportIdleDuration;

    /// <summary>A boss's pattern from its table; the subclass calls <see cref="Start"/> at the end of its constructor.</summary>
    protected BossActionBase(int variantId, BossPattern pattern)
    {
        this.variantId = variantId;
        this.pattern = pattern;
    }

    /// <summary>Binds the boss and runs the first step of the variant's first action.</summary>
    protected void Start(RoleBase roleBase) => Init(roleBase, Pattern.ListFor(variantId), Pattern.IsRandom);

    private BossPattern Pattern => pattern ?? throw new InvalidOperationException("boss pattern made without a table");

    protected void PlayState(string? state)
    {
        if (state != null && animator != null) animator.Play(state);
    }

    protected void SetVelocity(Vector2 v)
    {
        if (roleBase.RigidBody != null) roleBase.RigidBody.Velocity = v;
    }

    // A skill id missing from the table is skipped and logged once, so a short table cannot stop the boss.
    private static readonly HashSet<int> missingSkills = [];

    private void AddSkills(int[] skills)
    {
        var table = ConfigManager.Current.cfgSkill.cfgDic;
        for (int i = 0; i < skills.Length; i++)
        {
            int id = skills[i];
            if (table.ContainsKey(id)) roleBase.AddSkill(id);
            else if (missingSkills.Add(id)) Logger.LogError($"boss pattern {pattern?.Id}: skill {id} is not in the skill table; the boss goes on without it");
        }
    }

    /// <summary>From the boss's position under the enemy root to a world point, unit length or zero.</summary>
    public Vector2 DirectionTo(Vector3 worldPoint)
    {
        var d = worldPoint - roleBase.Transform.LocalPosition;
        float len = d.Length();
        if (len <= 1e-5f) return Vector2.Zero;
        return new Vector2(d.X / len, d.Y / len);
    }

    private static Vector3 BodyCentre(RoleBase role) => role.BodyCenter != null ? role.BodyCenter.Position : role.Transform.Position;

    private void Aim(Hero h)
    {
        targetPlayerGuid = h.Guid;
        targetPos = BodyCentre(h);
        targetDir = DirectionTo(targetPos);
        SetVelocity(targetDir * roleBase.MoveSpeed);
        roleBase.Dir = targetDir;
    }

    /// <summary>The chased player: the chosen one while it lives, else a random one; null when there is none.</summary>
    private Hero? ChasedPlayer()
    {
        var fight = Fight.Instance;
        Hero? h = null;
        if (targetPlayerGuid != 0) h = fight?.GetPlayer(targetPlayerGuid);
        if (h == null || h.isDead) h = fight?.GetRandomPlayer();
        if (h == null)
        {
            targetPlayerGuid = 0;
            return null;
        }
        targetPlayerGuid = h.Guid;
        return h;
    }

    private GameObject? TakeFromPool(string path, Transform? parent)
    {
        var effects = EffectManager.Instance;
        if (effects == null)
        {
            Logger.LogError($"boss pattern: no effect pool for {path}");
            return null;
        }
        var go = effects.GetPool(path);
        if (go != null) go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    private static void Show(GameObject? go, bool on)
    {
        if (IsAlive(go) && go!.ActiveSelf != on) go.SetActive(on);
    }

    /// <summary>Signed angle in degrees from up to the direction, counter-clockwise positive.</summary>
    public static float AngleFromUp(Vector2 dir)
    {
        float lengths = dir.Length();
        if (lengths < 1e-15f) return 0f;
        float cos = Math.Clamp(dir.Y / lengths, -1f, 1f);
        float a = MathF.Acos(cos) * 57.29578f;
        return dir.X > 0 ? -a : a;
    }

    /// <summary>Hold: the state, a stop, a drawn time, the skills; then the next action.</summary>
    protected void Hold(bool firstFrame)
    {
        var c = Pattern.Hold ?? throw MissingBlock("hold");
        if (firstFrame)
        {
            PlayState(c.State);
            SetVelocity(Vector2.Zero);
            idleDuration = c.Duration.For(variantId).Draw();
            AddSkills(c.Skills);
            return;
        }
        idleDuration -= Time.DeltaTime;
        if (idleDuration <= 0) NextAction();
    }

    /// <summary>To-point walk: aim at a player's body centre, walk past it, pause, aim again; the walk time counts while walking.</summary>
    protected void ToPointWalk(bool firstFrame)
    {
        var c = Pattern.Walk ?? throw MissingBlock("to-point walk");
        var fight = Fight.Instance;
        if (firstFrame)
        {
            roleBase.BaseMoveSpeed = c.Speed.For(variantId);
            PlayState(c.States switch
            {
                BossWalkStates.Standard or BossWalkStates.MoveAtStart => "Move",
                BossWalkStates.IdleAtStart => "Idle",
                _ => null,
            });
            walkDuration = c.Time;
            walkIdleDuration = 0;
            AddSkills(c.Skills);
            var h = fight?.GetRandomPlayer();
            if (h != null) Aim(h);
            else if (c.Retry) walkIdleDuration = 1;
            return;
        }
        if (walkIdleDuration > 0)
        {
            walkIdleDuration -= Time.DeltaTime;
            if (walkIdleDuration > 0) return;
            var h = fight?.GetRandomPlayer();
            if (h == null)
            {
                walkIdleDuration = 1;
                return;
            }
            Aim(h);
            if (c.States == BossWalkStates.Standard) PlayState("Move");
            return;
        }
        var to = DirectionTo(targetPos);
        bool passed = (to.X < 0 && targetDir.X >= 0) || (to.X > 0 && targetDir.X <= 0)
            || (to.Y < 0 && targetDir.Y >= 0) || (to.Y > 0 && targetDir.Y <= 0);
        if (!passed)
        {
            walkDuration -= Time.DeltaTime;
            if (walkDuration <= 0) NextAction();
            return;
        }
        walkIdleDuration = c.Pause.For(variantId).Draw();
        SetVelocity(Vector2.Zero);
        if (c.States == BossWalkStates.Standard) PlayState("Idle");
    }

    /// <summary>Follow walk: chase a player for a drawn time, stand for a drawn time, again; the walk time counts while chasing.</summary>
    protected void FollowWalk(bool firstFrame, BossFollow? follow)
    {
        var c = follow ?? throw MissingBlock("follow walk");
        if (firstFrame)
        {
            roleBase.BaseMoveSpeed = c.Speed.For(variantId);
            walkDuration = c.Time.For(variantId);
            followDuration = c.Chase.For(variantId).Draw();
            followIdleDuration = 0;
            PlayState("Move");
            AddSkills(c.Skills);
            return;
        }
        if (followIdleDuration > 0)
        {
            followIdleDuration -= Time.DeltaTime;
            if (followIdleDuration > 0) return;
            followDuration = c.Chase.For(variantId).Draw();
            PlayState("Move");
            return;
        }
        var h = ChasedPlayer();
        if (h == null) return;
        var d = DirectionTo(BodyCentre(h));
        SetVelocity(d * roleBase.MoveSpeed);
        roleBase.Dir = d;
        followDuration -= Time.DeltaTime;
        if (followDuration <= 0)
        {
            followIdleDuration = c.Stand.For(variantId).Draw();
            SetVelocity(Vector2.Zero);
            PlayState("Idle");
        }
        walkDuration -= Time.DeltaTime;
        if (walkDuration <= 0) NextAction();
    }

    /// <summary>Dash: a warning that turns after the chased player, then a straight run of <see cref="RushDis"/>; again until the rush time is out.</summary>
    protected void Dash(bool firstFrame)
    {
        var c = Pattern.Dash ?? throw MissingBlock("dash");
        if (firstFrame)
        {
            PlayState(c.EntryState);
            SetVelocity(Vector2.Zero);
            rushDuration = c.Time;
            rushDis = RushDis;
            rushWarningDuration = RushWarningRange.Draw();
            if (rushWarningGo == null)
            {
                rushWarningGo = TakeFromPool(RushWarningPath, roleBase.Transform);
                if (rushWarningGo != null && WarningSprite(rushWarningGo) is { } sr) sr.Size = new Vector2(0.5f, rushDis);
            }
            Show(rushWarningGo, false);
            rushSEGo ??= TakeFromPool(RushSEPath, roleBase.Transform);
            Show(rushSEGo, false);
            rushRunDuration = 0;
            roleBase.BaseMoveSpeed = RushBaseMoveSpeed;
            AddSkills(c.Skills);
            return;
        }
        if (rushWarningDuration > 0)
        {
            Show(rushWarningGo, true);
            Show(rushSEGo, false);
            var h = ChasedPlayer();
            if (h == null) return;
            targetDir = DirectionTo(BodyCentre(h));
            if (IsAlive(rushWarningGo)) rushWarningGo!.Transform.LocalAngle = AngleFromUp(targetDir);
            rushWarningDuration -= Time.DeltaTime;
            if (rushWarningDuration > 0) return;
            Show(rushWarningGo, false);
            Show(rushSEGo, true);
            rushRunDuration = rushDis / roleBase.MoveSpeed;
            PlayState(c.RunState);
            SetVelocity(targetDir * roleBase.MoveSpeed);
            roleBase.Dir = targetDir;
            return;
        }
        if (rushRunDuration > 0)
        {
            rushRunDuration -= Time.DeltaTime;
            if (rushRunDuration <= 0)
            {
                rushWarningDuration = RushWarningRange.Draw();
                PlayState(c.AfterState);
                SetVelocity(Vector2.Zero);
            }
        }
        rushDuration -= Time.DeltaTime;
        if (rushDuration > 0) return;
        Show(rushWarningGo, false);
        Show(rushSEGo, false);
        NextAction();
    }

    /// <summary>Teleport: mark a player's spot, jump onto it after the warning time with the boss-show effect, stand 1 s, mark again.</summary>
    protected void Teleport(bool firstFrame)
    {
        var c = Pattern.Teleport ?? throw MissingBlock("teleport");
        var fight = Fight.Instance;
        if (firstFrame)
        {
            teleportDoing = false;
            PlayState(c.EntryState);
            SetVelocity(Vector2.Zero);
            teleportDuration = c.Duration.For(variantId).Draw();
            AddSkills(c.Skills);
            if (teleportWarningGo == null)
            {
                teleportWarningGo = TakeFromPool(TeleportWarningPath, null);
                if (teleportWarningGo != null)
                {
                    teleportWarningGo.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
                    teleportWarningGo.Transform.SetParent(fight?.enemySkillRootT, worldPositionStays: false);
                }
            }
            Show(teleportWarningGo, false);
            var h = fight?.GetRandomPlayer();
            if (h != null) Mark(h, c);
            return;
        }
        if (teleportIdleDuration > 0)
        {
            teleportIdleDuration -= Time.DeltaTime;
            if (teleportIdleDuration > 0) return;
            var h = fight?.GetRandomPlayer();
            if (h == null) teleportIdleDuration = 1;
            else Mark(h, c);
            return;
        }
        if (teleportWarningDuration > 0)
        {
            teleportWarningDuration -= Time.DeltaTime;
            if (teleportWarningDuration <= 0) Jump(fight);
        }
        teleportDuration -= Time.DeltaTime;
        if (teleportDuration > 0) return;
        Show(teleportWarningGo, false);
        NextAction();
    }

    private void Mark(Hero h, BossTeleport c)
    {
        targetPlayerGuid = h.Guid;
        if (IsAlive(teleportWarningGo))
        {
            teleportWarningGo!.Transform.Position = BodyCentre(h);
            Show(teleportWarningGo, true);
        }
        teleportWarningDuration = c.WarningTime;
    }

    private void Jump(Fight? fight)
    {
        // Without a marker there is no spot to land on; the stand after a jump still follows.
        if (IsAlive(teleportWarningGo))
        {
            var at = teleportWarningGo!.Transform.Position;
            var show = TakeFromPool(BossShowPath, fight?.enemyRootT);
            if (show != null)
            {
                show.Transform.Position = at;
                EffectManager.Instance!.AddPool(BossShowPath, show, BossShowDuration);
            }
            roleBase.Transform.Position = at;
            Show(teleportWarningGo, false);
            teleportDoing = true;
        }
        teleportIdleDuration = 1;
    }

    private InvalidOperationException MissingBlock(string block)
        => new($"boss pattern {Pattern.Id}: its table has no {block}");
}
