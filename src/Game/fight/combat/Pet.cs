using System.Numerics;
using Engine;
using PbGame;

namespace Game;

/// <summary>
/// A pet walking behind its leader (the hero, an NPC or another pet) along the leader's own path,
/// played by an animator with the states "Idle" and "Walk" followed by a direction name
/// (IdleDown, WalkLeft, ...). Main thread only.
/// </summary>
public sealed class Pet : Component
{
    /// <summary>State names by [walking ? 1 : 0, (int)EDir]: built once, so playing allocates nothing.</summary>
    private static readonly string[,] StateNames =
    {
        { "IdleDown", "IdleLeft", "IdleRight", "IdleUp" },
        { "WalkDown", "WalkLeft", "WalkRight", "WalkUp" },
    };

    [LuaHidden] public Animator? animator;

    /// <summary>Path kept between the pet and its leader, in world units.</summary>
    [LuaHidden] public float followDis = 0.5f;

    [LuaHidden] public Transform? followT;

    /// <summary>The leader's recorded positions not yet walked, oldest first.</summary>
    [LuaHidden] public readonly List<Vector3> followList = [];

    [LuaHidden] public bool isIdle;
    [LuaHidden] public Vector2 dir;
    [LuaHidden] public EDir animDir = EDir.Up;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>(includeInactive: true);
        if (animator == null) Logger.LogWarning($"Pet '{Name}': 没有 Animator");
    }

    protected override void Start() => PlayAnim(true, new Vector2(0f, -1f));

    /// <summary>Follows <paramref name="t"/> from its position with an empty trail; the current leader again changes nothing.</summary>
    public void Follow(Transform? t)
    {
        if (ReferenceEquals(t, followT)) return;
        followT = t;
        if (t != null) Transform.Position = t.Position;
        followList.Clear();
    }

    /// <summary>Stops following; the pet stays where it is.</summary>
    public void CancelFollow() => followT = null;

    /// <summary>Plays Idle or Walk facing the direction class of <paramref name="dir"/>, only when the state changes.</summary>
    public void PlayAnim(bool isIdle, Vector2 dir)
    {
        bool idleChanged = this.isIdle != isIdle;
        this.isIdle = isIdle;
        if (Vector2.DistanceSquared(this.dir, dir) >= 1e-10f) this.dir = dir;
        var cls = Hero.FacingOf(dir);
        if (cls != animDir) animDir = cls;
        else if (!idleChanged) return;
        animator?.Play(StateNames[isIdle ? 0 : 1, (int)animDir]);
    }

    protected override void LateUpdate()
    {
        var t = followT;
        if (t == null) return;
        if (!IsAlive(t.GameObject))
        {
            followT = null;
            return;
        }
        // A point where the pet already stands (the first one after a new leader) keeps its facing.
        if (FollowStep(Transform, t.Position, followList, followDis, out var step)) PlayAnim(false, step.LengthSquared() < 1e-10f ? dir : step);
        else PlayAnim(true, dir);
    }

    /// <summary>
    /// One trail step of a follower: records the leader's position when it moved, and when the path
    /// from the follower through the trail is at least <paramref name="keep"/> long, puts the follower
    /// on the oldest point (taking it off). True when it moved; <paramref name="step"/> is then the
    /// move (zero when the point was where the follower stood).
    /// </summary>
    [LuaHidden]
    public static bool FollowStep(Transform self, Vector3 leader, List<Vector3> trail, float keep, out Vector2 step)
    {
        step = default;
        if (trail.Count == 0 || Vector3.DistanceSquared(trail[^1], leader) >= 1e-10f) trail.Add(leader);
        var pos = self.Position;
        float length = 0f;
        var prev = pos;
        for (int i = 0; i < trail.Count; i++)
        {
            length += Vector3.Distance(prev, trail[i]);
            prev = trail[i];
        }
        if (length < keep) return false;
        var next = trail[0];
        trail.RemoveAt(0);
        step = new Vector2(next.X - pos.X, next.Y - pos.Y);
        self.Position = next;
        return true;
    }
}
