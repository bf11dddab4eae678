using System.Numerics;

namespace Engine;

/// <summary>
/// A straight move of a placement's world or local position from where it is when the move begins
/// to an end point: the same values as <see cref="Tweens.Position"/> and <see cref="Tweens.LocalPosition"/>,
/// but armed again for each move (<see cref="TryArm"/>), so a move repeated often makes no objects.
/// </summary>
public sealed class MoveTween : Tween
{
    private readonly Transform transform;
    private Vector3 start;

    public MoveTween(Transform target, bool isLocal) : base(target, 0f)
    {
        transform = target ?? throw new ArgumentNullException(nameof(target));
        IsLocal = isLocal;
    }

    public bool IsLocal { get; }
    public Vector3 End { get; private set; }

    /// <summary>A new move to <paramref name="end"/> over <paramref name="duration"/> seconds, unstarted and with default settings; false while the manager still holds this tween.</summary>
    public bool TryArm(Vector3 end, float duration)
    {
        if (!Rearm(duration)) return false;
        End = end;
        return true;
    }

    protected override void Begin() => start = IsLocal ? transform.LocalPosition : transform.Position;

    protected override void Apply(float progress)
    {
        var v = start + (End - start) * progress;
        if (IsLocal) transform.LocalPosition = v;
        else transform.Position = v;
    }
}

/// <summary>
/// The straight moves of one placement: each move is armed on one of its own tweens that the
/// manager has let go of, or on one killed before its first step (taken back from the manager at
/// once, so many moves started and killed in one frame need no more tweens); a new tween is made
/// only while every one it has is still moving or held (a move started from the completion of the
/// last one, or in the frame a running move was killed).
/// </summary>
public sealed class MoveTweenSet(Transform target, bool isLocal)
{
    private MoveTween[] items = [];
    private int count;

    /// <summary>Tweens made so far (tests).</summary>
    public int Made => count;

    /// <summary>Makes tweens ahead until there are <paramref name="made"/>, so that the moves that need them make none.</summary>
    public void Reserve(int made)
    {
        if (items.Length < made) Array.Resize(ref items, made);
        while (count < made) items[count++] = new MoveTween(target, isLocal);
    }

    /// <summary>An unstarted move to <paramref name="end"/> over <paramref name="duration"/> seconds.</summary>
    public MoveTween Next(Vector3 end, float duration)
    {
        for (int i = 0; i < count; i++)
            if (items[i].TryArm(end, duration)) return items[i];
        // One killed in this frame before it ever moved: the manager would drop it untouched.
        var manager = TweenManager.Instance;
        for (int i = count - 1; i >= 0; i--)
            if (manager.ReleaseUnstepped(items[i]) && items[i].TryArm(end, duration)) return items[i];
        var made = new MoveTween(target, isLocal);
        made.TryArm(end, duration);
        if (count == items.Length) Array.Resize(ref items, Math.Max(2, count * 2));
        items[count++] = made;
        return made;
    }
}
